using System.Runtime.InteropServices;
using Halvane.Desktop.Hosting;
using Halvane.Desktop.Tests.Program;
using Raylib_cs;

namespace Halvane.Desktop.Tests.Rendering;

/// <summary>Raylib has one window per process: every in-process drawing test shares this one.</summary>
[CollectionDefinition(nameof(RaylibWindowCollection), DisableParallelization = true)]
public sealed class RaylibWindowCollection : ICollectionFixture<RaylibWindowFixture>
{
}

/// <summary>
/// A real 1280×720 window of the test process on a virtual display of its own, drawn by Mesa's
/// software renderer. The display variables are set in the native environment, where the
/// window library reads them (.NET's own environment does not reach it).
/// </summary>
public sealed partial class RaylibWindowFixture : IDisposable
{
    private readonly XvfbDisplay _display = new();
    private readonly DesktopWindow _window;

    public RaylibWindowFixture()
    {
        SetEnv("DISPLAY", _display.Display, 1);
        SetEnv("LIBGL_ALWAYS_SOFTWARE", "1", 1);
        UnsetEnv("WAYLAND_DISPLAY");
        _window = new DesktopWindow(vsync: false);
    }

    public int Width => _window.Width;

    public int Height => _window.Height;

    /// <summary>Draws one frame and answers it as pixels, read back before the buffer swap.</summary>
    public unsafe Frame Capture(Action draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        draw();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Assert.Equal(PixelFormat.UncompressedR8G8B8A8, image.Format);
            var bytes = new byte[image.Width * image.Height * 4];
            new Span<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new Frame(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
        }
    }

    public void Dispose()
    {
        _window.Dispose();
        _display.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);
}

/// <summary>A captured frame: RGBA pixels, top row first.</summary>
public sealed class Frame(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            var i = ((y * Width) + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    /// <summary>Whether the pixel is within <paramref name="tolerance"/> of the colour in every channel.</summary>
    public bool IsNear(int x, int y, int r, int g, int b, int tolerance = 12)
    {
        var p = this[x, y];
        return Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;
    }

    public string Describe(int x, int y) => $"pixel ({x}, {y}) is {this[x, y]}";
}
