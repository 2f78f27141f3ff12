namespace Corvanta.Engine;

/// <summary>
/// A platform's own keeper of secret keys (a desktop keyring), handed to <see cref="SecureKeyStore"/> at start-up
/// through <see cref="SecureKeyStore.UsePlatformStore"/>. Its calls may wait on another process; the engine opens it
/// and fetches the keys it needs off the main thread during loading. Failures surface as <see cref="IOException"/>
/// whose message never holds key bytes.
/// </summary>
public interface IPlatformKeyStore
{
    /// <summary>What keeps the keys, for the log line that says where they are.</summary>
    string Description { get; }

    /// <summary>The stored key of that name, or null when there is none or the stored value is not a key.</summary>
    byte[]? Find(string keyName);

    /// <summary>The stored key of that name; a fresh random key of <paramref name="size"/> bytes is made and stored when there is none.</summary>
    byte[] GetOrCreate(string keyName, int size);

    /// <summary>Removes the stored key of that name, if any.</summary>
    void Delete(string keyName);
}

/// <summary>Opens a platform key store; null with the reason when the platform has none usable. May block: it runs off the main thread.</summary>
/// <param name="reason">Why no store could be opened (empty on success).</param>
public delegate IPlatformKeyStore? PlatformKeyStoreOpener(out string reason);
