using System.Globalization;
using Halvane.Engine.Core;
using Halvane.Framework.Events;
using Halvane.Framework.Resource;

namespace Halvane.Framework.Localization;

/// <summary>
/// The localization service: the current language and the string table of that language, filled
/// from dictionaries. A key the table does not hold reads as "&lt;NoKey&gt;" followed by the key.
/// Main thread only.
/// </summary>
public sealed class LocalizationManager
{
    /// <summary>What <see cref="GetString(string)"/> answers, followed by the key, for a key no dictionary holds.</summary>
    public const string NoKeyPrefix = "<NoKey>";

    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly EventHub _events;
    private readonly IAssetSource _assets;
    private readonly Logger _log;
    private ILocalizationHelper? _helper;
    private Language _language;
    private Language _systemLanguage;

    public LocalizationManager(EventHub events, IAssetSource assets, Logger log)
    {
        ArgumentNullException.ThrowIfNull(events);
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentNullException.ThrowIfNull(log);
        _events = events;
        _assets = assets;
        _log = log;
    }

    /// <summary>
    /// The language strings are read for. Until it is set it follows <see cref="SystemLanguage"/>.
    /// Setting it does not reload anything: start-up sets it before any dictionary is read.
    /// </summary>
    public Language Language
    {
        get => _language == Language.Unspecified ? _systemLanguage : _language;
        set => _language = Check(value);
    }

    /// <summary>The operating system's language, as the program found it; Unspecified when unknown.</summary>
    public Language SystemLanguage
    {
        get => _systemLanguage;
        set => _systemLanguage = value == Language.Unspecified ? value : Check(value);
    }

    /// <summary>How many strings the table holds.</summary>
    public int DictionaryCount => _strings.Count;

    /// <summary>Sets the reader used by <see cref="ParseDictionary"/> and <see cref="LoadDictionary"/>.</summary>
    public void SetLocalizationHelper(ILocalizationHelper helper)
    {
        ArgumentNullException.ThrowIfNull(helper);
        _helper = helper;
    }

    /// <summary>The string of the key, or "&lt;NoKey&gt;" followed by the key.</summary>
    public string GetString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _strings.TryGetValue(key, out var value) ? value : NoKeyPrefix + key;
    }

    /// <summary>
    /// The string of the key used as a composite format with <paramref name="args"/>. A missing
    /// key reads as for <see cref="GetString(string)"/>; a string that does not fit its arguments
    /// is logged and returned unformatted.
    /// </summary>
    public string GetString(string key, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_strings.TryGetValue(key, out var value))
        {
            return NoKeyPrefix + key;
        }

        try
        {
            return string.Format(CultureInfo.InvariantCulture, value, args);
        }
        catch (FormatException ex)
        {
            _log.Error($"Localized string '{key}' (\"{value}\") does not fit its {args.Length} argument(s): {ex.Message}");
            return value;
        }
    }

    public bool HasRawString(string key) => !string.IsNullOrEmpty(key) && _strings.ContainsKey(key);

    /// <summary>The stored string of the key, or none.</summary>
    public string? GetRawString(string key) =>
        !string.IsNullOrEmpty(key) && _strings.TryGetValue(key, out var value) ? value : null;

    /// <summary>Adds a string; false, changing nothing, when the key is present. An empty key is an error.</summary>
    public bool AddRawString(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(value);
        return _strings.TryAdd(key, value);
    }

    public bool RemoveRawString(string key) => !string.IsNullOrEmpty(key) && _strings.Remove(key);

    public void RemoveAllRawStrings() => _strings.Clear();

    /// <summary>
    /// Reads a dictionary (its text, or bytes) through the helper at once. False when the helper
    /// answers false or the dictionary is malformed (logged as an error); strings added before the
    /// failure stay.
    /// </summary>
    public bool ParseDictionary(object dictionaryData, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(dictionaryData);
        var problem = TryParse(RequireHelper(), dictionaryData, userData);
        if (problem is null)
        {
            return true;
        }

        ParseProblem = problem;
        _log.Error($"Dictionary could not be read: {problem}");
        return false;
    }

    /// <summary>
    /// Why the last <see cref="ParseDictionary"/> that failed could not read its dictionary, or none.
    /// Callers that ignore the result (the launch ignores it) leave this for the program to show.
    /// </summary>
    public string? ParseProblem { get; private set; }

    /// <summary>
    /// Loads a dictionary asset and reads it. The outcome arrives on a later frame as a
    /// <see cref="LoadDictionarySuccessEventArgs"/> or, when the asset fails to load or the
    /// dictionary cannot be read, as a <see cref="LoadDictionaryFailureEventArgs"/> plus an error line.
    /// </summary>
    public void LoadDictionary(string dictionaryName, string dictionaryAssetName, int priority, object? userData = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dictionaryName);
        ArgumentException.ThrowIfNullOrEmpty(dictionaryAssetName);
        var helper = RequireHelper();
        _assets.LoadAsset(
            dictionaryAssetName,
            priority,
            (assetName, asset, duration) =>
            {
                var problem = TryParse(helper, asset, userData);
                if (problem is null)
                {
                    _events.Fire(this, LoadDictionarySuccessEventArgs.Create(dictionaryName, assetName, duration, userData));
                }
                else
                {
                    Fail(dictionaryName, assetName, problem, userData);
                }
            },
            (assetName, errorMessage) => Fail(dictionaryName, assetName, $"the asset could not be loaded: {errorMessage}", userData));
    }

    private static string? TryParse(ILocalizationHelper helper, object data, object? userData)
    {
        try
        {
            return helper.ParseDictionary(data, userData)
                ? null
                : "the dictionary helper refused it (a repeated key, or data it cannot read)";
        }
        catch (Exception ex)
        {
            return ex.Message;
        }
    }

    private void Fail(string dictionaryName, string assetName, string reason, object? userData)
    {
        var message = $"Dictionary '{dictionaryName}' ({assetName}) failed to load: {reason}";
        _log.Error(message);
        _events.Fire(this, LoadDictionaryFailureEventArgs.Create(dictionaryName, assetName, message, userData));
    }

    private ILocalizationHelper RequireHelper() =>
        _helper ?? throw new InvalidOperationException("Set a localization helper before reading dictionaries.");

    private static Language Check(Language value)
    {
        if (value == Language.Unspecified || !Enum.IsDefined(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "Not a language.");
        }

        return value;
    }
}
