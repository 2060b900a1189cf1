namespace Halvane.Desktop.Tests.Program;

/// <summary>The real program's command line, run as a process.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "halvane-cli-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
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

    [Fact]
    public void A_headless_run_steps_the_frames_with_no_display_and_succeeds()
    {
        // No display at all: any window or Raylib call would fail the run.
        var (code, output, errors) = ProgramRun.Run(
            ["--headless", "--frames", "30", "--data-dir", _data, "--seed", "3", "--editor-resources"],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        Assert.Contains("Headless run ended after 30 frames.", output, StringComparison.Ordinal);

        // The host stand-in answers the game's calls from its launch on.
        Assert.DoesNotContain("调用Android层", output + errors, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(_data, "halvane.log")));
    }
}
