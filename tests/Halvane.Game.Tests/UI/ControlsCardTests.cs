/*
 * Plays through the card that explains the controls before level 1 begins. A LevelRig with the
 * card switched on enters the level, StepUntilCard waits until the card can be read, and the tests
 * then check its text, the pause beneath it, the press that closes it and the setting that
 * remembers it.
 */
using Halvane.Engine.Input;
using Halvane.Engine.UI;
using Halvane.Framework.Setting;
using Halvane.Game.Tests.Game;

namespace Halvane.Game.Tests.UI;

/// <summary>The first start of level 1: a card with the controls of the device used last, over the paused game, until any press.</summary>
public sealed class ControlsCardTests
{
    /// <summary>
    /// The second value selects how the test dismisses the card. "key" and "pad" have branches of
    /// their own in the switch, and any other word falls through to the pointer click.
    /// </summary>
    public static TheoryData<InputDevice, string, string, string> Devices => new()
    {
        // device used last, the way the card is dismissed, a line it shows, its last line
        { InputDevice.Keyboard, "key", "Shift: run", "Press any key to start" },
        { InputDevice.Mouse, "click", "Drag the joystick: walk", "Click to start" },
        { InputDevice.Gamepad, "pad", "X / LB: run", "Press any button to start" },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void The_first_start_of_level_one_shows_the_devices_controls_over_the_paused_game_until_any_press(InputDevice device, string dismiss, string line, string last)
    {
        using var rig = new LevelRig(c => c.WriteLevels(60f), controlsCard: true);
        // Must be set before the level is entered, because the card takes its controls from the
        // last device when it opens.
        rig.Host.World.Input.LastDevice = device;
        rig.EnterLevel(1);
        var card = StepUntilCard(rig);
        Assert.Equal(device, card.Device);
        Assert.Contains(line, Text(rig, "ControlsForm/Card/Body"), StringComparison.Ordinal);
        Assert.Equal(last, Text(rig, "ControlsForm/Card/Dismiss"));
        Assert.Equal("Controls", Text(rig, "ControlsForm/Card/Title"));

        // The game stands still under the card, however long the player reads.
        Assert.True(rig.Host.Base.IsGamePaused);
        // The level clock counts down while the game runs. After three seconds under the card it
        // must be exactly equal, not just close.
        var time = rig.Main.CurrentGame!.gameLevelTime;
        rig.StepSeconds(3f);
        Assert.Equal(time, rig.Main.CurrentGame!.gameLevelTime);
        Assert.True(rig.Host.UI.HasUIForm(UIFormId.ControlsForm));

        // The press that dismisses the card reaches nothing under it: Escape does not pause, a
        // click on the pause button's place does not press it.
        switch (dismiss)
        {
            case "key":
                rig.PressAction("back");
                break;
            case "pad":
                rig.PressAction("pause");
                break;
            default:
                // Turns the centre of the pause button into screen pixels and presses there with
                // the raw pointer, so the press lands on whatever lies on top. Down and up take a
                // frame each to make a whole click.
                var pause = UILayout.GetCanvasRect(rig.Host.World.Ui.Controls.Find("GameForm/PauseBtn/Face")!);
                var pixels = rig.Host.World.Ui.Screen.CanvasToScreen(pause).Center;
                rig.Headless.SetPointer(pixels, primaryDown: true);
                rig.StepFrames(1);
                rig.Headless.SetPointer(pixels, primaryDown: false);
                rig.StepFrames(1);
                break;
        }

        rig.StepUntil(() => !rig.Host.UI.HasUIForm(UIFormId.ControlsForm), 30, "the card to go");
        // The extra frames give a press that leaked through time to open the pause form. After
        // them the clock must also have moved on from the value it was held at.
        rig.StepFrames(10);
        Assert.Null(rig.ResultForm);
        Assert.False(rig.Host.Base.IsGamePaused);
        Assert.False(rig.Main.isPause);
        Assert.True(rig.Main.CurrentGame!.gameLevelTime < time);

        var saved = new SettingStore(rig.Host.Setting.FilePath, rig.Host.Log);
        saved.Load();
        Assert.True(saved.GetBool(Constant.Setting.ControlsCardSeen));
    }

    /// <summary>
    /// A movement action closes the card here, which shows that the press need not be a confirm or
    /// back button. The restart afterwards goes straight into a running game.
    /// </summary>
    [Fact]
    public void Once_dismissed_the_card_is_not_shown_again_on_a_restart_and_never_on_another_level()
    {
        using (var rig = new LevelRig(c => c.WriteLevels(60f, 60f), controlsCard: true))
        {
            rig.EnterLevel(1);
            StepUntilCard(rig);
            rig.PressAction("moveUp");
            rig.StepUntil(() => !rig.Host.UI.HasUIForm(UIFormId.ControlsForm), 30, "the card to go");

            rig.Fire<RestartGameEventArgs>();
            rig.StepFrames(30);
            Assert.False(rig.Host.UI.HasUIForm(UIFormId.ControlsForm));
            Assert.False(rig.Host.Base.IsGamePaused);
        }

        // The first rig is disposed at the end of its block before this one starts. Going directly
        // to level 2 shows that the card belongs to level 1 alone.
        using var second = new LevelRig(c => c.WriteLevels(60f, 60f), controlsCard: true);
        second.EnterLevel(2);
        second.StepFrames(30);
        Assert.False(second.Host.UI.HasUIForm(UIFormId.ControlsForm));
    }

    /// <summary>
    /// The language is put in the settings before the game starts, so the title, body and last line
    /// must all come from the Korean texts.
    /// </summary>
    [Fact]
    public void The_card_reads_in_the_players_language()
    {
        using var rig = new LevelRig(controlsCard: true, settings: s => s.SetString(Constant.Setting.Language, "Korean"));
        rig.EnterLevel(1);
        StepUntilCard(rig);
        Assert.Equal("조작법", Text(rig, "ControlsForm/Card/Title"));
        Assert.Contains("달리기", Text(rig, "ControlsForm/Card/Body"), StringComparison.Ordinal);
        Assert.Equal("아무 키나 눌러 시작", Text(rig, "ControlsForm/Card/Dismiss"));
    }

    /// <summary>
    /// Waits for the loading form to go as well as for the card to be visible, since the card can
    /// be up while loading still covers it. Two more frames then let it settle before a test reads
    /// it or presses anything.
    /// </summary>
    private static ControlsForm StepUntilCard(LevelRig rig)
    {
        rig.StepUntil(() => rig.Host.UI.GetUIForm(UIFormId.ControlsForm) is ControlsForm { Visible: true } && rig.LoadingForm is null, 120, "the controls card");
        rig.StepFrames(2);
        return (ControlsForm)rig.Host.UI.GetUIForm(UIFormId.ControlsForm)!;
    }

    private static string Text(LevelRig rig, string path) => rig.Host.World.Ui.Controls.Find(path)!.GetComponent<Text>()!.Value;
}
