/*
 * Drives RunStore against a real temporary folder and checks what ends up on disk, what it
 * announces and what it logs. Run builds a short replay from a few chosen values. The tests then
 * either hand it to Keep, or write its text to a file themselves and ask TryLoadBest for a
 * verdict. xUnit makes a new instance of the class for each test, so the constructor and Dispose
 * give each one its own folder and no test sees another's replays.
 */
using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.UI;

namespace Halvane.Game.Tests.Pilot;

/// <summary>
/// The kept runs: a new best run is written with the last run and announced once; a run that is
/// no new best touches only the last run; the best run's replay counts only while it agrees with
/// the settings' best time; a folder that cannot be written costs the replay, never the run.
/// </summary>
public sealed class RunStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "halvane-runs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder has to exist before a test body starts, because some tests write into it directly
    /// before, or without, building a store.
    /// </summary>
    public RunStoreTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Recursive because the store keeps its replays in a subfolder; a plain delete throws on a
    /// folder that is not empty.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_new_best_is_written_as_best_and_last_and_announced_once_and_a_slower_run_only_replaces_the_last()
    {
        var store = new RunStore(_dir, new Logger());
        var kept = new List<(int Level, string Path)>();
        store.BestRunKept += (level, path) => kept.Add((level, path));

        var best = Run(level: 3, won: true, seconds: 41.5f, endTick: 3000);
        Assert.True(store.Keep(best, isNewBest: true));
        // Comparing the whole list checks the level, the path and that there was exactly one
        // announcement.
        Assert.Equal([(3, store.BestPath(3))], kept);
        Assert.Equal(store.LastPath(3), store.LastRunPath);
        Assert.Equal(best.ToText(), File.ReadAllText(store.BestPath(3)));

        // A slower win and a loss: the best run stays, the last run follows them.
        var slower = Run(level: 3, won: true, seconds: 50f, endTick: 3500);
        Assert.False(store.Keep(slower, isNewBest: false));
        var lost = Run(level: 3, won: false, seconds: 60f, endTick: 3700);
        // The caller claims a new best for a lost run on purpose: Keep must go by the run's own
        // result as well as the flag, and still replace the last run.
        Assert.False(store.Keep(lost, isNewBest: true));
        Assert.Single(kept);
        Assert.Equal(best.ToText(), File.ReadAllText(store.BestPath(3)));
        Assert.Equal(lost.ToText(), File.ReadAllText(store.LastPath(3)));
        // The time must match exactly: 41.5 is the very value the best run was built with.
        Assert.True(RunStore.TryLoadBest(store.BestPath(3), 3, 41.5f, out var back, out var why), why);
        Assert.Equal(best.End, back.End);
        Assert.Empty(Directory.EnumerateFiles(store.Folder, "*.tmp"));
    }

    [Fact]
    public void The_best_run_counts_only_while_it_agrees_with_the_best_time_in_the_settings()
    {
        var path = Path.Combine(_dir, "best.replay");
        // 33.25 has an exact binary form, so "a hair apart" is truly the next float up, about
        // 0.000004 s more, and must still be refused. In the "damaged" case the text says level 3
        // while level 2 is asked for, yet the reason must be the damage and not the wrong level.
        var agreeing = Run(level: 2, won: true, seconds: 33.25f, endTick: 2000);
        (string Name, string? Text, int Level, float? Best, string Says)[] cases =
        [
            ("agrees", agreeing.ToText(), 2, 33.25f, ""),
            ("no file, no best time", null, 2, null, "level 2 has no best run"),
            ("a best time without its replay", null, 2, 33.25f, "level 2 has a best time but no replay of it"),
            ("a replay left from a best time since dropped", agreeing.ToText(), 2, null, "which has no best time"),
            ("the settings hold a better time", agreeing.ToText(), 2, 30f, "took 33.25 s, the best time of level 2 is 30 s"),
            ("a hair apart", agreeing.ToText(), 2, BitConverter.UInt32BitsToSingle(BitConverter.SingleToUInt32Bits(33.25f) + 1), "the best time of level 2 is"),
            ("another level's run", agreeing.ToText(), 5, 33.25f, "is a run of level 2, not of level 5"),
            ("other rules", Run(level: 2, won: true, seconds: 33.25f, endTick: 2000, rules: Constant.RulesNumber + 1).ToText(), 2, 33.25f, $"recorded under rules {Constant.RulesNumber + 1}"),
            ("a lost run", Run(level: 2, won: false, seconds: 33.25f, endTick: 2000).ToText(), 2, 33.25f, "is not a won run"),
            ("damaged", agreeing.ToText().Replace("level 2", "level 3", StringComparison.Ordinal), 2, 33.25f, "damaged"),
            ("cut short", agreeing.ToText()[..40], 2, 33.25f, "cut short"),
        ];
        foreach (var (name, text, level, best, says) in cases)
        {
            // Deleting a missing file does nothing, so the first pass is fine. Without this, a
            // case with no text would read the file of the case before it.
            File.Delete(path);
            if (text is not null)
            {
                File.WriteAllText(path, text);
            }

            var ok = RunStore.TryLoadBest(path, level, best, out _, out var why);
            // The length of the expected reason decides the outcome: a case with a reason to look
            // for must be refused, one without must be taken.
            Assert.True(ok == (says.Length == 0), $"{name}: {(ok ? "taken" : "refused")} ({why})");
            Assert.Contains(says, why, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_data_folder_that_cannot_hold_replays_costs_the_replays_and_says_so_never_the_run()
    {
        // The replays folder's name is taken by a file: nothing can be written under it.
        File.WriteAllText(Path.Combine(_dir, RunStore.FolderName), "not a folder");
        var log = new Logger();
        var lines = new List<string>();
        log.AddSink(new ListSink(lines));
        var store = new RunStore(_dir, log);
        var kept = 0;
        store.BestRunKept += (_, _) => kept++;

        // The run is won and flagged as best, so false here means only that the best file was not
        // written; no exception may reach the caller.
        Assert.False(store.Keep(Run(level: 1, won: true, seconds: 20f, endTick: 900), isNewBest: true));

        Assert.Equal(0, kept);
        Assert.Null(store.LastRunPath);
        Assert.Contains(lines, l => l.Contains("best run could not be written", StringComparison.Ordinal));
        // Both lines are expected: failing to write the best run must not stop the attempt at the
        // last run.
        Assert.Contains(lines, l => l.Contains("last run could not be written", StringComparison.Ordinal));
    }

    [Fact]
    public void A_replay_left_half_written_by_a_killed_program_is_dropped_and_the_whole_ones_stay()
    {
        var folder = Path.Combine(_dir, RunStore.FolderName);
        Directory.CreateDirectory(folder);
        var whole = Run(level: 4, won: true, seconds: 44f, endTick: 4000).ToText();
        File.WriteAllText(Path.Combine(folder, "level-04-best.replay"), whole);
        File.WriteAllText(Path.Combine(folder, "level-04-best.replay.0a1b2c3d.tmp"), whole[..30]);

        // Building the store is the only step taken, so the clean-up has to happen in its
        // constructor.
        var store = new RunStore(_dir, new Logger());

        Assert.Equal(["level-04-best.replay"], Directory.EnumerateFiles(store.Folder).Select(Path.GetFileName));
        Assert.True(RunStore.TryLoadBest(store.BestPath(4), 4, 44f, out _, out var why), why);
    }

    /// <summary>
    /// The ticks 100, 150 and 160 start at Start and stay below every endTick used here, the lowest
    /// being 900. The seconds are set independently of the ticks.
    /// </summary>
    private static ReplayFile Run(int level, bool won, float seconds, long endTick, int rules = Constant.RulesNumber)
    {
        var file = new ReplayFile { Version = "1.0.0", Rules = rules, Level = level, Seed = 9, Start = 100, Draws = 12, Won = won, Seconds = seconds, End = new ReplayCheck(endTick, 0xFEED) };
        file.Inputs.Add(new ReplayInput(100, (int)UIActions.MoveUp, new Vector2(0f, 1f)));
        file.Pointers.Add(new ReplayPointer(150, "UIRoot/GameForm/PersonControl/Joystick", new Vector2(0.5f, -0.25f)));
        file.Checks.Add(new ReplayCheck(160, 0xBEEF));
        return file;
    }

    /// <summary>
    /// Drops the level and keeps the text, so a test can match a line only by its wording.
    /// </summary>
    private sealed class ListSink(List<string> lines) : ILogSink
    {
        public void Write(LogLevel level, string message) => lines.Add(message);
    }
}
