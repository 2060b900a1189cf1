using Halvane.Framework.Localization;

namespace Halvane;

/// <summary>Requests dictionaries by name, for the current language.</summary>
public static class LocalizationExtension
{
    /// <summary>
    /// Asks the localization service to load the dictionary <paramref name="dictionaryName"/> of
    /// its current language; the outcome arrives later as its load success or failure event. An
    /// empty name loads nothing.
    /// </summary>
    public static void LoadDictionary(this LocalizationManager localization, string dictionaryName, bool fromBytes, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(localization);
        if (string.IsNullOrEmpty(dictionaryName))
        {
            return;
        }

        localization.LoadDictionary(
            dictionaryName,
            AssetUtility.GetDictionaryAsset(localization, dictionaryName, fromBytes),
            Constant.AssetPriority.DictionaryAsset,
            userData);
    }
}
