using System.Numerics;

namespace Halvane.Pilot;

/// <summary>Reading a drawn route as a player follows it: from where they stand, onward.</summary>
internal static class RouteLine
{
    /// <summary>
    /// The route from <paramref name="pos"/>: the player's point, the nearest point of the line,
    /// and the rest of the line after it. Of two stretches equally near, the later one wins, so
    /// a line that doubles back is followed forward.
    /// </summary>
    public static List<Vector2> From(IReadOnlyList<Vector2> line, Vector2 pos)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (line.Count < 2)
        {
            return [pos, .. line];
        }

        var best = float.PositiveInfinity;
        var bestSegment = 0;
        var bestPoint = line[0];
        for (var i = 0; i < line.Count - 1; i++)
        {
            var q = Closest(line[i], line[i + 1], pos);
            var d = Vector2.DistanceSquared(q, pos);
            if (d <= best + 1e-3f)
            {
                best = d;
                bestSegment = i;
                bestPoint = q;
            }
        }

        var route = new List<Vector2> { pos };
        if (Vector2.DistanceSquared(bestPoint, pos) > 1e-4f)
        {
            route.Add(bestPoint);
        }

        for (var i = bestSegment + 1; i < line.Count; i++)
        {
            if (Vector2.DistanceSquared(route[^1], line[i]) > 1e-4f)
            {
                route.Add(line[i]);
            }
        }

        return route;
    }

    /// <summary>The point of segment a-b nearest p.</summary>
    public static Vector2 Closest(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        var t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return a + (ab * t);
    }
}
