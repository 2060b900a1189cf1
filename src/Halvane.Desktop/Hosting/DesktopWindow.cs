using Raylib_cs;

namespace Halvane.Desktop.Hosting;

/// <summary>
/// The program's window: resizable, 1280×720 at first, vsync, titled "Halvane Rescue", with 4×
/// multisampling from quality level <see cref="MultisamplingQualityLevel"/> up (see
/// <see cref="MultisamplingFor"/>). Raylib's own exit key is switched off because Escape is the game's pause key; the
/// window closes through its close button or Alt+F4. F11 toggles borderless fullscreen.
/// <para>
/// Frames are capped at the monitor's refresh rate (60 per second where the monitor does not say):
/// vsync alone does not hold a frame back where the driver ignores it (a software renderer, a
/// virtual display), and a still menu then draws as fast as the cores allow, keeping several
/// of them busy for nothing. The game runs in fixed ticks, so the cap changes how often it is
/// drawn, never how it plays.
/// </para>
/// </summary>
internal sealed class DesktopWindow : IDisposable
{
    public const string Title = "Halvane Rescue";
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>The lowest graphics quality level ("Good") drawn with 4× multisampling.</summary>
    public const int MultisamplingQualityLevel = 3;

    /// <summary>The frame rate of the cap where the monitor does not give its refresh rate.</summary>
    public const int FallbackFrameRate = 60;

    /// <summary>
    /// Loop iterations a second while nothing of the window can be seen (minimised or hidden):
    /// enough for the game's fixed ticks to keep their rate (a frame runs at most six) and for a
    /// close, a signal or a host message to be answered at once, little enough to cost next to
    /// nothing.
    /// </summary>
    public const int HiddenLoopRate = 20;

    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private readonly bool _frameCap;
    private long _nextFrameTicks;
    private int _framesSinceRateCheck;
    private bool _open;

