/*
 * Drives the in-level procedure through its whole cycle: countdown, pause, win, loss, restart,
 * next level and return to the menu. Apart from the theory on the clock text, each test builds its
 * own LevelRig, enters a level, clicks controls or fires a win event, and steps frames until an
 * expected form or state appears. Assertions then compare the procedure's flags, the open forms,
 * the host's paused state and the stored settings. Level lengths are written into the rig before
 * it starts, so a test can make time run out quickly. AssertLayout holds the checks shared by the
 * pause, win and loss variants of the result form.
 */
using Halvane.Framework.Events;
using Halvane.Framework.Setting;
using Halvane.Framework.UI;
using Halvane.Game.Tests.Game;

namespace Halvane.Game.Tests.Procedure;

public sealed class ProcedureMainTests
{
    /// <summary>
    /// Slash-separated paths into the tree of UI controls, from the form down to the clickable
    /// face. Renaming a node in a form breaks the clicks and the IsActive checks that use them.
    /// </summary>
    private const string PauseBtn = "GameForm/PauseBtn/Face";
    private const string ContinueBtn = "ResultForm/Panel/ContinueBtn/Face";
    private const string NextLvBtn = "ResultForm/Panel/NextLvBtn/Face";
    private const string RestartBtn = "ResultForm/Panel/RestartBtn/Face";
    private const string BackToMenuBtn = "ResultForm/Panel/BackToMenuBtn/Face";

    /// <summary>
    /// Seconds are cut, not rounded, so 59.9 stays at 00:59, while 754.2 is 12 times 60 plus 34.2
    /// and reads 12:34. Negative time reads as zero. Minutes do not roll over into hours: 6000
    /// seconds gives 100:00, one character wider than the other texts.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(59.9f, "00:59")]
    [InlineData(60.5f, "01:00")]
    [InlineData(754.2f, "12:34")]
    [InlineData(599.9f, "09:59")]
    [InlineData(600f, "10:00")]
    [InlineData(-0.01f, "00:00")]
    [InlineData(-700f, "00:00")]
    [InlineData(9.99f, "00:09")]
    [InlineData(70f, "01:10")]
    [InlineData(5999.9f, "99:59")]
    [InlineData(6000f, "100:00")]
    public void The_time_text_reads_minutes_and_whole_seconds(float seconds, string expected) =>
        Assert.Equal(expected, ProcedureMain.GetTimeString(seconds));

    [Fact]
    public void Entering_a_level_opens_the_in_game_form_and_counts_the_level_time_down()
    {
        // The arguments are the lengths of levels 1, 2 and 3 in order, so level 3 starts at 95
        // seconds. Three different values show that the entered level's own row is used.
        using var rig = new LevelRig(c => c.WriteLevels(120f, 130f, 95f));
        rig.EnterLevel(3);

        Assert.Equal("Level 3", rig.GameForm!.CurrentLvText!.Value);
        Assert.Equal(3, rig.Main.CurrentGame!.CurrentLvId);
        Assert.InRange(rig.Main.CurrentGame.gameLevelTime, 94f, 95f);
        Assert.StartsWith("01:3", rig.TimeText);

        rig.StepSeconds(2f);
        // Between 94 and 95 seconds were left before the two-second step, so 92 and a fraction
        // remain and the text is cut to 01:32.
        Assert.Equal("01:32", rig.TimeText);
        Assert.InRange(rig.Main.CurrentGame.gameLevelTime, 92f, 93f);
    }

    [Fact]
    public void When_the_time_runs_out_the_failure_shows_once_with_its_sound_and_the_in_game_form_closes()
    {
        using var rig = new LevelRig(c => c.WriteLevels(1f));
        var failures = 0;
        // Subscribed before the level starts, so the count covers the whole run.
        rig.Host.Event.Subscribe(GameFailureEventArgs.EventId, (_, _) => failures++);
        rig.EnterLevel(1);

        rig.StepUntil(() => rig.ResultForm is not null, 120, "the result form");

        Assert.True(rig.Main.isGameFailure);
        Assert.False(rig.Main.isGameSuccess);
        Assert.True(rig.Main.CurrentGame!.IsGameFailure);
        Assert.Null(rig.GameForm);
        Assert.Single(rig.SoundsPlayed, s => s.EndsWith("fail.ogg", StringComparison.Ordinal));
        AssertLayout(rig, "ResultFailure", continueShown: false, nextShown: false);

        // Two more seconds pass after the loss, to show that time staying at its end raises no
        // second failure, and to let the delayed game pause take effect.
        rig.StepSeconds(2f);
        Assert.Equal(1, failures);
        Assert.True(rig.Host.Base.IsGamePaused);
        Assert.DoesNotContain(rig.SoundsPlayed, s => s.EndsWith("success.ogg", StringComparison.Ordinal));
        // A loss in level 1 must leave no entry at all for level 2, not even a false one.
        Assert.False(rig.Host.Setting.HasSetting(Constant.Setting.UnlockKey(2)));
    }

