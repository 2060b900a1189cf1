/*
 * Drives the main menu in a headless game that StartupRig starts with scripted settings and a
 * scripted host. Most tests step until the menu is open, click a control by its path, and step
 * again so that the click takes effect. They then look at the forms, the sound groups, the
 * reloaded settings file, or the calls recorded in rig.Activity. Quitting takes the longest path:
 * a dialog, its confirm button, the AllowGameQuit question to the host, and then either the game
 * ending itself or a Quit call to the host.
 */
using Halvane.Engine.Core;
using Halvane.Engine.UI;
using Halvane.Framework.Localization;
using Halvane.Framework.Setting;
using Halvane.Game.Tests.Procedure;

namespace Halvane.Game.Tests.UI;

public sealed class MenuFormTests
{
    private const string SoundBtn = "MenuForm/SoundBtn";

    /// <summary>
    /// The two mutes start out opposite, so a toggle that flipped each group by itself would leave
    /// them apart. Both must end at the reverse of the sound setting, which is also the one that
    /// decides the picture.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sound_toggle_moves_both_groups_saves_them_and_swaps_the_picture(bool startMuted)
    {
        using var rig = new StartupRig(settings: store =>
        {
            store.SetBool(Constant.Setting.SoundMuted, startMuted);
            store.SetBool(Constant.Setting.MusicMuted, !startMuted);
            // A volume between 0 and 1 shows that the toggle writes a full 0 or 1 and does not
            // bring the old 0.4 back.
            store.SetFloat(Constant.Setting.MusicVolume, 0.4f);
        });
        rig.StepUntilMenuOpen();
        var image = rig.Host.World.Ui.Controls.Find(SoundBtn)!.GetComponent<Image>()!;
        Assert.Equal(startMuted ? "SoundOff" : "SoundOn", image.Sprite);

        rig.Headless.Click(SoundBtn);
        rig.Headless.StepFrames(1);

        var muted = !startMuted;
        foreach (var group in new[] { "Sound", "Music" })
        {
            Assert.Equal(muted, rig.Host.Sound.GetSoundGroup(group)!.Mute);
            Assert.Equal(muted ? 0f : 1f, rig.Host.Sound.GetSoundGroup(group)!.Volume);
        }

        Assert.Equal(muted ? "SoundOff" : "SoundOn", image.Sprite);
        // A fresh store reads the file, so the click must have saved the settings and not only
        // changed them in memory.
        var saved = new SettingStore(rig.Host.Setting.FilePath, rig.Host.Log);
        saved.Load();
        Assert.Equal(muted, saved.GetBool(Constant.Setting.SoundMuted));
        Assert.Equal(muted, saved.GetBool(Constant.Setting.MusicMuted));
        Assert.Equal(muted ? 0f : 1f, saved.GetFloat(Constant.Setting.MusicVolume, -1f));
        // The interface's own sounds are a third group, which the toggle leaves alone.
        Assert.False(rig.Host.Sound.GetSoundGroup("UISound")!.Mute);

        rig.Headless.Click(SoundBtn);
        rig.Headless.StepFrames(1);
        // The second click sets music to the starting sound mute, not to its own starting value,
        // which was the opposite.
        Assert.Equal(startMuted, rig.Host.Sound.GetSoundGroup("Music")!.Mute);
        Assert.Equal(startMuted ? "SoundOff" : "SoundOn", image.Sprite);
    }

    [Theory]
    [InlineData("MenuForm/ServiceBtn/Face", Constant.AdMethodName.ShowContact)]
    [InlineData("MenuForm/MoreGamesBtn/Face", Constant.AdMethodName.MoreWonderful)]
    [InlineData("MenuForm/PrivacyBtn/Face", Constant.AdMethodName.PrivacyPolicy)]
    public void The_page_buttons_ask_the_host_with_no_arguments(string button, string method)
    {
        using var rig = new StartupRig();
        rig.StepUntilMenuOpen();

        rig.Headless.Click(button);
        rig.Headless.StepFrames(1);

        // The calls are filtered by method, so others made during startup do not matter, but the
        // click must lead to exactly one of this kind.
        var call = Assert.Single(rig.Activity.Calls, c => c.Method == method);
        Assert.Empty(call.Args);
    }

    [Fact]
    public void Start_closes_the_menu_quietly_and_opens_the_level_selection_in_its_place()
    {
        using var rig = new StartupRig();
        rig.StepUntilMenuOpen();

        rig.Headless.Click("MenuForm/StartBtn/Face");
        rig.StepUntilOpen(UIFormId.SelectLvForm);

        Assert.False(rig.Host.UI.HasUIForm(UIFormId.MenuForm));
        Assert.False(rig.Headless.HasLog(LogLevel.Error, string.Empty));
    }

