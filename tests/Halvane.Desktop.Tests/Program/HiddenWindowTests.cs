/*
 * Runs the real program in a window on a virtual display, changes the window's state from outside
 * through X, and follows the reaction in the program's output. One test minimises the window and
 * then stops the program, with or without showing it again first; the other takes the focus away
 * and gives it back. Each step waits for the line the step before it should cause, so the order of
 * the calls matters and a missing line fails at its own step.
 */
using System.Text.RegularExpressions;
using Halvane.Desktop.Tests.Audio;

namespace Halvane.Desktop.Tests.Program;

/// <summary>
/// The real program while its window cannot be seen: minimised, it keeps its loop running at a
/// low rate without drawing, so a stop signal is answered at once, and it draws again as soon as
/// it is shown; losing the focus is noticed as the player leaving.
/// </summary>
public sealed partial class HiddenWindowTests : IClassFixture<DisplayFixture>, IDisposable
{
    private readonly DisplayFixture _display;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "halvane-hidden-" + Guid.NewGuid().ToString("N"));

    public HiddenWindowTests(DisplayFixture display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// With true, the window is shown again, which makes the program report how many frames it ran
    /// and drew while hidden. With false, the stop signal arrives while the window is still
    /// minimised.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_minimised_window_keeps_its_loop_running_without_drawing_and_answers_a_stop_signal(bool restoreFirst)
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
        // This text marks the menu as open; the window is looked up and minimised after it, so
        // start-up is not what gets tested.
        Assert.True(run.WaitForOutput("ShowInterstitialAd", TimeSpan.FromSeconds(30)), "the menu never opened:\n" + run.Output + run.Errors);
        var window = XDoTool.FindWindow(_display.Display.Display, "Halvane Rescue", TimeSpan.FromSeconds(5));

        X11Window.SetMinimised(_display.Display.Display, window, minimised: true);
        Assert.True(run.WaitForOutput("The window is minimised or hidden", TimeSpan.FromSeconds(10)), "the minimised window went unnoticed:\n" + run.Output);
        // Minimising must also count as the player leaving, the same line the focus test waits
        // for.
        Assert.True(run.WaitForOutput("The player left the window", TimeSpan.FromSeconds(5)), run.Output);
        // Gives the loop time to run hidden frames for the count below; a shorter sleep needs a
        // lower limit there.
        Thread.Sleep(1500);

        if (restoreFirst)
        {
            X11Window.SetMinimised(_display.Display.Display, window, minimised: false);
            Assert.True(run.WaitForOutput("The window shows again", TimeSpan.FromSeconds(10)), "the window shown again went unnoticed:\n" + run.Output);
            var shown = ShownAgain().Match(run.Output);
            Assert.True(shown.Success, run.Output);

            // A frame every 50 ms: 1.5 s is some 30 of them; a loop stopped in the window
            // library's event wait would have run none.
            Assert.True(int.Parse(shown.Groups["frames"].Value) >= 10, shown.Value);
            // A single frame drawn while hidden fails the test.
            Assert.Equal("0", shown.Groups["drawn"].Value);
        }

        var code = run.Stop(timeoutSeconds: 15);
        Assert.True(code == 0, $"exit {code}\n{run.Output}\n{run.Errors}");
        Assert.Contains("Stop signal received", run.Output, StringComparison.Ordinal);
        // Read after Stop has returned the exit code. This being the last line shows that shutdown
        // ran to its end; TrimEnd drops the line break after it.
        var log = File.ReadAllText(Path.Combine(data, "halvane.log"));
        Assert.EndsWith("Halvane host stopped.", log.TrimEnd(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_window_that_loses_the_focus_notices_the_player_left_and_their_return()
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
        Assert.True(run.WaitForOutput("ShowInterstitialAd", TimeSpan.FromSeconds(30)), "the menu never opened:\n" + run.Output + run.Errors);
        var window = XDoTool.FindWindow(_display.Display.Display, "Halvane Rescue", TimeSpan.FromSeconds(5));
        // The window must hold the focus first, or taking it away would change nothing and no line
        // would come.
        X11Window.Focus(_display.Display.Display, window);
        X11Window.TakeFocusAway(_display.Display.Display);
        Assert.True(run.WaitForOutput("The player left the window", TimeSpan.FromSeconds(10)), "the lost focus went unnoticed:\n" + run.Output);
        X11Window.Focus(_display.Display.Display, window);
        Assert.True(run.WaitForOutput("The player is back in the window", TimeSpan.FromSeconds(10)), "the focus regained went unnoticed:\n" + run.Output);
        // Minimising prints "The player left the window" too, so this makes sure that the lost
        // focus alone was the cause.
        Assert.DoesNotContain("The window is minimised", run.Output, StringComparison.Ordinal);
        Assert.Equal(0, run.Stop(timeoutSeconds: 15));
    }

    /// <summary>
    /// Follows the wording of the program's line: "The window shows again after 1.6 s: 31 frames
    /// ran meanwhile, 0 drawn." gives frames 31 and drawn 0.
    /// </summary>
    [GeneratedRegex(@"The window shows again after [0-9.]+ s: (?<frames>\d+) frames ran meanwhile, (?<drawn>\d+) drawn\.")]
    private static partial Regex ShownAgain();
}
