namespace Halvane;

/// <summary>
/// What the main menu owes the player about the settings file, each said once: that a damaged
/// file was salvaged (or could not be, so the game starts from defaults), with where the damaged
/// copy is kept, and that progress cannot be saved, with why. Shown as a one-button dialog over
/// the menu the first time it opens after the store noticed.
/// </summary>
public static class SettingsNotice
{
    public const string TitleKey = "Menu.NoticeTitle";
    public const string RecoveredKey = "Menu.SettingsRecovered";
    public const string LostKey = "Menu.SettingsLost";
    public const string CannotSaveKey = "Menu.CannotSave";

    /// <summary>The notices not yet given, in the player's language, or none; taking them gives them.</summary>
    public static string? Take()
    {
        var store = GameEntry.Setting;
        var localization = GameEntry.Localization;
        string? text = null;
        if (store.TryTakeLoadDamage(out var damage))
        {
            text = localization.GetString(damage.Recovered ? RecoveredKey : LostKey, damage.DamagedCopy);
        }

        if (store.TryTakeSaveFailure(out var reason))
        {
            var cannotSave = localization.GetString(CannotSaveKey, reason);
            text = text is null ? cannotSave : string.Concat(text, "\n\n", cannotSave);
        }

        return text;
    }

    /// <summary>Opens the dialog with the notices not yet given; nothing when there are none.</summary>
    public static void ShowOnMenu()
    {
        if (Take() is not { } message)
        {
            return;
        }

        GameEntry.World.Log.Info($"Notice on the menu: {message.Replace('\n', ' ')}");
        GameEntry.UI.OpenDialog(new DialogParams
        {
            Mode = 1,
            Title = GameEntry.Localization.GetString(TitleKey),
            Message = message,
        });
    }
}
