using System.Numerics;

namespace Halvane.Pilot;

/// <summary>
/// Walks the doctor along a few waypoints: the way to the next point, at full push, as a ground
/// direction (<see cref="ScreenPush"/> turns it into a push on the screen). The plan goes round the standing
/// ambulance (solid for the doctor) by its corners. When the doctor makes no headway for a
/// moment (a passer-by, a kerb post), it backs off a step and sidesteps before going on.
/// </summary>
internal sealed class WalkController
{
    private const float Reached = 0.6f;

    private readonly List<Vector2> _route;
    private int _next = 1;
    private Vector2 _lastPos;
    private float _stillSeconds;
    private float _backSeconds;
    private Vector2 _back;

    public WalkController(List<Vector2> route, Vector2 start, PilotTuning tuning)
    {
        ArgumentNullException.ThrowIfNull(tuning);
        _route = route;
        _lastPos = start;
    }

    public IReadOnlyList<Vector2> Route => _route;

    public Vector2 Goal => _route[^1];

    /// <summary>
    /// This tick's walk for a doctor at <paramref name="pos"/> facing <paramref name="heading"/>:
    /// a ground direction (x, z) whose length is the push, at most 1.
    /// </summary>
    public Vector2 Step(Vector2 pos, Vector2 heading, float dt)
    {
        var moved = Vector2.Distance(pos, _lastPos);
        _lastPos = pos;
        if (_backSeconds > 0f)
        {
            _backSeconds -= dt;
            return _back;
        }

        while (_next < _route.Count - 1 && Vector2.Distance(pos, _route[_next]) < Reached)
        {
            _next++;
        }

        var to = _route[_next] - pos;
        if (to.Length() < 0.05f)
        {
            return Vector2.Zero;
        }

        var y = 1f;

        // Slow down on the last step so the doctor stops inside the goal instead of circling it.
        var left = to.Length();
        if (_next == _route.Count - 1 && left < 0.5f)
        {
            y *= left / 0.5f;
        }

        if (y > 0.4f && moved < 0.2f * dt)
        {
            _stillSeconds += dt;
            if (_stillSeconds > 0.5f)
            {
                // Back off a step and to the right of the way it was going, one way for the whole step.
                _stillSeconds = 0f;
                _backSeconds = 0.4f;
                _back = (-heading * 0.8f) + (new Vector2(heading.Y, -heading.X) * 0.6f);
            }
        }
        else
        {
            _stillSeconds = 0f;
        }

        return Vector2.Normalize(to) * y;
    }

    /// <summary>
    /// The shortest way from <paramref name="from"/> to <paramref name="to"/> that keeps clear of
    /// the ambulance's body (none: a straight line), through the corners of its footprint.
    /// </summary>
    public static List<Vector2> Plan(Vector2 from, Vector2 to, PilotPose? car, PilotTuning tuning)
    {
        ArgumentNullException.ThrowIfNull(tuning);
        if (car is not { } pose)
        {
            return [from, to];
        }

        var c = pose.Position;
        var f = pose.Heading;
        var r = new Vector2(f.Y, -f.X);
        var halfLength = tuning.CarHalfLength;
        var halfWidth = tuning.CarHalfWidth;
        const float Keep = 0.75f;
        const float Corner = 1.05f;
        var nodes = new List<Vector2> { from, to };
        foreach (var (sf, sr) in new[] { (1, 1), (1, -1), (-1, -1), (-1, 1) })
        {
            nodes.Add(c + (f * sf * (halfLength + Corner)) + (r * sr * (halfWidth + Corner)));
        }

        bool Blocked(Vector2 a, Vector2 b, float keep) => SegmentHitsBox(a - c, b - c, f, r, halfLength + keep, halfWidth + keep);

        // A doctor who starts closer to the ambulance than the margin (he got out beside it) may
        // still leave by any way that clears its body.
        var startKeep = InsideBox(from - c, f, r, halfLength + Keep, halfWidth + Keep) ? 0.3f : Keep;

        // Shortest way over six points: from, to and the four corners.
        var n = nodes.Count;
        var dist = Enumerable.Repeat(float.PositiveInfinity, n).ToArray();
        var prev = new int[n];
        dist[0] = 0f;
        ShortestPath.Run(dist, prev, (u, v) => Blocked(nodes[u], nodes[v], u == 0 || v == 0 ? startKeep : Keep) ? float.PositiveInfinity : Vector2.Distance(nodes[u], nodes[v]));

        if (float.IsPositiveInfinity(dist[1]))
        {
            return [from, to];
        }

        var path = new List<Vector2>();
        for (var v = 1; v >= 0; v = prev[v])
        {
            path.Add(nodes[v]);
        }

        path.Reverse();
        return path;
    }

