namespace Halvane.Desktop.Platform;

/// <summary>The texts of the host's pages, as the desktop build shows them.</summary>
internal static class HostPages
{
    public const string ServiceTitle = "Customer service";

    public const string MoreGamesTitle = "More games";

    public const string PrivacyTitle = "Privacy policy";

    public const string MoreGames =
        "Halvane Rescue is the only game in this desktop edition, so there is no catalogue to show here. " +
        "On phones this page lists the publisher's other games.";

    public static string Service(string logFile) =>
        "This desktop edition has no online help desk. If something goes wrong, the log file records what the " +
        $"game did and any errors it met:\n{logFile}\nPlease attach that file when you report a problem.";

    public static string Privacy(string settingsFile, string logFile) =>
        "What the game stores: your language, graphics quality, the sound on/off switch and volume of music, " +
        "effects and interface sounds, and which levels you have unlocked. They are kept in one file on this " +
        $"computer:\n{settingsFile}\n" +
        $"Each run also writes a log of what the game did and any errors it met:\n{logFile}\n" +
        "Nothing is sent anywhere: this edition has no network access, no account, no ads and no analytics. " +
        "Deleting that folder removes everything the game keeps.";
}
