/*
 * Checks the level's label, its skip and restart keys, the focus order of the pause form and the
 * texts of the loss panel. Tests enter a level in a LevelRig, press actions through PressAction
 * and wait for the form they expect. DriveOff brings a level to the wheel, StepUntilDialog waits
 * for the restart question and Text reads a label by its path. Tests that compare languages build
 * a new rig for each one, because the language is given in the settings at the start.
 */
using Halvane.Engine.Core;
using Halvane.Engine.UI;
using Halvane.Framework.Localization;
using Halvane.Game.Tests.Game;

namespace Halvane.Game.Tests.UI;

/// <summary>
/// What a level answers besides walking and driving: the level label in the player's language,
/// skip and restart by their keys on foot and at the wheel (restart asks first), and the loss
/// panel's reason and tip.
/// </summary>
public sealed class LevelKeysTests
{
    private const string RestartConfirm = "DialogForm/Panel/Mode2/ConfirmBtn/Face";

    [Fact]
    public void The_level_label_reads_in_each_language_and_only_simplified_chinese_keeps_its_old_words()
    {
        var labels = new Dictionary<string, string>();
        foreach (var language in new[] { "English", "ChineseSimplified", "ChineseTraditional", "Korean" })
        {
            using var rig = new LevelRig(settings: s => s.SetString(Constant.Setting.Language, language));
            rig.EnterLevel(1);
            labels[language] = rig.GameForm!.CurrentLvText!.Value;
        }

        Assert.Equal("关卡: 1", labels["ChineseSimplified"]);
        Assert.Equal("Level 1", labels["English"]);
        // Four distinct texts for four languages, so none of them falls back to another's wording.
        Assert.Equal(4, labels.Values.Distinct(StringComparer.Ordinal).Count());
        Assert.Equal(["ChineseSimplified"], labels.Where(l => l.Value.Contains("关卡", StringComparison.Ordinal)).Select(l => l.Key));
        Assert.All(labels.Values, l => Assert.Contains("1", l, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_restart_key_asks_first_with_the_game_stopped_and_only_yes_restarts(bool driving)
    {
        // The two levels get different times, so a restart that moved on by mistake would show
        // about 130 instead of 120.
        using var rig = new LevelRig(c => c.WriteLevels(120f, 130f));
        rig.EnterLevel(1);
        if (driving)
        {
            DriveOff(rig);
        }

        rig.StepSeconds(2f);
        var firstForm = rig.GameForm;
        var firstGame = rig.Main.CurrentGame;

        rig.PressAction("restart");
        var dialog = StepUntilDialog(rig);
        var timeBefore = rig.Main.CurrentGame!.gameLevelTime;
        // Two seconds or more have been played, so the clock must be below its full 120. This
        // proves it was running before the question stopped it.
        Assert.InRange(timeBefore, 100f, 119f);
        Assert.Equal(2, dialog.DialogMode);
        Assert.Equal("Restart this level?", dialog.TitleText);
        Assert.True(rig.Host.Base.IsGamePaused);

        // The safe answer keeps the focus: Enter by habit, or Escape, keeps the run.
        Assert.Same(rig.Host.World.Ui.Controls.Find("DialogForm/Panel/Mode2/CancelBtn/Face"), rig.Host.World.Ui.Actions.Focused);
        rig.StepSeconds(1f);
        // Exact equality is meant: with the game paused, a whole second of frames must not take
        // anything off the clock.
        Assert.Equal(timeBefore, rig.Main.CurrentGame!.gameLevelTime);
        rig.PressAction("back");
        rig.StepUntil(() => !rig.Host.UI.HasUIForm(UIFormId.DialogForm), 60, "the question to close");
        Assert.False(rig.Host.Base.IsGamePaused);
        // Compares references: the same form and game object must still be there, not a new run
        // that merely looks alike.
        Assert.Same(firstForm, rig.GameForm);
        Assert.Same(firstGame, rig.Main.CurrentGame);
        Assert.Equal(driving ? 1 : 0, rig.PlayerState);

        rig.PressAction("restart");
        StepUntilDialog(rig);
        rig.Click(RestartConfirm);
        // Waits for both the new game and its form, as the checks below need the two of them.
        rig.StepUntil(() => rig.Main.CurrentGame != firstGame && rig.Main.GameForm is not null, 60, "a fresh run");
        Assert.False(rig.Host.Base.IsGamePaused);
        Assert.Equal(0, rig.PlayerState);
        Assert.Equal(1, rig.CurrentLvId);
        // The tolerance leaves room for the few frames the new run may already have played by the
        // time the wait ends.
        Assert.Equal(120f, rig.Main.CurrentGame!.gameLevelTime, 0.1f);
        Assert.True(rig.IsActive("GameForm/PersonControl"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_skip_key_opens_the_skip_form_on_foot_and_at_the_wheel(bool driving)
    {
        using var rig = new LevelRig();
        rig.EnterLevel(1);
        if (driving)
        {
            DriveOff(rig);
        }

        rig.PressAction("skip");
        rig.StepUntil(() => rig.SkipForm is not null, 30, "the skip form");
        // Closing the form with back as well shows that the skip form answers keys in both phases.
        rig.PressAction("back");
        rig.StepUntil(() => rig.SkipForm is null, 30, "the skip form to close");
    }

    [Fact]
    public void Neither_key_reaches_the_level_under_the_pause_form_and_a_second_restart_asks_once()
    {
        // Forms take a few ticks to load here, so the second press comes while the question loads.
        using var rig = new LevelRig(loadDelayFrames: 4);
        rig.EnterLevel(1);
        rig.PressAction("back");
        rig.StepUntil(() => rig.ResultForm is not null, 30, "the pause form");
        // Both keys are pressed while the pause form is on top, and the five frames after them
        // leave the slowed loading time to show a form opened by mistake.
        rig.PressAction("restart");
        rig.PressAction("skip");
        rig.StepFrames(5);
        Assert.False(rig.Host.UI.HasUIForm(UIFormId.DialogForm));
        Assert.Null(rig.SkipForm);
        rig.PressAction("back");
        rig.StepUntil(() => rig.ResultForm is null, 30, "the run again");

        // A second press while the question loads asks nothing more; once it shows, it blocks the level.
        rig.PressAction("restart");
        // Confirms that the question is still loading, so the next press really falls into the gap
        // before the dialog can block the level.
        Assert.False(rig.Host.UI.HasUIForm(UIFormId.DialogForm));
        rig.PressAction("restart");
        StepUntilDialog(rig);
        rig.PressAction("restart");
        rig.StepFrames(5);
        // Counts the open instances of the dialog, since HasUIForm would be true for two as well
        // as for one.
        Assert.Single(rig.Host.UI.GetUIForms(AssetUtility.GetUIFormAsset("DialogForm")));
    }

    [Fact]
    public void Down_from_continue_on_the_pause_form_goes_to_the_first_button_below_in_reading_order()
    {
        using var rig = new LevelRig();
        rig.EnterLevel(1);
        rig.PressAction("back");
        rig.StepUntil(() => rig.ResultForm is not null, 30, "the pause form");
        rig.StepFrames(2);
        var ui = rig.Host.World.Ui;
        SceneObject Face(string button) => ui.Controls.Find($"ResultForm/Panel/{button}/Face")!;
        Assert.Same(Face("ContinueBtn"), ui.Actions.Focused);

        // From continue, down goes to restart, right to the menu button and up back to continue.
        // The last step, focusNext, must land on restart just as down did, so both orders agree on
        // the first button below.
        rig.PressAction("focusDown");
        Assert.Same(Face("RestartBtn"), ui.Actions.Focused);
        rig.PressAction("focusRight");
        Assert.Same(Face("BackToMenuBtn"), ui.Actions.Focused);
        rig.PressAction("focusUp");
        Assert.Same(Face("ContinueBtn"), ui.Actions.Focused);
        rig.PressAction("focusNext");
        Assert.Same(Face("RestartBtn"), ui.Actions.Focused);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_loss_says_why_and_gives_the_tip_of_the_phase_it_ended_in(int playerState)
    {
        using var rig = new LevelRig(c => c.WriteLevels(120f));
        rig.EnterLevel(1);
        // The state is set directly, without playing up to that phase, and the failure event
        // stands in for the clock running out. The panel only has to pick its tip by the state.
        rig.PlayerState = playerState;
        rig.Fire<GameFailureEventArgs>();
        rig.StepUntil(() => rig.ResultForm is not null, 30, "the result form");

        Assert.Equal("Time's Up!", Text(rig, "ResultForm/Panel/TitleText"));
        Assert.Equal("The time ran out", Text(rig, "ResultForm/Panel/Reason"));
        var tip = Text(rig, "ResultForm/Panel/Tip");
        // Compared through the same key lookup the form offers, so the wording can change freely;
        // the prefix check below makes sure that a real tip is shown.
        Assert.Equal(rig.Host.Localization.GetString(ResultForm.TipKeyOf(playerState)), tip);
        Assert.StartsWith("Tip: ", tip, StringComparison.Ordinal);
    }

    [Fact]
    public void The_tips_differ_by_phase_in_every_language_and_the_pause_and_win_show_none()
    {
        foreach (var language in new[] { "English", "ChineseSimplified", "ChineseTraditional", "Korean" })
        {
            using var rig = new LevelRig(c => c.WriteLevels(2f), settings: s => s.SetString(Constant.Setting.Language, language));
            var tips = Enumerable.Range(0, 6).Select(s => rig.Host.Localization.GetString(ResultForm.TipKeyOf(s))).ToList();
            Assert.Equal(6, tips.Distinct(StringComparer.Ordinal).Count());
            // A missing translation comes back as a text that starts with this prefix. Such texts
            // could still differ from one another, so the count of distinct tips alone would not
            // notice them.
            Assert.DoesNotContain(tips, t => t.StartsWith(LocalizationManager.NoKeyPrefix, StringComparison.Ordinal));
            // State 6, reached by the last interaction, has no tip of its own and shares that of
            // state 5. So there are six tips for seven states.
            Assert.Equal(tips[5], rig.Host.Localization.GetString(ResultForm.TipKeyOf(6)));

            // The level runs out by itself, on foot at the start: the first phase's tip.
            rig.EnterLevel(1);
            rig.StepUntil(() => rig.ResultForm is not null, 60 * 5, "the time to run out");
            // Nobody interacts in this run, so the state is still 0 when the two seconds are up.
            Assert.Equal(tips[0], Text(rig, "ResultForm/Panel/Tip"));
            Assert.False(string.IsNullOrEmpty(Text(rig, "ResultForm/Panel/Reason")));
        }

        using var paused = new LevelRig();
        paused.EnterLevel(1);
        paused.PressAction("back");
        paused.StepUntil(() => paused.ResultForm is not null, 30, "the pause form");
        // The pause uses the same form as the loss, so its reason and tip labels exist but must be
        // blank.
        Assert.Equal(string.Empty, Text(paused, "ResultForm/Panel/Reason"));
        Assert.Equal(string.Empty, Text(paused, "ResultForm/Panel/Tip"));
    }

    /// <summary>
    /// Calls the button's handler directly, so no trigger event is needed first. It returns only
    /// when the cover has gone and the car controls are active, since keys pressed earlier would be
    /// blocked by the cover.
    /// </summary>
    private static void DriveOff(LevelRig rig)
    {
        // Set-up only: the interact press that boards the ambulance, as the trigger would allow it.
        rig.GameForm!.OnInteractBtnClick();
        rig.StepUntil(() => rig.LoadingForm is null && rig.IsActive("GameForm/CarControl"), 120, "the driving controls");
        Assert.Equal(1, rig.PlayerState);
    }

    /// <summary>
    /// Waits for the form to be visible and not merely requested, then steps one more frame before
    /// handing it over, so callers can read its title and focus.
    /// </summary>
    private static DialogForm StepUntilDialog(LevelRig rig)
    {
        rig.StepUntil(() => rig.Host.UI.GetUIForm(UIFormId.DialogForm) is DialogForm { Visible: true }, 30, "the restart question");
        rig.StepFrames(1);
        return (DialogForm)rig.Host.UI.GetUIForm(UIFormId.DialogForm)!;
    }

    /// <summary>
    /// Expects both the widget and its text component to exist: a wrong path ends the test with an
    /// exception and cannot pass for a blank label.
    /// </summary>
    private static string Text(LevelRig rig, string path) => rig.Host.World.Ui.Controls.Find(path)!.GetComponent<Text>()!.Value;
}
