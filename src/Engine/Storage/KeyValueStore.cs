namespace Corvanta.Engine;

/// <summary>
/// The program's key-value store: typed values by key, kept in "keyvalues.json" in the
/// configuration folder (not the persistent-data folder, so wiping data keeps the settings).
/// Loaded on first use; written on <see cref="Save"/> and when the application quits
/// (<see cref="EngineServices.Shutdown"/>).
/// </summary>
public static class KeyValueStore
{
    /// <summary>File name of the store inside the configuration folder.</summary>
    public const string FileName = "keyvalues.json";

    private static readonly object Gate = new();
    private static KeyValueFile? _file;

    /// <summary>The file behind the store, opened on first use.</summary>
    public static KeyValueFile file
    {
        get
        {
            lock (Gate)
            {
                return _file ??= new KeyValueFile(Path.Combine(Folders.configPath, FileName));
            }
        }
    }

    /// <summary>Points the store at another file (tests, or a host with its own layout); unsaved changes of the old file are dropped.</summary>
    public static void UseFile(string path)
    {
        lock (Gate)
        {
            _file = new KeyValueFile(path);
        }
    }

    /// <summary>Forgets the open file; the next access opens the default one again.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _file = null;
        }
    }

    /// <summary>The int under the key, or the default.</summary>
    public static int GetInt(string key, int defaultValue = 0) => file.GetInt(key, defaultValue);

    /// <summary>Stores an int.</summary>
    public static void SetInt(string key, int value) => file.SetInt(key, value);

    /// <summary>The float under the key, or the default.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => file.GetFloat(key, defaultValue);

    /// <summary>Stores a float.</summary>
    public static void SetFloat(string key, float value) => file.SetFloat(key, value);

    /// <summary>The string under the key, or the default.</summary>
    public static string GetString(string key, string defaultValue = "") => file.GetString(key, defaultValue);

    /// <summary>Stores a string.</summary>
    public static void SetString(string key, string value) => file.SetString(key, value);

    /// <summary>True when the key holds a value.</summary>
    public static bool HasKey(string key) => file.HasKey(key);

    /// <summary>Removes the key.</summary>
    public static void DeleteKey(string key) => file.DeleteKey(key);

    /// <summary>Removes every key.</summary>
    public static void DeleteAll() => file.DeleteAll();

    /// <summary>Writes pending changes; false (and logged) when the write failed.</summary>
    public static bool Save() => file.Save();

    /// <summary>Writes pending changes on a worker, in order with other saves; a failure is logged.</summary>
    public static Task SaveInBackground() => file.SaveInBackground();

    internal static void SaveIfOpen()
    {
        KeyValueFile? open;
        lock (Gate)
        {
            open = _file;
        }

        open?.Save();
    }
}
