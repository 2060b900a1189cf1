using System.Numerics;
using Halvane.Engine;
using Halvane.Pilot;

namespace Halvane;

/// <summary>
/// The route the minimap draws: the shortest way along the scene's streets from the player (the
/// doctor, or the ambulance while it is driven) to the goal, planned again when the goal moves
/// or the player is more than half a road's width off it.
/// </summary>
internal sealed class RouteGuide
{
    private RoadGraph? _graph;
    private PilotStreet[] _streets = [];
    private Vector2 _plannedGoal;

    public IReadOnlyList<PilotStreet> Streets => _streets;

    public void SetStreets(RoadGraph? graph)
    {
        _graph = graph;
        if (graph is null)
        {
            _streets = [];
            return;
        }

        _streets = new PilotStreet[graph.Streets.Count];
        for (var i = 0; i < _streets.Length; i++)
        {
            var (a, b) = graph.Streets[i];
            _streets[i] = new PilotStreet(graph.Nodes[a], graph.Nodes[b]);
        }
    }

    /// <summary>Keeps <paramref name="route"/> a way from the player to the goal; clears it when either is missing.</summary>
    public void Update(Vector2? player, Vector2? goal, float roadHalfWidth, List<Vector2> route)
    {
        if (player is not { } from || goal is not { } to)
        {
            route.Clear();
            return;
        }

        if (route.Count >= 2 && Vector2.Distance(_plannedGoal, to) <= 0.5f && Off(route, from) <= roadHalfWidth / 2f)
        {
            return;
        }

        route.Clear();
        _plannedGoal = to;
        if (_graph is null)
        {
            route.Add(from);
            route.Add(to);
            return;
        }

        route.AddRange(_graph.Route(from, to).Points);
    }

    // How far the player stands from the route: the nearest of its segments.
    private static float Off(List<Vector2> route, Vector2 p)
    {
        var best = float.PositiveInfinity;
        for (var i = 0; i < route.Count - 1; i++)
        {
            var a = route[i];
            var ab = route[i + 1] - a;
            var t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.Distance(p, a + (ab * t)));
        }

        return best;
    }
}
