using System.Numerics;
using Halvane.Engine.Navigation;

namespace Halvane.Engine.Tests.Navigation;

public sealed class RoadGraphTests
{
    // A ring of four crossings 40 apart with one street missing (b–c), so the short way from the
    // b side to the c side goes the long way round: a–b, a–d, d–c.
    //   a(0,0) ---- b(40,0)
    //   |
    //   d(0,40) --- c(40,40)
    private static RoadGraph Ring() => new(
        [new Vector2(0, 0), new Vector2(40, 0), new Vector2(40, 40), new Vector2(0, 40)],
        ["a", "b", "c", "d"],
        [(0, 1), (0, 3), (3, 2)]);

    [Fact]
    public void A_route_follows_the_streets_round_a_missing_one()
    {
        var route = Ring().Route(new Vector2(38, -3), new Vector2(38, 43));

        Assert.Equal(
            [new Vector2(38, -3), new Vector2(38, 0), new Vector2(0, 0), new Vector2(0, 40), new Vector2(38, 40), new Vector2(38, 43)],
            route.Points);
        Assert.Equal(3 + 38 + 40 + 38 + 3, route.Length, 3);
        Assert.Equal(2, route.Turns);
    }

    [Fact]
    public void Points_on_one_street_go_straight_along_it_and_a_goal_on_the_street_adds_no_leg()
    {
        var route = Ring().Route(new Vector2(5, 2), new Vector2(30, 0));

        Assert.Equal([new Vector2(5, 2), new Vector2(5, 0), new Vector2(30, 0)], route.Points);
        Assert.Equal(0, route.Turns);
    }

    [Fact]
    public void A_goal_on_a_street_not_joined_to_the_start_is_an_error()
    {
        var graph = new RoadGraph(
            [new Vector2(0, 0), new Vector2(10, 0), new Vector2(100, 0), new Vector2(110, 0)],
            ["a", "b", "c", "d"],
            [(0, 1), (2, 3)]);

        var error = Assert.Throws<InvalidOperationException>(() => graph.Route(new Vector2(5, 1), new Vector2(105, 1)));
        Assert.Contains("cannot be reached", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Malformed_graphs_are_refused()
    {
        Assert.Throws<ArgumentException>(() => new RoadGraph([Vector2.Zero, Vector2.One], ["a"], []));
        Assert.Throws<ArgumentException>(() => new RoadGraph([Vector2.Zero, Vector2.One], ["a", "b"], [(0, 2)]));
        Assert.Throws<InvalidOperationException>(() => new RoadGraph([Vector2.Zero], ["a"], []).NearestStreet(Vector2.One));
    }

    [Fact]
    public void Shortest_paths_mark_starts_and_unreachable_points_with_no_predecessor()
    {
        // 0 -1- 1 -1- 2, and 3 alone; 0 -5- 2 directly is longer than going through 1.
        float[,] edges = { { 0, 1, 5, float.PositiveInfinity }, { 1, 0, 1, float.PositiveInfinity }, { 5, 1, 0, float.PositiveInfinity }, { float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity, 0 } };
        var dist = new[] { 0f, float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity };
        var prev = new int[4];

        ShortestPath.Run(dist, prev, (u, v) => u == v ? float.PositiveInfinity : edges[u, v]);

        Assert.Equal([0f, 1f, 2f, float.PositiveInfinity], dist);
        Assert.Equal([-1, 0, 1, -1], prev);
    }
    [Fact]
    public void The_allocation_free_route_writes_the_same_points_and_says_when_it_cannot()
    {
        var graph = Ring();
        var random = new Random(3);
        Span<Vector2> into = stackalloc Vector2[16];
        for (var i = 0; i < 200; i++)
        {
            var from = new Vector2((float)random.NextDouble() * 50 - 5, (float)random.NextDouble() * 50 - 5);
            var to = new Vector2((float)random.NextDouble() * 50 - 5, (float)random.NextDouble() * 50 - 5);
            var count = graph.RouteInto(from, to, into);
            Assert.Equal(graph.Route(from, to).Points, into[..count].ToArray());
        }

        // Too little room, and a goal off the joined streets.
        Assert.Equal(-1, graph.RouteInto(new Vector2(38, -3), new Vector2(38, 43), into[..4]));
        var apart = new RoadGraph([Vector2.Zero, new Vector2(10, 0), new Vector2(100, 0), new Vector2(110, 0)], ["a", "b", "c", "d"], [(0, 1), (2, 3)]);
        Assert.Equal(-1, apart.RouteInto(new Vector2(5, 1), new Vector2(105, 1), into));
    }
    [Fact]
    public void A_driver_is_led_on_round_the_streets_and_never_turned_on_the_spot()
    {
        // A closed block of four crossings 40 apart, and a dead-end street off its corner b.
        //   d(0,40) --- c(40,40)
        //   |            |
        //   a(0,0) ---- b(40,0) --- e(80,0)
        var block = new RoadGraph(
            [new Vector2(0, 0), new Vector2(40, 0), new Vector2(40, 40), new Vector2(0, 40), new Vector2(80, 0)],
            ["a", "b", "c", "d", "e"],
            [(0, 1), (1, 2), (2, 3), (3, 0), (1, 4)],
            roadWidth: 14f);
        Span<Vector2> into = stackalloc Vector2[16];

        // Facing east on a–b with the goal behind on the same street: on to b, round by c and d,
        // back into a–b from a.
        var n = block.RouteInto(new Vector2(30, 2), new Vector2(10, 3), into, Vector2.UnitX);
        Assert.Equal([new Vector2(30, 2), new Vector2(30, 0), new Vector2(40, 0), new Vector2(40, 40), new Vector2(0, 40), new Vector2(0, 0), new Vector2(10, 0), new Vector2(10, 3)], into[..n].ToArray());

        // Ahead on the same street: straight on. Facing west: the short way, which is ahead.
        n = block.RouteInto(new Vector2(10, 2), new Vector2(30, 3), into, Vector2.UnitX);
        Assert.Equal([new Vector2(10, 2), new Vector2(10, 0), new Vector2(30, 0), new Vector2(30, 3)], into[..n].ToArray());
        n = block.RouteInto(new Vector2(30, 2), new Vector2(10, 3), into, -Vector2.UnitX);
        Assert.Equal([new Vector2(30, 2), new Vector2(30, 0), new Vector2(10, 0), new Vector2(10, 3)], into[..n].ToArray());

        // In a crossing the street along the heading is the driver's, not the cross street.
        n = block.RouteInto(new Vector2(41, 1), new Vector2(2, 20), into, Vector2.UnitY);
        Assert.Equal(new Vector2(40, 40), into[2]);

        // Facing the dead end, the only way is to turn there: the route of any heading.
        n = block.RouteInto(new Vector2(60, 2), new Vector2(20, 3), into, Vector2.UnitX);
        Assert.Equal(block.Route(new Vector2(60, 2), new Vector2(20, 3)).Points, into[..n].ToArray());
        Assert.Equal(block.RouteInto(new Vector2(30, 2), new Vector2(10, 3), into), block.RouteInto(new Vector2(30, 2), new Vector2(10, 3), into, Vector2.Zero));
    }
}
