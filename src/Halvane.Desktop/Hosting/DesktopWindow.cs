using Raylib_cs;

namespace Halvane.Desktop.Hosting;

/// <summary>
/// The program's window: resizable, 1280×720 at first, vsync and 4× MSAA, titled "Halvane
/// Rescue". Raylib's own exit key is switched off because Escape is the game's pause key; the
/// window closes through its close button or Alt+F4. F11 toggles borderless fullscreen.
/// </summary>
internal sealed class DesktopWindow : IDisposable
{
    public const string Title = "Halvane Rescue";
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private bool _open;

    /// <param name="vsync">Off only for benchmarks, which measure the frame, not the display.</param>
    public DesktopWindow(bool vsync = true, bool hidden = false)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be created (no usable OpenGL 3.3 context).");
        }

        _open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(480, 270);
    }

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    /// <summary>The window's close button or Alt+F4 was used.</summary>
    public static bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Handles the window's own keys (F11); call once per frame after input is polled.</summary>
    public static void HandleWindowKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }

    public void Dispose()
    {
        if (_open)
        {
            _open = false;
            Raylib.CloseWindow();
        }
    }
}
