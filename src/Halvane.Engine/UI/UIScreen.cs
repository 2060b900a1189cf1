using System.Numerics;

namespace Halvane.Engine.UI;

/// <summary>
/// The window as the UI sees it, and the mapping between window pixels and canvas units.
/// <para>
/// Widgets are laid out on a reference canvas of 1920×1080 scaled to the window by its width or by
/// its height, whichever keeps the whole reference canvas visible: one unit is
/// <see cref="ScaleFactor"/> = min(width / 1920, height / 1080) pixels. The canvas then fills the
/// window and is at least 1920×1080 units, longer along the window's spare side: a wide window
/// gives a canvas 1080 units high and wider than 1920 (<see cref="CanvasWidth"/>), a tall or
/// square one a canvas 1920 units wide and higher than 1080 (<see cref="CanvasHeight"/>). A form
/// laid out for 1920×1080 with anchored widgets therefore stays whole in every window shape: its
/// widgets keep their size relative to each other and follow the edges they are anchored to.
/// Canvas space has its origin at the bottom-left corner and Y up; window pixels have theirs at
/// the top-left corner and Y down.
/// </para>
/// <para>
/// A strip at the bottom of the window may be kept free of the canvas
/// (<see cref="ReservedBottom"/>): the desktop program draws its key help there, so no control
/// can ever sit under it. The canvas then fills the window above the strip.
/// </para>
/// </summary>
public sealed class UIScreen
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    private int _screenWidth = (int)ReferenceWidth;
    private int _screenHeight = (int)ReferenceHeight;
    private int _reservedBottom;

    internal UIScreen()
    {
    }

    /// <summary>Window width in pixels (default 1920). Non-positive values, as a minimized window reports, are ignored.</summary>
    public int ScreenWidth
    {
        get => _screenWidth;
        set
        {
            if (value > 0)
            {
                _screenWidth = value;
            }
        }
    }

    /// <summary>Window height in pixels (default 1080). Non-positive values are ignored.</summary>
    public int ScreenHeight
    {
        get => _screenHeight;
        set
        {
            if (value > 0)
            {
                _screenHeight = value;
            }
        }
    }

    /// <summary>
    /// Pixels at the bottom of the window the canvas leaves free (0 by default). Clamped so that
    /// at least one pixel row of canvas remains; negative values count as 0.
    /// </summary>
    public int ReservedBottom
    {
        get => Math.Min(_reservedBottom, _screenHeight - 1);
        set
        {
            _reservedBottom = Math.Max(0, value);
        }
    }

    /// <summary>Window pixels the canvas covers vertically: the height less the reserved strip.</summary>
    public int CanvasPixelHeight => _screenHeight - ReservedBottom;

    /// <summary>
    /// Pixels per canvas unit: the window's width over 1920 or the canvas pixel height over 1080,
    /// whichever is smaller, so the whole reference canvas fits.
    /// </summary>
    public float ScaleFactor => ScalesByWidth ? _screenWidth / ReferenceWidth : CanvasPixelHeight / ReferenceHeight;

    /// <summary>
    /// Whether the window's width sets the scale (a window narrower than 16:9 above the reserved
    /// strip); otherwise its height does. An exact 16:9 counts as either: both give one scale.
    /// </summary>
    public bool ScalesByWidth => (long)_screenWidth * (long)ReferenceHeight < (long)CanvasPixelHeight * (long)ReferenceWidth;

    /// <summary>Canvas units across the window: 1920, or more in a window wider than 16:9.</summary>
    public float CanvasWidth => ScalesByWidth ? ReferenceWidth : ReferenceHeight * _screenWidth / CanvasPixelHeight;

    /// <summary>Canvas units from the reserved strip to the top: 1080, or more in a window narrower than 16:9.</summary>
    public float CanvasHeight => ScalesByWidth ? ReferenceWidth * CanvasPixelHeight / _screenWidth : ReferenceHeight;

    /// <summary>The whole canvas in canvas units; a root canvas fills it.</summary>
    public UIRect CanvasArea => new(0f, 0f, CanvasWidth, CanvasHeight);

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public Vector2 ScreenToCanvas(Vector2 screenPixels)
    {
        var scale = ScaleFactor;
        return new Vector2(screenPixels.X / scale, (CanvasPixelHeight - screenPixels.Y) / scale);
    }

    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        var scale = ScaleFactor;
        return new Vector2(canvasPoint.X * scale, CanvasPixelHeight - (canvasPoint.Y * scale));
    }

    /// <summary>A canvas rectangle in window pixels, top-left origin.</summary>
    public UIRect CanvasToScreen(UIRect canvasRect)
    {
        var scale = ScaleFactor;
        return new UIRect(canvasRect.X * scale, CanvasPixelHeight - (canvasRect.YMax * scale), canvasRect.Width * scale, canvasRect.Height * scale);
    }
}
