using Halvane.Engine.Core;
using Halvane.Framework.Localization;
using Halvane.Framework.Setting;

namespace Halvane.Game.Tests.Procedure;

/// <summary>
/// A settings file with every value the game keeps set away from its default: language, quality,
/// mute and volume of each sound group, and some levels unlocked. Hostile input must leave every
/// one of them as it was.
/// </summary>
internal static class CompleteSettings
{
    private static readonly string[] Groups = ["Music", "Sound", "UISound"];

    /// <summary>Levels unlocked in the file (the others are not in it).</summary>
    public static readonly int[] Unlocked = [2, 3, 5];

    public static void Write(SettingStore store)
    {
        store.SetString(Constant.Setting.Language, nameof(Language.English));
        store.SetInt(Constant.Setting.QualityLevel, 1);
        for (var i = 0; i < Groups.Length; i++)
        {
            store.SetBool(string.Format(System.Globalization.CultureInfo.InvariantCulture, Constant.Setting.SoundGroupMuted, Groups[i]), i != 1);
            store.SetFloat(string.Format(System.Globalization.CultureInfo.InvariantCulture, Constant.Setting.SoundGroupVolume, Groups[i]), 0.25f + (i * 0.2f));
        }

        foreach (var level in Unlocked)
        {
            store.SetBool(Constant.Setting.UnlockKey(level), true);
        }

        store.SetBool(Constant.Setting.ControlsCardSeen, true);
    }

    /// <summary>Reads the file as the next start would and checks every value; <paramref name="what"/> names the case.</summary>
    public static void AssertUnchanged(string filePath, string what)
    {
        var expected = new SettingStore(Path.Combine(Path.GetTempPath(), "halvane-unused-" + Guid.NewGuid().ToString("N"), "settings.json"), new Logger());
        Write(expected);
        var saved = new SettingStore(filePath, new Logger());
        saved.Load();

        Assert.True(expected.Count == saved.Count, $"{what}: the settings file holds {saved.Count} values, not {expected.Count}");
        Assert.Equal(nameof(Language.English), saved.GetString(Constant.Setting.Language));
        Assert.Equal(1, saved.GetInt(Constant.Setting.QualityLevel, -1));
        for (var i = 0; i < Groups.Length; i++)
        {
            var muted = string.Format(System.Globalization.CultureInfo.InvariantCulture, Constant.Setting.SoundGroupMuted, Groups[i]);
            var volume = string.Format(System.Globalization.CultureInfo.InvariantCulture, Constant.Setting.SoundGroupVolume, Groups[i]);
            Assert.True(saved.GetBool(muted, i == 1) == (i != 1), $"{what}: {muted} changed");
            Assert.True(saved.GetFloat(volume, -1f) == expected.GetFloat(volume), $"{what}: {volume} is {saved.GetFloat(volume, -1f)}");
        }

        Assert.True(saved.GetBool(Constant.Setting.ControlsCardSeen), $"{what}: the controls card is due again");
        for (var level = 2; level <= 11; level++)
        {
            Assert.True(saved.GetBool(Constant.Setting.UnlockKey(level)) == Unlocked.Contains(level), $"{what}: the unlock of level {level} changed");
        }
    }
}
