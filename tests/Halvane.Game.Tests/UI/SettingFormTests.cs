/*
 * Checks the settings screen: mute toggles, volume sliders, the language choice and the ghost
 * switch. Tests start from Rig, which fixes the language, and reach the form from the menu with
 * OpenSettings; Toggle and Slider then look up widgets below the panel. A change is checked where
 * it takes effect, such as the sound group, and also through Saved, which reads the settings file
 * afresh. Mutes, volumes and the ghost switch are saved as they are changed, while a new language
 * is saved and restarts the game only on submit.
 */
using Halvane.Engine.UI;
using Halvane.Framework.Localization;
using Halvane.Framework.Setting;
using Halvane.Game.Tests.Procedure;

namespace Halvane.Game.Tests.UI;

public sealed class SettingFormTests
{
    private const string Panel = "SettingForm/Panel";

    [Fact]
    public void The_gear_opens_the_settings_in_the_menus_place_showing_each_groups_state()
    {
        using var rig = Rig(s =>
        {
            s.SetBool(Constant.Setting.MusicMuted, true);
            s.SetFloat(Constant.Setting.SoundVolume, 0.4f);
        });
        var form = OpenSettings(rig);

        Assert.False(rig.Host.UI.HasUIForm(UIFormId.MenuForm));
        // The toggle's sense is the reverse of its name: IsOn means the group is heard, so a saved
        // mute of true shows as off.
        Assert.False(Toggle(rig, "Music/Mute").IsOn);
        // A muted group hides its slider. ActiveSelf reads the slider's own flag, whatever its
        // parents' state.
        Assert.False(rig.Host.World.Ui.Controls.Find($"{Panel}/Music/Volume")!.ActiveSelf);
        Assert.True(Toggle(rig, "Sound/Mute").IsOn);
        Assert.Equal(0.4f, Slider(rig, "Sound/Volume").Value, 3);
        Assert.True(Toggle(rig, "UISound/Mute").IsOn);
        Assert.Equal(Language.English, form.SelectedLanguage);
        Assert.True(Toggle(rig, "Languages/English").IsOn);
        Assert.False(form.IsLanguageTipsShown);
    }

    [Theory]
    [InlineData("Music", "Setting.MusicMuted")]
    [InlineData("Sound", "Setting.SoundMuted")]
    [InlineData("UISound", "Setting.UISoundMuted")]
    public void A_mute_toggle_mutes_its_group_saves_it_and_hides_its_slider_until_turned_on_again(string group, string key)
    {
        // The group name serves twice, as the node under the panel and as the sound group's name,
        // so the two must stay the same.
        using var rig = Rig();
        OpenSettings(rig);

        rig.Headless.Click($"{Panel}/{group}/Mute");
        rig.Headless.StepFrames(1);
        Assert.True(rig.Host.Sound.GetSoundGroup(group)!.Mute);
        Assert.True(Saved(rig).GetBool(key));
        Assert.False(rig.Host.World.Ui.Controls.Find($"{Panel}/{group}/Volume")!.ActiveSelf);

        rig.Headless.Click($"{Panel}/{group}/Mute");
        rig.Headless.StepFrames(1);
        Assert.False(rig.Host.Sound.GetSoundGroup(group)!.Mute);
        // The fallback is true, the opposite of what is expected, so a missing key fails: unmuting
        // has to write false.
        Assert.False(Saved(rig).GetBool(key, true));
        Assert.True(rig.Host.World.Ui.Controls.Find($"{Panel}/{group}/Volume")!.ActiveSelf);
    }

