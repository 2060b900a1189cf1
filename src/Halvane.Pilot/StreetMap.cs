using System.Numerics;

namespace Halvane.Pilot;

/// <summary>
/// The minimap's streets read as a map a skilled player plans on: crossings where street ends
/// meet, and the shortest way along the streets from one point to another, entering and leaving
/// them at the nearest point of the nearest street (a turn on the spot allowed, as the expert
/// drives it at a crawl).
/// </summary>
internal sealed class StreetMap
{
    private const float SameCrossing = 0.5f;

    private readonly List<Vector2> _nodes = [];
    private readonly List<(int A, int B)> _streets = [];

    public StreetMap(IReadOnlyList<PilotStreet> streets)
    {
        ArgumentNullException.ThrowIfNull(streets);
        Source = streets;
        foreach (var s in streets)
        {
            var a = Node(s.A);
            var b = Node(s.B);
            if (a != b)
            {
                _streets.Add((a, b));
            }
        }
    }

    /// <summary>The list the map was read from: a new list is a new map.</summary>
    public IReadOnlyList<PilotStreet> Source { get; }

    public bool IsEmpty => _streets.Count == 0;

    /// <summary>The corner points from <paramref name="from"/> to <paramref name="to"/> along the streets; none when there are none or they do not join.</summary>
    public List<Vector2>? Route(Vector2 from, Vector2 to)
    {
        if (IsEmpty)
        {
            return null;
        }

        var (fs, fp) = Nearest(from);
        var (ts, tp) = Nearest(to);
        var points = new List<Vector2> { from, fp };
        if (fs != ts)
        {
            var n = _nodes.Count;
            var dist = new float[n];
            var prev = new int[n];
            Array.Fill(dist, float.PositiveInfinity);
            var (fa, fb) = _streets[fs];
            dist[fa] = Vector2.Distance(fp, _nodes[fa]);
            dist[fb] = Vector2.Distance(fp, _nodes[fb]);
            ShortestPath.Run(dist, prev, Cost);
            var (ta, tb) = _streets[ts];
            var end = dist[ta] + Vector2.Distance(_nodes[ta], tp) <= dist[tb] + Vector2.Distance(_nodes[tb], tp) ? ta : tb;
            if (float.IsPositiveInfinity(dist[end]))
            {
                return null;
            }

            var chain = new List<Vector2>();
            for (var v = end; v >= 0; v = prev[v])
            {
                chain.Add(_nodes[v]);
            }

            chain.Reverse();
            points.AddRange(chain);
        }

        points.Add(tp);
        points.Add(to);

        // No repeated points: a goal on its street adds no leg of no length.
        var route = new List<Vector2>(points.Count);
        foreach (var p in points)
        {
            if (route.Count == 0 || Vector2.DistanceSquared(route[^1], p) > 1e-4f)
            {
                route.Add(p);
            }
        }

        return route;
    }

    private float Cost(int u, int v)
    {
        foreach (var (a, b) in _streets)
        {
            if ((a == u && b == v) || (a == v && b == u))
            {
                return Vector2.Distance(_nodes[u], _nodes[v]);
            }
        }

        return float.PositiveInfinity;
    }

    private (int Street, Vector2 Point) Nearest(Vector2 p)
    {
        var best = 0;
        var bestPoint = Vector2.Zero;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < _streets.Count; i++)
        {
            var (a, b) = _streets[i];
            var q = RouteLine.Closest(_nodes[a], _nodes[b], p);
            var d = Vector2.DistanceSquared(p, q);
            if (d < bestDistance)
            {
                best = i;
                bestPoint = q;
                bestDistance = d;
            }
        }

        return (best, bestPoint);
    }

    private int Node(Vector2 p)
    {
        for (var i = 0; i < _nodes.Count; i++)
        {
            if (Vector2.DistanceSquared(_nodes[i], p) < SameCrossing * SameCrossing)
            {
                return i;
            }
        }

        _nodes.Add(p);
        return _nodes.Count - 1;
    }
}
