using System.Globalization;

namespace Halvane.Desktop.Platform;

/// <summary>
/// The texts of the host's pages and of the rewarded-video overlay, in the player's language.
/// They come from the game's dictionary (keys "Host.*"), so they follow the language the game
/// runs in; a key the dictionary lacks falls back to the English text kept here, so a page is
/// never blank or shows a raw key.
/// </summary>
internal sealed class HostPages
{
    private static readonly Dictionary<string, string> English = new(StringComparer.Ordinal)
    {
        ["Host.ServiceTitle"] = "Customer service",
        ["Host.Service"] =
            "This desktop edition has no online help desk. If something goes wrong, the log file records what the " +
            "game did and any errors it met:\n{0}\nPlease attach that file when you report a problem.",
        ["Host.MoreGamesTitle"] = "More games",
        ["Host.MoreGames"] =
            "Halvane Rescue is the only game in this desktop edition, so there is no catalogue to show here. " +
            "On phones this page lists the publisher's other games.",
        ["Host.PrivacyTitle"] = "Privacy policy",
        ["Host.Privacy"] =
            "What the game stores: your language, graphics quality, the sound on/off switch and volume of music, " +
            "effects and interface sounds, and which levels you have unlocked. They are kept in one file on this " +
            "computer:\n{0}\n" +
            "Each run also writes a log of what the game did and any errors it met:\n{1}\n" +
            "Nothing is sent anywhere: this edition has no network access, no account, no ads and no analytics. " +
            "Deleting that folder removes everything the game keeps.",
        ["Host.VideoTitle"] = "Rewarded video",
        ["Host.VideoBody"] = "Your reward arrives when the video ends.",
        ["Host.Close"] = "Close",
        ["Host.CloseNoReward"] = "Close (no reward)",
    };

    private readonly Func<string, string?> _lookup;

    /// <param name="lookup">The dictionary's string of a key, or null when it has none.</param>
    public HostPages(Func<string, string?>? lookup = null) => _lookup = lookup ?? (_ => null);

    /// <summary>Every key the host's texts use, with its English text (the dictionary's English entries match).</summary>
    public static IReadOnlyDictionary<string, string> EnglishTexts => English;

    public string ServiceTitle => Text("Host.ServiceTitle");

    public string MoreGamesTitle => Text("Host.MoreGamesTitle");

    public string PrivacyTitle => Text("Host.PrivacyTitle");

    public string MoreGames => Text("Host.MoreGames");

    public string VideoTitle => Text("Host.VideoTitle");

    public string VideoBody => Text("Host.VideoBody");

    public string Close => Text("Host.Close");

    public string CloseNoReward => Text("Host.CloseNoReward");

    public string Service(string logFile) => Format("Host.Service", logFile);

    public string Privacy(string settingsFile, string logFile) => Format("Host.Privacy", settingsFile, logFile);

    private string Text(string key)
    {
        var text = _lookup(key);
        return string.IsNullOrEmpty(text) ? English[key] : text;
    }

    // A translated text whose placeholders do not fit would throw mid-frame; the English one is
    // known to fit, so fall back to it rather than show a page with the file names missing.
    private string Format(string key, params object[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, Text(key), args);
        }
        catch (FormatException)
        {
            return string.Format(CultureInfo.InvariantCulture, English[key], args);
        }
    }
}
