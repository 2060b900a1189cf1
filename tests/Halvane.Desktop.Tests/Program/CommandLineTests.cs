/*
 * Runs the real program as a separate process and checks what a user or a script would see: exit
 * code, output, error text and the files left behind. The codes told apart here are 0 for success,
 * 2 for a refused command line or an unusable display, and 3 for a fault while starting. Tests
 * pass null for the display variables where the program must find no display, so the result does
 * not depend on the machine's desktop. Tests that write files share one temporary path per
 * instance, which Dispose removes.
 */
namespace Halvane.Desktop.Tests.Program;

/// <summary>The real program's command line, run as a process.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// Only a name at this point: the program or a test creates the directory when it is needed.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "halvane-cli-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests such as the one for --help never create the directory, and Directory.Delete would
        // throw on a missing one.
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public void Help_prints_the_usage_and_succeeds()
    {
        var (code, output, _) = ProgramRun.Run(["--help"]);
        Assert.Equal(0, code);
        Assert.Contains("--screenshot FILE", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--frobnicate")]
    [InlineData("--frames", "zero")]
    public void A_bad_command_line_prints_the_usage_and_exits_2(params string[] args)
    {
        var (code, _, errors) = ProgramRun.Run(args);
        Assert.Equal(2, code);
        Assert.Contains("Usage:", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_display_the_program_says_what_to_do_instead_of_crashing()
    {
        var (code, _, errors) = ProgramRun.Run(
            ["--data-dir", _data, "--frames", "1"],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(2, code);
        Assert.Contains("--headless", errors, StringComparison.Ordinal);
        Assert.Contains("xvfb-run", errors, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("an X display with no server", "no display server can be reached")]
    [InlineData("a Wayland display with no compositor", "no compositor listens")]
    public void A_display_that_does_not_answer_gets_the_same_hint_as_no_display_instead_of_a_crash(string kind, string said)
    {
        // Wayland clients look for their socket in XDG_RUNTIME_DIR, so pointing it at the test's
        // own path keeps a real compositor out of reach.
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["XDG_RUNTIME_DIR"] = _data };
        if (kind.StartsWith("an X", StringComparison.Ordinal))
        {
            // An X server for display :n listens on the socket Xn in that folder. The first number
            // from 900 to 998 without such a file is a display that is well formed but that nobody
            // answers.
            environment["DISPLAY"] = ":" + Enumerable.Range(900, 99).First(n => !File.Exists($"/tmp/.X11-unix/X{n}"));
        }
        else
        {
            // The runtime directory has to exist so that the missing socket is the only thing
            // wrong.
            Directory.CreateDirectory(_data);
            environment["WAYLAND_DISPLAY"] = "wayland-halvane-nobody";
        }

        var (code, output, errors) = ProgramRun.Run(["--data-dir", _data, "--frames", "1"], environment);

        // The theory's text serves both as the choice of case and as a label here, so a failure
        // names the display kind along with the full output.
        Assert.True(code == 2, $"{kind}: exit {code}\n{output}\n{errors}");
        Assert.Contains(said, errors, StringComparison.Ordinal);
        Assert.Contains("--headless", errors, StringComparison.Ordinal);
        Assert.Contains("xvfb-run", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void SIGTERM_ends_a_run_through_the_normal_shutdown()
    {
        // So many frames that the run cannot end by itself within the test; only the signal can
        // stop it.
        using var run = ProgramRun.Start(
            ["--headless", "--frames", "100000000", "--data-dir", _data, "--seed", "3"],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        // Waits until the game is really running. A signal sent earlier could arrive before the
        // program is ready to handle it, and the test would then check the wrong thing.
        Assert.True(run.WaitForOutput("Scene loaded", TimeSpan.FromSeconds(30)), run.Output + run.Errors);

        var code = run.Stop();

        Assert.True(code == 0, $"exit {code}\n{run.Output}\n{run.Errors}");
        var log = File.ReadAllLines(Path.Combine(_data, "halvane.log"));
        Assert.Contains(log, l => l.Contains("Stop signal received", StringComparison.Ordinal));
        // The stop message must be the very last line: it shows that the shutdown ran to its end
        // and that nothing was logged after it.
        Assert.EndsWith("Halvane host stopped.", log[^1], StringComparison.Ordinal);
        // The settings file must hold the language entry as well, so an interrupted run still
        // leaves its settings on disk.
        Assert.Contains("\"Setting.Language\"", File.ReadAllText(Path.Combine(_data, "settings.json")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_headless_start_whose_build_information_is_not_json_ends_with_the_fault_code_and_the_file_in_the_log()
    {
        var content = Path.Combine(_data, "content");
        // Works on a copy, because the Assets folder beside the test program is shared with other
        // tests and must not be damaged.
        WindowTests.CopyTree(Path.Combine(AppContext.BaseDirectory, "Assets"), Path.Combine(content, "Assets"));

        // Cut off after the colon, so the file exists and can be read but fails as JSON.
        File.WriteAllText(Path.Combine(content, "Assets", "GameMain", "Configs", "BuildInfo.json"), "{ \"GameVersion\": ");
        var data = Path.Combine(_data, "data");

        var (code, output, errors) = ProgramRun.Run(
            ["--headless", "--frames", "10", "--data-dir", data, "--content", content, "--editor-resources"],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        // 3 sets a fault during the start apart from the 2 of a bad command line. The file name
        // must reach both the error stream and the log, so that either is enough to find the
        // cause.
        Assert.True(code == 3, $"exit {code}\n{output}\n{errors}");
        Assert.Contains("BuildInfo.json", errors, StringComparison.Ordinal);
        Assert.Contains("BuildInfo.json", File.ReadAllText(Path.Combine(data, "halvane.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_headless_run_steps_the_frames_with_no_display_and_succeeds()
    {
        // No display at all: any window or Raylib call would fail the run.
        var (code, output, errors) = ProgramRun.Run(
            ["--headless", "--frames", "30", "--data-dir", _data, "--seed", "3", "--editor-resources"],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        // The count in the message must equal the --frames value, so stopping early or stepping
        // once too often fails.
        Assert.Contains("Headless run ended after 30 frames.", output, StringComparison.Ordinal);

        // The host stand-in answers the game's calls from its launch on.
        Assert.DoesNotContain("调用Android层", output + errors, StringComparison.Ordinal);
        // The log file is written in headless mode too, in the directory given by --data-dir.
        Assert.True(File.Exists(Path.Combine(_data, "halvane.log")));
    }
}
