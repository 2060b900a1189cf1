using System.Numerics;

namespace Halvane.Engine.Navigation;

/// <summary>
/// A town's streets as a graph on the ground plane: crossings joined by straight streets. It
/// answers the shortest street route between two points, entering and leaving the streets at the
/// nearest point of the nearest street. Built once per scene; read only.
/// </summary>
public sealed class RoadGraph
{
    /// <summary>A bend sharper than this many degrees counts as a turn of a route.</summary>
    public const float TurnDegrees = 30f;

    private readonly Vector2[] _nodes;
    private readonly string[] _names;
    private readonly (int A, int B)[] _streets;
    private readonly bool[,] _joined;

    // Scratch of the allocation-free route search.
    private readonly float[] _dist;
    private readonly int[] _prev;
    private readonly bool[] _done;

    /// <summary>
    /// A graph of the given crossings (x, z on the ground plane), their names, and the streets
    /// between them as pairs of crossing indices, each street <paramref name="roadWidth"/> wide
    /// (0 when unknown). A street naming a missing crossing is an error.
    /// </summary>
    public RoadGraph(IReadOnlyList<Vector2> nodes, IReadOnlyList<string> names, IReadOnlyList<(int A, int B)> streets, float roadWidth = 0f)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(streets);
        if (names.Count != nodes.Count)
        {
            throw new ArgumentException($"The road graph has {nodes.Count} crossings but {names.Count} names.", nameof(names));
        }

