using Halvane.Desktop.Tests.Audio;

namespace Halvane.Desktop.Tests.Program;

/// <summary>One virtual display shared by the window tests of a class.</summary>
public sealed class DisplayFixture : IDisposable
{
    public XvfbDisplay Display { get; } = new();

    public void Dispose() => Display.Dispose();
}

/// <summary>The real program in a real window on a virtual display, looked at through its screenshots.</summary>
public sealed class WindowTests : IClassFixture<DisplayFixture>, IDisposable
{
    private readonly DisplayFixture _display;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "halvane-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests(DisplayFixture display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private Dictionary<string, string?> Environment() => new()
    {
        ["DISPLAY"] = _display.Display.Display,
        ["WAYLAND_DISPLAY"] = null,
        ["LIBGL_ALWAYS_SOFTWARE"] = "1",
        ["ALSA_CONFIG_PATH"] = NullAlsaDevice.ConfigFile,
    };

    private static string FixtureContent => Path.Combine(AppContext.BaseDirectory, "Fixtures", "content");

    /// <summary>Copies a folder tree (a content folder a test then breaks).</summary>
    internal static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// A copy of the shipped content in <paramref name="folder"/> whose level 1 lasts only
    /// <paramref name="seconds"/>, too short for anyone: a loss that comes quickly. Answers the content root.
    /// </summary>
    internal static string ShippedContentWithShortLevelOne(string folder, int seconds)
    {
        CopyTree(Path.Combine(AppContext.BaseDirectory, "Assets"), Path.Combine(folder, "Assets"));
        var table = Path.Combine(folder, "Assets", "GameMain", "DataTables", "Level.txt");
        File.WriteAllLines(table, File.ReadAllLines(table).Select(l => l.StartsWith("\t1\t", StringComparison.Ordinal) ? $"\t1\tLevel 1\t{seconds}" : l));
        return folder;
    }

    // The fixture's menu form puts its privacy button (520×150 reference units, 160 above the
    // canvas's bottom, centred) at x 467..813, y 513..613 of a 1280×720 window, or at x 476..804,
    // y 486..580 above the key help's strip; its left part has no label.
    private const int ButtonX = 500;
    private const int ButtonY = 560;

