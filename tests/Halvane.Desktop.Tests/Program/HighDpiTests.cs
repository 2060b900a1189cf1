using Halvane.Desktop.Tests.Audio;
using Xunit.Abstractions;

namespace Halvane.Desktop.Tests.Program;

/// <summary>A display set to 192 dpi (Xft.dpi, as xrdb sets it) and twice the usual screen.</summary>
public sealed class HighDpiDisplayFixture : IDisposable
{
    private readonly IDisposable _resources;

    public HighDpiDisplayFixture()
    {
        Display = new XvfbDisplay("2560x1440");
        _resources = X11Window.HoldResources(Display.Display, "Xft.dpi:\t192\n");
    }

    public XvfbDisplay Display { get; }

    public void Dispose()
    {
        _resources.Dispose();
        Display.Dispose();
    }
}

/// <summary>
/// The real program on a display with a scale factor of 2: the window asks for high DPI and opens
/// at twice its size in pixels, the menu is laid out as at 1280×720 and drawn at the full
/// resolution, its text as sharp as the pixels allow, and the pointer meets the buttons where
/// they are drawn.
/// </summary>
public sealed class HighDpiTests : IClassFixture<HighDpiDisplayFixture>, IDisposable
{
    private const string Reference = "Reference/menu-1280x720.png";

    private readonly HighDpiDisplayFixture _display;
    private readonly ITestOutputHelper _output;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "halvane-hidpi-" + Guid.NewGuid().ToString("N"));

    public HighDpiTests(HighDpiDisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _output = output;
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

    [Fact]
    public void The_menu_at_scale_factor_2_is_the_reference_menu_at_twice_the_pixels_with_sharper_text()
    {
        var shot = Path.Combine(_dir, "menu.png");
        var (code, output, errors) = ProgramRun.Run(
            ["--frames", "240", "--frame-step", "0.0166667", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"), "--seed", "1"],
            Environment(),
            timeoutSeconds: 120);
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        Assert.Contains("High DPI: scale factor 2; the window is 2560×1440 pixels for 1280×720 of layout.", output, StringComparison.Ordinal);

        var actual = PngImage.Load(shot);
        var expected = PngImage.Load(Path.Combine(AppContext.BaseDirectory, Reference));
        Assert.Equal((2560, 1440), (actual.Width, actual.Height));

        // Each 2×2 block averaged is the 1× frame: the same layout, only finer. The scene's edges
        // fall half a 1× pixel apart at twice the pixels, which a few rows and columns of
        // blocks show; a canvas that did not follow the factor would differ almost everywhere.
        var changed = 0;
        for (var y = 0; y < expected.Height; y++)
        {
            for (var x = 0; x < expected.Width; x++)
            {
                var (r, g, b) = actual.Mean(2 * x, 2 * y, 2, 2);
                var e = expected[x, y];
                if (Math.Abs(r - e.R) > 48 || Math.Abs(g - e.G) > 48 || Math.Abs(b - e.B) > 48)
                {
                    changed++;
                }
            }
        }

        var share = (double)changed / (expected.Width * expected.Height);
        _output.WriteLine($"{share:P2} of the 1× pixels differ from the 2×2 blocks");
        Assert.True(share < 0.05, $"{share:P2} of the reference's pixels differ from the averaged 2× frame");

        // The title: drawn at 2× its edges are one or two pixels wide; the 1× frame enlarged
        // (what a system scaling a low-resolution window shows) spreads each over two or more.
        // Squared steps between neighbours tell the two apart.
        var sharp = EdgeEnergy((x, y) => Luma(actual[x, y]), 940, 190, 680, 110);
        var enlarged = EdgeEnergy((x, y) => Enlarged(expected, x, y), 940, 190, 680, 110);
        _output.WriteLine($"title edge energy: {sharp:F0} drawn at 2×, {enlarged:F0} enlarged from 1×");
        Assert.True(sharp > 1.25 * enlarged, $"the title's edges at 2× ({sharp:F0}) are no sharper than the 1× frame enlarged ({enlarged:F0})");
    }

    [Fact]
    public void The_pointer_presses_a_button_where_it_is_drawn_at_scale_factor_2()
    {
        // Without multisampling: a frame of four times the pixels is slow enough in software.
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), """{ "Setting.QualityLevel": 2 }""");
        using var run = ProgramRun.Start(
            ["--data-dir", data, "--seed", "1"],
            Environment());
        Assert.True(run.WaitForOutput("ShowInterstitialAd", TimeSpan.FromSeconds(60)), "the menu never opened:\n" + run.Output + run.Errors);
        var window = XDoTool.FindWindow(_display.Display.Display, "Halvane Rescue", TimeSpan.FromSeconds(5));
        var (_, _, width, height) = XDoTool.Geometry(_display.Display.Display, window);
        Assert.Equal((2560, 1440), (width, height));

        // The privacy button sits at (930, 625) of the 1280×720 menu: (1860, 1250) in pixels.
        Assert.True(run.WaitForOutput("First frame with a form drawn", TimeSpan.FromSeconds(30)), "the menu was never drawn:\n" + run.Output);
        XDoTool.Click(_display.Display.Display, window, 1860, 1250, holdMilliseconds: 600);
        Assert.True(run.WaitForOutput("page \"Privacy policy\" shown", TimeSpan.FromSeconds(10)), "the click missed the privacy button:\n" + run.Output);
        Assert.Equal(0, run.Stop(timeoutSeconds: 15));
    }

    private static double Luma((byte R, byte G, byte B, byte A) p) => (0.299 * p.R) + (0.587 * p.G) + (0.114 * p.B);

    // The 1× frame enlarged to twice its size, bilinearly, as a scaling compositor would.
    private static double Enlarged(PngImage image, int x, int y)
    {
        var fx = Math.Max(0, (x - 0.5) / 2);
        var fy = Math.Max(0, (y - 0.5) / 2);
        var (x0, y0) = ((int)fx, (int)fy);
        var (x1, y1) = (Math.Min(x0 + 1, image.Width - 1), Math.Min(y0 + 1, image.Height - 1));
        var (tx, ty) = (fx - x0, fy - y0);
        var top = (Luma(image[x0, y0]) * (1 - tx)) + (Luma(image[x1, y0]) * tx);
        var bottom = (Luma(image[x0, y1]) * (1 - tx)) + (Luma(image[x1, y1]) * tx);
        return (top * (1 - ty)) + (bottom * ty);
    }

    private static double EdgeEnergy(Func<int, int, double> luma, int x0, int y0, int width, int height)
    {
        var sum = 0.0;
        for (var y = y0; y < y0 + height; y++)
        {
            for (var x = x0; x < x0 + width - 1; x++)
            {
                var d = luma(x + 1, y) - luma(x, y);
                sum += d * d;
            }
        }

        return sum;
    }
}
