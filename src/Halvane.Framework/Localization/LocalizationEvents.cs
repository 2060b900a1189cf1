/*
 * Carries the outcome of LocalizationManager.LoadDictionary to event receivers, one pooled record
 * type for success and one for failure. The manager's load callbacks fill a record through Create
 * and fire it at once; Clear empties it for its next use. Receivers should copy the values they
 * need, since the record goes back to the pool after delivery.
 */
using Halvane.Framework.Events;

namespace Halvane.Framework.Localization;

/// <summary>A dictionary loaded through <see cref="LocalizationManager.LoadDictionary"/> was read.</summary>
public sealed class LoadDictionarySuccessEventArgs : GameEventArgs
{
    /// <summary>
    /// The qualified name is needed because plain EventId would mean this property inside the
    /// class.
    /// </summary>
    public static int EventId => Framework.Events.EventId.Of<LoadDictionarySuccessEventArgs>();

    public override int Id => EventId;

    public string DictionaryName { get; private set; } = string.Empty;

    public string DictionaryAssetName { get; private set; } = string.Empty;

    /// <summary>Seconds the load took.</summary>
    public float Duration { get; private set; }

    /// <summary>
    /// The object given to LoadDictionary, passed on unchanged; the helper received it too while
    /// parsing.
    /// </summary>
    public object? UserData { get; private set; }

    /// <summary>A filled record from the pool; the event hub returns it after delivery.</summary>
    public static LoadDictionarySuccessEventArgs Create(string dictionaryName, string dictionaryAssetName, float duration, object? userData)
    {
        var e = ReferencePool.Acquire<LoadDictionarySuccessEventArgs>();
        e.DictionaryName = dictionaryName;
        e.DictionaryAssetName = dictionaryAssetName;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        DictionaryName = string.Empty;
        DictionaryAssetName = string.Empty;
        Duration = 0f;
        // Dropping the reference keeps an idle record from holding the caller's object in memory.
        UserData = null;
    }
}

/// <summary>A dictionary could not be loaded or read.</summary>
public sealed class LoadDictionaryFailureEventArgs : GameEventArgs
{
    public static int EventId => Framework.Events.EventId.Of<LoadDictionaryFailureEventArgs>();

    public override int Id => EventId;

    public string DictionaryName { get; private set; } = string.Empty;

    public string DictionaryAssetName { get; private set; } = string.Empty;

    /// <summary>
    /// The whole line that LocalizationManager.Fail also logs: dictionary name, asset name, then
    /// the reason.
    /// </summary>
    public string ErrorMessage { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    /// <summary>A filled record from the pool; the event hub returns it after delivery.</summary>
    public static LoadDictionaryFailureEventArgs Create(string dictionaryName, string dictionaryAssetName, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<LoadDictionaryFailureEventArgs>();
        e.DictionaryName = dictionaryName;
        e.DictionaryAssetName = dictionaryAssetName;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    /// <summary>
    /// A property added to this record needs its reset here and its assignment in Create, or a
    /// reused record could show an earlier failure's value.
    /// </summary>
    public override void Clear()
    {
        DictionaryName = string.Empty;
        DictionaryAssetName = string.Empty;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}
