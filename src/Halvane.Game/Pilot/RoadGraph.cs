using System.Numerics;
using Halvane.Engine;

namespace Halvane;

/// <summary>
/// The level scene's streets as a graph on the ground plane: crossings (the <see cref="RoadNode"/>
/// objects under the scene's "RoadGraph" object) joined by straight streets. It answers the
/// shortest street route between two points, entering and leaving the streets at the nearest
/// point of the nearest street. Built once per scene; read only.
/// </summary>
public sealed class RoadGraph
{
    /// <summary>A bend sharper than this many degrees counts as a turn of a route.</summary>
    public const float TurnDegrees = 30f;

    private readonly Vector2[] m_Nodes;
    private readonly string[] m_Names;
    private readonly (int A, int B)[] m_Streets;
    private readonly bool[,] m_Joined;

    private RoadGraph(Vector2[] nodes, string[] names, (int A, int B)[] streets)
    {
        m_Nodes = nodes;
        m_Names = names;
        m_Streets = streets;
        m_Joined = new bool[nodes.Length, nodes.Length];
        foreach (var (a, b) in streets)
        {
            m_Joined[a, b] = m_Joined[b, a] = true;
        }
    }

    /// <summary>The crossings, on the ground plane (x, z).</summary>
    public IReadOnlyList<Vector2> Nodes => m_Nodes;

    /// <summary>The streets, as pairs of crossing indices.</summary>
    public IReadOnlyList<(int A, int B)> Streets => m_Streets;

    /// <summary>
    /// Reads the graph under the object named "RoadGraph" among the world's roots' children; none
    /// when the scene has none. A link to a missing node is an error naming both.
    /// </summary>
    public static RoadGraph? FromWorld(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneObject? root = null;
        foreach (var scene in world.Roots)
        {
            root = scene.FindChild("RoadGraph");
            if (root is not null)
            {
                break;
            }
        }

        if (root is null)
        {
            return null;
        }

        var names = new List<string>();
        var nodes = new List<Vector2>();
        var links = new List<RoadNode>();
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.GetComponent<RoadNode>() is { } road)
            {
                names.Add(child.Name);
                var p = child.Transform.Position;
                nodes.Add(new Vector2(p.X, p.Z));
                links.Add(road);
            }
        }

        var streets = new List<(int, int)>();
        for (var i = 0; i < links.Count; i++)
        {
            foreach (var other in links[i].links)
            {
                var j = names.IndexOf(other);
                if (j < 0)
                {
                    throw new InvalidOperationException($"The road node \"{names[i]}\" links to \"{other}\", which the road graph does not have.");
                }

                if (i < j)
                {
                    streets.Add((i, j));
                }
            }
        }

        return new RoadGraph([.. nodes], [.. names], [.. streets]);
    }

    /// <summary>The name of a crossing.</summary>
    public string NameOf(int node) => m_Names[node];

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
            var n = m_Nodes.Length;
            var dist = new float[n];
            var prev = new int[n];
            Array.Fill(dist, float.PositiveInfinity);
            var (fa, fb) = m_Streets[fs];
            dist[fa] = Vector2.Distance(fp, m_Nodes[fa]);
            dist[fb] = Vector2.Distance(fp, m_Nodes[fb]);
            ShortestPath.Run(dist, prev, (u, v) => m_Joined[u, v] ? Vector2.Distance(m_Nodes[u], m_Nodes[v]) : float.PositiveInfinity);

            var (ta, tb) = m_Streets[ts];
            var end = dist[ta] + Vector2.Distance(m_Nodes[ta], tp) <= dist[tb] + Vector2.Distance(m_Nodes[tb], tp) ? ta : tb;
            if (float.IsPositiveInfinity(dist[end]))
            {
                throw new InvalidOperationException("The goal cannot be reached along the streets.");
            }

            var chain = new List<Vector2>();
            for (var v = end; v >= 0; v = prev[v])
            {
                chain.Add(m_Nodes[v]);
            }

            chain.Reverse();
            points.AddRange(chain);
            points.Add(tp);
        }

        points.Add(to);
        return new RoadRoute(Simplify(points));
    }

    /// <summary>The street nearest a point and the point of it nearest there.</summary>
    public (int Street, Vector2 Point) NearestStreet(Vector2 p)
    {
        var best = -1;
        var bestPoint = Vector2.Zero;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < m_Streets.Length; i++)
        {
            var (a, b) = m_Streets[i];
            var q = Closest(m_Nodes[a], m_Nodes[b], p);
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

    private static Vector2 Closest(Vector2 a, Vector2 b, Vector2 p)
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