    /// <param name="vsync">Off only for benchmarks and tests, which measure the frame, not the display.</param>
    /// <param name="multisampling">4× multisampling; fixed for the window's life.</param>
    /// <param name="frameCap">Whether <see cref="WaitForNextFrame"/> holds frames to the refresh rate; none: as <paramref name="vsync"/>.</param>
    /// <param name="placement">The size, position and full-screen state to open with (the saved ones); none opens as a first start does.</param>
    public DesktopWindow(bool vsync = true, bool hidden = false, bool multisampling = true, bool? frameCap = null, (ScreenRect? Bounds, bool Fullscreen)? placement = null)
    {
        _frameCap = frameCap ?? vsync;
        // The window library would otherwise stop in its event wait while the window is
        // minimised, and with it the game's ticks, the countdown and the answer to a signal.
        // High DPI: the window opens at its size times the monitor's scale factor and everything
        // is drawn at the framebuffer's full resolution (see ScaleFactor).
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.HighDpiWindow;
        if (multisampling)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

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
        SetIcon();
        Raylib.SetExitKey(KeyboardKey.Null);
        ScaleFactor = ReadScaleFactor();
        var (minWidth, minHeight) = ToWindowUnits(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        Raylib.SetWindowMinSize(minWidth, minHeight);
        Restore(placement?.Bounds, placement?.Fullscreen ?? false);

        FrameRate = MonitorFrameRate();
    }

    /// <summary>How the window was put back at start-up ("where it was", "centred", ...), for the log; none when nothing was saved.</summary>
    public string? PlacementReport { get; private set; }

    /// <summary>
    /// The monitor's scale factor as the window library reports it when the window opens (2 on a
    /// display set to 192 dpi; 1 where it says nothing). The program lays out and draws in window
    /// units (<see cref="Width"/>, <see cref="Height"/>, the pointer), which the library maps onto
    /// the framebuffer's pixels, so the canvas grows with the factor and text, drawn straight into
    /// the larger framebuffer from the font's 64-pixel atlas, stays sharp; screenshots have the
    /// framebuffer's pixels.
    /// </summary>
    public float ScaleFactor { get; private set; }

    private static float ReadScaleFactor()
    {
        var scale = Raylib.GetWindowScaleDPI();
        return float.IsFinite(scale.X) && scale.X is >= 0.5f and <= 8f ? scale.X : 1f;
    }

    // Window sizes the library is given (its minimum, a saved size) are in the desktop's
    // coordinates: pixels on Windows and X11, where the drawing is scaled by the factor, and
    // points on macOS, where the system scales.
    private (int Width, int Height) ToWindowUnits(int width, int height) =>
        OperatingSystem.IsMacOS() ? (width, height) : ((int)MathF.Round(width * ScaleFactor), (int)MathF.Round(height * ScaleFactor));

    /// <summary>The window's size in the desktop's coordinates (what the library's size call takes).</summary>
    public static (int Width, int Height) DesktopSize =>
        OperatingSystem.IsMacOS() ? (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    /// <summary>The window's full-screen state (borderless or exclusive).</summary>
    public static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    /// <summary>The window's rectangle on the desktop: its position and its size.</summary>
    public static ScreenRect Bounds
    {
        get
        {
            var position = Raylib.GetWindowPosition();
            var (width, height) = DesktopSize;
            return new ScreenRect((int)position.X, (int)position.Y, width, height);
        }
    }

    /// <summary>The rectangles of the monitors connected now.</summary>
    public static IReadOnlyList<ScreenRect> Monitors()
    {
        var count = Raylib.GetMonitorCount();
        var monitors = new List<ScreenRect>(Math.Max(0, count));
        for (var i = 0; i < count; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            var (w, h) = (Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
            if (w > 0 && h > 0)
            {
                monitors.Add(new ScreenRect((int)at.X, (int)at.Y, w, h));
            }
        }

        return monitors;
    }

    /// <summary>The window's windowed rectangle as it opened (before going full-screen, when it did).</summary>
    public ScreenRect OpenedBounds { get; private set; }

    private void Restore(ScreenRect? saved, bool fullscreen)
    {
        OpenedBounds = Bounds;
        if (saved is not null)
        {
            var (bounds, centred) = WindowPlacement.Place(saved, Monitors(), DesktopSize);
            if ((bounds.Width, bounds.Height) != DesktopSize)
            {
                Raylib.SetWindowSize(bounds.Width, bounds.Height);
            }

            Raylib.SetWindowPosition(bounds.X, bounds.Y);
            OpenedBounds = bounds;
            PlacementReport = centred
                ? $"the saved window at {saved} would be off every screen: opened centred, {bounds.Width}×{bounds.Height} at ({bounds.X}, {bounds.Y})"
                : $"{bounds.Width}×{bounds.Height} at ({bounds.X}, {bounds.Y}), as it was left";
        }

        if (fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
            PlacementReport = (PlacementReport is null ? string.Empty : PlacementReport + "; ") + "full-screen, as it was left";
        }
    }

    /// <summary>
    /// Whether a window for this graphics quality level gets 4× multisampling. Under software
    /// rendering it is most of a frame's cost, so the three lowest levels go without. The
    /// framebuffer is made when the window opens: a change of level applies at the next start.
    /// </summary>
    public static bool MultisamplingFor(int qualityLevel) => qualityLevel >= MultisamplingQualityLevel;

    /// <summary>The frames per second of the cap: the current monitor's refresh rate, or <see cref="FallbackFrameRate"/>.</summary>
    public int FrameRate { get; private set; }

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    /// <summary>The window's close button or Alt+F4 was used.</summary>
    public static bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Handles the window's own keys (F11); call once per frame after input is polled.</summary>
    public static void HandleWindowKeys()
    {
        if (Input.InputMapper.WasPressed(KeyboardKey.F11))
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>
    /// Call once per frame after it is drawn: sleeps until the next frame is due at
    /// <see cref="FrameRate"/>, or at <see cref="HiddenLoopRate"/> when <paramref name="hidden"/>
    /// (the window is minimised or hidden). A frame that ran late starts the schedule again from
    /// now rather than hurrying the next ones. The refresh rate is looked up again about once a
    /// second, so a window moved to another monitor follows it.
    /// </summary>
    public void WaitForNextFrame(bool hidden = false)
    {
        if (!_frameCap)
        {
            return;
        }

        if (++_framesSinceRateCheck >= FrameRate)
        {
            _framesSinceRateCheck = 0;
            FrameRate = MonitorFrameRate();
        }

        var period = System.Diagnostics.Stopwatch.Frequency / (hidden ? Math.Min(HiddenLoopRate, FrameRate) : FrameRate);
        var now = _clock.ElapsedTicks;
        _nextFrameTicks += period;
        if (now - _nextFrameTicks > period)
        {
            _nextFrameTicks = now;
        }

        var wait = _nextFrameTicks - now;
        if (wait > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait / (double)System.Diagnostics.Stopwatch.Frequency));
        }
    }

    private static int MonitorFrameRate()
    {
        var rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return rate is > 0 and <= 1000 ? rate : FallbackFrameRate;
    }

    /// <summary>
    /// The taskbar and title-bar picture: a white medical cross on an ambulance-red rounded tile,
    /// drawn here rather than shipped, since it is a few rectangles.
    /// </summary>
    private static void SetIcon()
    {
        const int size = 64;
        const int corner = 12;
        var red = new Color(214, 40, 40, 255);
        var icon = Raylib.GenImageColor(size, size, new Color(0, 0, 0, 0));
        Raylib.ImageDrawRectangle(ref icon, corner, 0, size - (2 * corner), size, red);
        Raylib.ImageDrawRectangle(ref icon, 0, corner, size, size - (2 * corner), red);
        foreach (var (x, y) in new[] { (corner, corner), (size - corner - 1, corner), (corner, size - corner - 1), (size - corner - 1, size - corner - 1) })
        {
            Raylib.ImageDrawCircle(ref icon, x, y, corner, red);
        }

        Raylib.ImageDrawRectangle(ref icon, 25, 12, 14, 40, Color.White);
        Raylib.ImageDrawRectangle(ref icon, 12, 25, 40, 14, Color.White);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    /// <summary>
    /// The window was destroyed from outside: closing it again would only talk to a window X no
    /// longer has, so the process lets go of it instead.
    /// </summary>
    public void Abandon() => _open = false;

    public void Dispose()
    {
        if (_open)
        {
            _open = false;
            Raylib.CloseWindow();
        }
    }
}