    private static bool InsideBox(Vector2 p, Vector2 f, Vector2 r, float halfF, float halfR) =>
        MathF.Abs(Vector2.Dot(p, f)) < halfF && MathF.Abs(Vector2.Dot(p, r)) < halfR;

    // Whether the segment a-b (relative to the box centre) crosses the box with axes f and r.
    private static bool SegmentHitsBox(Vector2 a, Vector2 b, Vector2 f, Vector2 r, float halfF, float halfR)
    {
        var a0 = new Vector2(Vector2.Dot(a, f), Vector2.Dot(a, r));
        var d = new Vector2(Vector2.Dot(b, f), Vector2.Dot(b, r)) - a0;
        float t0 = 0f, t1 = 1f;
        return Clip(-d.X, a0.X + halfF) && Clip(d.X, halfF - a0.X) && Clip(-d.Y, a0.Y + halfR) && Clip(d.Y, halfR - a0.Y) && t0 < t1;

        bool Clip(float p, float q)
        {
            if (MathF.Abs(p) < 1e-9f)
            {
                return q >= 0f;
            }

            var t = q / p;
            if (p < 0f)
            {
                t0 = MathF.Max(t0, t);
            }
            else
            {
                t1 = MathF.Min(t1, t);
            }

            return t0 <= t1;
        }
    }
}

/// <summary>Angles on the ground plane, clockwise seen from above as the world turns.</summary>
internal static class Steering
{
    /// <summary>How far to turn from <paramref name="heading"/> to face <paramref name="to"/>, in degrees; positive to the right.</summary>
    public static float SignedDegrees(Vector2 heading, Vector2 to)
    {
        // Ground vectors are (x, z); turning right (clockwise from above) takes +z toward +x.
        var a = MathF.Atan2(heading.X, heading.Y);
        var b = MathF.Atan2(to.X, to.Y);
        var d = (b - a) * 180f / MathF.PI;
        while (d > 180f)
        {
            d -= 360f;
        }

        while (d < -180f)
        {
            d += 360f;
        }

        return d;
    }
}

/// <summary>
/// Turns a ground direction into the push on the screen that walks it, as the in-game stick
/// reads a push: in the frame of the view, taken when a push starts and kept while the push
/// stays within <see cref="PilotTuning.StickFrameHoldDegrees"/> of the one that took it.
/// </summary>
internal sealed class ScreenPush
{
    private bool _held;
    private Vector2 _stick;
    private Vector2 _forward;

    /// <summary>The push for a walk along <paramref name="ground"/> (x, z; its length the push's) seen through a view facing <paramref name="viewForward"/>.</summary>
    public Vector2 For(Vector2 ground, Vector2 viewForward, PilotTuning tuning)
    {
        ArgumentNullException.ThrowIfNull(tuning);
        var length = ground.Length();
        if (length < 1e-6f)
        {
            _held = false;
            return Vector2.Zero;
        }

        // No view to read the push in: the stick's frame is the world's.
        if (viewForward.LengthSquared() < 1e-8f)
        {
            viewForward = Vector2.UnitY;
        }

        var holdCos = MathF.Cos(tuning.StickFrameHoldDegrees * MathF.PI / 180f);
        var direction = ground / length;
        if (_held)
        {
            var kept = ToStick(direction, _forward);
            if (Vector2.Dot(kept, _stick) >= holdCos)
            {
                return kept * length;
            }

            // The stick takes the view's frame as it is now, whichever of the two pushes it gets.
            var fresh = ToStick(direction, viewForward);
            var sent = Vector2.Dot(fresh, _stick) < holdCos ? fresh : kept;
            _stick = sent;
            _forward = viewForward;
            return sent * length;
        }

        _held = true;
        _forward = viewForward;
        _stick = ToStick(direction, viewForward);
        return _stick * length;
    }

    public void Release() => _held = false;

    private static Vector2 ToStick(Vector2 direction, Vector2 forward)
    {
        var right = new Vector2(forward.Y, -forward.X);
        return new Vector2(Vector2.Dot(direction, right), Vector2.Dot(direction, forward));
    }
}
