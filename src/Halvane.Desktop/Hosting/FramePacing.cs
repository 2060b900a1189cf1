namespace Halvane.Desktop.Hosting;

/// <summary>
/// How evenly the window's pictures follow real time. Each drawn frame shows the game at some
/// moment of game time (the last tick, or a point between the last two when poses are blended);
/// a frame is a hitch when that moment moved on by more than half a tick more or less than the
/// real time the frame took: a frame that ran no tick and shows the same moment again, or one
/// that ran two and jumps. Frames that hurried the start-up chain and the first frame count as
/// neither. Allocates nothing.
/// </summary>
internal sealed class FramePacing
{
    private double _lastShown = double.NaN;

    /// <summary>Frames measured.</summary>
    public int Frames { get; private set; }

    /// <summary>Frames whose picture moved on by more than half a tick more or less than real time.</summary>
    public int Hitches { get; private set; }

    /// <summary>Real seconds the measured frames took.</summary>
    public double Seconds { get; private set; }

    /// <summary>Hitches per second of the measured frames; 0 before any.</summary>
    public double HitchesPerSecond => Seconds > 0 ? Hitches / Seconds : 0;

    /// <summary>
    /// One frame of <paramref name="realSeconds"/> that shows the game at <paramref name="shownSeconds"/>
    /// of tick time, for ticks of <paramref name="tick"/> seconds.
    /// </summary>
    public void Add(double realSeconds, double shownSeconds, double tick)
    {
        var last = _lastShown;
        _lastShown = shownSeconds;
        if (double.IsNaN(last) || !(realSeconds > 0) || !double.IsFinite(realSeconds))
        {
            return;
        }

        Frames++;
        Seconds += realSeconds;
        if (Math.Abs(shownSeconds - last - realSeconds) > tick * 0.5)
        {
            Hitches++;
        }
    }

    /// <summary>Forgets the last frame's moment (the next frame starts a new measurement run, as after the start-up hurry).</summary>
    public void Restart() => _lastShown = double.NaN;

    /// <summary>The log line the window writes when it closes.</summary>
    public string Summary() =>
        FormattableString.Invariant($"Frame pacing: {Hitches} hitches in {Frames} frames over {Seconds:0.0} s ({HitchesPerSecond:0.00} a second).");
}
