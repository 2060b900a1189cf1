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

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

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
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        Assert.Contains("Assets/GameMain/Configs/DefaultConfig.txt", File.ReadAllText(Path.Combine(data, "halvane.log")), StringComparison.Ordinal);

        // The plain error screen: a dark page with a red title in its top-left part.
        var image = PngImage.Load(shot);
        var page = image.Mean(600, 600, 600, 100);
        Assert.True(page.R < 60 && page.G < 60 && page.B < 70, $"not the error screen: {page}");
        var title = 0;
        for (var y = 40; y < 140; y++)
        {
            for (var x = 60; x < 700; x++)
            {
                var p = image[x, y];
                if (p.R > 200 && p.G < 160)
                {
                    title++;
                }
            }
        }

        Assert.True(title > 200, $"no red title text ({title} pixels)");
    }
}
