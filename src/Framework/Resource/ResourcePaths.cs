namespace Corvanta.Framework;

/// <summary>
/// Maps asset names onto paths inside a folder. An asset name is a '/'-separated path below the
/// asset root; the prefix "Assets/Corvanta/" is accepted and dropped. Rooted names, drive names,
/// backslashes, "." and ".." segments and anything that would land outside the folder are refused.
/// </summary>
public static class ResourcePaths
{
    /// <summary>The prefix asset names carry.</summary>
    public const string AssetRootPrefix = "Assets/Corvanta/";

    /// <summary>The name below the asset root, or false with the reason.</summary>
    public static bool TryGetRelativeName(string? assetName, out string relativeName, out string error)
    {
        relativeName = string.Empty;
        if (string.IsNullOrEmpty(assetName))
        {
            error = "the asset name is empty";
            return false;
        }

        var name = assetName.StartsWith(AssetRootPrefix, StringComparison.Ordinal) ? assetName[AssetRootPrefix.Length..] : assetName;
        if (name.Length == 0 || name.Contains('\\', StringComparison.Ordinal) || name.Contains('\0', StringComparison.Ordinal)
            || name.Contains(':', StringComparison.Ordinal) || name.StartsWith('/') || name.StartsWith('~') || Path.IsPathRooted(name))
        {
            error = "names are relative '/'-separated paths inside the content root";
            return false;
        }

        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                error = "empty, \".\" and \"..\" segments are not allowed";
                return false;
            }
        }

        relativeName = name;
        error = string.Empty;
        return true;
    }

    /// <summary>
    /// The full path of a relative name inside the folder, or false when it would leave it: by its text, or through
    /// a link (a file or folder link anywhere between the folder and the path, the path itself included; the
    /// folder itself may be one).
    /// </summary>
    public static bool TryCombine(string folder, string relativeName, out string fullPath)
    {
        fullPath = string.Empty;
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        string candidate;
        try
        {
            candidate = Path.GetFullPath(Path.Combine(root, relativeName));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }

        if (!candidate.StartsWith(root, StringComparison.Ordinal))
        {
            return false;
        }

        if (PassesThroughLink(root, candidate))
        {
            FrameworkLog.Error("[Resource]refused '{0}' in '{1}': a link lies on its way", relativeName, folder);
            return false;
        }

        fullPath = candidate;
        return true;
    }

    /// <summary>
    /// True when a link lies on the way from the folder to the path: any folder between them or the path itself
    /// (a link that points nowhere yet counts too). A path outside the folder counts as leaving it.
    /// </summary>
    public static bool PassesThroughLink(string folder, string path)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var current = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        if (!current.StartsWith(root, StringComparison.Ordinal)
            || (current.Length > root.Length && current[root.Length] != Path.DirectorySeparatorChar))
        {
            return true;
        }

        while (current.Length > root.Length)
        {
            if (IsLink(current))
            {
                return true;
            }

            current = Path.GetDirectoryName(current) ?? root;
        }

        return false;
    }

    // What cannot be looked at is not trusted.
    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }
}
