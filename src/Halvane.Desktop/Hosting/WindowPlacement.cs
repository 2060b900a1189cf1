using Halvane.Framework.Setting;

namespace Halvane.Desktop.Hosting;

/// <summary>A window's or a monitor's rectangle in desktop pixels (x to the right, y down).</summary>
internal readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    /// <summary>The area the two rectangles share, 0 when they do not meet.</summary>
    public long Overlap(ScreenRect other)
    {
        var w = Math.Min(Right, other.Right) - Math.Max(X, other.X);
        var h = Math.Min(Bottom, other.Bottom) - Math.Max(Y, other.Y);
        return w > 0 && h > 0 ? (long)w * h : 0;
    }
}

/// <summary>
/// Where the window opens, and what of it is kept in the settings: its size and position while
/// windowed and whether it was full-screen, under keys the game itself does not use (a settings
/// file without them opens the window as a first start does). A saved window is put back where it
/// was when its title strip is still on one of the current monitors, shrunk to fit that monitor if
/// the monitor got smaller; a window that would open off every screen (a monitor unplugged, a
/// hand-edited file) opens centred on the first monitor.
/// </summary>
internal static class WindowPlacement
{
    public const string XKey = "Setting.WindowX";
    public const string YKey = "Setting.WindowY";
    public const string WidthKey = "Setting.WindowWidth";
    public const string HeightKey = "Setting.WindowHeight";
    public const string FullscreenKey = "Setting.WindowFullscreen";

    public const int MinWidth = 480;
    public const int MinHeight = 270;

    /// <summary>How much of the window's top strip must lie on a monitor to be found and dragged again.</summary>
    public const int GripWidth = 64;
    public const int GripHeight = 24;

    /// <summary>The saved windowed rectangle and full-screen state; no rectangle when the keys are absent or make no window.</summary>
    public static (ScreenRect? Bounds, bool Fullscreen) Read(SettingStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var fullscreen = settings.HasSetting(FullscreenKey) && settings.GetBool(FullscreenKey);
        if (!settings.HasSetting(WidthKey) || !settings.HasSetting(HeightKey) || !settings.HasSetting(XKey) || !settings.HasSetting(YKey))
        {
            return (null, fullscreen);
        }

        var width = settings.GetInt(WidthKey);
        var height = settings.GetInt(HeightKey);
        if (width <= 0 || height <= 0)
        {
            return (null, fullscreen);
        }

        return (new ScreenRect(settings.GetInt(XKey), settings.GetInt(YKey), width, height), fullscreen);
    }

    /// <summary>Stores the windowed rectangle and the full-screen state and saves the store when any of them changed.</summary>
    public static bool Write(SettingStore settings, ScreenRect bounds, bool fullscreen)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (Read(settings) == (bounds, fullscreen))
        {
            return false;
        }

        settings.SetInt(XKey, bounds.X);
        settings.SetInt(YKey, bounds.Y);
        settings.SetInt(WidthKey, bounds.Width);
        settings.SetInt(HeightKey, bounds.Height);
        settings.SetBool(FullscreenKey, fullscreen);
        settings.Save();
        return true;
    }

    /// <summary>
    /// The rectangle to open at: <paramref name="saved"/> where its top strip is on a monitor
    /// (its size no larger than that monitor's), else the saved size or
    /// <paramref name="defaultSize"/> centred on the first monitor. Answers whether it was centred.
    /// Without monitors the saved or default size is kept at the saved position or the origin.
    /// </summary>
    public static (ScreenRect Bounds, bool Centred) Place(ScreenRect? saved, IReadOnlyList<ScreenRect> monitors, (int Width, int Height) defaultSize)
    {
        ArgumentNullException.ThrowIfNull(monitors);
        var size = saved is { } s ? (Math.Max(MinWidth, s.Width), Math.Max(MinHeight, s.Height)) : (defaultSize.Width, defaultSize.Height);
        if (monitors.Count == 0)
        {
            return (new ScreenRect(saved?.X ?? 0, saved?.Y ?? 0, size.Item1, size.Item2), false);
        }

        if (saved is { } rect)
        {
            var bounds = rect with { Width = size.Item1, Height = size.Item2 };
            var grip = new ScreenRect(bounds.X, bounds.Y, Math.Min(bounds.Width, GripWidth), GripHeight);
            foreach (var monitor in monitors)
            {
                if (grip.Overlap(monitor) >= (long)grip.Width * grip.Height)
                {
                    return (Fit(bounds, monitor), false);
                }
            }
        }

        var first = monitors[0];
        var w = Math.Min(size.Item1, Math.Max(MinWidth, first.Width));
        var h = Math.Min(size.Item2, Math.Max(MinHeight, first.Height));
        return (new ScreenRect(first.X + ((first.Width - w) / 2), first.Y + ((first.Height - h) / 2), w, h), true);
    }

    // No larger than the monitor; a window hanging off its right or bottom edge is moved back onto it.
    private static ScreenRect Fit(ScreenRect bounds, ScreenRect monitor)
    {
        var w = Math.Min(bounds.Width, Math.Max(MinWidth, monitor.Width));
        var h = Math.Min(bounds.Height, Math.Max(MinHeight, monitor.Height));
        var x = Math.Max(monitor.X, Math.Min(bounds.X, monitor.Right - w));
        var y = Math.Max(monitor.Y, Math.Min(bounds.Y, monitor.Bottom - h));
        return new ScreenRect(x, y, w, h);
    }
}
