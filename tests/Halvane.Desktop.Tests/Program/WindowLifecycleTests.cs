/*
 * Starts the windowed program on a virtual display, waits until its menu is open, then takes the
 * window away with xdotool and checks that the program still shuts down in order. The fixture
 * content is only read, so it is used in place, while the data folder belongs to the test
 * instance.
 */
using Halvane.Desktop.Tests.Audio;

namespace Halvane.Desktop.Tests.Program;

/// <summary>How the windowed program ends when its window is taken from it.</summary>
public sealed class WindowLifecycleTests : IClassFixture<DisplayFixture>, IDisposable
{
    private readonly DisplayFixture _display;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "halvane-lifecycle-" + Guid.NewGuid().ToString("N"));

    public WindowLifecycleTests(DisplayFixture display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_window_destroyed_from_outside_ends_the_program_through_its_shutdown(bool killClient)
    {
        var data = Path.Combine(_dir, "data");
        var content = Path.Combine(AppContext.BaseDirectory, "Fixtures", "content");
        using var run = ProgramRun.Start(
            ["--data-dir", data, "--content", content, "--editor-resources", "--seed", "1"],
            new Dictionary<string, string?>
            {
                ["DISPLAY"] = _display.Display.Display,
                ["WAYLAND_DISPLAY"] = null,
                ["LIBGL_ALWAYS_SOFTWARE"] = "1",
                ["ALSA_CONFIG_PATH"] = NullAlsaDevice.ConfigFile,
            });

        // The menu form asks the host for an interstitial ad when it opens: the game is running.
        Assert.True(run.WaitForOutput("ShowInterstitialAd", TimeSpan.FromSeconds(30)), "the menu never opened:\n" + run.Output + run.Errors);
        var window = XDoTool.FindWindow(_display.Display.Display, "Halvane Rescue", TimeSpan.FromSeconds(5));

        // False destroys the window alone; true cuts the program's connection to the X server.
        // Both must lead to the same ending.
        XDoTool.TakeWindowAway(_display.Display.Display, window, killClient);

        // Waits without asking the program to stop: losing the window has to be enough to end it.
        var code = run.WaitForExit(30);
        Assert.True(code == 0, $"exit {code}\n{run.Output}\n{run.Errors}");
        Assert.Contains("closed from outside", run.Output + run.Errors, StringComparison.Ordinal);
        // Xlib's default error handler prints "X Error" and exits, which would bypass the
        // program's own shutdown.
        Assert.DoesNotContain("X Error", run.Errors, StringComparison.Ordinal);
        var log = File.ReadAllText(Path.Combine(data, "halvane.log"));
        // The stop message must be the last thing logged; TrimEnd drops the line break after it.
        Assert.EndsWith("Halvane host stopped.", log.TrimEnd(), StringComparison.Ordinal);
    }
}