    [Fact]
    public void Quit_asks_in_a_two_button_dialog_in_the_players_language_and_only_one_dialog_opens()
    {
        using var rig = new StartupRig(settings: s => s.SetString(Constant.Setting.Language, "ChineseSimplified"));
        rig.StepUntilMenuOpen();

        rig.Headless.Click("MenuForm/QuitBtn/Face");
        rig.Headless.StepFrames(1);
        // The second click comes one frame after the first, without waiting for the dialog to be
        // open, which is when a double request could slip through.
        rig.Headless.Click("MenuForm/QuitBtn/Face");
        rig.StepUntilOpen(UIFormId.DialogForm);
        // The extra frames give a second dialog time to appear before the count is taken.
        rig.Headless.StepFrames(5);

        var dialog = rig.Form<DialogForm>(UIFormId.DialogForm)!;
        Assert.Single(rig.Host.UI.GetAllLoadedUIForms(), f => f.Logic is DialogForm);
        Assert.Equal(2, dialog.DialogMode);
        Assert.Equal("退出游戏？", dialog.TitleText);
        Assert.Equal("退出", rig.Host.World.Ui.Controls.Find("DialogForm/Panel/Mode2/ConfirmBtn/Face/Label")!.GetComponent<Text>()!.Value);
        Assert.Equal("继续游戏", rig.Host.World.Ui.Controls.Find("DialogForm/Panel/Mode2/CancelBtn/Face/Label")!.GetComponent<Text>()!.Value);
        // The menu stays open beneath the dialog, so cancelling has something to go back to.
        Assert.True(rig.Host.UI.HasUIForm(UIFormId.MenuForm));
    }

    [Fact]
    public void Cancel_keeps_the_game_and_confirm_quits_through_the_host()
    {
        using var rig = new StartupRig();
        rig.StepUntilMenuOpen();
        rig.Headless.Click("MenuForm/QuitBtn/Face");
        rig.StepUntilOpen(UIFormId.DialogForm);

        rig.Headless.Click("DialogForm/Panel/Mode2/CancelBtn/Face");
        rig.StepUntilClosed(UIFormId.DialogForm);
        Assert.False(rig.Host.World.Application.QuitRequested);
        // Cancelling must not even ask the host whether the game may quit.
        Assert.Equal(0, rig.Activity.CountOf(Constant.AdMethodName.AllowGameQuit));

        rig.Headless.Click("MenuForm/QuitBtn/Face");
        rig.StepUntilOpen(UIFormId.DialogForm);
        rig.Headless.Click("DialogForm/Panel/Mode2/ConfirmBtn/Face");
        rig.Headless.StepFrames(1);

        // The scripted host answers nothing (0) to "AllowGameQuit": the game may end itself.
        Assert.Equal(1, rig.Activity.CountOf(Constant.AdMethodName.AllowGameQuit));
        Assert.True(rig.Host.World.Application.QuitRequested);
    }

    [Fact]
    public void A_host_that_keeps_quitting_to_itself_is_asked_to_quit_with_the_language_number()
    {
        using var rig = new StartupRig(settings: s => s.SetString(Constant.Setting.Language, "Korean"));
        // An answer of 1 means the host does the quitting. It is set before the confirm click,
        // which is when the question is asked.
        rig.Activity.Answers[Constant.AdMethodName.AllowGameQuit] = 1;
        rig.StepUntilMenuOpen();
        rig.Headless.Click("MenuForm/QuitBtn/Face");
        rig.StepUntilOpen(UIFormId.DialogForm);

        rig.Headless.Click("DialogForm/Panel/Mode2/ConfirmBtn/Face");
        rig.Headless.StepFrames(1);

        var call = Assert.Single(rig.Activity.Calls, c => c.Method == Constant.AdMethodName.Quit);
        // The language is cast to int before it is boxed, since a boxed enum would not equal the
        // plain number the host receives.
        Assert.Equal([(object)(int)Language.Korean], call.Args);
        // The game must leave the ending to the host and not also stop itself.
        Assert.False(rig.Host.World.Application.QuitRequested);
    }

    [Fact]
    public void Opening_the_single_instance_menu_twice_before_it_loads_gives_none_the_second_time()
    {
        using var rig = new StartupRig();
        rig.StepUntilProcedure<ProcedurePreload>(60);
        // Preload is far enough for the form table to be there but comes before the menu is
        // opened, so the first open below is the test's own.
        rig.Headless.StepUntil(() => rig.Host.DataTable.HasDataTable<DRUIForm>(), 60, "the form table");

        Assert.NotNull(rig.Host.UI.OpenUIForm(UIFormId.MenuForm));
        // No frame is stepped between the two calls, so the first menu is still loading and the
        // refusal cannot depend on an open form.
        Assert.Null(rig.Host.UI.OpenUIForm(UIFormId.MenuForm));
        // A form number with no row gives null and not an exception.
        Assert.Null(rig.Host.UI.OpenUIForm(99));
        Assert.False(rig.Host.UI.HasUIForm(99));
        // Asking for a form in a group that does not exist also gives null, even though the form's
        // number is valid.
        Assert.Null(rig.Host.UI.GetUIForm(UIFormId.MenuForm, "NoSuchGroup"));
    }
}
