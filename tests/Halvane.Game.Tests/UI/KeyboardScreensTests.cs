/*
 * Plays the menu, level selection, settings, about and dialog screens through queued key actions,
 * with pointer clicks only where a screen has to be reached quickly. Each test starts a
 * StartupRig, waits for the menu to open and then waits for each further form to open or close
 * before asserting, as forms do not change within the key press itself. Key sends one full press,
 * and StepFocusTo repeats focusNext until a given widget has the focus. Results are read from the
 * focus, the open forms, the stored settings and the sound groups.
 */
using Halvane.Engine.Core;
using Halvane.Engine.UI;
using Halvane.Game.Tests.Procedure;

namespace Halvane.Game.Tests.UI;

/// <summary>
/// The menu scene's screens played with keys alone: the actions the desktop maps keys and gamepad
/// buttons to, queued as its input mapper queues them, pressing the widgets the templates tag.
/// </summary>
public sealed class KeyboardScreensTests
{
    [Fact]
    public void Keys_alone_go_from_the_menu_through_the_level_selection_into_level_2()
    {
        // Level 2 is unlocked in the settings before the start, so that its entry can be selected
        // and played.
        using var rig = new StartupRig(settings: s => s.SetBool("Setting.UnlockState2", true));
        rig.StepUntilMenuOpen();

        Key(rig, "submit");
        rig.StepUntilOpen(UIFormId.SelectLvForm);
        var form = rig.Form<SelectLvForm>(UIFormId.SelectLvForm)!;
        rig.Headless.StepFrames(2);
        Assert.Same(form.Items[0].SceneObject, rig.Host.World.Ui.Actions.Focused);

        Key(rig, "focusRight");
        // Moving the focus does not select; submit does. That is why the focused entry and
        // SelectedItem are checked separately.
        Key(rig, "submit");
        Assert.Same(form.Items[1], form.SelectedItem);

        // Down leaves the list and right then reaches the next button. The selection made above
        // must survive these moves, since it decides which level starts.
        Key(rig, "focusDown");
        Key(rig, "focusRight");
        Assert.Same(rig.Host.World.Ui.Controls.Find("SelectLvForm/NextBtn/Face"), rig.Host.World.Ui.Actions.Focused);
        Key(rig, "submit");
        rig.StepUntilProcedure<ProcedureMain>();
        // Items are counted from 0 and levels from 1, so the entry at index 1 must start level 2.
        Assert.Equal(2, rig.Host.DataNode.GetOrAddNode(Constant.DataNode.CurrentLvId).GetInt());
    }

    [Fact]
    public void Focus_walks_the_whole_list_and_keeps_the_focused_entry_in_view()
    {
        using var rig = new StartupRig();
        rig.StepUntilMenuOpen();
        Key(rig, "submit");
        rig.StepUntilOpen(UIFormId.SelectLvForm);
        var form = rig.Form<SelectLvForm>(UIFormId.SelectLvForm)!;
        rig.Headless.StepFrames(2);
        var viewport = UILayout.GetCanvasRect(rig.Host.World.Ui.Controls.Find("SelectLvForm/Levels/Viewport")!);

        // The focus starts on the entry of level 1, so the first press to the right lands on level
        // 2, at index 1, and the ninth on level 10, at index 9. No unlock setting is given here,
        // yet the focus must reach every one of them.
        for (var level = 2; level <= 10; level++)
        {
            Key(rig, "focusRight");
            var focused = rig.Host.World.Ui.Actions.Focused;
            Assert.Same(form.Items[level - 1].SceneObject, focused);
            var centre = UILayout.GetCanvasRect(focused!).Center.X;
            // Compares the middle of the entry with the viewport's left and right edges, so an
            // entry partly cut off at the side still counts as in view.
            Assert.InRange(centre, viewport.X, viewport.XMax);
        }
    }

    [Fact]
    public void Escape_on_the_menu_asks_to_quit_once_and_escape_in_the_dialog_cancels()
    {
        using var rig = new StartupRig();
        rig.StepUntilMenuOpen();

        Key(rig, "back");
        rig.StepUntilOpen(UIFormId.DialogForm);
        // Mode 2 is the dialog with both a confirm and a cancel button, which gives the second
        // Escape something to cancel.
        Assert.Equal(2, rig.Form<DialogForm>(UIFormId.DialogForm)!.DialogMode);

        // The dialog blocks the menu: a second Escape is its cancel, not a second dialog.
        Key(rig, "back");
        rig.StepUntilClosed(UIFormId.DialogForm);
        Assert.True(rig.Host.UI.HasUIForm(UIFormId.MenuForm));
        Assert.False(rig.Host.World.Application.QuitRequested);
        // Cancelling must neither request the quit nor make the platform call that allows it, so
        // both are checked.
        Assert.Equal(0, rig.Activity.CountOf(Constant.AdMethodName.AllowGameQuit));
    }