    [Fact]
    public void Pressing_along_a_volume_slider_sets_and_saves_that_groups_volume_only()
    {
        using var rig = Rig();
        OpenSettings(rig);
        var slider = rig.Host.World.Ui.Controls.Find($"{Panel}/UISound/Volume")!;
        var rect = UILayout.GetCanvasRect(slider);
        // The pointer works in screen coordinates, so the canvas point is converted. A slider at x
        // 100 and 200 wide would be pressed at x 150, a quarter along, which must give a volume of
        // 0.25.
        var quarter = rig.Host.World.Ui.Screen.CanvasToScreen(new System.Numerics.Vector2(rect.X + (rect.Width * 0.25f), rect.Center.Y));

        rig.Headless.SetPointer(quarter, primaryDown: true);
        rig.Headless.StepFrames(1);
        // Lets go at the same point, so the release cannot move the value.
        rig.Headless.SetPointer(quarter);
        rig.Headless.StepFrames(1);

        Assert.Equal(0.25f, rig.Host.Sound.GetSoundGroup("UISound")!.Volume, 2);
        // The fallback of -1 cannot pass for a volume, so a value that was never saved fails.
        Assert.Equal(0.25f, Saved(rig).GetFloat(Constant.Setting.UISoundVolume, -1f), 2);
        Assert.Equal(1f, rig.Host.Sound.GetSoundGroup("Music")!.Volume);
    }

    [Fact]
    public void Another_language_shows_the_pulsing_hint_and_the_current_one_hides_it_again()
    {
        using var rig = Rig();
        var form = OpenSettings(rig);

        // Choosing a language only marks it and shows the hint; the restart waits for the submit
        // button.
        rig.Headless.Click($"{Panel}/Languages/Korean");
        rig.Headless.StepFrames(1);
        Assert.Equal(Language.Korean, form.SelectedLanguage);
        Assert.True(form.IsLanguageTipsShown);
        Assert.False(Toggle(rig, "Languages/English").IsOn);

        var alphas = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            rig.Headless.StepSeconds(0.25f);
            // The hint's alpha follows the world clock as a sine with a period of 2 s: 1 at 0.5 s,
            // 0.5 at 1 s and 0 at 1.5 s. It is worked out from the current time at each sample, so
            // the moment the hint appeared does not matter.
            var expected = 0.5f + (0.5f * MathF.Sin(MathF.PI * rig.Host.World.Time.Time));
            Assert.Equal(expected, form.LanguageTipsAlpha, 3);
            alphas.Add(form.LanguageTipsAlpha);
        }

        // Eight samples 0.25 s apart span one whole period, so they come near both the top and the
        // bottom wherever they start; a constant alpha would give a spread of 0.
        Assert.True(alphas.Max() - alphas.Min() > 0.5f, "the hint does not pulse: " + string.Join(", ", alphas));

        rig.Headless.Click($"{Panel}/Languages/English");
        rig.Headless.StepFrames(1);
        Assert.False(form.IsLanguageTipsShown);

