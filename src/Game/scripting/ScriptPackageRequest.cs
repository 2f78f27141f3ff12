namespace Ombrel;

/// <summary>
/// Fetches the script package asset: calls <paramref name="loaded"/> with its bytes and the load duration in
/// seconds, or <paramref name="failed"/> with a reason, once, on the main thread, on a later frame.
/// </summary>
public delegate void ScriptPackageRequest(string assetName, Action<byte[], float> loaded, Action<string> failed);
