/*
 * Checks how the time of a won level is measured, kept, judged and shown. Most of the tests play a
 * level in a LevelRig, fire the success or failure event instead of reaching the goals, wait for
 * the result form, and compare its line with the settings read back from disk. The rest call the
 * pure helpers directly: the lower bound of a level's time and the formatting of times.
 */
using Halvane.Engine.Core;
using Halvane.Engine.UI;
using Halvane.Framework.Setting;
using Halvane.Game.Tests.Game;

namespace Halvane.Game.Tests.UI;

public sealed class BestTimeTests
{
    /// <summary>
    /// Two levels are written because the win must also unlock level 2, and one read of the file
    /// checks both values.
    /// </summary>
    [Fact]
    public void A_win_keeps_the_runs_time_in_the_save_of_the_unlock_and_only_a_faster_win_replaces_it()
    {
        using var rig = new LevelRig(c => c.WriteLevels(120f, 130f));
        rig.EnterLevel(1);
        rig.StepSeconds(10f);
        // gameLevelTime counts down from the limit, so the time played is 120 less what remains,
        // about 10 s. It is taken before the win is fired, with no frame in between.
        var expected = 120f - rig.Main.CurrentGame!.gameLevelTime;

        rig.Fire<GameSuccessEventArgs>();
        rig.StepUntil(() => rig.ResultForm is not null, 30, "the result form");

        var saved = Saved(rig);
        Assert.True(saved.GetBool(Constant.Setting.UnlockKey(2)));
        Assert.Equal(expected, saved.GetFloat(Constant.Setting.BestTimeKey(1), -1f), 3);
        Assert.InRange(expected, 9.9f, 10.1f);
        Assert.True(rig.Main.IsNewBestTime);
        Assert.Equal($"New best time {BestTime.Format(expected)}!", BestLine(rig));

        // The same level again, slower: the best stays, the line shows both.
        rig.Click("ResultForm/Panel/RestartBtn/Face");
        rig.StepUntil(() => rig.ResultForm is null && rig.Main.GameForm is not null, 60, "the restarted run");
        // Four seconds longer than the first run, so this win must not replace the best.
        rig.StepSeconds(14f);
        rig.Fire<GameSuccessEventArgs>();
        rig.StepUntil(() => rig.ResultForm is not null, 30, "the result form");

        Assert.False(rig.Main.IsNewBestTime);
        Assert.Equal(expected, Saved(rig).GetFloat(Constant.Setting.BestTimeKey(1), -1f), 3);
        Assert.Equal($"Time {BestTime.Format(rig.Main.LastWinSeconds)} · best {BestTime.Format(expected)}", BestLine(rig));
    }

    /// <summary>
    /// Zero and negative limits both mean no limit. There is no countdown to subtract from, so the
    /// time kept comes from PlayedSeconds, and the level must not count as failed for having no
    /// time left.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    public void An_untimed_level_counts_its_time_up_says_it_has_no_limit_and_keeps_the_time_really_played(float maxTime)
    {
        using var rig = new LevelRig(c => c.WriteLevels(maxTime));
        rig.EnterLevel(1);
        rig.StepSeconds(4f);

        var game = rig.Main.CurrentGame!;
        Assert.True(game.IsUntimed);
        Assert.False(game.IsGameFailure);
        Assert.Equal(rig.Host.Localization.GetString(ProcedureMain.NoTimeLimitKey), rig.TimeText);
        Assert.InRange(game.PlayedSeconds, 3.9f, 4.1f);

        rig.Fire<GameSuccessEventArgs>();
        rig.StepUntil(() => rig.ResultForm is not null, 30, "the result form");

        Assert.Equal(game.PlayedSeconds, rig.Main.LastWinSeconds);
        Assert.Equal(rig.Main.LastWinSeconds, Saved(rig).GetFloat(Constant.Setting.BestTimeKey(1), -1f), 3);
        Assert.Equal($"Time {BestTime.Format(rig.Main.LastWinSeconds)} · no time limit", BestLine(rig));
        // The autoplay line gets 4.04 s and prints 4.0, with "no limit" in place of the seconds
        // allowed.
        Assert.Equal("level 1: won in 4.0 s (no limit)", Autoplay.FormatLine(1, won: true, 4.04f, maxTime));
    }

