using Halvane.Desktop.Tests.Audio;

namespace Halvane.Desktop.Tests.Program;

/// <summary>
/// The shipped main menu, drawn by the real program in a 1280×720 window, against a reference
/// frame: reworking content (composing it from reusable parts, say) must not change what the
/// player sees. The reference is taken again only when the menu is meant to look different (it
/// was when the key help got a strip of its own below the canvas and the focus ring came, and
/// when the settings gear, the quit button and the buttons' opaque backings came, and when the
/// scene got its drifting clouds, blinking lamps and swaying passers-by: they move slowly and
/// little, so where a run's timing puts them stays inside the tolerance). A display of its own keeps the pointer where a
/// fresh display puts it (the centre, over the start button), as when the reference was taken.
/// </summary>
public sealed class MenuScreenshotTests : IClassFixture<DisplayFixture>, IDisposable
{
    private const string Reference = "Reference/menu-1280x720.png";

    // A pixel counts as changed when a channel moves by more than rasteriser noise; at most this
    // share of the frame may change.
    private const int ChannelTolerance = 24;
    private const double MaxChangedShare = 0.005;

    private readonly DisplayFixture _display;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "halvane-menu-shot-" + Guid.NewGuid().ToString("N"));

    public MenuScreenshotTests(DisplayFixture display)
    {
        _display = display;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_shipped_menu_looks_as_its_reference_frame()
    {
        var shot = Path.Combine(_dir, "menu.png");
        var (code, output, errors) = ProgramRun.Run(
            // Every frame counts as one tick, so the drifting clouds and the hover fade stand where
            // they stood in the reference however long a frame takes on a busy machine.
            ["--frames", "240", "--frame-step", "0.0166667", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"), "--seed", "1"],
            new Dictionary<string, string?>
            {
                ["DISPLAY"] = _display.Display.Display,
                ["WAYLAND_DISPLAY"] = null,
                ["LIBGL_ALWAYS_SOFTWARE"] = "1",
                ["ALSA_CONFIG_PATH"] = NullAlsaDevice.ConfigFile,
            },
            timeoutSeconds: 90);
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        Assert.Contains("Scene loaded: Assets/GameMain/Scenes/Menu.scene.json", output, StringComparison.Ordinal);
        Assert.True(File.Exists(shot), $"no screenshot was saved\n{output}\n{errors}");

        if (DifferenceFromReference(shot, "halvane-menu-actual.png") is { } difference)
        {
            Assert.Fail(difference);
        }
    }

    /// <summary>
    /// None when the screenshot is the menu's reference frame within the tolerances; otherwise what
    /// differs, with the frame kept under <paramref name="keptName"/> in the temporary folder.
    /// </summary>
    public static string? DifferenceFromReference(string shot, string keptName)
    {
        var actual = PngImage.Load(shot);
        var expected = PngImage.Load(Path.Combine(AppContext.BaseDirectory, Reference));
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));

        var changed = 0;
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (var y = 0; y < actual.Height; y++)
        {
            for (var x = 0; x < actual.Width; x++)
            {
                var a = actual[x, y];
                var e = expected[x, y];
                if (Math.Abs(a.R - e.R) > ChannelTolerance || Math.Abs(a.G - e.G) > ChannelTolerance || Math.Abs(a.B - e.B) > ChannelTolerance)
                {
                    changed++;
                    (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x), Math.Max(bottom, y));
                }
            }
        }

        var share = (double)changed / (actual.Width * actual.Height);
        if (share > MaxChangedShare)
        {
            var kept = Path.Combine(Path.GetTempPath(), keptName);
            File.Copy(shot, kept, overwrite: true);
            return $"{changed} pixels ({share:P2}) differ from {Reference}, within x {left}..{right}, y {top}..{bottom}; the frame drawn is kept at {kept}";
        }

        return null;
    }
}
