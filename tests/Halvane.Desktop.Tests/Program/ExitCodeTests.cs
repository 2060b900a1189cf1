/*
 * Starts the real program as a child process for each row of Endings, brings it to the ending the
 * row names, and compares the exit code and output with the row. A second test holds the same rows
 * against the exit code table in README.md. The text before the colon in a row's name picks
 * headless or window, and the text after it is the key that a switch in either test looks up, so
 * renaming a row means changing both switches. The tests share one display through the fixture,
 * while files go to a temporary folder made for the test instance.
 */
using System.Text;
using System.Text.RegularExpressions;
using Halvane.Desktop.Tests.Audio;

namespace Halvane.Desktop.Tests.Program;

/// <summary>
/// Every way a run ends, headless and in a window, against the exit code README promises for it:
/// the frame budget, autoplay's end, a lost window, SIGTERM, SIGINT, a start-up fault, a failure.
/// The codes the rows expect are README's table, no more and no fewer.
/// </summary>
public sealed partial class ExitCodeTests : IClassFixture<DisplayFixture>, IDisposable
{
    private const int SigInt = 2;
    private const int SigTerm = 15;
    /// <summary>
    /// Autoplay rows wait for this scene by name; other signal rows, apart from the start-up fault,
    /// accept the first line that holds "Scene loaded", whatever the scene.
    /// </summary>
    private const string MainSceneLoaded = "Scene loaded: Assets/GameMain/Scenes/Main.scene.json";

    private readonly DisplayFixture _display;
    /// <summary>
    /// xUnit builds a new instance for each row, so a row never meets the data folder or broken
    /// content another row left behind.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "halvane-exit-" + Guid.NewGuid().ToString("N"));

