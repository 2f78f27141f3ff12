using Corvanta.Engine;

namespace Corvanta.Framework;

/// <summary>The configuration component: loads config texts through the resource component into one <see cref="ConfigManager"/>.</summary>
public sealed class ConfigComponent : FrameworkComponent
{
    private readonly ConfigManager _manager = new();

    /// <summary>The values.</summary>
    public ConfigManager Manager => _manager;

    /// <summary>Number of entries.</summary>
    public int Count => _manager.Count;

    /// <summary>Loads a config asset; success and failure arrive as events.</summary>
    public void LoadConfig(string configName, string configAssetName, int priority, object? userData)
    {
        var resource = FrameworkRegistry.GetComponent<ResourceComponent>();
        if (resource == null)
        {
            FrameworkEvents.Fire(this, LoadConfigFailureEventArgs.Create(configName, configAssetName, "no resource component", userData));
            return;
        }

        resource.LoadAsset(configAssetName, typeof(TextAsset), priority, new LoadAssetCallbacks(
            (name, asset, duration, _) =>
            {
                _manager.ParseData(((TextAsset)asset).text, configName);
                FrameworkEvents.Fire(this, LoadConfigSuccessEventArgs.Create(configName, name, duration, userData));
            },
            (name, _, error, _) => FrameworkEvents.Fire(this, LoadConfigFailureEventArgs.Create(configName, name, error, userData))));
    }

    /// <summary>Reads a config text directly.</summary>
    public int ParseData(string text) => _manager.ParseData(text);

    /// <summary>True when the name has a value.</summary>
    public bool HasConfig(string configName) => _manager.HasConfig(configName);

    /// <summary>Adds an entry.</summary>
    public bool AddConfig(string configName, string value) => _manager.AddConfig(configName, value);

    /// <summary>Removes an entry.</summary>
    public bool RemoveConfig(string configName) => _manager.RemoveConfig(configName);

    /// <summary>Removes every entry.</summary>
    public void RemoveAllConfigs() => _manager.RemoveAllConfigs();

    /// <summary>A bool value.</summary>
    public bool GetBool(string configName, bool defaultValue = false) => _manager.GetBool(configName, defaultValue);

    /// <summary>An int value.</summary>
    public int GetInt(string configName, int defaultValue = 0) => _manager.GetInt(configName, defaultValue);

    /// <summary>A float value.</summary>
    public float GetFloat(string configName, float defaultValue = 0f) => _manager.GetFloat(configName, defaultValue);

    /// <summary>A text value.</summary>
    public string GetString(string configName, string defaultValue = "") => _manager.GetString(configName, defaultValue);
}