    /// <summary>
    /// A kept value is compared with the least time the level could take. 1e-45f becomes the
    /// smallest positive float, so a mere check for above zero would let it through. 25 s is
    /// plausible and stays without a warning, until the one-second win beats it.
    /// </summary>
    [Theory]
    [InlineData(1e-45f, true)]
    [InlineData(0.5f, true)]
    [InlineData(-3f, true)]
    [InlineData(0f, true)]
    [InlineData(25f, false)]
    public void A_kept_best_time_no_run_could_take_is_dropped_with_a_warning_and_the_next_win_is_kept(float kept, bool dropped)
    {
        using var rig = new LevelRig(c => c.WriteLevels(120f), settings: s => s.SetFloat(Constant.Setting.BestTimeKey(1), kept));
        rig.EnterLevel(1);
        rig.StepSeconds(1f);

        Assert.Equal(!dropped, rig.Host.Setting.HasSetting(Constant.Setting.BestTimeKey(1)));
        Assert.Equal(dropped, rig.Headless.Logs.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.StartsWith("The best time of level 1 (", StringComparison.Ordinal)));

        // A win's own time is never refused, however quick (this one, a second, is far below
        // what the level's goals allow): it is kept whenever it beats what is kept.
        rig.Fire<GameSuccessEventArgs>();
        rig.StepUntil(() => rig.ResultForm is not null, 30, "the result form");
        Assert.InRange(rig.Main.LastWinSeconds, 0.9f, 1.1f);
        Assert.True(rig.Main.IsNewBestTime);
        Assert.Equal(rig.Main.LastWinSeconds, Saved(rig).GetFloat(Constant.Setting.BestTimeKey(1), -1f), 3);
    }

    /// <summary>
    /// Entering level 1 is enough to check the entries of other levels: 3 and 7 hold impossible
    /// times and lose them, while the 60 s of level 9 stays.
    /// </summary>
    [Fact]
    public void Every_levels_kept_best_time_is_held_to_its_own_goals_when_the_level_scene_is_first_entered()
    {
        using var rig = new LevelRig(c => c.WriteLevels(120f), settings: s =>
        {
            s.SetFloat(Constant.Setting.BestTimeKey(3), 1e-45f);
            s.SetFloat(Constant.Setting.BestTimeKey(7), 0.25f);
            s.SetFloat(Constant.Setting.BestTimeKey(9), 60f);
        });
        rig.EnterLevel(1);
        rig.StepSeconds(1f);

        Assert.False(rig.Host.Setting.HasSetting(Constant.Setting.BestTimeKey(3)));
        Assert.False(rig.Host.Setting.HasSetting(Constant.Setting.BestTimeKey(7)));
        Assert.Equal(60f, rig.Host.Setting.GetFloat(Constant.Setting.BestTimeKey(9)));
    }

    [Fact]
    public void The_least_time_of_a_level_counts_each_leg_at_its_top_speed_less_the_goals_reach_and_half_of_that()
    {
        // Each tuple is start, end and top speed. The reach taken off a leg is 5 units: 125 leaves
        // 120 and 55 leaves 50, while 3 would fall below zero and counts as nothing. Speed 0 must
        // not lead to a division.
        ReadOnlySpan<(System.Numerics.Vector3, System.Numerics.Vector3, float)> legs =
        [
            (new(0, 0, 0), new(125, 0, 0), 12f),
            (new(0, 0, 0), new(0, 0, 3), 5f),
            (new(0, 0, 0), new(0, 0, 55), 5f),
            (new(0, 0, 0), new(0, 0, 1000), 0f),
        ];

        // (120 / 12 + 0 + 50 / 5) / 2: the short leg is inside the reach, a leg with no speed counts nothing.
        Assert.Equal(10f, BestTime.LowerBound(legs), 4);
    }

    /// <summary>
    /// Follows the ways out of a run that are not wins. The line has to be empty on the pause form
    /// as well as after a loss, since both use the result form.
    /// </summary>
    [Fact]
    public void A_loss_and_a_skip_keep_no_best_time_and_the_pause_form_shows_no_line()
    {
        using var rig = new LevelRig(c => c.WriteLevels(120f, 130f, 140f));
        rig.EnterLevel(1);
        rig.Click("GameForm/PauseBtn/Face");
        rig.StepUntil(() => rig.ResultForm is not null, 30, "the pause form");
        Assert.Equal(string.Empty, BestLine(rig));
        rig.Click("ResultForm/Panel/ContinueBtn/Face");
        rig.StepUntil(() => rig.ResultForm is null, 30, "the run again");

        rig.Click("GameForm/SkipBtn/Face");
        rig.StepUntil(() => rig.SkipForm is not null, 30, "the skip form");
        rig.Click("SkipForm/Panel/YesBtn/Face");
        // Sends the message that reports a finished rewarded video, after which the skip goes on
        // to level 2.
        rig.Host.World.Native.SendMessage(NativeMsgReceiver.RootObjectName, NativeMsgReceiver.OnRewardedVideoAdSuccessMethod, "2");
        rig.StepUntil(() => rig.Main.GameForm is not null && rig.CurrentLvId == 2, 60, "level 2");

        rig.Fire<GameFailureEventArgs>();
        rig.StepUntil(() => rig.ResultForm is not null, 30, "the result form");
        Assert.Equal(string.Empty, BestLine(rig));

        // The skip unlocks level 2 just as a win does, but neither the skipped level nor the lost
        // one may have a time.
        var saved = Saved(rig);
        Assert.True(saved.GetBool(Constant.Setting.UnlockKey(2)));
        Assert.False(saved.HasSetting(Constant.Setting.BestTimeKey(1)));
        Assert.False(saved.HasSetting(Constant.Setting.BestTimeKey(2)));
    }

    // Rounded to the nearest tenth, halves up: the result form, the level selection and the
    // autoplay line read the same digits (58.66 s was "0:58.6" on the result, "58.7 s" printed).
    [Theory]
    [InlineData(65.37f, "1:05.4", "65.4")]
    [InlineData(58.66f, "0:58.7", "58.7")]
    [InlineData(42.3f, "0:42.3", "42.3")]
    [InlineData(42.35f, "0:42.4", "42.4")]
    [InlineData(59.96f, "1:00.0", "60.0")]
    [InlineData(0.05f, "0:00.1", "0.1")]
    [InlineData(0.04f, "0:00.0", "0.0")]
    [InlineData(600f, "10:00.0", "600.0")]
    [InlineData(-3f, "0:00.0", "0.0")]
    [InlineData(float.NaN, "0:00.0", "0.0")]
    public void Times_read_in_minutes_seconds_and_tenths_with_one_rounding_everywhere(float seconds, string clock, string plain)
    {
        // 59.96 shows why rounding comes before the split into minutes: it must carry to 1:00.0
        // and not read 0:60.0. 42.35f is stored slightly below 42.35 and still has to read 42.4.
        // Negative and NaN input reads as zero.
        Assert.Equal(clock, BestTime.Format(seconds));
        Assert.Equal($"level 1: won in {plain} s of 45 s", Autoplay.FormatLine(1, won: true, seconds, 45f));
    }

    /// <summary>
    /// Infinity is formatted as TimeText.MaxSeconds, and a huge finite value must still give a
    /// normal text ending in a tenth.
    /// </summary>
    [Fact]
    public void A_time_too_long_for_any_run_still_reads_as_a_time()
    {
        Assert.Equal(BestTime.Format(TimeText.MaxSeconds), BestTime.Format(float.PositiveInfinity));
        Assert.EndsWith(".0", BestTime.Format(float.MaxValue), StringComparison.Ordinal);
    }

    /// <summary>
    /// Reads the text from the live control tree, so the result form must be open when this is
    /// called.
    /// </summary>
    private static string BestLine(LevelRig rig) =>
        rig.Host.World.Ui.Controls.Find("ResultForm/Panel/BestTime")!.GetComponent<Text>()!.Value;

    /// <summary>
    /// Loads a new store from the game's settings file, so a value held only in memory and not yet
    /// written would not be found.
    /// </summary>
    private static SettingStore Saved(LevelRig rig)
    {
        var saved = new SettingStore(rig.Host.Setting.FilePath, rig.Host.Log);
        saved.Load();
        return saved;
    }
}
