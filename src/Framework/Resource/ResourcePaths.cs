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

    /// <summary>The full path of a relative name inside the folder, or false when it would leave it.</summary>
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

        fullPath = candidate;
        return true;
    }
}
