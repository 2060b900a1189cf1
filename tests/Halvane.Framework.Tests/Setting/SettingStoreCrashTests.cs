using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Halvane.Engine.Core;
using Halvane.Framework.CrashChild;
using Halvane.Framework.Setting;
using Xunit.Abstractions;

namespace Halvane.Framework.Tests.Setting;

/// <summary>
/// The power-cut test: kills a process that saves the settings store over and over, at random
/// moments, and checks after every kill that the file is whole: it loads without error and holds
/// exactly the last generation saved or the one being saved, never a mixture or a torn file. One
/// row per way of saving; a new way of saving settings gets a row here. The play rows kill the
/// real game (the desktop program, headless, the pilot winning a level) and check that every win
/// saved before the kill is still there at the next start.
/// </summary>
public sealed partial class SettingStoreCrashTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>The game killed at a random moment of its run: starting, playing, saving the win or quitting.</summary>
    public const string PlayMode = "play";

    /// <summary>The game killed just after a save of its settings has begun (its temporary file appeared).</summary>
    public const string WinSaveMode = "win";

    private const int LevelCount = 10;

    // Kills per play row in the full run (HALVANE_SOAK=full); CI runs the row's own count.
    private const int FullPlayKills = 300;

    private static readonly bool Full = string.Equals(Environment.GetEnvironmentVariable("HALVANE_SOAK"), "full", StringComparison.OrdinalIgnoreCase);

    private readonly string _dir = Directory.CreateTempSubdirectory("halvane-crash-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Rows: how each generation is saved, how many keys it has, how many kills, how long after
    /// the start the kill may land. "save": a big file set in full and saved once, so kills land
    /// between the temporary file's write and its rename. "press": four keys saved one by one inside
    /// one deferred-save scope, as the menu's sound toggle does, so kills land between two keys.
    /// "play" and "win": the game itself with its own settings (no key count), one level played by
    /// the pilot per start, killed at a random moment of the level's play (the delay: up to this
    /// many thousandths of the longest play seen, counted from the level's scene load, so a busy
    /// machine kills as much of the play as an idle one), or within the delay (in tenths of a
    /// millisecond) after its win's save has begun.
    /// </summary>
    [Theory]
    [InlineData(CrashSettings.SaveMode, 3000, 50, 120)]
    [InlineData(CrashSettings.PressMode, 4, 40, 60)]
    [InlineData(PlayMode, 0, 16, 1300)]
    [InlineData(WinSaveMode, 0, 16, 10)]
    public void A_kill_at_any_moment_leaves_the_old_or_the_new_settings_file_never_a_torn_one(string mode, int keyCount, int kills, int maxDelayMs)
    {
        if (mode is PlayMode or WinSaveMode)
        {
            KillTheGame(mode, Full ? FullPlayKills : kills, maxDelayMs);
            return;
        }

        var path = Path.Combine(_dir, "settings.json");
        var seed = 20261222;
        var random = new Random(seed);
        var expectedGeneration = 0;
        var killsDuringWrite = 0;
        var killsLeavingTempFile = 0;
        var killsAfterRenameBeforeMarker = 0;
        var killsBetweenKeys = 0;

        for (var i = 0; i < kills; i++)
        {
            // The first child is killed only once a save of its own has completed, so the row
            // always has a saved generation to keep, however slowly a loaded machine runs it.
            var delay = random.Next(0, maxDelayMs);
            var run = RunAndKill(path, keyCount, mode, delayMs: delay, afterFirstSave: i == 0);

            Assert.Equal(expectedGeneration, run.Ready);
            var log = new Logger();
            var lines = new MemoryLogSink();
            log.AddSink(lines);
            var tempLeft = Directory.GetFiles(_dir, "settings.json.*.tmp").Length > 0;
            var store = new SettingStore(path, log);
            Assert.Empty(lines.Lines);
            Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));

            var generation = store.GetInt(CrashSettings.GenerationKey, 0);
            var writing = run.LastWriting > run.LastWritten;
            if (writing)
            {
                killsDuringWrite++;
                Assert.True(
                    generation == run.LastWritten || generation == run.LastWriting,
                    $"kill {i} (seed {seed}): file holds generation {generation}, saved {run.LastWritten}, being saved {run.LastWriting}");
                if (run.KeysOfLastWriting > 0 && run.KeysOfLastWriting < keyCount)
                {
                    killsBetweenKeys++;
                }

                if (generation == run.LastWriting)
                {
                    killsAfterRenameBeforeMarker++;
                }
            }
            else
            {
                Assert.Equal(run.LastWritten, generation);
            }

            if (tempLeft)
            {
                killsLeavingTempFile++;
            }

            if (generation > 0)
            {
                Assert.Equal(keyCount + 1, store.Count);
                for (var k = 0; k < keyCount; k++)
                {
                    Assert.True(
                        CrashSettings.Value(generation, k) == store.GetString(CrashSettings.Key(k)),
                        $"kill {i} (seed {seed}): key {k} is not of generation {generation}: {store.GetString(CrashSettings.Key(k))}");
                }
            }

            expectedGeneration = generation;
        }

        output.WriteLine(
            $"{mode}: {kills} kills, {killsDuringWrite} between the writing and written markers " +
            $"({killsLeavingTempFile} left a temporary file, {killsAfterRenameBeforeMarker} after the rename, " +
            $"{killsBetweenKeys} between two keys of one press), last generation {expectedGeneration}");
        Assert.True(expectedGeneration > 0, "no save ever completed");
        Assert.True(killsDuringWrite > 0, "no kill landed while a save was under way");
        if (mode == CrashSettings.PressMode)
        {
            Assert.True(killsBetweenKeys > 0, "no kill landed between two keys of one press");
        }
        else
        {
            Assert.True(killsLeavingTempFile > 0, "no kill landed between writing the temporary file and renaming it");
        }
    }

    /// <summary>
    /// Starts the game again and again on one data folder, each time the pilot playing one level
    /// (seeded), and kills it. After every kill the settings file loads without a word, nothing is
    /// kept aside, and every level won before holds its unlock flag and a best time no worse than
    /// the one known; a win the game had printed before the kill counts as won.
    /// </summary>
    private void KillTheGame(string mode, int kills, int maxDelay)
    {
        var data = Path.Combine(_dir, "data");
        var path = Path.Combine(data, "settings.json");
        var seed = 20261224;
        var random = new Random(seed);
        var best = new Dictionary<int, float>();
        var unlocked = new HashSet<int>();
        var killsLeavingTempFile = 0;
        var killsAfterWinPrinted = 0;
        var runsEndedBeforeKill = 0;
        var winsSeenOnlyInFile = 0;
        var clock = Stopwatch.StartNew();

        // The longest play seen, from the level's scene load to the win's line (ms).
        var longestPlay = 800.0;
        var killsDuringPlay = 0;

        for (var i = 0; i < kills; i++)
        {
            var level = random.Next(1, LevelCount + 1);
            var runSeed = random.Next(1, 1_000_000);
            var delay = random.Next(0, maxDelay + 1);
            // A start saves once as it comes up, once when the level is locked (its video opens
            // it) and once for the win: the win row aims at the win's save.
            var locked = level > 1 && !unlocked.Contains(level);
            var saveToHit = locked ? 3 : 2;
            // The first start plays to its end: a win the kills after it must keep (and the play
            // row's first measure of a level's play).
            var delayMs = i == 0 ? double.PositiveInfinity : mode == WinSaveMode ? delay / 10.0 : delay * longestPlay / 1000;
            var run = RunGameAndKill(data, level, runSeed, mode, delayMs, saveToHit);
            var where = $"kill {i} (seed {seed}; level {level}, game seed {runSeed}, {mode} {delay})";
            Assert.True(run.Killed || run.ExitCode == 0, $"{where}: the game ended with {run.ExitCode}:\n{run.Output}");
            if (!run.Killed)
            {
                runsEndedBeforeKill++;
            }

            if (run.PlayMs is { } play)
            {
                longestPlay = Math.Max(longestPlay, play);
            }
            else if (run.Killed && run.LevelLoaded)
            {
                killsDuringPlay++;
            }

            var tempLeft = Directory.GetFiles(data, "settings.json.*.tmp").Length > 0;
            if (tempLeft)
            {
                killsLeavingTempFile++;
            }

            var log = new Logger();
            var lines = new MemoryLogSink();
            log.AddSink(lines);
            var store = new SettingStore(path, log);
            Assert.True(lines.Lines.Count == 0, $"{where}: {string.Join("\n", lines.Lines)}");
            Assert.Empty(Directory.GetFiles(data, "*.corrupt-*"));

            if (run.WonSeconds is { } printed)
            {
                if (run.Killed)
                {
                    killsAfterWinPrinted++;
                }

                // The printed time is rounded to a tenth.
                Assert.True(store.GetFloat(BestTimeKey(level), float.NaN) <= printed + 0.05f, $"{where}: won in {printed} s, the file holds {store.GetString(BestTimeKey(level))}");
            }

            foreach (var (won, seconds) in best)
            {
                Assert.True(store.GetBool(UnlockKey(won + 1), false), $"{where}: level {won} was won but level {won + 1} is locked");
                Assert.True(store.GetFloat(BestTimeKey(won), float.NaN) <= seconds, $"{where}: level {won}'s best time {seconds} s became '{store.GetString(BestTimeKey(won))}'");
            }

            for (var l = 1; l <= LevelCount; l++)
            {
                if (store.GetBool(UnlockKey(l), false))
                {
                    unlocked.Add(l);
                }

                if (store.HasSetting(BestTimeKey(l)))
                {
                    var seconds = store.GetFloat(BestTimeKey(l), float.NaN);
                    if (!best.ContainsKey(l) && run.WonSeconds is null)
                    {
                        winsSeenOnlyInFile++;
                    }

                    best[l] = seconds;
                }
            }
        }

        output.WriteLine(
            $"{mode}: {kills} starts in {clock.Elapsed.TotalSeconds:F1} s, {kills - runsEndedBeforeKill} killed, {killsDuringPlay} while the level was played, {killsLeavingTempFile} left a save's temporary file, " +
            $"{killsAfterWinPrinted} after the win was printed, {winsSeenOnlyInFile} found a new win in the file the game had not printed, " +
            $"{runsEndedBeforeKill} ended on their own; levels won {string.Join(' ', best.Keys.Order())}");
        Assert.True(best.Count > 0, "no win was ever saved");
        if (mode == WinSaveMode)
        {
            Assert.True(killsLeavingTempFile > 0, "no kill landed while a save was under way");
        }
        else
        {
            Assert.True(killsDuringPlay > 0, "no kill landed while a level was played");
        }
    }

    private static string UnlockKey(int level) => "Setting.UnlockState" + level.ToString(CultureInfo.InvariantCulture);

    private static string BestTimeKey(int level) => "Halvane.BestTime" + level.ToString(CultureInfo.InvariantCulture);

    /// <param name="delayMs">Play: from the level's scene load to the kill. Win: from the save's start to the kill.</param>
    private static GameRun RunGameAndKill(string data, int level, int seed, string mode, double delayMs, int saveToHit)
    {
        Directory.CreateDirectory(data);
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Halvane.Desktop.dll"));
        foreach (var a in new[] { "--headless", "--autoplay", level.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", data })
        {
            start.ArgumentList.Add(a);
        }

        var lines = new List<string>();
        var gate = new Lock();
        var clock = new Stopwatch();
        using var levelLoaded = new ManualResetEventSlim();
        double? playMs = null;
        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
            {
                return;
            }

            lock (gate)
            {
                lines.Add(line);
            }

            if (line.Contains(LevelSceneLoaded, StringComparison.Ordinal))
            {
                clock.Start();
                levelLoaded.Set();
            }
            else if (line.StartsWith("level ", StringComparison.Ordinal) && clock.IsRunning)
            {
                playMs = clock.Elapsed.TotalMilliseconds;
            }
        };
        child.ErrorDataReceived += (_, e) => { };

        // The win row kills as soon as the chosen save has begun, a few tenths of a millisecond later.
        var killed = false;
        var saves = 0;
        using var watcher = new FileSystemWatcher(data, "settings.json.*.tmp");
        if (mode == WinSaveMode && !double.IsPositiveInfinity(delayMs))
        {
            watcher.Created += (_, _) =>
            {
                if (Interlocked.Increment(ref saves) != saveToHit)
                {
                    return;
                }

                var spin = Stopwatch.StartNew();
                while (spin.Elapsed.TotalMilliseconds < delayMs)
                {
                    Thread.SpinWait(20);
                }

                Kill();
            };
            watcher.EnableRaisingEvents = true;
        }

        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        if (mode == PlayMode)
        {
            // The level's scene load is the start of play; the kill comes while it is played or
            // while its win is saved and shown.
            var waited = Stopwatch.StartNew();
            while (!levelLoaded.Wait(10) && !child.HasExited && waited.Elapsed.TotalSeconds < 60)
            {
            }

            if (levelLoaded.IsSet && !double.IsPositiveInfinity(delayMs) && !child.WaitForExit(TimeSpan.FromMilliseconds(delayMs)))
            {
                Kill();
            }
        }

        if (!child.WaitForExit(60_000))
        {
            Kill();
        }

        child.WaitForExit();
        watcher.EnableRaisingEvents = false;
        string output;
        lock (gate)
        {
            output = string.Join('\n', lines);
        }

        var won = WonLine().Match(output);
        return new GameRun(
            killed,
            killed ? -1 : child.ExitCode,
            won.Success ? float.Parse(won.Groups[1].Value, CultureInfo.InvariantCulture) : null,
            levelLoaded.IsSet,
            playMs,
            output);

        void Kill()
        {
            lock (gate)
            {
                if (!child.HasExited)
                {
                    try
                    {
                        child.Kill();
                        killed = true;
                    }
                    catch (InvalidOperationException)
                    {
                        // It ended on its own meanwhile.
                    }
                }
            }
        }
    }

    [GeneratedRegex(@"^level \d+: won in ([0-9.]+) s", RegexOptions.Multiline)]
    private static partial Regex WonLine();

    private const string LevelSceneLoaded = "Scene loaded: Assets/GameMain/Scenes/Main.scene.json";

    /// <param name="LevelLoaded">The level's scene had loaded before the run ended.</param>
    /// <param name="PlayMs">From the level's scene load to its line; none when the kill came first.</param>
    private sealed record GameRun(bool Killed, int ExitCode, float? WonSeconds, bool LevelLoaded, double? PlayMs, string Output);

    /// <param name="afterFirstSave">Wait for the child's first completed save, then wait
    /// <paramref name="delayMs"/> more before the kill.</param>
    private static RunResult RunAndKill(string settingsPath, int keyCount, string mode, int delayMs, bool afterFirstSave = false)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(CrashSettings).Assembly.Location);
        start.ArgumentList.Add(settingsPath);
        start.ArgumentList.Add(keyCount.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(mode);

        using var child = Process.Start(start) ?? throw new InvalidOperationException("the crash child did not start");
        try
        {
            var first = child.StandardOutput.ReadLine();
            if (first is null || !first.StartsWith(CrashSettings.ReadyMarker + " ", StringComparison.Ordinal))
            {
                throw new InvalidOperationException($"the crash child failed to start: {first} {child.StandardError.ReadToEnd()}");
            }

            var result = new RunResult { Ready = Number(first) };
            result.LastWritten = result.Ready;
            result.LastWriting = result.Ready;
            if (afterFirstSave)
            {
                while (result.LastWritten == result.Ready && child.StandardOutput.ReadLine() is { } early)
                {
                    Track(result, early);
                }
            }

            Thread.Sleep(delayMs);
            child.Kill();
            child.WaitForExit();

            while (child.StandardOutput.ReadLine() is { } line)
            {
                Track(result, line);
            }

            Assert.True(child.ExitCode != 0 || result.LastWriting == result.LastWritten, "the crash child exited on its own");
            return result;
        }
        finally
        {
            if (!child.HasExited)
            {
                child.Kill();
            }
        }
    }

    private static void Track(RunResult result, string line)
    {
        if (line.StartsWith(CrashSettings.WritingMarker + " ", StringComparison.Ordinal))
        {
            result.LastWriting = Number(line);
            result.KeysOfLastWriting = 0;
        }
        else if (line.StartsWith(CrashSettings.KeyMarker + " ", StringComparison.Ordinal))
        {
            result.KeysOfLastWriting++;
        }
        else if (line.StartsWith(CrashSettings.WrittenMarker + " ", StringComparison.Ordinal))
        {
            result.LastWritten = Number(line);
        }
    }

    private static int Number(string line) =>
        int.Parse(line.AsSpan(line.IndexOf(' ', StringComparison.Ordinal) + 1), CultureInfo.InvariantCulture);

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    private sealed class RunResult
    {
        public int Ready { get; init; }

        public int LastWriting { get; set; }

        public int LastWritten { get; set; }

        /// <summary>Keys of the last generation begun that were set and saved before the kill (press mode).</summary>
        public int KeysOfLastWriting { get; set; }
    }
}
