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
    };

    [Fact]
    public void The_window_draws_frames_and_saves_the_last_one()
    {
        var shot = Path.Combine(_dir, "shot.png");
        var (code, output, errors) = ProgramRun.Run(
            ["--frames", "5", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"), "--editor-resources"],
            Environment());
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        var image = PngImage.Load(shot);
        Assert.Equal(1280, image.Width);
        Assert.Equal(720, image.Height);
        Assert.True(image.DistinctColours() > 20, "the frame is one flat colour");

        // The sky: blue above, paler toward the horizon.
        var top = image.Mean(0, 0, 1280, 20);
        Assert.True(top.B > top.R + 40, $"no blue sky at the top: {top}");
    }
}
