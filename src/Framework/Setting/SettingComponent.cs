namespace Corvanta.Framework;

/// <summary>The settings component; see <see cref="SettingManager"/>.</summary>
public sealed class SettingComponent : FrameworkComponent
{
    private readonly SettingManager _manager = new();

    /// <summary>The settings.</summary>
    public SettingManager Manager => _manager;

    /// <summary>Number of settings.</summary>
    public int Count => _manager.Count;

    /// <summary>Writes the settings (they are also written on every change).</summary>
    public bool Save() => _manager.Save();

    /// <summary>True when the name has a value.</summary>
    public bool HasSetting(string settingName) => _manager.HasSetting(settingName);

    /// <summary>Removes a setting.</summary>
    public bool RemoveSetting(string settingName) => _manager.RemoveSetting(settingName);

    /// <summary>Removes every setting.</summary>
    public void RemoveAllSettings() => _manager.RemoveAllSettings();

    /// <summary>A bool setting.</summary>
    public bool GetBool(string settingName, bool defaultValue = false) => _manager.GetBool(settingName, defaultValue);

    /// <summary>Sets a bool setting.</summary>
    public void SetBool(string settingName, bool value) => _manager.SetBool(settingName, value);

    /// <summary>An int setting.</summary>
    public int GetInt(string settingName, int defaultValue = 0) => _manager.GetInt(settingName, defaultValue);

    /// <summary>Sets an int setting.</summary>
    public void SetInt(string settingName, int value) => _manager.SetInt(settingName, value);

    /// <summary>A float setting.</summary>
    public float GetFloat(string settingName, float defaultValue = 0f) => _manager.GetFloat(settingName, defaultValue);

    /// <summary>Sets a float setting.</summary>
    public void SetFloat(string settingName, float value) => _manager.SetFloat(settingName, value);

    /// <summary>A text setting.</summary>
    public string GetString(string settingName, string defaultValue = "") => _manager.GetString(settingName, defaultValue);

    /// <summary>Sets a text setting.</summary>
    public void SetString(string settingName, string value) => _manager.SetString(settingName, value);

    /// <summary>An object setting.</summary>
    public T? GetObject<T>(string settingName, T? defaultValue = default) => _manager.GetObject(settingName, defaultValue);

    /// <summary>Sets an object setting.</summary>
    public void SetObject<T>(string settingName, T value) => _manager.SetObject(settingName, value);
}
