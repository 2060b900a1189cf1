/*
 * Starts the program on a prepared settings file, reads the real window's place and size from the
 * X display, and checks what the settings hold after the program has stopped. Each test follows
 * the same order: Save if a former run is to be imitated, Start, look at or move the window, Stop,
 * then Saved. The data folder is what links the two sides, and the virtual display gives the fixed
 * 1280×720 screen on which the expected numbers rest.
 */
using Halvane.Desktop.Tests.Audio;
using Halvane.Engine.Core;
using Halvane.Framework.Hosting;
using Halvane.Framework.Setting;

namespace Halvane.Desktop.Tests.Program;

/// <summary>
/// The real program opens its window where the settings say it was left, within the display's
/// one 1280×720 screen, and keeps what the player does to it for the next start.
/// </summary>
public sealed class WindowGeometryTests : IClassFixture<DisplayFixture>, IDisposable
{
    private readonly DisplayFixture _display;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "halvane-geometry-" + Guid.NewGuid().ToString("N"));
    private readonly string _data;

    public WindowGeometryTests(DisplayFixture display)
    {
        _display = display;
        _data = Path.Combine(_dir, "data");
        // Made here because Save writes the settings into it before the program has run.
        Directory.CreateDirectory(_data);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Display => _display.Display.Display;

    /// <summary>
    /// Returns only once the menu form has asked for its ad, a sign that start-up is over, so
    /// callers can look for the window at once. The caller owns the run and disposes it.
    /// </summary>
    private ProgramRun Start()
    {
        var run = ProgramRun.Start(
            ["--data-dir", _data, "--content", Path.Combine(AppContext.BaseDirectory, "Fixtures", "content"), "--editor-resources", "--seed", "1"],
            new Dictionary<string, string?>
            {
                ["DISPLAY"] = Display,
                ["WAYLAND_DISPLAY"] = null,
                ["LIBGL_ALWAYS_SOFTWARE"] = "1",
                ["ALSA_CONFIG_PATH"] = NullAlsaDevice.ConfigFile,
            });
        Assert.True(run.WaitForOutput("ShowInterstitialAd", TimeSpan.FromSeconds(30)), "the menu never opened:\n" + run.Output + run.Errors);
        return run;
    }

    private void Save(string json) => File.WriteAllText(Path.Combine(_data, GameHostOptions.SettingsFileName), json);

    /// <summary>
    /// A fresh store reads the file from disk, so it shows what the program really wrote. Call it
    /// after the program has stopped.
    /// </summary>
    private SettingStore Saved()
    {
        var store = new SettingStore(Path.Combine(_data, GameHostOptions.SettingsFileName), new Logger());
        store.Load();
        return store;
    }

    /// <summary>
    /// The order x, y, width, height matches the tuples from XDoTool.Geometry, so both compare with
    /// the same literals.
    /// </summary>
    private static (int, int, int, int) Window(SettingStore s) =>
        (s.GetInt("Setting.WindowX"), s.GetInt("Setting.WindowY"), s.GetInt("Setting.WindowWidth"), s.GetInt("Setting.WindowHeight"));

    [Fact]
    public void The_window_opens_as_it_was_left_and_a_move_and_resize_is_kept_for_the_next_start()
    {
        Save("""{ "Setting.Language": "English", "Setting.WindowX": 100, "Setting.WindowY": 50, "Setting.WindowWidth": 800, "Setting.WindowHeight": 450, "Setting.WindowFullscreen": false }""");
        // The block ends the run before the settings are read back.
        using (var run = Start())
        {
            var window = XDoTool.FindWindow(Display, "Halvane Rescue", TimeSpan.FromSeconds(5));
            Assert.Equal((100, 50, 800, 450), XDoTool.Geometry(Display, window));
            Assert.Contains("Window placed: 800×450 at (100, 50), as it was left.", run.Output, StringComparison.Ordinal);

            XDoTool.MoveAndResize(Display, window, 200, 120, 900, 500);
            // Exit code 0 shows an orderly stop, after which the moved geometry must be on disk.
            Assert.Equal(0, run.Stop(timeoutSeconds: 15));
        }

        var saved = Saved();
        Assert.Equal((200, 120, 900, 500), Window(saved));
        Assert.False(saved.GetBool("Setting.WindowFullscreen"));
        // Saving the window must not drop settings it has nothing to do with, such as the language
        // given at the start.
        Assert.Equal("English", saved.GetString("Setting.Language"));
    }

    [Fact]
    public void A_window_saved_off_every_screen_opens_centred()
    {
        Save("""{ "Setting.WindowX": 5000, "Setting.WindowY": 4000, "Setting.WindowWidth": 800, "Setting.WindowHeight": 450 }""");
        using var run = Start();
        var window = XDoTool.FindWindow(Display, "Halvane Rescue", TimeSpan.FromSeconds(5));
        // Centred on the screen with its size kept: (1280 − 800) / 2 = 240 and (720 − 450) / 2 =
        // 135.
        Assert.Equal((240, 135, 800, 450), XDoTool.Geometry(Display, window));
        Assert.Contains("would be off every screen: opened centred", run.Output, StringComparison.Ordinal);
        Assert.Equal(0, run.Stop(timeoutSeconds: 15));
    }

    [Fact]
    public void A_full_screen_window_opens_full_screen_and_keeps_its_windowed_size_for_when_it_leaves_it()
    {
        Save("""{ "Setting.WindowX": 100, "Setting.WindowY": 50, "Setting.WindowWidth": 800, "Setting.WindowHeight": 450, "Setting.WindowFullscreen": true }""");
        using (var run = Start())
        {
            var window = XDoTool.FindWindow(Display, "Halvane Rescue", TimeSpan.FromSeconds(5));
            Assert.Equal((0, 0, 1280, 720), XDoTool.Geometry(Display, window));
            Assert.Contains("full-screen, as it was left", run.Output, StringComparison.Ordinal);
            Assert.Equal(0, run.Stop(timeoutSeconds: 15));
        }

        var saved = Saved();
        Assert.True(saved.GetBool("Setting.WindowFullscreen"));
        // The window covered 1280×720 during the run, yet the stored numbers must remain the
        // windowed ones; storing the full-screen size would leave nothing to return to.
        Assert.Equal((100, 50, 800, 450), Window(saved));
    }

    /// <summary>
    /// Save is not called, so there is no settings file and no earlier geometry to restore. The log
    /// must therefore not speak of a placed window.
    /// </summary>
    [Fact]
    public void A_first_start_opens_as_before_and_saves_where_the_window_was()
    {
        using (var run = Start())
        {
            var window = XDoTool.FindWindow(Display, "Halvane Rescue", TimeSpan.FromSeconds(5));
            Assert.Equal((0, 0, 1280, 720), XDoTool.Geometry(Display, window));
            Assert.DoesNotContain("Window placed", run.Output, StringComparison.Ordinal);
            Assert.Equal(0, run.Stop(timeoutSeconds: 15));
        }

        // The geometry is stored even though nobody moved the window, so the next start has a
        // place to return to.
        Assert.Equal((0, 0, 1280, 720), Window(Saved()));
    }
}
