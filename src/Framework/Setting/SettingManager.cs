using System.Globalization;
using System.Text.Json;
using Corvanta.Engine;

namespace Corvanta.Framework;

/// <summary>
/// The framework's settings: dotted names with typed values, kept in their own JSON file in the
/// config folder (not the engine's key-value store). Every change is written at once, atomically,
/// so a setting survives a crash or a restart. A corrupt file is logged and moved aside, and the
/// settings start empty. Numbers are stored culture-invariantly; objects as JSON text.
/// </summary>
public sealed class SettingManager
{
    /// <summary>The file name inside the config folder.</summary>
    public const string FileName = "settings.json";

    private readonly SortedDictionary<string, string> _values = new(StringComparer.Ordinal);
    private string? _filePath;
    private bool _loaded;

    /// <summary>The settings file; by default <see cref="FileName"/> in the engine's config folder.</summary>
    public string FilePath
    {
        get => _filePath ?? Path.Combine(Folders.configPath, FileName);
        set
        {
            _filePath = value;
            _loaded = false;
        }
    }

    /// <summary>Number of settings.</summary>
    public int Count
    {
        get
        {
            EnsureLoaded();
            return _values.Count;
        }
    }

    /// <summary>Every name, sorted.</summary>
    public string[] GetAllSettingNames()
    {
        EnsureLoaded();
        return [.. _values.Keys];
    }

    /// <summary>Reads the file again (what is in memory is replaced).</summary>
    public bool Load()
    {
        _loaded = true;
        _values.Clear();
        var path = FilePath;
        if (!File.Exists(path))
        {
            return true;
        }

        try
        {
            var data = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(path)) ?? throw new JsonException("the file holds no object");
            foreach (var (k, v) in data)
            {
                _values[k] = v ?? string.Empty;
            }

            return true;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var aside = path + ".corrupt";
            FrameworkLog.Error("[Setting]the settings file '{0}' is unreadable ({1}); it is moved to '{2}' and the settings start empty.", path, ex.Message, aside);
            try
            {
                File.Move(path, aside, overwrite: true);
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                FrameworkLog.Error("[Setting]can not move the settings file aside: {0}", moveEx.Message);
            }

            return false;
        }
    }

    /// <summary>Writes the settings to the file; false (logged) when it could not.</summary>
    public bool Save()
    {
        EnsureLoaded();
        try
        {
            AtomicFile.WriteAllBytes(FilePath, JsonSerializer.SerializeToUtf8Bytes(_values, new JsonSerializerOptions { WriteIndented = true }));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            FrameworkLog.Error("[Setting]can not save the settings to '{0}': {1}", FilePath, ex.Message);
            return false;
        }
    }

    /// <summary>True when the name has a value.</summary>
    public bool HasSetting(string settingName)
    {
        EnsureLoaded();
        return _values.ContainsKey(Check(settingName));
    }

    /// <summary>Removes a setting.</summary>
    public bool RemoveSetting(string settingName)
    {
        EnsureLoaded();
        var removed = _values.Remove(Check(settingName));
        if (removed)
        {
            Save();
        }

        return removed;
    }

    /// <summary>Removes every setting.</summary>
    public void RemoveAllSettings()
    {
        EnsureLoaded();
        _values.Clear();
        Save();
    }

    /// <summary>A bool setting.</summary>
    public bool GetBool(string settingName, bool defaultValue = false) =>
        TryGet(settingName, out var text) && bool.TryParse(text, out var v) ? v : defaultValue;

    /// <summary>Sets a bool setting.</summary>
    public void SetBool(string settingName, bool value) => Set(settingName, value ? "True" : "False");

    /// <summary>An int setting.</summary>
    public int GetInt(string settingName, int defaultValue = 0) =>
        TryGet(settingName, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    /// <summary>Sets an int setting.</summary>
    public void SetInt(string settingName, int value) => Set(settingName, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>A float setting.</summary>
    public float GetFloat(string settingName, float defaultValue = 0f) =>
        TryGet(settingName, out var text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    /// <summary>Sets a float setting.</summary>
    public void SetFloat(string settingName, float value) => Set(settingName, value.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>A text setting.</summary>
    public string GetString(string settingName, string defaultValue = "") => TryGet(settingName, out var text) ? text : defaultValue;

    /// <summary>Sets a text setting.</summary>
    public void SetString(string settingName, string value) => Set(settingName, value ?? string.Empty);

    /// <summary>An object setting read from its JSON; the default when missing or unreadable.</summary>
    public T? GetObject<T>(string settingName, T? defaultValue = default)
    {
        if (!TryGet(settingName, out var text))
        {
            return defaultValue;
        }

        try
        {
            return Utility.Json.ToObject<T>(text);
        }
        catch (FrameworkException ex)
        {
            FrameworkLog.Warning("[Setting]setting '{0}' is not a {1}: {2}", settingName, typeof(T).Name, ex.Message);
            return defaultValue;
        }
    }

    /// <summary>Sets an object setting as JSON.</summary>
    public void SetObject<T>(string settingName, T value) => Set(settingName, Utility.Json.ToJson(value));

    private static string Check(string settingName)
    {
        if (string.IsNullOrEmpty(settingName))
        {
            throw new FrameworkException("Setting name is invalid.");
        }

        return settingName;
    }

    private bool TryGet(string settingName, out string text)
    {
        EnsureLoaded();
        return _values.TryGetValue(Check(settingName), out text!);
    }

    private void Set(string settingName, string text)
    {
        EnsureLoaded();
        _values[Check(settingName)] = text;
        Save();
    }

    private void EnsureLoaded()
    {
        if (!_loaded)
        {
            Load();
        }
    }
}
