using System.Numerics;

namespace Halvane.Pilot;

/// <summary>
/// How long a phase takes a skilled player who wastes nothing, worked out on paper from the
/// game's own numbers along the phase's route (<see cref="PilotTuning"/>, read from the game: the
/// ambulance's acceleration, braking, top speed and fixed turning rate, the doctor's running
/// speed and the joystick's turning, the time the loading cover hides the screen after each tap
/// of interact). Time limits calibrated from the
/// pilot are fair when the pilot stays near these times. Deliberately shares nothing with the
/// pilot's controllers: it integrates the ideal speed profile, it does not drive.
/// </summary>
public static class ReferenceTime
{
    /// <summary>A turn on the spot is driven at the speed whose circle fits the street.</summary>
    public const float TurnAroundSpeed = 3f;

    /// <summary>
    /// A walking phase: from facing <paramref name="startHeading"/> (a ground direction) along
    /// <paramref name="route"/> at running speed, turning at each bend, until the doctor's body
    /// reaches into the goal's square.
    /// </summary>
    public static float Walk(IReadOnlyList<Vector2> route, Vector2 startHeading, bool afterLoading, PilotTuning t)
    {
        ArgumentNullException.ThrowIfNull(route);
        ArgumentNullException.ThrowIfNull(t);
        var seconds = afterLoading ? t.LoadingSeconds : 0f;
        var heading = startHeading;
        for (var i = 1; i < route.Count; i++)
        {
            var leg = route[i] - route[i - 1];
            var length = leg.Length();
            if (length < 1e-4f)
            {
                continue;
            }

            seconds += AngleDegrees(heading, leg) / t.WalkTurnDegrees;
            if (i == route.Count - 1)
            {
                // The square is entered where the larger of the two ground offsets falls to the reach.
                var along = MathF.Max(MathF.Abs(leg.X), MathF.Abs(leg.Y)) / length;
                length = MathF.Max(0f, length - (t.GoalReach / along));
            }

            seconds += length / t.RunSpeed;
            heading = leg;
        }

        return seconds;
    }

    /// <summary>
    /// A driving phase from standstill to a stop at the end of <paramref name="route"/>, the
    /// ambulance facing <paramref name="startHeading"/>: a turn-around first when the route
    /// starts behind it, then full speed on straights, each bend at the fastest speed whose
    /// turning circle keeps the ambulance on the asphalt of a crossing.
    /// </summary>
    public static float Drive(IReadOnlyList<Vector2> route, Vector2 startHeading, bool afterLoading, PilotTuning t)
    {
        ArgumentNullException.ThrowIfNull(route);
        ArgumentNullException.ThrowIfNull(t);
        var seconds = afterLoading ? t.LoadingSeconds : 0f;
        var points = StreetPoints(route, t);
        if (points.Count < 2)
        {
            return seconds;
        }

        var startSpeed = 0f;
        if (AngleDegrees(startHeading, points[1] - points[0]) > 100f)
        {
            // Up to turning speed, then half a circle: the turn itself takes the same time at any speed.
            seconds += (TurnAroundSpeed / t.CarAcceleration) + (180f / t.CarTurnDegrees);
            startSpeed = TurnAroundSpeed;
        }

        // Speeds at the corners, and the length each bend's arc takes off its two legs.
        var n = points.Count;
        var cornerSpeed = new float[n];
        var cut = new float[n];
        var arcSeconds = 0f;
        cornerSpeed[0] = startSpeed;
        cornerSpeed[n - 1] = 0f;
        for (var i = 1; i < n - 1; i++)
        {
            var bend = AngleDegrees(points[i] - points[i - 1], points[i + 1] - points[i]) * MathF.PI / 180f;
            var v = CornerSpeed(bend, t);
            var shortest = MathF.Min(Vector2.Distance(points[i - 1], points[i]), Vector2.Distance(points[i], points[i + 1])) / 2f;
            var radius = v / t.CarTurnRadians;
            if (radius * MathF.Tan(bend / 2f) > shortest)
            {
                radius = shortest / MathF.Tan(bend / 2f);
                v = radius * t.CarTurnRadians;
            }

            cornerSpeed[i] = v;
            cut[i] = radius * MathF.Tan(bend / 2f);
            arcSeconds += bend / t.CarTurnRadians;
        }

        seconds += arcSeconds;
        for (var i = 1; i < n; i++)
        {
            var length = Vector2.Distance(points[i - 1], points[i]) - cut[i - 1] - cut[i];
            seconds += Straight(MathF.Max(0f, length), cornerSpeed[i - 1], cornerSpeed[i], t);
        }

        return seconds;
    }

