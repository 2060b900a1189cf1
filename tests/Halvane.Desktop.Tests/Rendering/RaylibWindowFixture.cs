using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Halvane.Desktop.Hosting;
using Halvane.Desktop.Tests.Program;
using Raylib_cs;

namespace Halvane.Desktop.Tests.Rendering;

/// <summary>
/// Raylib has one window per process: every in-process drawing test shares this one, one test at
/// a time. The collection runs beside the tests that draw nothing in this process.
/// </summary>
[CollectionDefinition(nameof(RaylibWindowCollection))]
public sealed class RaylibWindowCollection : ICollectionFixture<RaylibWindowFixture>
{
}

/// <summary>
/// A real 1280×720 window of the test process on a virtual display of its own, drawn by Mesa's
/// software renderer. The display variables are set in the native environment, where the
/// window library reads them (.NET's own environment does not reach it). The window's GL context
/// belongs to the thread that made it, so every Raylib call of a test goes through
/// <see cref="Run{T}(Func{T})"/> to that one thread.
/// </summary>
public sealed partial class RaylibWindowFixture : IDisposable
{
    private readonly XvfbDisplay _display = new();
    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread _thread;
    private DesktopWindow? _window;

    public RaylibWindowFixture()
    {
        SetEnv("DISPLAY", _display.Display, 1);
        SetEnv("LIBGL_ALWAYS_SOFTWARE", "1", 1);
        UnsetEnv("WAYLAND_DISPLAY");
        _thread = new Thread(() =>
        {
            foreach (var action in _work.GetConsumingEnumerable())
            {
                action();
            }
        })
        { IsBackground = true, Name = "Raylib window" };
        _thread.Start();
        Run(() => _window = new DesktopWindow(vsync: false));
    }

    /// <summary>The DISPLAY of the virtual display the window is on.</summary>
    public string Display => _display.Display;

    public int Width => Run(() => _window!.Width);

    public int Height => Run(() => _window!.Height);

    /// <summary>
    /// Runs <paramref name="action"/> on the window's thread and waits for it; exceptions come back
    /// here. It runs in the caller's flow of control, so the game's code in it reaches the game
    /// the calling test started, as it would on the caller's own thread.
    /// </summary>
    public T Run<T>(Func<T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Thread.CurrentThread == _thread)
        {
            // Already on the window's thread (a drawing callback asking for the size).
            return action();
        }

        T result = default!;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        var flow = ExecutionContext.Capture();
        _work.Add(() =>
        {
            try
            {
                if (flow is null)
                {
                    result = action();
                }
                else
                {
                    ExecutionContext.Run(flow, _ => result = action(), null);
                }
            }
            catch (Exception ex)
            {
                failure = ExceptionDispatchInfo.Capture(ex);
            }
            finally
            {
                done.Set();
            }
        });
        if (!done.Wait(TimeSpan.FromSeconds(60)))
        {
            throw new TimeoutException("The window thread did not finish its work within 60 s.");
        }

        failure?.Throw();
        return result;
    }

    public void Run(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Run(() =>
        {
            action();
            return 0;
        });
    }

    /// <summary>Draws one frame and answers it as pixels, read back before the buffer swap.</summary>
    public Frame Capture(Action draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        return Run(() => CaptureHere(draw));
    }

    private static unsafe Frame CaptureHere(Action draw)
    {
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

    /// <summary>
    /// Resizes the window and returns once frames are drawn at the new size. The window library
    /// reports the size when the display has applied it, and the drawing buffer follows a frame or
    /// so later (until then a frame lands in a buffer of the old size): frames cleared to a marker
    /// colour are drawn until both far corners hold it.
    /// </summary>
    public void Resize(int width, int height) => Run(() =>
    {
        Raylib.SetWindowSize(width, height);
        for (var i = 0; i < 200 && (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height); i++)
        {
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
        }

        Assert.Equal((width, height), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        for (var i = 0; i < 200; i++)
        {
            var frame = CaptureHere(() => Raylib.ClearBackground(new Raylib_cs.Color(255, 0, 255, 255)));
            if (frame.Width == width && frame.Height == height && frame.IsNear(0, 0, 255, 0, 255, 2) && frame.IsNear(width - 1, height - 1, 255, 0, 255, 2))
            {
                return;
            }
        }

        Assert.Fail($"the window's drawing buffer never reached {width}x{height}");
    });

    public void Dispose()
    {
        Run(() => _window?.Dispose());
        _work.CompleteAdding();
        _thread.Join();
        _work.Dispose();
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

    /// <summary>Pixels of a frame of the same size that differ from this one by more than <paramref name="tolerance"/> in some channel.</summary>
    public int CountDiffering(Frame other, int tolerance)
    {
        ArgumentNullException.ThrowIfNull(other);
        var count = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var (r, g, b) = other[x, y];
                if (!IsNear(x, y, r, g, b, tolerance))
                {
                    count++;
                }
            }
        }

        return count;
    }
}
