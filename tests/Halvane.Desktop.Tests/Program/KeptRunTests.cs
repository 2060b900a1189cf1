using System.Diagnostics;
using System.Globalization;
using Halvane.Desktop.Tests.Audio;

namespace Halvane.Desktop.Tests.Program;

/// <summary>
/// The runs the data folder keeps: the novice's and the expert's runs of levels 1 and 10 are kept
/// as the level's last run (and best run when won), byte for byte the run `--record` wrote, and
/// `--replay` of the kept run prints the run's line again, headless and in the window. A program
/// killed at any moment, or just after it began writing a replay, leaves every kept replay whole
/// or absent (a best run kept before is never lost), and its next start drops what it left half
/// written.
/// </summary>
public sealed class KeptRunTests : IClassFixture<DisplayFixture>, IDisposable
{
    private readonly DisplayFixture _display;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "halvane-kept-" + Guid.NewGuid().ToString("N"));

    public KeptRunTests(DisplayFixture display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Rows: who plays, the level, the seed, and whether the kept run is replayed in the window too (slow: few rows).</summary>
    [Theory]
    [InlineData("expert", 1, 7, false)]
    [InlineData("expert", 10, 3, true)]
    [InlineData("novice", 1, 11, true)]
    [InlineData("novice", 10, 5, false)]
    public void A_pilots_run_is_kept_and_its_kept_replay_prints_the_runs_line_headless_and_in_the_window(string pilot, int level, int seed, bool window)
    {
        var data = Path.Combine(_dir, "rec");
        var record = Path.Combine(_dir, "recorded.replay");
        var (code, output, errors) = ProgramRun.Run(["--headless", "--autoplay", Text(level), "--pilot", pilot, "--seed", Text(seed), "--record", record, "--data-dir", data], timeoutSeconds: 300);
        Assert.True(code is 0 or 1, $"exit {code}\n{output}\n{errors}");
        var line = Assert.Single(Lines(output));

        var replays = Path.Combine(data, "replays");
        var best = Path.Combine(replays, string.Create(CultureInfo.InvariantCulture, $"level-{level:00}-best.replay"));
        var last = Path.Combine(replays, string.Create(CultureInfo.InvariantCulture, $"level-{level:00}-last.replay"));
        Assert.Equal(File.ReadAllBytes(record), File.ReadAllBytes(last));
        Assert.Equal(code == 0, File.Exists(best));
        var kept = code == 0 ? best : last;
        if (code == 0)
        {
            Assert.Equal(File.ReadAllBytes(record), File.ReadAllBytes(best));

            // The ghost was told of the new best run and keeps its track beside it.
            Assert.True(File.Exists(GhostTrackFile.PathBeside(best)), $"no ghost track beside {best}\n{errors}");
        }

        Assert.True(ReplayFile.TryLoad(kept, out var replay, out var error), error);
        Assert.Equal((level, seed, code == 0), (replay.Level, replay.Seed, replay.Won));

        var (again, replayed, errorsAgain) = ProgramRun.Run(["--headless", "--replay", kept, "--data-dir", Path.Combine(_dir, "play")], timeoutSeconds: 300);
        Assert.True(again == code, $"exit {again}, recorded {code}\n{replayed}\n{errorsAgain}");
        Assert.Equal(line, Assert.Single(Lines(replayed)));
        Assert.False(Directory.Exists(Path.Combine(_dir, "play", "replays")), "a replay kept a run of its own");

        if (window)
        {
            (again, replayed, errorsAgain) = ProgramRun.Run(["--replay", kept, "--frame-step", "0.1", "--data-dir", Path.Combine(_dir, "window")], WindowEnvironment(), timeoutSeconds: 300);
            Assert.True(again == code, $"window: exit {again}, recorded {code}\n{replayed}\n{errorsAgain}");
            Assert.Equal(line, Assert.Single(Lines(replayed)));
        }
    }

    [Fact]
    public void A_program_killed_at_any_moment_leaves_every_kept_replay_whole_or_absent()
    {
        var full = string.Equals(Environment.GetEnvironmentVariable("HALVANE_SOAK"), "full", StringComparison.OrdinalIgnoreCase);
        var kills = full ? 60 : 8;
        var seed = 20261229;
        var random = new Random(seed);
        var data = Path.Combine(_dir, "data");
        var replays = Path.Combine(data, "replays");

        // A first start plays level 1 to its end: its best run is kept, and no kill may lose it.
        var (first, firstOutput, firstErrors) = ProgramRun.Run(["--headless", "--autoplay", "1", "--seed", "7", "--data-dir", data], timeoutSeconds: 120);
        Assert.True(first == 0, $"first start: exit {first}\n{firstOutput}\n{firstErrors}");
        var best = Path.Combine(replays, "level-01-best.replay");
        Assert.True(File.Exists(best), "the first win kept no best run");
        var leftTemp = 0;
        for (var i = 0; i < kills; i++)
        {
            // Every other start is killed within a millisecond of a replay's write beginning, the
            // others at a random moment of their play.
            var atWrite = i % 2 == 0;
            var delayMs = atWrite ? random.NextDouble() : random.Next(2000, 9000);
            var where = $"kill {i} (seed {seed}; {(atWrite ? "at a write" : "at a moment")} {delayMs:0.###} ms)";
            using var watcher = new FileSystemWatcher(replays, "*.replay.*.tmp");
            using var run = ProgramRun.Start(["--headless", "--autoplay", "all", "--seed", Text(random.Next(1, 1000)), "--data-dir", data]);
            var gate = new Lock();
            var killed = false;
            void Kill()
            {
                lock (gate)
                {
                    if (!killed && !run.Process.HasExited)
                    {
                        run.Process.Kill();
                        killed = true;
                    }
                }
            }

            if (atWrite)
            {
                watcher.Created += (_, _) =>
                {
                    var spin = Stopwatch.StartNew();
                    while (spin.Elapsed.TotalMilliseconds < delayMs)
                    {
                        Thread.SpinWait(20);
                    }

                    Kill();
                };
                watcher.EnableRaisingEvents = true;
            }

            if (!run.Process.WaitForExit(atWrite ? 60_000 : (int)delayMs))
            {
                Kill();
            }

            run.Process.WaitForExit();
            watcher.EnableRaisingEvents = false;
            Assert.True(killed, $"{where}: the program ended on its own\n{run.Output}\n{run.Errors}");
            if (Directory.EnumerateFiles(replays, "*.replay.*.tmp").Any())
            {
                leftTemp++;
            }

            foreach (var file in Directory.EnumerateFiles(replays, "*.replay"))
            {
                Assert.True(ReplayFile.TryLoad(file, out _, out var error), $"{where}: {error}");
            }
        }

        Assert.True(leftTemp > 0, "no kill landed while a replay was written");
        Assert.True(ReplayFile.TryLoad(best, out var kept, out var keptError), $"level 1's best run was lost: {keptError}");
        Assert.True(kept.Won, "level 1's best run is not a win");

        // The next start tidies what the kills left.
        var (code, output, errors) = ProgramRun.Run(["--headless", "--frames", "30", "--data-dir", data], timeoutSeconds: 120);
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        Assert.Empty(Directory.EnumerateFiles(replays, "*.replay.*.tmp"));
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static List<string> Lines(string output) =>
        [.. output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("level ", StringComparison.Ordinal))];

    private Dictionary<string, string?> WindowEnvironment() => new()
    {
        ["DISPLAY"] = _display.Display.Display,
        ["WAYLAND_DISPLAY"] = null,
        ["LIBGL_ALWAYS_SOFTWARE"] = "1",
        ["ALSA_CONFIG_PATH"] = NullAlsaDevice.ConfigFile,
    };
}