        _nodes = [.. nodes];
        _names = [.. names];
        _streets = [.. streets];
        _joined = new bool[_nodes.Length, _nodes.Length];
        _dist = new float[_nodes.Length];
        _prev = new int[_nodes.Length];
        _done = new bool[_nodes.Length];
        RoadWidth = float.IsFinite(roadWidth) && roadWidth > 0f ? roadWidth : 0f;
        foreach (var (a, b) in _streets)
        {
            if ((uint)a >= (uint)_nodes.Length || (uint)b >= (uint)_nodes.Length)
            {
                throw new ArgumentException($"A street joins crossings {a} and {b}, but the road graph has {_nodes.Length}.", nameof(streets));
            }

            _joined[a, b] = _joined[b, a] = true;
        }
    }

    /// <summary>The crossings, on the ground plane (x, z).</summary>
    public IReadOnlyList<Vector2> Nodes => _nodes;

    /// <summary>The streets, as pairs of crossing indices.</summary>
    public IReadOnlyList<(int A, int B)> Streets => _streets;

    /// <summary>How wide a street is, kerb to kerb; 0 when the town did not say.</summary>
    public float RoadWidth { get; }

    /// <summary>The name of a crossing.</summary>
    public string NameOf(int node) => _names[node];

    /// <summary>Whether a street joins two crossings.</summary>
    public bool Joined(int a, int b) => _joined[a, b];

    /// <summary>
    /// The shortest street route from one point to another: the point itself, where it meets its
    /// nearest street, the crossings on the way, where the goal's nearest street is left, and the
    /// goal. Points on the same street go straight along it.
    /// </summary>
    public RoadRoute Route(Vector2 from, Vector2 to)
    {
        var (fs, fp) = NearestStreet(from);
        var (ts, tp) = NearestStreet(to);
        var points = new List<Vector2> { from, fp };
        if (fs == ts)
        {
            points.Add(tp);
        }
        else
        {
            // Shortest way over the crossings, starting from both ends of the start street.
            var n = _nodes.Length;
            var dist = new float[n];
            var prev = new int[n];
            Array.Fill(dist, float.PositiveInfinity);
            var (fa, fb) = _streets[fs];
            dist[fa] = Vector2.Distance(fp, _nodes[fa]);
            dist[fb] = Vector2.Distance(fp, _nodes[fb]);
            ShortestPath.Run(dist, prev, (u, v) => _joined[u, v] ? Vector2.Distance(_nodes[u], _nodes[v]) : float.PositiveInfinity);

            var (ta, tb) = _streets[ts];
            var end = dist[ta] + Vector2.Distance(_nodes[ta], tp) <= dist[tb] + Vector2.Distance(_nodes[tb], tp) ? ta : tb;
            if (float.IsPositiveInfinity(dist[end]))
            {
                throw new InvalidOperationException("The goal cannot be reached along the streets.");
            }

            var chain = new List<Vector2>();
            for (var v = end; v >= 0; v = prev[v])
            {
                chain.Add(_nodes[v]);
            }

            chain.Reverse();
            points.AddRange(chain);
            points.Add(tp);
        }

        points.Add(to);
        return new RoadRoute(Simplify(points));
    }

    /// <summary>
    /// The same route as <see cref="Route"/>, its points written into <paramref name="into"/>
    /// without allocating. Answers how many points were written; -1 when the goal cannot be
    /// reached along the streets or the route needs more points than <paramref name="into"/> holds.
    /// Not for use from two places at once: the search keeps its scratch in the graph.
    /// </summary>
    public int RouteInto(Vector2 from, Vector2 to, Span<Vector2> into) => RouteInto(from, to, into, Vector2.Zero);

    /// <summary>
    /// The shortest street route for a driver facing <paramref name="heading"/> who does not turn
    /// round on the street: it leaves the start street at the crossing ahead, and a goal behind on
    /// the same street is reached round the streets, coming back to it from the crossing behind.
    /// A zero heading, or a start street whose crossing ahead leads nowhere, gives the route of
    /// <see cref="RouteInto(Vector2, Vector2, Span{Vector2})"/>. The start street is the nearest
    /// one running along the heading when one is within a street's width. Written into
    /// <paramref name="into"/> without allocating; answers the count, or -1 as that one does.
    /// </summary>
    public int RouteInto(Vector2 from, Vector2 to, Span<Vector2> into, Vector2 heading)
    {
        var forward = heading.LengthSquared() > 1e-8f;
        if (forward)
        {
            heading = Vector2.Normalize(heading);
            var count = ForwardRoute(from, to, into, heading);
            if (count >= 0)
            {
                return count;
            }
        }

        return AnyRoute(from, to, into);
    }

    private int ForwardRoute(Vector2 from, Vector2 to, Span<Vector2> into, Vector2 heading)
    {
        var (fs, fp) = NearestStreetAlong(from, heading);
        var (ts, tp) = NearestStreet(to);
        var (fa, fb) = _streets[fs];
        var ahead = Vector2.Dot(_nodes[fb] - _nodes[fa], heading) >= 0f ? fb : fa;
        var behind = ahead == fb ? fa : fb;
        var count = 0;
        if (!Add(into, ref count, from) || !Add(into, ref count, fp))
        {
            return -1;
        }

        if (fs == ts && Vector2.Dot(tp - fp, heading) >= 0f)
        {
            return Add(into, ref count, tp) && Add(into, ref count, to) ? count : -1;
        }

        Search(ahead, Vector2.Distance(fp, _nodes[ahead]), -1, 0f, fs);
        int end;
        if (fs == ts)
        {
            end = behind;
        }
        else
        {
            var (ta, tb) = _streets[ts];
            end = _dist[ta] + Vector2.Distance(_nodes[ta], tp) <= _dist[tb] + Vector2.Distance(_nodes[tb], tp) ? ta : tb;
        }

        if (float.IsPositiveInfinity(_dist[end]))
        {
            return -1;
        }

        return WriteChain(into, ref count, end) && Add(into, ref count, tp) && Add(into, ref count, to) ? count : -1;
    }

    private int AnyRoute(Vector2 from, Vector2 to, Span<Vector2> into)
    {
        var (fs, fp) = NearestStreet(from);
        var (ts, tp) = NearestStreet(to);
        var count = 0;
        if (!Add(into, ref count, from) || !Add(into, ref count, fp))
        {
            return -1;
        }

        if (fs == ts)
        {
            if (!Add(into, ref count, tp))
            {
                return -1;
            }
        }
        else
        {
            var (fa, fb) = _streets[fs];
            Search(fa, Vector2.Distance(fp, _nodes[fa]), fb, Vector2.Distance(fp, _nodes[fb]), -1);
            var (ta, tb) = _streets[ts];
            var end = _dist[ta] + Vector2.Distance(_nodes[ta], tp) <= _dist[tb] + Vector2.Distance(_nodes[tb], tp) ? ta : tb;
            if (float.IsPositiveInfinity(_dist[end]) || !WriteChain(into, ref count, end) || !Add(into, ref count, tp))
            {
                return -1;
            }
        }

        return Add(into, ref count, to) ? count : -1;
    }

    // Dijkstra over the crossings from one or two starts, leaving out one street (or none), into the scratch.
    private void Search(int a, float da, int b, float db, int bannedStreet)
    {
        var n = _nodes.Length;
        var dist = _dist;
        var prev = _prev;
        Array.Fill(dist, float.PositiveInfinity);
        Array.Fill(prev, -1);
        Array.Clear(_done);
        dist[a] = da;
        if (b >= 0)
        {
            dist[b] = db;
        }

        var (ba, bb) = bannedStreet >= 0 ? _streets[bannedStreet] : (-1, -1);
        for (var round = 0; round < n; round++)
        {
            var u = -1;
            for (var i = 0; i < n; i++)
            {
                if (!_done[i] && (u < 0 || dist[i] < dist[u]))
                {
                    u = i;
                }
            }

            if (u < 0 || float.IsPositiveInfinity(dist[u]))
            {
                break;
            }

            _done[u] = true;
            for (var v = 0; v < n; v++)
            {
                if (!_done[v] && _joined[u, v] && !((u == ba && v == bb) || (u == bb && v == ba)))
                {
                    var through = dist[u] + Vector2.Distance(_nodes[u], _nodes[v]);
                    if (through < dist[v])
                    {
                        dist[v] = through;
                        prev[v] = u;
                    }
                }
            }
        }
    }

    // The crossings from the search's start to `end`, found from the end: written reversed, then turned round in place.
    private bool WriteChain(Span<Vector2> into, ref int count, int end)
    {
        var chainStart = count;
        for (var v = end; v >= 0; v = _prev[v])
        {
            if (!Add(into, ref count, _nodes[v]))
            {
                return false;
            }
        }

        into[chainStart..count].Reverse();
        return true;
    }

    // The nearest street running within 45 degrees of the heading, when one is within a street's
    // width; else the nearest street. At a crossing the cross street is as near as the driver's own.
    private (int Street, Vector2 Point) NearestStreetAlong(Vector2 p, Vector2 heading)
    {
        var reach = RoadWidth > 0f ? RoadWidth : float.PositiveInfinity;
        var best = -1;
        var bestPoint = Vector2.Zero;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < _streets.Length; i++)
        {
            var (a, b) = _streets[i];
            var along = _nodes[b] - _nodes[a];
            if (along.LengthSquared() < 1e-8f || MathF.Abs(Vector2.Dot(Vector2.Normalize(along), heading)) < 0.7071f)
            {
                continue;
            }

            var q = ClosestOnSegment(_nodes[a], _nodes[b], p);
            var d = Vector2.DistanceSquared(p, q);
            if (d < bestDistance)
            {
                best = i;
                bestPoint = q;
                bestDistance = d;
            }
        }

        return best >= 0 && bestDistance <= reach * reach ? (best, bestPoint) : NearestStreet(p);
    }

    // Appends a point unless it repeats the last one, as Simplify drops repeats.
    private static bool Add(Span<Vector2> into, ref int count, Vector2 p)
    {
        if (count > 0 && Vector2.DistanceSquared(into[count - 1], p) <= 1e-4f)
        {
            return true;
        }

        if (count >= into.Length)
        {
            return false;
        }

        into[count++] = p;
        return true;
    }

    /// <summary>The street nearest a point and the point of it nearest there.</summary>
    public (int Street, Vector2 Point) NearestStreet(Vector2 p)
    {
        var best = -1;
        var bestPoint = Vector2.Zero;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < _streets.Length; i++)
        {
            var (a, b) = _streets[i];
            var q = ClosestOnSegment(_nodes[a], _nodes[b], p);
            var d = Vector2.DistanceSquared(p, q);
            if (d < bestDistance)
            {
                best = i;
                bestPoint = q;
                bestDistance = d;
            }
        }

        return best < 0 ? throw new InvalidOperationException("The road graph has no streets.") : (best, bestPoint);
    }

    /// <summary>The point of segment a–b nearest p.</summary>
    public static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        var t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return a + (ab * t);
    }

    // Drops repeated points, so a goal standing on its street adds no zero-length leg.
    private static List<Vector2> Simplify(List<Vector2> points)
    {
        var result = new List<Vector2>(points.Count);
        foreach (var p in points)
        {
            if (result.Count == 0 || Vector2.DistanceSquared(result[^1], p) > 1e-4f)
            {
                result.Add(p);
            }
        }

        return result;
    }
}