    /// <summary>
    /// The fastest speed for a bend of <paramref name="bendRadians"/> taken from the middle of
    /// one street into the middle of the next: the arc's inner edge must clear the inner corner
    /// of the asphalt.
    /// </summary>
    public static float CornerSpeed(float bendRadians, PilotTuning t)
    {
        if (bendRadians < 1e-3f)
        {
            return t.CarTopSpeed;
        }

        // The arc passes the bend's vertex at r (1/cos(b/2) - 1); the inner asphalt corner lies
        // half a road width from each centre line, so the car's inner edge clears it while that
        // stays below the corner's distance from the vertex less the car's half width.
        var half = bendRadians / 2f;
        var clearance = (t.RoadHalfWidth / MathF.Cos(half)) - t.CarHalfWidth;
        var radius = clearance / ((1f / MathF.Cos(half)) - 1f + 1e-6f);
        return Math.Clamp(radius * t.CarTurnRadians, TurnAroundSpeed, t.CarTopSpeed);
    }

    /// <summary>Least time over a straight of this length entered and left at these speeds.</summary>
    public static float Straight(float length, float vIn, float vOut, PilotTuning t)
    {
        // Peak speed where the acceleration from vIn meets the braking down to vOut.
        var peakSquared = ((2f * t.CarAcceleration * t.CarBraking * length) + (t.CarBraking * vIn * vIn) + (t.CarAcceleration * vOut * vOut)) / (t.CarAcceleration + t.CarBraking);
        var peak = MathF.Sqrt(MathF.Max(peakSquared, MathF.Max(vIn * vIn, vOut * vOut)));
        if (peak <= t.CarTopSpeed)
        {
            return (MathF.Max(0f, peak - vIn) / t.CarAcceleration) + (MathF.Max(0f, peak - vOut) / t.CarBraking);
        }

        var up = ((t.CarTopSpeed * t.CarTopSpeed) - (vIn * vIn)) / (2f * t.CarAcceleration);
        var down = ((t.CarTopSpeed * t.CarTopSpeed) - (vOut * vOut)) / (2f * t.CarBraking);
        return ((t.CarTopSpeed - vIn) / t.CarAcceleration) + ((t.CarTopSpeed - vOut) / t.CarBraking) + ((length - up - down) / t.CarTopSpeed);
    }

    // The street part of a route: the short legs on and off the street (a few units sideways
    // from a lane to the centre line) are driven as a gentle drift, not as corners.
    private static List<Vector2> StreetPoints(IReadOnlyList<Vector2> route, PilotTuning t)
    {
        var points = new List<Vector2>(route);
        if (points.Count > 2 && Vector2.Distance(points[0], points[1]) < t.RoadHalfWidth)
        {
            points.RemoveAt(1);
        }

        if (points.Count > 2 && Vector2.Distance(points[^1], points[^2]) < t.RoadHalfWidth)
        {
            points.RemoveAt(points.Count - 2);
        }

        return points;
    }

    private static float AngleDegrees(Vector2 a, Vector2 b)
    {
        if (a.LengthSquared() < 1e-8f || b.LengthSquared() < 1e-8f)
        {
            return 0f;
        }

        var cos = Math.Clamp(Vector2.Dot(Vector2.Normalize(a), Vector2.Normalize(b)), -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }
}