    /// <summary>
    /// The screens are opened by a click because only the way back is under test. Each must be gone
    /// once the menu is open again.
    /// </summary>
    [Theory]
    [InlineData("MenuForm/StartBtn/Face", UIFormId.SelectLvForm)]
    [InlineData("MenuForm/SettingBtn/Face", UIFormId.SettingForm)]
    public void Escape_leaves_the_level_selection_and_the_settings_for_the_menu(string opener, UIFormId screen)
    {
        using var rig = new StartupRig();
        rig.StepUntilMenuOpen();
        rig.Headless.Click(opener);
        rig.StepUntilOpen(screen);

        Key(rig, "back");
        rig.StepUntilOpen(UIFormId.MenuForm);
        Assert.False(rig.Host.UI.HasUIForm(screen));
    }

    [Fact]
    public void Keys_flip_the_settings_toggles_and_step_their_sliders()
    {
        // Starting in English makes the choice of Korean at the end a real change of language,
        // which is what brings up the language tips.
        using var rig = new StartupRig(settings: s => s.SetString(Constant.Setting.Language, "English"));
        rig.StepUntilMenuOpen();
        rig.Headless.Click("MenuForm/SettingBtn/Face");
        rig.StepUntilOpen(UIFormId.SettingForm);
        rig.Headless.StepFrames(2);
        var form = rig.Form<SettingForm>(UIFormId.SettingForm)!;

        // The ring starts in reading order; walk it to the sound row's slider and step it down.
        var volume = rig.Host.World.Ui.Controls.Find("SettingForm/Panel/Sound/Volume")!;
        StepFocusTo(rig, volume);
        Key(rig, "focusLeft");
        Key(rig, "focusLeft");
        // Read from the sound group and not from the slider, so the step must have reached the
        // sound itself. The comparison is to three decimals because stepped floats seldom land
        // exactly on 0.8.
        Assert.Equal(0.8f, rig.Host.Sound.GetSoundGroup("Sound")!.Volume, 3);

        var mute = rig.Host.World.Ui.Controls.Find("SettingForm/Panel/Sound/Mute")!;
        StepFocusTo(rig, mute);
        Key(rig, "submit");
        Assert.True(rig.Host.Sound.GetSoundGroup("Sound")!.Mute);

        var ghost = rig.Host.World.Ui.Controls.Find("SettingForm/Panel/Ghost/Show")!;
        StepFocusTo(rig, ghost);
        Key(rig, "submit");
        // The default passed in is true, so a setting that was never written would fail here. Only
        // a stored false passes.
        Assert.False(rig.Host.Setting.GetBool(Constant.Setting.Ghost, true));

        var korean = rig.Host.World.Ui.Controls.Find("SettingForm/Panel/Languages/Korean")!;
        StepFocusTo(rig, korean);
        Key(rig, "submit");
        Assert.True(form.IsLanguageTipsShown);
    }

    [Fact]
    public void The_about_screen_opens_from_the_settings_by_keys_shows_the_version_and_goes_back_by_escape_and_by_its_button()
    {
        using var rig = new StartupRig(settings: s => s.SetString(Constant.Setting.Language, "English"));
        rig.StepUntilMenuOpen();
        rig.Headless.Click("MenuForm/SettingBtn/Face");
        rig.StepUntilOpen(UIFormId.SettingForm);
        rig.Headless.StepFrames(2);

        StepFocusTo(rig, rig.Host.World.Ui.Controls.Find("SettingForm/Panel/AboutBtn/Face")!);
        Key(rig, "submit");
        rig.StepUntilOpen(UIFormId.AboutForm);
        // The about screen replaces the settings and does not lie on top of them, which is why
        // going back has to open the settings again.
        Assert.False(rig.Host.UI.HasUIForm(UIFormId.SettingForm));
        var version = rig.Host.World.Ui.Controls.Find("AboutForm/Version")!.GetComponent<Text>()!.Value;
        Assert.Equal("Version " + BuildVersion.Display, version);
        // The line above compares against the same helper the screen may use, so this one checks
        // the shape by itself: digits, a dot and more digits after the word.
        Assert.Matches(@"^Version \d+\.\d+", version);
        var licences = rig.Host.World.Ui.Controls.Find("AboutForm/Viewport/Content/Licences")!.GetComponent<Text>()!.Value;
        foreach (var word in new[] { "Open Font License", "Raylib", "zlib", ".NET", "MIT" })
        {
            Assert.Contains(word, licences, StringComparison.Ordinal);
        }

        Key(rig, "back");
        rig.StepUntilOpen(UIFormId.SettingForm);
        Assert.False(rig.Host.UI.HasUIForm(UIFormId.AboutForm));

        // Second round, in by a click and out by the form's own button. The last Escape then
        // checks that the reopened settings still lead to the menu.
        rig.Headless.Click("SettingForm/Panel/AboutBtn/Face");
        rig.StepUntilOpen(UIFormId.AboutForm);
        rig.Headless.Click("AboutForm/BackBtn/Face");
        rig.StepUntilOpen(UIFormId.SettingForm);
        Key(rig, "back");
        rig.StepUntilOpen(UIFormId.MenuForm);
    }