    public ExitCodeTests(DisplayFixture display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Rows: how the run ends, the code README gives it, words its output must hold.</summary>
    public static TheoryData<string, int, string> Endings => new()
    {
        { "headless: the frame budget", 0, "Headless run ended after 30 frames" },
        { "headless: SIGTERM", 0, "Stop signal received" },
        { "headless: SIGINT", 0, "Stop signal received" },
        { "headless: autoplay won", 0, "level 1: won in " },
        { "headless: autoplay lost", 1, "level 1: lost after 5.0 s of 5 s" },
        { "headless: autoplay stopped by SIGTERM", 0, "(stopped by a signal)" },
        { "headless: autoplay cut short by the frame budget", 0, "(stopped by the frame budget)" },
        { "headless: a start-up fault", 3, "BuildInfo.json" },
        { "headless: a bad option", 2, "Usage:" },
        { "headless: a data folder that is a file", 2, "is a file, not a folder" },
        { "headless: a data folder in use", 4, "already running with the data folder" },
        { "window: the frame budget", 0, "Window closed after 20 frames" },
        { "window: SIGTERM", 0, "Stop signal received" },
        { "window: SIGINT", 0, "Stop signal received" },
        { "window: autoplay stopped by SIGTERM", 0, "(stopped by a signal)" },
        { "window: lost from outside", 0, "closed from outside" },
        { "window: lost from outside during autoplay", 1, "(the window was lost)" },
        { "window: a screenshot that cannot be written", 1, "could not" },
        { "window: a start-up fault", 3, "BuildInfo.json" },
    };

    /// <summary>
    /// Works in three steps: the switch adds the row's options and picks what ends the run, the run
    /// is started and ended, then code and words are checked. With signal null and takeWindow
    /// false, the program has to end by itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Endings))]
    public void Every_way_a_run_ends_gives_the_exit_code_README_gives_it(string row, int expected, string said)
    {
        var data = Path.Combine(_dir, "data");
        var headless = row.StartsWith("headless", StringComparison.Ordinal);
        List<string> args = headless ? ["--headless"] : [];
        args.AddRange(["--data-dir", data, "--seed", "3"]);
        // Skips the colon and the space after it: in "headless: SIGTERM" the colon is at 8, so the
        // slice starts at 10 and gives "SIGTERM". Headless and window rows thus share their cases.
        var how = row[(row.IndexOf(':', StringComparison.Ordinal) + 2)..];
        ProgramRun? first = null;
        int? signal = null;
        var takeWindow = false;
        switch (how)
        {
            case "the frame budget":
                args.AddRange(["--frames", headless ? "30" : "20"]);
                break;
            case "SIGTERM":
            case "SIGINT":
                // The huge budget leaves the ending to the signal. A spent budget exits with 0 as
                // well, so the words "Stop signal received" are what tells the two apart.
                args.AddRange(["--frames", "100000000"]);
                signal = how == "SIGTERM" ? SigTerm : SigInt;
                break;
            case "autoplay won":
                args.AddRange(["--autoplay", "1"]);
                break;
            case "autoplay lost":
                // Level 1 is cut to 5 seconds so the loss comes soon; the row's words, "lost after
                // 5.0 s of 5 s", depend on this number.
                args.AddRange(["--autoplay", "1", "--editor-resources", "--content", WindowTests.ShippedContentWithShortLevelOne(Path.Combine(_dir, "content"), seconds: 5)]);
                break;
            case "autoplay stopped by SIGTERM":
                args.AddRange(["--autoplay", "all"]);
                signal = SigTerm;
                break;
            case "autoplay cut short by the frame budget":
                // The 600 frames must run out before level 1 is won or lost, or the output would
                // lack "(stopped by the frame budget)".
                args.AddRange(["--autoplay", "1", "--frames", "600"]);
                break;
            case "a start-up fault":
                var content = Path.Combine(_dir, "content");
                WindowTests.CopyTree(Path.Combine(AppContext.BaseDirectory, "Assets"), Path.Combine(content, "Assets"));
                // The JSON breaks off after a colon, so it cannot be parsed. It is written into a
                // copy, because the Assets beside the test binaries serve other tests too.
                File.WriteAllText(Path.Combine(content, "Assets", "GameMain", "Configs", "BuildInfo.json"), "{ \"GameVersion\": ");
                args.AddRange(["--content", content, "--editor-resources", "--frames", headless ? "60" : "100000000"]);
                // Headless, the run ends without help. In the window a SIGTERM ends it once the
                // fault is reported, and the code must still be 3, not the 0 that SIGTERM gives in
                // the other rows.
                signal = headless ? null : SigTerm;
                break;
            case "a bad option":
                args.Add("--frobnicate");
                break;
            case "a data folder that is a file":
                File.WriteAllText(Path.Combine(_dir, "file"), "not a folder");
                // Replaces the path already in the list, so --data-dir is still given once.
                args[args.IndexOf(data)] = Path.Combine(_dir, "file");
                args.AddRange(["--frames", "30"]);
                break;
            case "a data folder in use":
                first = ProgramRun.Start(["--headless", "--frames", "100000000", "--data-dir", data], Environment(headless: true));
                // The first program must be up before the second starts; otherwise the two would
                // race for the folder and either could be the one refused.
                Assert.True(first.WaitForOutput("Scene loaded", TimeSpan.FromSeconds(30)), first.Output + first.Errors);
                // Should the second program be let in after all, it ends after 30 frames and the
                // row fails on its code instead of running on.
                args.AddRange(["--frames", "30"]);
                break;
            case "lost from outside":
                args.AddRange(["--frames", "100000000"]);
                takeWindow = true;
                break;
            case "lost from outside during autoplay":
                args.AddRange(["--autoplay", "all"]);
                takeWindow = true;
                break;
            case "a screenshot that cannot be written":
                // Below a file: no folder can be made there.
                File.WriteAllText(Path.Combine(_dir, "file"), "not a folder");
                args.AddRange(["--frames", "20", "--screenshot", Path.Combine(_dir, "file", "shot.png")]);
                break;
            default:
                throw new ArgumentException($"No way to end a run as '{row}'.", nameof(row));
        }

        int code;
        string output;
        string errors;
        // A using statement accepts null, so rows without a first program need no branch here. The
        // run is disposed before the first program.
        using (first)
        using (var run = ProgramRun.Start(args, Environment(headless)))
        {
            if (signal is { } s)
            {
                // Sent too early, a signal could reach the process before it handles signals and
                // end it by the system's default action, so the text waited for shows the run has
                // got far enough.
                var wait = how.StartsWith("autoplay", StringComparison.Ordinal) ? MainSceneLoaded : how == "a start-up fault" ? "Start-up fault" : "Scene loaded";
                // The text may come on either stream. Standard error gets just one more second,
                // because it has been filling during the wait on standard output.
                Assert.True(run.WaitForOutput(wait, TimeSpan.FromSeconds(60)) || run.WaitForErrors(wait, TimeSpan.FromSeconds(1)), $"{row}: never saw '{wait}'\n{run.Output}\n{run.Errors}");
                run.Signal(s);
            }
            else if (takeWindow)
            {
                Assert.True(run.WaitForOutput(how.EndsWith("autoplay", StringComparison.Ordinal) ? MainSceneLoaded : "ShowInterstitialAd", TimeSpan.FromSeconds(60)), $"{row}: the game never ran\n{run.Output}\n{run.Errors}");
                var window = XDoTool.FindWindow(_display.Display.Display, "Halvane Rescue", TimeSpan.FromSeconds(5));
                XDoTool.TakeWindowAway(_display.Display.Display, window, killClient: true);
            }

            code = run.WaitForExit(240);
            output = run.Output;
            errors = run.Errors;
            // Stopped after the row's own run has exited, so the folder stays in use for the whole
            // of that run.
            if (first is not null)
            {
                Assert.Equal(0, first.Stop());
            }
        }

        Assert.True(code == expected, $"{row}: exit {code}, README says {expected}\n{output}\n{errors}");
        // The streams are joined because the rows do not say which of them carries the words.
        Assert.Contains(said, output + errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// Compares the sets of codes in both directions: a code in README without a row fails, and so
    /// does a row whose code README lacks.
    /// </summary>
    [Fact]
    public void The_table_of_the_tests_is_READMEs_table()
    {
        var readme = File.ReadAllText(Path.Combine(RepoRoot(), "README.md"), Encoding.UTF8);
        // Without this exact header IndexOf gives -1 and the slice throws, so a reworded header
        // fails the test.
        var table = readme[readme.IndexOf("| Exit code | Meaning |", StringComparison.Ordinal)..];
        var codes = new SortedSet<int>();
        // Skips the header and the separator beneath it; the first line that is not a code row
        // ends the table, so later tables in README are not read.
        foreach (var line in table.Split('\n').Skip(2))
        {
            var match = ExitCodeRow().Match(line);
            if (!match.Success)
            {
                break;
            }

            codes.Add(int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        }

        var tested = new SortedSet<int>(Endings.Select(row => (int)row[1]));
        Assert.Equal(codes, tested);

        // Each way of ending a row names is in README's line for its code.
        foreach (var row in Endings)
        {
            // First finds a line for every row, since the sets of codes were just found equal.
            var line = table.Split('\n').First(l => l.StartsWith($"| {(int)row[1]} |", StringComparison.Ordinal));
            var how = ((string)row[0])[(((string)row[0]).IndexOf(':', StringComparison.Ordinal) + 2)..];
            // Maps an ending to the words README uses for it, such as "Ctrl+C" for SIGINT. The
            // last arm takes whatever is not listed, so a new ending needs an arm of its own.
            var key = how switch
            {
                "the frame budget" or "autoplay cut short by the frame budget" => "frame budget",
                "SIGTERM" or "autoplay stopped by SIGTERM" => "SIGTERM",
                "SIGINT" => "Ctrl+C",
                "autoplay won" => "autoplay",
                "autoplay lost" => "lost",
                "a start-up fault" => "start-up",
                "a bad option" => "bad option",
                "a data folder that is a file" => "not a folder",
                "a data folder in use" => "another copy",
                "lost from outside" => "window",
                "lost from outside during autoplay" => "window lost",
                _ => "screenshot",
            };
            Assert.True(line.Contains(key, StringComparison.OrdinalIgnoreCase), $"README's line for {(int)row[1]} does not mention '{key}' ({row[0]}):\n{line}");
        }
    }

    /// <summary>
    /// Headless runs get no display to connect to. Window runs get the fixture's X display, with
    /// Wayland left empty so it is not picked instead, and software rendering, which needs no
    /// graphics card.
    /// </summary>
    private Dictionary<string, string?> Environment(bool headless) => headless
        ? new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }
        : new()
        {
            ["DISPLAY"] = _display.Display.Display,
            ["WAYLAND_DISPLAY"] = null,
            ["LIBGL_ALWAYS_SOFTWARE"] = "1",
            ["ALSA_CONFIG_PATH"] = NullAlsaDevice.ConfigFile,
        };

    /// <summary>
    /// Climbs from the test binaries to the nearest folder holding the solution file; Parent is
    /// null at the root, which ends the loop.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Halvane.sln")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("Halvane.sln is not above the test binaries.");
    }

    [GeneratedRegex(@"^\| (\d+) \|")]
    private static partial Regex ExitCodeRow();
}
