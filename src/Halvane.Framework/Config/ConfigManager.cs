using System.Globalization;
using Halvane.Engine.Core;
using Halvane.Framework.Events;
using Halvane.Framework.Resource;

namespace Halvane.Framework.Config;

/// <summary>
/// The configuration store: named values, each kept as its text and its readings as a boolean
/// ("True"/"False", letter case ignored), an integer and a float (invariant culture); a reading
/// that does not parse is false, 0 or 0.0. Reading a name that is not defined is an error, unless
/// the caller gives a default. Main thread only.
/// </summary>
public sealed class ConfigManager
{
    private readonly Dictionary<string, ConfigValue> _configs = new(StringComparer.Ordinal);
    private readonly EventHub _events;
    private readonly IAssetSource _assets;
    private readonly Logger _log;
    private IConfigHelper? _helper;

    public ConfigManager(EventHub events, IAssetSource assets, Logger log)
    {
        ArgumentNullException.ThrowIfNull(events);
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentNullException.ThrowIfNull(log);
        _events = events;
        _assets = assets;
        _log = log;
    }

    /// <summary>How many names are defined.</summary>
    public int Count => _configs.Count;

    /// <summary>Sets the reader of configuration files that <see cref="LoadConfig"/> uses.</summary>
    public void SetConfigHelper(IConfigHelper helper)
    {
        ArgumentNullException.ThrowIfNull(helper);
        _helper = helper;
    }

    /// <summary>Defines a name; false, changing nothing, when it is already defined.</summary>
    public bool AddConfig(string configName, string configValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(configName);
        ArgumentNullException.ThrowIfNull(configValue);
        return _configs.TryAdd(configName, ConfigValue.Read(configValue));
    }

    public bool HasConfig(string configName) => !string.IsNullOrEmpty(configName) && _configs.ContainsKey(configName);

    public bool RemoveConfig(string configName) => !string.IsNullOrEmpty(configName) && _configs.Remove(configName);

    public void RemoveAllConfigs() => _configs.Clear();

    /// <exception cref="KeyNotFoundException">The name is not defined.</exception>
    public bool GetBool(string configName) => Get(configName).Bool;

    public bool GetBool(string configName, bool defaultValue) =>
        TryGet(configName, out var value) ? value.Bool : defaultValue;

    /// <exception cref="KeyNotFoundException">The name is not defined.</exception>
    public int GetInt(string configName) => Get(configName).Int;

    public int GetInt(string configName, int defaultValue) =>
        TryGet(configName, out var value) ? value.Int : defaultValue;

    /// <exception cref="KeyNotFoundException">The name is not defined.</exception>
    public float GetFloat(string configName) => Get(configName).Float;

    public float GetFloat(string configName, float defaultValue) =>
        TryGet(configName, out var value) ? value.Float : defaultValue;

    /// <exception cref="KeyNotFoundException">The name is not defined.</exception>
    public string GetString(string configName) => Get(configName).Text;

    public string GetString(string configName, string defaultValue) =>
        TryGet(configName, out var value) ? value.Text : defaultValue;

    /// <summary>
    /// Loads a configuration asset and adds its entries. The outcome arrives on a later frame as a
    /// <see cref="LoadConfigSuccessEventArgs"/> or, when the asset fails to load, the file is
    /// malformed or a name repeats (within the file or with a name already defined), as a
    /// <see cref="LoadConfigFailureEventArgs"/> plus an error line; a failed load adds nothing.
    /// </summary>
    public void LoadConfig(string configName, string configAssetName, int priority, object? userData = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(configName);
        ArgumentException.ThrowIfNullOrEmpty(configAssetName);
        var helper = _helper ?? throw new InvalidOperationException("Set a configuration helper before loading a configuration.");

        _assets.LoadAsset(
            configAssetName,
            priority,
            (assetName, asset, duration) => OnAssetLoaded(helper, configName, assetName, asset, duration, userData),
            (assetName, errorMessage) => Fail(configName, assetName, $"the asset could not be loaded: {errorMessage}", userData));
    }

    private void OnAssetLoaded(IConfigHelper helper, string configName, string assetName, object asset, float duration, object? userData)
    {
        var entries = new List<ConfigEntry>();
        try
        {
            helper.ReadEntries(assetName, asset, entries);
        }
        catch (Exception ex)
        {
            Fail(configName, assetName, ex.Message, userData);
            return;
        }

        var problem = FindRepeatedName(entries, (asset is byte[]) ? "entry" : "line");
        if (problem is not null)
        {
            Fail(configName, assetName, problem, userData);
            return;
        }

        foreach (var entry in entries)
        {
            _configs.Add(entry.Name, ConfigValue.Read(entry.Value));
        }

        _events.Fire(this, LoadConfigSuccessEventArgs.Create(configName, assetName, duration, userData));
    }

    private string? FindRepeatedName(List<ConfigEntry> entries, string where)
    {
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            if (string.IsNullOrEmpty(entry.Name))
            {
                return $"{where} {entry.Position}: the name is empty";
            }

            if (seen.TryGetValue(entry.Name, out var first))
            {
                return $"{where} {entry.Position}: '{entry.Name}' is defined twice (first at {where} {first})";
            }

            if (_configs.ContainsKey(entry.Name))
            {
                return $"{where} {entry.Position}: '{entry.Name}' is already defined by another configuration";
            }

            seen.Add(entry.Name, entry.Position);
        }

        return null;
    }

    private void Fail(string configName, string assetName, string reason, object? userData)
    {
        var message = $"Configuration '{configName}' ({assetName}) failed to load: {reason}";
        _log.Error(message);
        _events.Fire(this, LoadConfigFailureEventArgs.Create(configName, assetName, message, userData));
    }

    private ConfigValue Get(string configName)
    {
        if (!TryGet(configName, out var value))
        {
            throw new KeyNotFoundException($"Configuration '{configName}' is not defined.");
        }

        return value;
    }

    private bool TryGet(string configName, out ConfigValue value)
    {
        if (string.IsNullOrEmpty(configName))
        {
            value = default;
            return false;
        }

        return _configs.TryGetValue(configName, out value);
    }

    private readonly record struct ConfigValue(string Text, bool Bool, int Int, float Float)
    {
        public static ConfigValue Read(string text)
        {
            _ = bool.TryParse(text, out var b);
            _ = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i);
            _ = float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f);
            return new ConfigValue(text, b, i, f);
        }
    }
}