/// <summary>A route on the ground plane: its corner points in order.</summary>
public sealed class RoadRoute
{
    public RoadRoute(IReadOnlyList<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        Points = points;
        for (var i = 1; i < points.Count; i++)
        {
            Length += Vector2.Distance(points[i - 1], points[i]);
        }

        // The short legs on and off the street are not turns a driver takes at a crossing.
        for (var i = 2; i < points.Count - 2; i++)
        {
            if (BendDegrees(points[i - 1], points[i], points[i + 1]) > RoadGraph.TurnDegrees)
            {
                Turns++;
            }
        }
    }

    public IReadOnlyList<Vector2> Points { get; }

    public float Length { get; }

    /// <summary>Bends of more than <see cref="RoadGraph.TurnDegrees"/> along the streets.</summary>
    public int Turns { get; }

    /// <summary>How far the direction changes at b, in degrees (0 straight on, 180 back).</summary>
    public static float BendDegrees(Vector2 a, Vector2 b, Vector2 c)
    {
        var u = b - a;
        var v = c - b;
        if (u.LengthSquared() < 1e-8f || v.LengthSquared() < 1e-8f)
        {
            return 0f;
        }

        var cos = Math.Clamp(Vector2.Dot(Vector2.Normalize(u), Vector2.Normalize(v)), -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }
}
