namespace Corvanta.Engine;

/// <summary>Replacement folders for <see cref="Folders"/>; a null member keeps the default.</summary>
public sealed record FolderOverrides
{
    /// <summary>Where the key-value store, settings and the device id live.</summary>
    public string? ConfigFolder { get; init; }

    /// <summary>The writable data folder (the command line's data-dir option).</summary>
    public string? PersistentDataFolder { get; init; }

    /// <summary>Where log files go.</summary>
    public string? LogsFolder { get; init; }

    /// <summary>The read-only folder shipped with the program for loose files.</summary>
    public string? StreamingAssetsFolder { get; init; }

    /// <summary>The content folder beside the executable.</summary>
    public string? DataFolder { get; init; }
}

/// <summary>
/// The folders the program reads and writes. Defaults follow the XDG base-directory rules
/// (config, data and state homes, each falling back to its usual place under the home folder);
/// every folder can be replaced, which the command line and the tests do.
/// The persistent-data folder belongs to the engine: it is created with a marker file, and only
/// a folder carrying that marker is ever emptied.
/// </summary>
public static class Folders
{
    /// <summary>Name of the file that marks a persistent-data folder as the engine's own.</summary>
    public const string MarkerFileName = ".corvanta-data";

    private const string AppFolderName = "corvanta";
    private static readonly object Gate = new();
    private static FolderOverrides _overrides = new();
    private static string? _ensuredPersistent;

    /// <summary>The configuration folder: $XDG_CONFIG_HOME/corvanta, by default ~/.config/corvanta.</summary>
    public static string configPath
    {
        get
        {
            lock (Gate)
            {
                return Full(_overrides.ConfigFolder ?? Path.Combine(XdgHome("XDG_CONFIG_HOME", ".config"), AppFolderName));
            }
        }
    }

    /// <summary>The log folder: $XDG_STATE_HOME/corvanta, by default ~/.local/state/corvanta.</summary>
    public static string logsPath
    {
        get
        {
            lock (Gate)
            {
                return Full(_overrides.LogsFolder ?? Path.Combine(XdgHome("XDG_STATE_HOME", Path.Combine(".local", "state")), AppFolderName));
            }
        }
    }

    /// <summary>The content folder beside the executable.</summary>
    public static string dataPath
    {
        get
        {
            lock (Gate)
            {
                return Full(_overrides.DataFolder ?? Path.Combine(AppContext.BaseDirectory, "Assets"));
            }
        }
    }

    /// <summary>Loose files shipped with the program (read only), by default the "StreamingAssets" folder of the data path.</summary>
    public static string streamingAssetsPath
    {
        get
        {
            lock (Gate)
            {
                return Full(_overrides.StreamingAssetsFolder ?? Path.Combine(dataPath, "StreamingAssets"));
            }
        }
    }

    /// <summary>The streaming-assets folder as a file:// URL, without a trailing slash.</summary>
    public static string streamingAssetsUrl => new Uri(streamingAssetsPath).AbsoluteUri;

    /// <summary>
    /// The writable data folder: $XDG_DATA_HOME/corvanta/data (by default ~/.local/share/corvanta/data)
    /// or the configured replacement. Reading it makes sure the folder exists.
    /// </summary>
    public static string persistentDataPath
    {
        get
        {
            var path = PersistentPathNoCreate();
            lock (Gate)
            {
                if (_ensuredPersistent != path)
                {
                    EnsureOwnedFolder(path);
                    _ensuredPersistent = path;
                }
            }

            return path;
        }
    }

    /// <summary>The persistent-data folder as a file:// URL, without a trailing slash.</summary>
    public static string persistentDataUrl => new Uri(persistentDataPath).AbsoluteUri;

    /// <summary>Replaces some or all folders (null members keep their defaults).</summary>
    public static void Configure(FolderOverrides overrides)
    {
        ArgumentNullException.ThrowIfNull(overrides);
        lock (Gate)
        {
            _overrides = overrides;
            _ensuredPersistent = null;
        }
    }

    /// <summary>Drops every replacement.</summary>
    public static void ResetToDefaults() => Configure(new FolderOverrides());

    /// <summary>True when the folder carries the engine's marker file.</summary>
    public static bool IsOwnedByEngine(string folder) => File.Exists(Path.Combine(folder, MarkerFileName));

    /// <summary>
    /// Empties the persistent-data folder and puts the marker back. A folder without the marker
    /// (for example a data-dir option pointing at some unrelated folder) is refused and left alone.
    /// A failure part-way stops the wipe and is logged; what was deleted stays deleted.
    /// </summary>
    /// <returns>True when the folder was emptied.</returns>
    public static bool WipePersistentData()
    {
        var folder = PersistentPathNoCreate();
        lock (Gate)
        {
            if (!Directory.Exists(folder))
            {
                EnsureOwnedFolder(folder);
                return true;
            }

            if (!IsOwnedByEngine(folder))
            {
                Log.Error("[Folders]refusing to wipe " + folder + ": it has no " + MarkerFileName + " marker, so it is not the engine's data folder");
                return false;
            }

            try
            {
                EmptyFolder(new DirectoryInfo(folder));
                WriteMarker(folder);
                Log.Info("[Folders]persistent data wiped: " + folder);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error("[Folders]wiping " + folder + " failed", ex);
                return false;
            }
        }
    }

    private static string PersistentPathNoCreate()
    {
        lock (Gate)
        {
            return Full(_overrides.PersistentDataFolder ?? Path.Combine(XdgHome("XDG_DATA_HOME", Path.Combine(".local", "share")), AppFolderName, "data"));
        }
    }

    // A missing or empty folder becomes ours; a non-empty folder without the marker is used
    // but never claimed, so the wipe keeps refusing it.
    private static void EnsureOwnedFolder(string folder)
    {
        try
        {
            if (!Directory.Exists(folder))
            {
                Directory.CreateDirectory(folder);
                WriteMarker(folder);
                return;
            }

            if (IsOwnedByEngine(folder))
            {
                return;
            }

            if (!Directory.EnumerateFileSystemEntries(folder).Any())
            {
                WriteMarker(folder);
            }
            else
            {
                Log.Warning("[Folders]data folder " + folder + " has content but no " + MarkerFileName + " marker; it will never be wiped");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Folders]cannot prepare the data folder " + folder, ex);
        }
    }

    private static void WriteMarker(string folder) =>
        File.WriteAllText(Path.Combine(folder, MarkerFileName), "Data folder owned by the Corvanta engine; it may be emptied by the program.\n");

    // Links are removed as links: their targets lie outside the folder and are not ours.
    private static void EmptyFolder(DirectoryInfo folder)
    {
        foreach (var entry in folder.EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo dir && entry.LinkTarget == null)
            {
                EmptyFolder(dir);
                dir.Delete(recursive: false);
            }
            else if (entry is DirectoryInfo link)
            {
                link.Delete(recursive: false);
            }
            else
            {
                // Changing a link's attributes would change its target's (outside the folder): links just go.
                if (entry.LinkTarget == null)
                {
                    entry.Attributes = FileAttributes.Normal;
                }

                entry.Delete();
            }
        }
    }

    private static string XdgHome(string variable, string fallbackBelowHome)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        // The base-directory rules ignore relative values.
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value))
        {
            return value;
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
        {
            home = Path.GetTempPath();
        }

        return Path.Combine(home, fallbackBelowHome);
    }

    private static string Full(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
}