    [Fact]
    public void The_program_shows_the_demo_scene_and_form_and_saves_the_last_frame()
    {
        // No input to wait for: the budget is the frame looked at. The window draws at most at the
        // display's rate, so 60 frames hold at least about a second of ticks: the menu has opened
        // and faded in.
        var shot = Path.Combine(_dir, "shot.png");
        var (code, output, errors) = ProgramRun.Run(
            ["--frames", "60", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"), "--content", FixtureContent, "--editor-resources", "--seed", "1"],
            Environment());
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");

        // The real audio path: the null ALSA device opened, no silent fallback.
        Assert.Contains("Audio device opened.", output, StringComparison.Ordinal);

        var image = PngImage.Load(shot);
        Assert.Equal(1280, image.Width);
        Assert.Equal(720, image.Height);
        Assert.True(image.DistinctColours() > 200, "the frame is (nearly) one flat colour");

        var button = image.Mean(ButtonX - 20, ButtonY - 30, 40, 45);
        Assert.True(Near(button, 0xe8, 0x45, 0x2c, 6), $"no button colour at the button's place: {button}");

        // The scene's street fills the lower half: grey road and pavements, not sky.
        foreach (var (x, y) in new[] { (200, 700), (640, 690), (1100, 700), (900, 450) })
        {
            var p = image.Mean(x - 5, y - 5, 10, 10);
            Assert.True(p.B < p.R + 30 && p.R < 200, $"({x}, {y}) is not ground: {p}");
        }

        var sky = image.Mean(600, 20, 40, 10);
        Assert.True(sky.B > sky.R + 30, $"no sky at the top: {sky}");
    }

    [Fact]
    public void A_real_mouse_press_on_the_button_runs_its_handler()
    {
        var shot = Path.Combine(_dir, "after.png");
        var data = Path.Combine(_dir, "data");
        // No frame budget: the run ends when the test has seen the page, however long the
        // clicks take to arrive on a busy machine.
        using var run = ProgramRun.Start(
            ["--screenshot", shot, "--data-dir", data, "--content", FixtureContent, "--editor-resources", "--seed", "1"],
            Environment());

        // The menu form asks the host for an interstitial ad when it opens.
        Assert.True(run.WaitForOutput("ShowInterstitialAd", TimeSpan.FromSeconds(20)), "the menu never opened:\n" + run.Output + run.Errors);
        var window = XDoTool.FindWindow(_display.Display.Display, "Halvane Rescue", TimeSpan.FromSeconds(5));

        // A tap first; on a machine so busy that a frame outlasts it, a longer press (as a player
        // whose tap was missed would do).
        var shown = false;
        foreach (var hold in new[] { 50, 150, 400 })
        {
            XDoTool.Click(_display.Display.Display, window, ButtonX, ButtonY, hold);
            if (run.WaitForOutput("page \"Privacy policy\" shown", TimeSpan.FromSeconds(2)))
            {
                shown = true;
                break;
            }
        }

        Assert.True(shown, "the press did not reach the handler:\n" + run.Output);
        var code = run.Stop();
        Assert.True(code == 0, $"exit {code}\n{run.Output}\n{run.Errors}");
        Assert.Contains("page \"Privacy policy\" shown", File.ReadAllText(Path.Combine(data, "halvane.log")), StringComparison.Ordinal);

        // The last frame, drawn after the page was shown, has it over the menu: a pale panel where
        // the title was dark.
        var panel = PngImage.Load(shot).Mean(900, 145, 40, 15);
        Assert.True(panel.R > 235 && panel.G > 235 && panel.B > 235, $"the page is not drawn: {panel}");
    }

    [Theory]
    [InlineData(null)]
    [InlineData(250)]
    public void Zero_length_key_taps_move_the_focus_once_each_and_open_the_privacy_page(int? frameDelay)
    {
        var data = Path.Combine(_dir, "data");
        string[] delay = frameDelay is { } ms ? ["--frame-delay", ms.ToString(System.Globalization.CultureInfo.InvariantCulture)] : [];
        using var run = ProgramRun.Start(
            ["--data-dir", data, "--content", FixtureContent, "--editor-resources", "--seed", "1", .. delay],
            Environment());
        Assert.True(run.WaitForOutput("ShowInterstitialAd", TimeSpan.FromSeconds(30)), "the menu never opened:\n" + run.Output + run.Errors);
        var window = XDoTool.FindWindow(_display.Display.Display, "Halvane Rescue", TimeSpan.FromSeconds(5));

        // The focus starts on the sound button, first in reading order (top right); the ring
        // holds it and the privacy button, so three taps of Tab leave it on the privacy button
        // only if each moved it once, and Enter presses that. Every tap goes down and up at once,
        // with a slow frame all of them inside one frame.
        XDoTool.Tap(_display.Display.Display, window, "Tab", "Tab", "Tab");
        XDoTool.Tap(_display.Display.Display, window, "Return");
        Assert.True(run.WaitForOutput("page \"Privacy policy\" shown", TimeSpan.FromSeconds(10)), "Tab and Enter did not open the page:\n" + run.Output);

        XDoTool.Tap(_display.Display.Display, window, "Escape");
        Assert.True(run.WaitForOutput("\"Privacy policy\" closed by the player", TimeSpan.FromSeconds(10)), "Escape did not close the page:\n" + run.Output);

        var code = run.Stop();
        Assert.True(code == 0, $"exit {code}\n{run.Output}\n{run.Errors}");

        // The sound button was never pressed on the way: nothing was muted.
        var settings = Path.Combine(data, "settings.json");
        Assert.False(
            File.Exists(settings) && System.Text.RegularExpressions.Regex.IsMatch(File.ReadAllText(settings), "Muted\"\\s*:\\s*true"),
            "the sound button was pressed: " + (File.Exists(settings) ? File.ReadAllText(settings) : ""));
    }

    private static bool Near((double R, double G, double B) c, int r, int g, int b, int tolerance) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    [Fact]
    public void Content_that_fails_its_manifest_check_gets_the_error_screen_listing_the_file()
    {
        var content = Path.Combine(_dir, "content");
        CopyTree(Path.Combine(AppContext.BaseDirectory, "Assets"), Path.Combine(content, "Assets"));
        File.AppendAllText(Path.Combine(content, "Assets", "GameMain", "Configs", "DefaultConfig.txt"), "\tTampered\tX\t1\n");

        var shot = Path.Combine(_dir, "error.png");
        var data = Path.Combine(_dir, "data");
        var (code, output, errors) = ProgramRun.Run(
            ["--frames", "40", "--screenshot", shot, "--data-dir", data, "--content", content],
            Environment());
        // A run that ends on the error screen is no success: it ends with the start-up fault code.
        Assert.True(code == 3, $"exit {code}\n{output}\n{errors}");
        Assert.Contains("Assets/GameMain/Configs/DefaultConfig.txt", File.ReadAllText(Path.Combine(data, "halvane.log")), StringComparison.Ordinal);

        // The plain error screen: a dark page with a red title in its top-left part.
        StartupFaultTests.AssertErrorScreen(PngImage.Load(shot));
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_ends_the_run_with_a_failure_code()
    {
        // A file where the screenshot's folder should be: the folder cannot be made.
        var blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "x");
        var data = Path.Combine(_dir, "data");
        var (code, output, errors) = ProgramRun.Run(
            ["--frames", "3", "--screenshot", Path.Combine(blocker, "shot.png"), "--data-dir", data, "--content", FixtureContent, "--editor-resources"],
            Environment());

        Assert.True(code == 1, $"exit {code}\n{output}\n{errors}");
        Assert.Contains("The screenshot could not be written", File.ReadAllText(Path.Combine(data, "halvane.log")), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, "4×")]
    [InlineData(0, "off")]
    [InlineData(2, "off")]
    [InlineData(3, "4×")]
    [InlineData(5, "4×")]
    public void The_window_multisamples_as_the_stored_quality_level_asks(int? stored, string multisampling)
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        if (stored is { } level)
        {
            File.WriteAllText(Path.Combine(data, "settings.json"), $"{{ \"Setting.QualityLevel\": {level} }}");
        }

        var (code, output, errors) = ProgramRun.Run(
            ["--frames", "3", "--data-dir", data, "--content", FixtureContent, "--editor-resources"],
            Environment());
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        Assert.Contains($"Window open at quality level {stored ?? 5}: multisampling {multisampling}.", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_sound_device_the_game_runs_silent_after_one_warning()
    {
        // A default sound device that cannot open: a card that does not exist.
        var alsa = Path.Combine(_dir, "no-card.conf");
        File.WriteAllText(alsa, "pcm.!default {\n  type hw\n  card 97\n}\n");
        var env = Environment();
        env["ALSA_CONFIG_PATH"] = alsa;
        using var run = ProgramRun.Start(
            ["--data-dir", Path.Combine(_dir, "data"), "--content", FixtureContent, "--editor-resources"],
            env);

        // The game went on: the menu opened.
        Assert.True(run.WaitForOutput("ShowInterstitialAd", TimeSpan.FromSeconds(30)), "the menu never opened:\n" + run.Output + run.Errors);
        var code = run.Stop();
        var (output, errors) = (run.Output, run.Errors);
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        var all = output + errors;
        Assert.Single(all.Split('\n'), line => line.Contains("No sound", StringComparison.Ordinal));
        Assert.DoesNotContain("ALSA lib", all, StringComparison.Ordinal);
        Assert.DoesNotContain("Audio device opened.", all, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_UI_font_stops_the_program_loudly_instead_of_drawing_boxes()
    {
        var content = Path.Combine(_dir, "content");
        CopyTree(FixtureContent, content);
        File.Delete(Path.Combine(content, "Assets", "GameMain", "Fonts", "HalvaneSans.ttf"));
        var data = Path.Combine(_dir, "data");
        var (code, _, errors) = ProgramRun.Run(
            ["--frames", "5", "--data-dir", data, "--content", content, "--editor-resources"],
            Environment());

        // Stopped on the error screen (drawn with the built-in font), with the start-up fault code.
        Assert.Equal(3, code);
        Assert.Contains("HalvaneSans.ttf", errors, StringComparison.Ordinal);
        Assert.Contains("HalvaneSans.ttf", File.ReadAllText(Path.Combine(data, "halvane.log")), StringComparison.Ordinal);
    }
}
