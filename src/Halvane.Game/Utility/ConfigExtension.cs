using Halvane.Framework.Config;

namespace Halvane;

/// <summary>Requests configuration files by name.</summary>
public static class ConfigExtension
{
    /// <summary>
    /// Asks the configuration store to load <paramref name="configName"/> from its path; the outcome
    /// arrives later as the store's load success or failure event. An empty name loads nothing.
    /// </summary>
    public static void LoadConfig(this ConfigManager config, string configName, bool fromBytes, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (string.IsNullOrEmpty(configName))
        {
            return;
        }

        config.LoadConfig(configName, AssetUtility.GetConfigAsset(configName, fromBytes), Constant.AssetPriority.ConfigAsset, userData);
    }
}
