/*
 * Starts the crash child as a separate process and tells it where to throw and at which
 * occurrence, ahead of the program's usual arguments. The tests then look at the exit code and at
 * what the run left in its data folder; AssertReport holds the checks on report, log and stderr
 * that several of them share. A headless run ends by itself, whereas a windowed one stays on its
 * error screen until the test stops it. The expected system text in the report ties these tests to
 * linux-x64.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Halvane.Desktop.Tests.Audio;

namespace Halvane.Desktop.Tests.Program;

/// <summary>
/// The real program with a fault planted through its test seam (the crash child): wherever it
/// throws, the run logs the error with its stack, leaves one crash report in the data folder with
/// what a bug report needs, names it on stderr and on the error screen, and exits with 1; the saves
/// made before are still whole.
/// </summary>
public sealed partial class CrashReportTests : IClassFixture<DisplayFixture>, IDisposable
{
    private const int FailureExitCode = 1;

    private readonly DisplayFixture _display;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "halvane-crash-" + Guid.NewGuid().ToString("N"));

    public CrashReportTests(DisplayFixture display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The constructor makes just the parent folder, so this one is created by the program under
    /// test on its first start.
    /// </summary>
    private string Data => Path.Combine(_dir, "data");

    private static Dictionary<string, string?> NoDisplay => new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    private Dictionary<string, string?> Window => new()
    {
        ["DISPLAY"] = _display.Display.Display,
        ["WAYLAND_DISPLAY"] = null,
        ["LIBGL_ALWAYS_SOFTWARE"] = "1",
        ["ALSA_CONFIG_PATH"] = NullAlsaDevice.ConfigFile,
    };

    [Theory]
    [InlineData("startup", 1)]
    [InlineData("tick", 240)]
    public void A_headless_run_that_throws_logs_the_error_writes_the_report_and_exits_1(string place, int nth)
    {
        // The fault at tick 240 falls well inside the 1200 frames; if it were never met, the run
        // would end by itself and the exit code check would report it. Seed 7 has to stay, because
        // AssertReport looks for it.
        using var run = Child(place, nth, ["--headless", "--frames", "1200", "--data-dir", Data, "--seed", "7"], NoDisplay);
        var code = run.WaitForExit(120);

        Assert.True(code == FailureExitCode, $"exit {code}\n{run.Output}\n{run.Errors}");
        var report = AssertReport(place, nth, run.Errors, window: false);
        Assert.Contains("GL renderer: none (headless run)", report, StringComparison.Ordinal);
        Assert.Contains("Last run: none kept since the game started", report, StringComparison.Ordinal);
    }

    [Fact]
    public void A_crash_after_a_level_was_played_names_the_replay_of_that_run()
    {
        // Level 1 is won at about tick 2100; the fault comes in level 2.
        using var run = Child("tick", 3000, ["--headless", "--autoplay", "all", "--data-dir", Data, "--seed", "7"], NoDisplay);
        Assert.Equal(FailureExitCode, run.WaitForExit(120));

        var report = AssertReport("tick", 3000, run.Errors, window: false);
        var last = Path.Combine(Data, "replays", "level-01-last.replay");
        Assert.Contains($"Last run: {last}", report, StringComparison.Ordinal);
        // Loading through the real replay reader shows that the file is complete, not merely
        // present, although the program died soon after.
        Assert.True(ReplayFile.TryLoad(last, out var replay, out var error), error);
        Assert.True(replay.Won, "level 1's last run was won");
    }

    [Theory]
    [InlineData("startup", 1)]
    [InlineData("draw", 30)]
    [InlineData("tick", 60)]
    public void A_window_run_that_throws_shows_the_error_screen_naming_the_report_and_exits_1(string place, int nth)
    {
        var shot = Path.Combine(_dir, "crash.png");
        using var run = Child(place, nth, ["--data-dir", Data, "--seed", "7", "--screenshot", shot], Window);

        // The process stays alive while its error screen is up, so the test waits for the stderr
        // line that announces the screen instead of waiting for an exit.
        Assert.True(run.WaitForErrors("on the error screen: ", TimeSpan.FromSeconds(60)), $"no error screen\n{run.Output}\n{run.Errors}");
        // Closing the error screen is an orderly stop, yet the exit code must still tell of the
        // failure.
        var code = run.Stop();

        Assert.True(code == FailureExitCode, $"exit {code}\n{run.Output}\n{run.Errors}");
        var report = AssertReport(place, nth, run.Errors, window: true);
        // Both checks are needed: the pattern wants some renderer name, but "unknown" would
        // satisfy it. This holds for the startup row too, so the fault there must come after GL is
        // up.
        Assert.Matches(@"GL renderer: \S", report);
        Assert.DoesNotContain("GL renderer: unknown", report, StringComparison.Ordinal);
        Assert.Contains($"on the error screen: {CrashFiles().Single()}", run.Errors, StringComparison.Ordinal);
        StartupFaultTests.AssertErrorScreen(PngImage.Load(shot));
    }

    [Fact]
    public void A_crash_in_the_middle_of_a_level_keeps_the_progress_saved_before_it()
    {
        var (code, output, errors) = ProgramRun.Run(["--headless", "--autoplay", "1", "--data-dir", Data, "--seed", "3"], NoDisplay, timeoutSeconds: 120);
        Assert.True(code == 0, $"first run: exit {code}\n{output}\n{errors}");
        var before = Progress();
        // Guards the comparison below: if the first run had saved no best time, the loop could
        // pass without having checked any progress.
        Assert.True(before.ContainsKey(Halvane.Constant.Setting.BestTimePrefix + "1"), "the win saved no best time");

        // The second run plays level 1 again and dies inside it, well after the launch applied the settings.
        using var run = Child("tick", 900, ["--headless", "--autoplay", "1", "--data-dir", Data, "--seed", "3"], NoDisplay);
        Assert.Equal(FailureExitCode, run.WaitForExit(120));

        // One report in total, so the first, successful run left none.
        Assert.Single(CrashFiles());
        var after = Progress();
        // Goes through the keys that existed before the crash, so the second run may add settings,
        // but it may not lose or change one.
        foreach (var (key, value) in before)
        {
            Assert.True(after.TryGetValue(key, out var kept) && kept == value, $"{key} was {value}, is {(after.TryGetValue(key, out var v) ? v : "gone")}");
        }
    }

    /// <summary>
    /// The order of arguments is a contract with the child: its assembly, the place, the
    /// occurrence, then the program's own options. ProgramRun starts it through "dotnet" because it
    /// is a separate dll beside the tests.
    /// </summary>
    private ProgramRun Child(string place, int nth, string[] args, Dictionary<string, string?> environment) =>
        ProgramRun.StartExecutable(
            "dotnet",
            [Path.Combine(AppContext.BaseDirectory, "Halvane.Desktop.CrashChild.dll"), place, nth.ToString(System.Globalization.CultureInfo.InvariantCulture), .. args],
            environment,
            AppContext.BaseDirectory);

    private string[] CrashFiles() => Directory.GetFiles(Data, "crash-*.txt");

    /// <summary>Checks the report and the log against the planted fault; answers the report's text.</summary>
    private string AssertReport(string place, int nth, string errors, bool window)
    {
        var files = CrashFiles();
        Assert.True(files.Length == 1, $"{files.Length} crash reports in the data folder\n{errors}");
        var file = files[0];
        Assert.Matches(@"crash-\d{4}-\d{2}-\d{2}-\d{6}\.txt$", file);
        Assert.Contains($"crash report: {file}", errors, StringComparison.Ordinal);

        var report = File.ReadAllText(file);
        // Must equal the message of the exception the child throws, for example "Planted fault:
        // tick #240"; it is looked for in both the report and the log.
        var fault = $"Planted fault: {place} #{nth}";
        Assert.Contains($"Version: Halvane Rescue {ProgramVersion()}", report, StringComparison.Ordinal);
        Assert.Matches(@"OS: \S.*\(linux-x64\), \.NET \d+", report);
        Assert.Contains("Seed: 7", report, StringComparison.Ordinal);
        // The pattern expects --data-dir before --seed 7, so callers have to pass them in that
        // order.
        Assert.Matches(@"Command line: .*Halvane\.Desktop\.CrashChild\.dll .*--data-dir .*--seed 7", report);
        Assert.Contains("System.InvalidOperationException: " + fault, report, StringComparison.Ordinal);
        // The stack reaches into the program, where the fault was met.
        Assert.Matches(@"\n\s+at Halvane\.Desktop\.", report);

        // The header states how many lines follow, and everything after it is counted against that
        // number. With "Last 57 log lines:" there must be 57 non-empty lines to the end of the
        // report, so a section added after the log would break the match.
        var logged = LogLines().Match(report);
        Assert.True(logged.Success, "no log lines in the report");
        var count = int.Parse(logged.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(count, 1, 200);
        var lines = report[(logged.Index + logged.Length)..].Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(count, lines.Length);
        // Below the cap of 200 nothing was cut off, so the first line must be the run's opening
        // line. At 200 older lines may have been dropped and the first could be any.
        if (count < 200)
        {
            // Everything from the run's first line is there.
            Assert.Contains($"[info] Halvane Rescue {ProgramVersion()}, Halvane host: ", lines[0], StringComparison.Ordinal);
        }

        var log = File.ReadAllText(Path.Combine(Data, "halvane.log"));
        Assert.Contains($"The program stops on an unhandled error (crash report: {file}): System.InvalidOperationException: {fault}", log, StringComparison.Ordinal);
        Assert.Matches(@"\n\s+at Halvane\.Desktop\.", log);
        _ = window;
        return report;
    }

    /// <summary>
    /// Reads the settings file as raw JSON text for each key, so values are compared exactly as
    /// written, whatever their type. The strings stay valid after the document is disposed, and a
    /// key that appears twice makes ToDictionary throw.
    /// </summary>
    private Dictionary<string, string> Progress()
    {
        using var json = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Data, Halvane.Framework.Hosting.GameHostOptions.SettingsFileName)));
        return json.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetRawText());
    }

    /// <summary>
    /// Takes the version from the program's own assembly, so the expected text follows the build
    /// and needs no edit at a release. Single throws if the attribute is missing.
    /// </summary>
    private static string ProgramVersion() =>
        typeof(Halvane.Desktop.Hosting.ProgramInfo).Assembly
            .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .Cast<System.Reflection.AssemblyInformationalVersionAttribute>().Single().InformationalVersion;

    [GeneratedRegex(@"Last (\d+) log lines:\r?\n")]
    private static partial Regex LogLines();
}