    [Fact]
    public void Pause_freezes_the_countdown_at_once_and_the_game_after_three_tenths_and_continue_undoes_both()
    {
        using var rig = new LevelRig();
        rig.EnterLevel(1);
        rig.Click(PauseBtn);
        rig.StepUntil(() => rig.ResultForm is not null, 30, "the pause form");

        Assert.True(rig.Main.isPause);
        AssertLayout(rig, "ResultPause", continueShown: true, nextShown: false);
        Assert.Equal(rig.Host.Localization.GetString("Result.PauseTitle"), rig.Host.World.Ui.Controls.Find("ResultForm/Panel/TitleText")!.GetComponent<Engine.UI.Text>()!.Value);
        // Taken while the host is still running but isPause is already set. The later exact
        // comparison therefore proves that the countdown stopped with the flag and did not wait
        // for the host to pause.
        var time = rig.Main.CurrentGame!.gameLevelTime;
        var text = rig.TimeText;

        var frames = rig.StepUntil(() => rig.Host.Base.IsGamePaused, 60, "the game paused");
        // Three tenths of a second is 18 frames at sixty a second. The range leaves room for
        // frames already spent while the form was opening.
        Assert.InRange(frames, 15, 20);
        rig.StepSeconds(1f);
        Assert.Equal(time, rig.Main.CurrentGame.gameLevelTime);
        Assert.Equal(text, rig.TimeText);

        rig.Click(ContinueBtn);
        Assert.Null(rig.ResultForm);
        Assert.False(rig.Main.isPause);
        Assert.False(rig.Host.Base.IsGamePaused);
        rig.StepSeconds(1f);
        // A second of play should take about 1.0 off the clock; the 0.9 leaves a few frames of
        // tolerance.
        Assert.True(rig.Main.CurrentGame.gameLevelTime < time - 0.9f);
    }