        // Submitting the current language only leaves the settings: the menu comes back, nothing restarts.
        rig.Headless.Click($"{Panel}/SubmitBtn/Face");
        rig.StepUntilOpen(UIFormId.MenuForm);
        Assert.False(rig.Host.UI.HasUIForm(UIFormId.SettingForm));
        Assert.Equal(0, rig.Host.RestartCount);
    }

    [Fact]
    public void Closing_reopens_the_menu_with_its_sound_picture_refreshed()
    {
        using var rig = Rig();
        OpenSettings(rig);
        rig.Headless.Click($"{Panel}/Sound/Mute");
        rig.Headless.StepFrames(1);

        rig.Headless.Click($"{Panel}/CloseBtn/Face");
        rig.StepUntilOpen(UIFormId.MenuForm);

        Assert.False(rig.Host.UI.HasUIForm(UIFormId.SettingForm));
        // The menu's picture must show the mute made while the menu was closed, so it has to be
        // set again on opening.
        Assert.Equal("SoundOff", rig.Host.World.Ui.Controls.Find("MenuForm/SoundBtn")!.GetComponent<Image>()!.Sprite);
        Assert.Same(rig.Host.Procedure.CurrentProcedure, rig.Form<MenuForm>(UIFormId.MenuForm)!.ProcedureMenu);
        Assert.Equal(0, rig.Host.RestartCount);
    }

    [Fact]
    public void Submitting_a_new_language_saves_it_and_restarts_into_it()
    {
        using var rig = Rig();
        OpenSettings(rig);

        rig.Headless.Click($"{Panel}/Languages/Korean");
        rig.Headless.Click($"{Panel}/SubmitBtn/Face");
        // The save is read only after the restart has been counted, within at most 30 frames.
        rig.Headless.StepUntil(() => rig.Host.RestartCount == 1, 30, "the game restarts");

        // The language is stored by its enum name, as text.
        Assert.Equal("Korean", Saved(rig).GetString(Constant.Setting.Language));
        rig.StepUntilMenuOpen();
        Assert.Equal(Language.Korean, rig.Host.Localization.Language);
        // Reads a real label as well, since the Language property alone would not show that the
        // Korean texts were loaded.
        Assert.Equal("게임 시작", rig.Host.World.Ui.Controls.Find("MenuForm/StartBtn/Face/Label")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_ghost_switch_starts_on_a_click_turns_it_off_and_saves_it_and_the_next_opening_shows_it_off()
    {
        using var rig = Rig();
        OpenSettings(rig);
        // Rig seeds no ghost setting, so this is the default: on.
        Assert.True(Toggle(rig, "Ghost/Show").IsOn);
        Assert.Equal("Ghost of Best Run", rig.Host.World.Ui.Controls.Find($"{Panel}/Ghost/Label")!.GetComponent<Text>()!.Value);

        rig.Headless.Click($"{Panel}/Ghost/Show");
        rig.Headless.StepFrames(1);
        // Each read of this key passes the opposite of the expected value as its fallback, true
        // here and false at the end, so only a stored value can pass.
        Assert.False(Saved(rig).GetBool(Constant.Setting.Ghost, true));
        Assert.False(GhostTracks.IsEnabled);

        rig.Headless.Click($"{Panel}/CloseBtn/Face");
        rig.StepUntilMenuOpen();
        // A new opening has to take the switch's state from what was kept.
        OpenSettings(rig);
        Assert.False(Toggle(rig, "Ghost/Show").IsOn);
        rig.Headless.Click($"{Panel}/Ghost/Show");
        rig.Headless.StepFrames(1);
        Assert.True(Saved(rig).GetBool(Constant.Setting.Ghost, false));
    }

    /// <summary>
    /// Fixes English first, so that the texts and the selected language are known. The caller's
    /// settings run afterwards and can override it.
    /// </summary>
    private static StartupRig Rig(Action<SettingStore>? settings = null) => new(settings: s =>
    {
        s.SetString(Constant.Setting.Language, "English");
        settings?.Invoke(s);
    });

    /// <summary>
    /// Waits for the menu first, so it works from a fresh start and again after the form was
    /// closed. The game must be at the menu or on its way there.
    /// </summary>
    private static SettingForm OpenSettings(StartupRig rig)
    {
        rig.StepUntilMenuOpen();
        rig.Headless.Click("MenuForm/SettingBtn/Face");
        rig.StepUntilOpen(UIFormId.SettingForm);
        return rig.Form<SettingForm>(UIFormId.SettingForm)!;
    }

    /// <summary>
    /// The path is relative to the panel. A missing node or component ends the test with a null
    /// reference.
    /// </summary>
    private static Toggle Toggle(StartupRig rig, string path) => rig.Host.World.Ui.Controls.Find($"{Panel}/{path}")!.GetComponent<Toggle>()!;

    private static Slider Slider(StartupRig rig, string path) => rig.Host.World.Ui.Controls.Find($"{Panel}/{path}")!.GetComponent<Slider>()!;

    /// <summary>
    /// Loads the file anew on each call, so call it after the change to be checked; a store fetched
    /// earlier would not show later saves.
    /// </summary>
    private static SettingStore Saved(StartupRig rig)
    {
        var saved = new SettingStore(rig.Host.Setting.FilePath, rig.Host.Log);
        saved.Load();
        return saved;
    }
}
