using System.Numerics;

namespace Halvane;

/// <summary>
/// How long a phase takes a skilled player who wastes nothing, worked out on paper from the
/// game's own numbers along the phase's route: the ambulance's acceleration 4, braking 6 and top
/// speed 12 units/s and its fixed 35 degrees per second of steering, the doctor's running speed
/// 5 units/s and the joystick's 120 degrees per second of turning, and the half second the
/// loading form covers the screen after each tap of interact. Time limits calibrated from the
/// pilot are fair when the pilot stays near these times. Deliberately shares nothing with the
/// pilot's controllers: it integrates the ideal speed profile, it does not drive.
/// </summary>
public static class ReferenceTime
{
    public const float Acceleration = 4f;
    public const float Braking = 6f;
    public const float TopSpeed = 12f;
    public const float SteerDegreesPerSecond = 35f;
    public const float RunSpeed = 5f;
    public const float WalkTurnDegreesPerSecond = 120f;
    public const float LoadingSeconds = 0.5f;

    /// <summary>
    /// How far from its middle the interaction point notices the doctor: half its trigger's
    /// 2.4-unit square and half the doctor's 0.6-unit body.
    /// </summary>
    public const float GoalReach = 1.2f + 0.3f;

    /// <summary>Half the width of the asphalt, and half the ambulance's width.</summary>
    public const float RoadHalfWidth = 7f;
    public const float CarHalfWidth = 1.1f;

    /// <summary>A turn on the spot is driven at the speed whose circle fits the street.</summary>
    public const float TurnAroundSpeed = 3f;

    private static float SteerRadians => SteerDegreesPerSecond * MathF.PI / 180f;

    /// <summary>
    /// A walking phase: from facing <paramref name="startHeading"/> (a ground direction) along
    /// <paramref name="route"/> at running speed, turning at each bend, until the doctor's body
    /// reaches into the goal's square.
    /// </summary>
    public static float Walk(IReadOnlyList<Vector2> route, Vector2 startHeading, bool afterLoading)
    {
        ArgumentNullException.ThrowIfNull(route);
        var seconds = afterLoading ? LoadingSeconds : 0f;
        var heading = startHeading;
        for (var i = 1; i < route.Count; i++)
        {
            var leg = route[i] - route[i - 1];
            var length = leg.Length();
            if (length < 1e-4f)
            {
                continue;
            }

            seconds += AngleDegrees(heading, leg) / WalkTurnDegreesPerSecond;
            if (i == route.Count - 1)
            {
                // The square is entered where the larger of the two ground offsets falls to the reach.
                var along = MathF.Max(MathF.Abs(leg.X), MathF.Abs(leg.Y)) / length;
                length = MathF.Max(0f, length - (GoalReach / along));
            }

            seconds += length / RunSpeed;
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
    public static float Drive(IReadOnlyList<Vector2> route, Vector2 startHeading, bool afterLoading)
    {
        ArgumentNullException.ThrowIfNull(route);
        var seconds = afterLoading ? LoadingSeconds : 0f;
        var points = StreetPoints(route);
        if (points.Count < 2)
        {
            return seconds;
        }

        var startSpeed = 0f;
        if (AngleDegrees(startHeading, points[1] - points[0]) > 100f)
        {
            // Up to turning speed, then half a circle: the turn itself takes the same time at any speed.
            seconds += (TurnAroundSpeed / Acceleration) + (180f / SteerDegreesPerSecond);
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
            var v = CornerSpeed(bend);
            var shortest = MathF.Min(Vector2.Distance(points[i - 1], points[i]), Vector2.Distance(points[i], points[i + 1])) / 2f;
            var radius = v / SteerRadians;
            if (radius * MathF.Tan(bend / 2f) > shortest)
            {
                radius = shortest / MathF.Tan(bend / 2f);
                v = radius * SteerRadians;
            }

            cornerSpeed[i] = v;
            cut[i] = radius * MathF.Tan(bend / 2f);
            arcSeconds += bend / SteerRadians;
        }

        seconds += arcSeconds;
        for (var i = 1; i < n; i++)
        {
            var length = Vector2.Distance(points[i - 1], points[i]) - cut[i - 1] - cut[i];
            seconds += Straight(MathF.Max(0f, length), cornerSpeed[i - 1], cornerSpeed[i]);
        }

        return seconds;
    }

    /// <summary>
    /// The fastest speed for a bend of <paramref name="bendRadians"/> taken from the middle of
    /// one street into the middle of the next: the arc's inner edge must clear the inner corner
    /// of the asphalt.
    /// </summary>
    public static float CornerSpeed(float bendRadians)
    {
        if (bendRadians < 1e-3f)
        {
            return TopSpeed;
        }

        // The arc passes the bend's vertex at r (1/cos(b/2) - 1); the inner asphalt corner lies
        // half a road width from each centre line, so the car's inner edge clears it while that
        // stays below the corner's distance from the vertex less the car's half width.
        var half = bendRadians / 2f;
        var clearance = (RoadHalfWidth / MathF.Cos(half)) - CarHalfWidth;
        var radius = clearance / ((1f / MathF.Cos(half)) - 1f + 1e-6f);
        return Math.Clamp(radius * SteerRadians, TurnAroundSpeed, TopSpeed);
    }

    /// <summary>Least time over a straight of this length entered and left at these speeds.</summary>
    public static float Straight(float length, float vIn, float vOut)
    {
        // Peak speed where the acceleration from vIn meets the braking down to vOut.
        var peakSquared = ((2f * Acceleration * Braking * length) + (Braking * vIn * vIn) + (Acceleration * vOut * vOut)) / (Acceleration + Braking);
        var peak = MathF.Sqrt(MathF.Max(peakSquared, MathF.Max(vIn * vIn, vOut * vOut)));
        if (peak <= TopSpeed)
        {
            return (MathF.Max(0f, peak - vIn) / Acceleration) + (MathF.Max(0f, peak - vOut) / Braking);
        }

        var up = ((TopSpeed * TopSpeed) - (vIn * vIn)) / (2f * Acceleration);
        var down = ((TopSpeed * TopSpeed) - (vOut * vOut)) / (2f * Braking);
        return ((TopSpeed - vIn) / Acceleration) + ((TopSpeed - vOut) / Braking) + ((length - up - down) / TopSpeed);
    }

    // The street part of a route: the short legs on and off the street (a few units sideways
    // from a lane to the centre line) are driven as a gentle drift, not as corners.
    private static List<Vector2> StreetPoints(IReadOnlyList<Vector2> route)
    {
        var points = new List<Vector2>(route);
        if (points.Count > 2 && Vector2.Distance(points[0], points[1]) < RoadHalfWidth)
        {
            points.RemoveAt(1);
        }

        if (points.Count > 2 && Vector2.Distance(points[^1], points[^2]) < RoadHalfWidth)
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