    [Fact]
    public void Continue_within_three_tenths_never_pauses_the_game()
    {
        using var rig = new LevelRig();
        rig.EnterLevel(1);
        rig.Click(PauseBtn);
        rig.StepUntil(() => rig.ResultForm is not null, 30, "the pause form");
        // Five frames are well short of the roughly 18 the pause needs, so Continue is clicked
        // while the pause is still pending.
        rig.StepFrames(5);
        rig.Click(ContinueBtn);

        Assert.Null(rig.ResultForm);
        Assert.False(rig.Host.Base.IsGamePaused);
        Assert.False(rig.Main.isPause);
        // Half a second goes past the moment at which the pending pause would have struck, so a
        // delay that was not cancelled would show up here.
        rig.StepSeconds(0.5f);
        Assert.False(rig.Host.Base.IsGamePaused);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Restart_replaces_the_run_and_opens_a_fresh_in_game_form(bool afterLoss)
    {
        using var rig = new LevelRig(c => c.WriteLevels(afterLoss ? 1.5f : 100f));
        rig.EnterLevel(1);
        // The old game object and form id are kept so that the new run can be told from the old
        // one; the level number is the same in both.
        var oldGame = rig.Main.CurrentGame;
        var oldFormId = rig.GameForm!.UIForm.SerialId;
        if (afterLoss)
        {
            rig.StepUntil(() => rig.ResultForm is not null, 200, "the failure");
        }
        else
        {
            rig.Click(PauseBtn);
            // Waiting for the completed pause makes Restart begin from a host that is really
            // paused, so the later check that it runs again means something.
            rig.StepUntil(() => rig.ResultForm is { IsGamePauseComplete: true }, 60, "the paused game");
        }

        rig.Click(RestartBtn);
        // Both conditions are needed. After a pause the old in-game form may still be there, so a
        // form alone does not prove a new run, and a new game object alone does not prove that its
        // form has opened.
        rig.StepUntil(() => rig.Main.GameForm is not null && rig.Main.CurrentGame != oldGame, 30, "the new run");

        Assert.Null(rig.ResultForm);
        Assert.False(rig.Host.UI.HasUIForm(oldFormId));
        // Exactly one form of this asset may be open; the old form left beneath the new one would
        // make two.
        Assert.Single(rig.Host.UI.GetUIForms(rig.GameForm!.UIForm.UIFormAssetName));
        Assert.False(rig.Main.isPause || rig.Main.isGameFailure || rig.Main.isGameSuccess);
        Assert.False(rig.Host.Base.IsGamePaused);
        var time = rig.Main.CurrentGame!.gameLevelTime;
        Assert.InRange(time, (afterLoss ? 1.5f : 100f) - 0.1f, afterLoss ? 1.5f : 100f);
        // A fresh time value is not enough: the countdown must also be moving, which shows that
        // neither pause survived the restart.
        rig.StepFrames(6);
        Assert.True(rig.Main.CurrentGame.gameLevelTime < time);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_to_menu_from_the_result_form_leaves_the_level_without_a_loading_form(bool afterLoss)
    {
        using var rig = new LevelRig(c => c.WriteLevels(afterLoss ? 1f : 100f));
        rig.EnterLevel(1);
        // Listening begins only once the level is running, so the list holds just the forms opened
        // on the way out and the loading form of an earlier step cannot spoil the check.
        var opened = new List<string>();
        rig.Host.Event.Subscribe(EventId.Of<OpenUIFormSuccessEventArgs>(), (_, e) => opened.Add(((OpenUIFormSuccessEventArgs)e).UIForm.UIFormAssetName));
        if (afterLoss)
        {
            rig.StepUntil(() => rig.ResultForm is not null, 200, "the failure");
        }
        else
        {
            rig.Click(PauseBtn);
            rig.StepUntil(() => rig.ResultForm is { IsGamePauseComplete: true }, 60, "the paused game");
        }

        rig.Click(BackToMenuBtn);
        // Checked before any further stepping, since the change procedure is only passed through
        // on the way to the menu.
        Assert.IsType<ProcedureChangeScene>(rig.Host.Procedure.CurrentProcedure);
        rig.StepUntil(() => rig.Host.UI.HasUIForm(UIFormId.MenuForm), 300, "the main menu");

        Assert.Null(rig.GameForm);
        Assert.Null(rig.ResultForm);
        Assert.IsType<ProcedureMenu>(rig.Host.Procedure.CurrentProcedure);
        Assert.DoesNotContain(opened, a => a.Contains("LoadingForm", StringComparison.Ordinal));
        Assert.Equal(0, rig.Host.Entity.EntityCount);
        Assert.False(rig.Host.Base.IsGamePaused);
    }

    /// <summary>
    /// The second case is the last level: after level 10, play goes round to level 1, while the
    /// unlock written is still for lvId + 1, which is 11.
    /// </summary>
    [Theory]
    [InlineData(4, 5)]
    [InlineData(10, 1)]
    public void A_win_saves_the_next_unlock_at_once_and_next_level_plays_it(int lvId, int nextLvId)
    {
        using var rig = new LevelRig();
        rig.EnterLevel(lvId);
        // The win event is fired directly, so the test depends on the procedure's reaction and not
        // on playing the level.
        rig.Fire<GameSuccessEventArgs>();
        rig.StepUntil(() => rig.ResultForm is not null, 30, "the result form");

        Assert.True(rig.Main.isGameSuccess);
        AssertLayout(rig, "ResultSuccess", continueShown: false, nextShown: true);
        Assert.Single(rig.SoundsPlayed, s => s.EndsWith("success.ogg", StringComparison.Ordinal));
        // A second store reads the file from disk, because the host's own store would answer from
        // memory even if nothing had been saved.
        var saved = new SettingStore(rig.Host.Setting.FilePath, rig.Host.Log);
        saved.Load();
        Assert.True(saved.GetBool(Constant.Setting.UnlockKey(lvId + 1)));

        // One second outlasts the pause delay, so next level has to lift a real pause and not just
        // clear a flag.
        rig.StepSeconds(1f);
        Assert.True(rig.Host.Base.IsGamePaused);
        rig.Click(NextLvBtn);
        rig.StepUntil(() => rig.Main.GameForm is not null, 30, "the next level's in-game form");

        Assert.Equal(nextLvId, rig.CurrentLvId);
        Assert.Equal(nextLvId, rig.Main.CurrentGame!.CurrentLvId);
        Assert.Equal($"Level {nextLvId}", rig.GameForm!.CurrentLvText!.Value);
        Assert.Null(rig.ResultForm);
        Assert.False(rig.Main.isGameSuccess || rig.Main.isPause);
        Assert.False(rig.Host.Base.IsGamePaused);
        // The expected time comes from the next level's own table row; the 0.1 covers frames
        // already counted down while its form was opening.
        var maxTime = rig.Host.DataTable.GetDataTable<DRLevel>()!.GetDataRow(nextLvId)!.MaxTime;
        Assert.InRange(rig.Main.CurrentGame.gameLevelTime, maxTime - 0.1f, maxTime);
    }

    [Fact]
    public void An_unlock_saved_in_the_action_that_moves_to_the_next_level_is_on_disk_before_that_level_starts()
    {
        using var rig = new LevelRig(c => c.WriteLevels(120f, 130f));
        rig.EnterLevel(1);
        var settings = rig.Host.Setting;
        var key = Constant.Setting.UnlockKey(2);

        // As the skip form's handler does inside one event delivery: save the unlock, go on.
        bool onDisk;
        using (settings.DeferSaves())
        {
            settings.SetBool(key, true);
            settings.Save();
            rig.Main.GoNextLv();
            // Read inside the block on purpose: once the scope has ended, the file could have been
            // written by the scope itself, and the test could no longer tell that GoNextLv wrote
            // it first.
            onDisk = File.ReadAllText(settings.FilePath).Contains(key, StringComparison.Ordinal);
        }

        Assert.True(onDisk, "the level changed with the unlock still unwritten");
        Assert.Equal(2, rig.Main.CurrentGame!.CurrentLvId);
    }

    [Fact]
    public void A_win_in_the_last_second_is_not_turned_into_a_loss_and_a_late_win_after_a_loss_is_ignored()
    {
        using var rig = new LevelRig(c => c.WriteLevels(1f, 1f));
        rig.EnterLevel(1);
        // The win comes with under a tenth of a second left, and the second stepped afterwards
        // goes past the point where the countdown would have reached zero.
        rig.StepUntil(() => rig.Main.CurrentGame!.gameLevelTime < 0.1f, 120, "the last tenth");
        rig.Fire<GameSuccessEventArgs>();
        rig.StepSeconds(1f);

        Assert.True(rig.Main.isGameSuccess);
        Assert.False(rig.Main.isGameFailure);
        Assert.DoesNotContain(rig.SoundsPlayed, s => s.EndsWith("fail.ogg", StringComparison.Ordinal));

        rig.Click(NextLvBtn);
        // The failure flag is part of the condition so that the result form of the first level's
        // win cannot satisfy it.
        rig.StepUntil(() => rig.ResultForm is not null && rig.Main.isGameFailure, 200, "the second level's failure");
        rig.Fire<GameSuccessEventArgs>();
        rig.StepFrames(3);

        Assert.False(rig.Main.isGameSuccess);
        // A win accepted in level 2 would have written the key for level 3, so its absence shows
        // that the late event changed nothing on disk either.
        Assert.False(rig.Host.Setting.HasSetting(Constant.Setting.UnlockKey(3)));
        AssertLayout(rig, "ResultFailure", continueShown: false, nextShown: false);
    }

    /// <summary>
    /// Restart and back to menu must be active in every variant of the result form; only continue
    /// and next level depend on the outcome, and the title sprite tells the variants apart.
    /// </summary>
    private static void AssertLayout(LevelRig rig, string sprite, bool continueShown, bool nextShown)
    {
        Assert.Equal(sprite, rig.Host.World.Ui.Controls.Find("ResultForm/Panel/Title")!.GetComponent<Engine.UI.Image>()!.Sprite);
        Assert.Equal(continueShown, rig.IsActive(ContinueBtn));
        Assert.Equal(nextShown, rig.IsActive(NextLvBtn));
        Assert.True(rig.IsActive(RestartBtn));
        Assert.True(rig.IsActive(BackToMenuBtn));
    }
}
