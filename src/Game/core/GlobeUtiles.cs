namespace Ombrel;

/// <summary>
/// Shared static operations of the game views: template and sprite caches, tips and windows,
/// battle object factories. Split by concern over several files.
/// </summary>
public static partial class GlobeUtiles
{
}
