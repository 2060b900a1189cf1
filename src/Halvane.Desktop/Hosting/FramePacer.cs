namespace Halvane.Desktop.Hosting;

/// <summary>
/// Decides, once per loop iteration, whether the window draws. The loop itself (input, the game's
/// fixed ticks) runs every iteration whatever is decided here; only the drawing is skipped.
/// <list type="bullet">
/// <item>A lively screen (a level in play, a scene change, the start-up, a host page or video)
/// draws every iteration.</item>
/// <item>A still screen (the menu, the level selection, the settings, the pause and result forms
/// over a stopped level, the error screen) draws <see cref="StillFrameRate"/> frames a second:
/// what moves there (drifting clouds, blinking lamps, swaying passers-by) moves slowly and
/// little, and under a software renderer almost all of a frame's cost is the rasteriser.</item>
/// <item>For <see cref="LingerSeconds"/> after the player touched anything, a form opened or
/// closed, the window was resized, restored or refocused, or the screen stopped being lively, a
/// still screen draws every iteration too, so hover fades, the focus ring, presses and form
/// fades stay as smooth as before.</item>
/// <item>A minimised or hidden window draws nothing at all; the first iteration after it shows
/// again draws.</item>
/// </list>
/// Times are seconds on any monotonic clock. Allocates nothing.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>Frames a second of a still screen once nothing has happened for a while.</summary>
    public const double StillFrameRate = 15;

    /// <summary>How long a still screen keeps drawing every iteration after something happened.</summary>
    public const double LingerSeconds = 1.0;

    // A still frame falls due a little before its full period, so a 60 Hz loop draws every
    // fourth iteration rather than every fifth when its sleeps run a hair short.
    private const double DueSlack = 0.004;

    private double _liveUntil = double.NegativeInfinity;
    private double _lastDraw = double.NegativeInfinity;
    private bool _wasHidden;
    private bool _wasLively = true;

    /// <summary>Frames drawn since the pacer was made.</summary>
    public long DrawnFrames { get; private set; }

    /// <summary>Iterations that drew nothing since the pacer was made.</summary>
    public long SkippedFrames { get; private set; }

    /// <param name="now">The iteration's time, in seconds.</param>
    /// <param name="lively">Something on screen moves fast (see the class summary).</param>
    /// <param name="changed">The player touched something, a form opened or closed, or the window changed shape or focus.</param>
    /// <param name="hidden">The window is minimised or hidden.</param>
    public bool ShouldDraw(double now, bool lively, bool changed, bool hidden)
    {
        if (hidden)
        {
            _wasHidden = true;
            SkippedFrames++;
            return false;
        }

        if (changed || _wasHidden || (_wasLively && !lively))
        {
            _liveUntil = now + LingerSeconds;
        }

        _wasHidden = false;
        _wasLively = lively;
        var draw = lively || now < _liveUntil || now - _lastDraw >= (1.0 / StillFrameRate) - DueSlack;
        if (draw)
        {
            _lastDraw = now;
            DrawnFrames++;
        }
        else
        {
            SkippedFrames++;
        }

        return draw;
    }
}
