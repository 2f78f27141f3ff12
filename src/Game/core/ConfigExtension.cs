using Corvanta.Engine;
using Corvanta.Framework;

namespace Ombrel;

/// <summary>Loads framework configurations by name.</summary>
public static class ConfigExtension
{
    /// <summary>Loads the configuration of that name (priority 100); success and failure arrive as framework events.</summary>
    public static void LoadConfig(ConfigComponent? configComponent, string configName, object? userData)
    {
        if (string.IsNullOrEmpty(configName))
        {
            Log.Warning("Config name is invalid.");
            return;
        }

        if (configComponent == null)
        {
            Log.Error("[Config]no configuration component to load '" + configName + "'");
            return;
        }

        configComponent.LoadConfig(configName, AssetUtility.GetConfigAsset(configName), Constant.AssetPriority.ConfigAsset, userData);
    }
}
