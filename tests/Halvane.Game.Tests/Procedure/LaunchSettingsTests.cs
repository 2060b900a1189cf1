/*
 * Checks what the launch step makes of the settings file: language, quality, and the mute and
 * volume of the sound groups. A StartupRig runs its settings callback to fill the store and its
 * beforeStart callback to set up the host, so both take effect before launch reads them. The tests
 * then compare the running host with the store, and in the language test with the file on disk as
 * well.
 */
using Halvane.Framework.Localization;
using Halvane.Framework.Setting;

namespace Halvane.Game.Tests.Procedure;

public sealed class LaunchSettingsTests
{
    /// <summary>
    /// A supported stored name beats the device language. A text that names no language, such as
    /// \"Klingon\" or the digits \"14\", falls back to the device and stays in the file as it was.
    /// A real but unsupported language, stored (French) or from the device (German), becomes
    /// English, and that is written back.
    /// </summary>
    [Theory]
    [InlineData(null, Language.German, Language.English, "English")]
    [InlineData("Korean", Language.German, Language.Korean, "Korean")]
    [InlineData("Korean", Language.ChineseSimplified, Language.Korean, "Korean")]
    [InlineData("Klingon", Language.ChineseSimplified, Language.ChineseSimplified, "Klingon")]
    [InlineData("14", Language.ChineseTraditional, Language.ChineseTraditional, "14")]
    [InlineData("French", Language.Korean, Language.English, "English")]
    public void The_stored_language_wins_unsupported_ones_become_English_and_are_saved(string? stored, Language device, Language expected, string storedAfter)
    {
        using var rig = new StartupRig(
            editorResourceMode: false,
            beforeStart: host => host.Localization.SystemLanguage = device,
            settings: store =>
            {
                if (stored is not null)
                {
                    store.SetString(Constant.Setting.Language, stored);
                }
            });

        Assert.Equal(expected, rig.Host.Localization.Language);
        Assert.Equal(ProcedureLaunch.VariantOf(expected), rig.Host.Resource.CurrentVariant);
        Assert.Equal(storedAfter, rig.Host.Setting.GetString(Constant.Setting.Language));
        // A second store reads the file afresh, which proves the value was saved and not just held
        // in memory.
        var reread = new SettingStore(rig.Host.Setting.FilePath, rig.Host.Log);
        reread.Load();
        Assert.Equal(storedAfter, reread.GetString(Constant.Setting.Language));
    }

    [Fact]
    public void A_first_start_applies_default_quality_and_sound_and_writes_the_sound_settings()
    {
        using var rig = new StartupRig();

        Assert.Equal(5, rig.Host.World.Application.QualityLevel);
        foreach (var group in new[] { "Music", "Sound", "UISound" })
        {
            Assert.False(rig.Host.Sound.GetSoundGroup(group)!.Mute);
            Assert.Equal(1f, rig.Host.Sound.GetSoundGroup(group)!.Volume);
            // The fallbacks passed here, true and 0, are the opposite of the expected values, so a
            // key that was never written fails the test.
            Assert.False(rig.Host.Setting.GetBool($"Setting.{group}Muted", true));
            Assert.Equal(1f, rig.Host.Setting.GetFloat($"Setting.{group}Volume", 0f));
        }

        // No variant is chosen in this start; the language test, which passes editorResourceMode
        // false, expects one that follows the language.
        Assert.Null(rig.Host.Resource.CurrentVariant);
    }

    [Fact]
    public void Stored_sound_and_quality_settings_come_back()
    {
        using var rig = new StartupRig(settings: store =>
        {
            store.SetBool(Constant.Setting.MusicMuted, true);
            store.SetFloat(Constant.Setting.SoundVolume, 0.25f);
            store.SetInt(Constant.Setting.QualityLevel, 2);
        });

        Assert.True(rig.Host.Sound.GetSoundGroup("Music")!.Mute);
        // Only the music was muted, so this catches a mute that spills over to another group.
        Assert.False(rig.Host.Sound.GetSoundGroup("Sound")!.Mute);
        Assert.Equal(0.25f, rig.Host.Sound.GetSoundGroup("Sound")!.Volume);
        Assert.Equal(2, rig.Host.World.Application.QualityLevel);
    }

    [Fact]
    public void An_editor_language_keeps_the_stored_language_untouched_but_the_ad_bridge_still_comes_up()
    {
        // Without an editor language a stored \"French\" would be replaced by English; here it
        // must survive.
        using var rig = new StartupRig(
            beforeStart: host => host.Base.EditorLanguage = Language.German,
            settings: store => store.SetString(Constant.Setting.Language, "French"));

        Assert.Equal("French", rig.Host.Setting.GetString(Constant.Setting.Language));
        Assert.NotNull(GameEntry.Ad.CurrentGamePlatform);
        Assert.NotNull(GameEntry.Ad.NativeMsgReceiver);
    }
}
