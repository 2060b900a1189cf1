namespace Halvane.Framework.Localization;

/// <summary>
/// Reads a dictionary format. The localization service hands it each dictionary; the helper adds
/// the strings of the current language through the service it was built with
/// (<see cref="LocalizationManager.AddRawString"/>, <see cref="LocalizationManager.Language"/>).
/// </summary>
public interface ILocalizationHelper
{
    /// <summary>
    /// True when the dictionary was read; false when it cannot be read as this format (for
    /// example bytes given to a text reader) or a key repeats. A malformed dictionary may throw;
    /// the service reports that as a failure too. Strings added before a failure stay.
    /// </summary>
    bool ParseDictionary(object dictionaryData, object? userData);
}