    /// <summary>
    /// Everything from the plus sign on is dropped and outer spaces are trimmed, while a
    /// pre-release suffix such as -beta.1 stays. With null, or with nothing ahead of the plus as in
    /// "+abc", the result falls back to 0.0.0.
    /// </summary>
    [Theory]
    [InlineData("1.4.0+3f2a9c1", "1.4.0")]
    [InlineData(" 2.0.0-beta.1 ", "2.0.0-beta.1")]
    [InlineData("", "0.0.0")]
    [InlineData(null, "0.0.0")]
    [InlineData("+abc", "0.0.0")]
    public void The_version_shows_without_its_build_metadata(string? informational, string shown) =>
        Assert.Equal(shown, BuildVersion.ToDisplay(informational));

    [Fact]
    public void The_quit_question_paints_quit_red_and_keep_playing_primary_with_the_focus()
    {
        using var rig = new StartupRig();
        rig.StepUntilMenuOpen();
        Key(rig, "back");
        rig.StepUntilOpen(UIFormId.DialogForm);
        rig.Headless.StepFrames(2);
        var cancel = rig.Host.World.Ui.Controls.Find("DialogForm/Panel/Mode2/CancelBtn/Face")!;
        var confirm = rig.Host.World.Ui.Controls.Find("DialogForm/Panel/Mode2/ConfirmBtn/Face")!;
        Assert.Same(cancel, rig.Host.World.Ui.Actions.Focused);
        var safe = cancel.GetComponent<Image>()!.Color;
        var quit = confirm.GetComponent<Image>()!.Color;
        // Bounds instead of exact colours, so the palette can be tuned as long as quit stays
        // clearly red and the other button has green as its strongest channel.
        Assert.True(quit.R > 0.6f && quit.G < 0.35f && quit.B < 0.35f, $"quit is not red: {quit}");
        Assert.True(safe.G > safe.R && safe.G > safe.B, $"keep playing is not the primary green: {safe}");

        // Focus moves leave it where it was asked to go, but Enter on the default never quits.
        Key(rig, "submit");
        rig.StepUntilClosed(UIFormId.DialogForm);
        Assert.False(rig.Host.World.Application.QuitRequested);
    }

    /// <summary>
    /// Sends nothing if the widget already has the focus. The limit of 20 steps keeps an
    /// unreachable widget from looping forever; the assertion after the loop then fails.
    /// </summary>
    private static void StepFocusTo(StartupRig rig, SceneObject widget)
    {
        for (var i = 0; i < 20 && rig.Host.World.Ui.Actions.Focused != widget; i++)
        {
            Key(rig, "focusNext");
        }

        Assert.Same(widget, rig.Host.World.Ui.Actions.Focused);
    }

    /// <summary>
    /// One frame with the action down and two after its release, so its effect can be read on
    /// return. The handler is only set when there is none yet, which makes the call repeatable on
    /// the same rig.
    /// </summary>
    private static void Key(StartupRig rig, string action)
    {
        // The desktop's input mapper hands the queue's actions to the UI's dispatcher the same way.
        rig.Host.World.Input.ActionHandler ??= rig.Host.World.Ui.Actions;
        rig.Host.World.Input.EnqueueAction(action, down: true);
        rig.Headless.StepFrames(1);
        rig.Host.World.Input.EnqueueAction(action, down: false);
        rig.Headless.StepFrames(2);
    }
}
