namespace Corvanta.LocalServer.Resources;

/// <summary>The outcome of scanning a content folder: the list, its own plain and zipped bytes, and each file zipped.</summary>
public sealed class GeneratedResources
{
    private readonly Dictionary<string, byte[]> _zipped;

    internal GeneratedResources(VersionList list, Dictionary<string, byte[]> zipped)
    {
        List = list;
        _zipped = zipped;
        ListBytes = list.ToJsonBytes();
        ListZipBytes = ResourceZip.Compress(ListBytes);
    }

    /// <summary>The version list.</summary>
    public VersionList List { get; }

    /// <summary>The list's JSON bytes (what "VersionListLength"/"VersionListHashCode" describe).</summary>
    public byte[] ListBytes { get; }

    /// <summary>The list deflated (what "VersionListZipLength"/"VersionListZipHashCode" describe, and what is served).</summary>
    public byte[] ListZipBytes { get; }

    /// <summary>The deflated bytes of one listed resource, or null when the name is not in the list.</summary>
    public byte[]? GetZipped(string name) => _zipped.TryGetValue(name, out var bytes) ? bytes : null;
}

/// <summary>
/// Builds a <see cref="VersionList"/> from the files below a content folder. Hidden files and
/// links are skipped, so nothing outside the folder can be listed.
/// </summary>
public static class VersionListGenerator
{
    /// <summary>Scans <paramref name="contentRoot"/> (or lists nothing when it is null or missing).</summary>
    public static GeneratedResources Generate(string? contentRoot, int internalResourceVersion)
    {
        var entries = new List<ResourceEntry>();
        var zipped = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        if (contentRoot is not null && Directory.Exists(contentRoot))
        {
            string root = Path.GetFullPath(contentRoot);
            var options = new EnumerationOptions
            {
                RecurseSubdirectories = true,
                IgnoreInaccessible = true,
                AttributesToSkip = FileAttributes.Hidden | FileAttributes.System | FileAttributes.ReparsePoint,
            };
            foreach (string file in Directory.EnumerateFiles(root, "*", options))
            {
                string name = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (name.StartsWith("..", StringComparison.Ordinal) || name.Split('/').Any(p => p.StartsWith('.')))
                {
                    continue;
                }

                byte[] plain = File.ReadAllBytes(file);
                byte[] zip = ResourceZip.Compress(plain);
                entries.Add(new ResourceEntry(name, plain.Length, ResourceZip.HashCode(plain), zip.Length, ResourceZip.HashCode(zip)));
                zipped[name] = zip;
            }
        }

        entries.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return new GeneratedResources(new VersionList(internalResourceVersion, entries), zipped);
    }
}
