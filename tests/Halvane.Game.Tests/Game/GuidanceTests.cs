using System.Globalization;
using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Navigation;
using Halvane.Game.Tests.Pilot;
using Halvane.Pilot;

namespace Halvane.Game.Tests.Game;

/// <summary>
/// The route line and the minimap's content over real runs of the shipped town: the route joins
/// the player to the goal, drives follow the streets on from where the ambulance faces, no piece of
/// it crosses a solid, and a player
/// who leaves it gets a new one from where they are within half a second.
/// </summary>
public sealed class GuidanceTests
{
    // Ticks of 1/60 s: the longest a player may stand off the route with the old one still drawn.
    private const int ReplanTicks = 30;

    [Fact]
    public void On_every_level_the_route_joins_the_player_to_the_goal_along_the_streets_and_crosses_no_solid()
    {
        var failures = new List<string>();
        for (var level = 1; level <= 10; level++)
        {
            var watch = new RouteWatch(level);
            using var run = PilotRig.Play(level, seed: 23, eachTick: (rig, _) => watch.Look(rig));
            Assert.True(run.Won, run.Report());
            failures.AddRange(watch.Failures);
            Assert.True(watch.TicksChecked > 600, $"level {level}: the route was checked on only {watch.TicksChecked} ticks");
            Assert.Equal([0, 1, 2, 3, 4, 5], watch.StatesSeen);
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(40)));
    }

    [Fact]
    public void A_player_who_leaves_the_route_gets_a_new_one_within_half_a_second_and_one_still_on_the_road_keeps_it()
    {
        using var rig = new LevelRig(c => c.WriteLevels(Enumerable.Repeat(600f, 10).ToArray()), seed: 5);
        rig.EnterLevel(1);
        var game = rig.Main.CurrentGame!;
        var guidance = game.Guidance;
        var pilot = new PilotSeat(rig.Host, new ExpertPilot());
        pilot.Attach();
        rig.StepUntil(() => guidance.IsDriving && guidance.PlannedState == 1 && rig.LoadingForm is null, 60 * 30, "the drive to the patient");
        rig.StepFrames(60);
        pilot.Detach();
        var car = game.car!.Transform;
        var graph = guidance.Graph!;

        // A step sideways that stays within half a street of the line keeps the route.
        var revision = guidance.Revision;
        var side = Vector3.Normalize(Vector3.Cross(Space.Up, car.Forward));
        car.Position += side * (guidance.OffRouteDistance * 0.3f);
        rig.StepFrames(60);
        Assert.Equal(revision, guidance.Revision);

        // Put down at a far crossing: a new route from there, soon enough.
        var far = graph.Nodes.OrderByDescending(n => Vector2.Distance(n, Guidance.Ground(car.Position))).First();
        car.Position = new Vector3(far.X, car.Position.Y, far.Y);
        var ticks = 0;
        while (guidance.Revision == revision && ticks < 120)
        {
            rig.StepFrames(1);
            ticks++;
        }

        Assert.True(ticks <= ReplanTicks, $"the route was planned again {ticks} ticks after the player left it");
        Assert.True(Vector2.Distance(guidance.Route[0], Guidance.Ground(car.Position)) <= guidance.OffRouteDistance, "the new route starts where the player is");
        Assert.True(Vector2.Distance(guidance.Route[^1], Guidance.Ground(guidance.Goal!.Position)) < 0.6f, "the new route still ends at the goal");
    }

    [Fact]
    public void The_minimap_places_the_town_north_up_and_follows_the_ambulance_as_it_moves()
    {
        using var rig = new LevelRig(c => c.WriteLevels(Enumerable.Repeat(600f, 10).ToArray()), seed: 5);
        rig.EnterLevel(1);
        var game = rig.Main.CurrentGame!;
        var guidance = game.Guidance;
        rig.StepUntil(() => guidance.Ambulance is not null && guidance.Doctor is not null && guidance.Goal is not null, 120, "the actors");

        // Every crossing of the town is on the map, inside its edge.
        foreach (var node in guidance.Graph!.Nodes)
        {
            var m = guidance.ToMap(node);
            Assert.InRange(m.X, 0.01f, 0.99f);
            Assert.InRange(m.Y, 0.01f, 0.99f);
        }

        var car = guidance.Ambulance!;
        var before = guidance.ToMap(Guidance.Ground(car.Position));
        car.Position += new Vector3(20f, 0f, 10f);
        rig.StepFrames(1);
        var after = guidance.ToMap(Guidance.Ground(guidance.Ambulance!.Position));

        // East is right and north is up, at one scale on both axes.
        Assert.Equal(20f / guidance.MapSize, after.X - before.X, 3);
        Assert.Equal(-10f / guidance.MapSize, after.Y - before.Y, 3);
    }

    [Fact]
    public void Following_leaving_and_planning_the_route_again_allocates_nothing()
    {
        using var rig = new LevelRig(c => c.WriteLevels(Enumerable.Repeat(600f, 10).ToArray()), seed: 5);
        rig.EnterLevel(1);
        var guidance = rig.Main.CurrentGame!.Guidance;
        rig.StepUntil(() => guidance.Ambulance is not null && guidance.Doctor is not null && guidance.Goal is not null && guidance.Route.Length >= 2, 120, "the first route");
        var state = rig.Host.DataNode.GetOrAddNode(Constant.DataNode.PlayerState);
        var car = guidance.Ambulance!;
        var doctor = guidance.Doctor!;
        var graph = guidance.Graph!;
        var carHome = car.Position;
        var doctorHome = doctor.Position;

        // Walks (straight and round the ambulance) and drives from every crossing, warmed up once.
        void Tour()
        {
            for (var i = 0; i < graph.Nodes.Count; i++)
            {
                var n = graph.Nodes[i];
                state.SetInt(i % 2 == 0 ? 0 : 1);
                doctor.Position = i % 4 == 0 ? doctorHome : new Vector3(n.X + 1f, doctorHome.Y, n.Y + 1f);
                car.Position = i % 2 == 0 ? carHome : new Vector3(n.X, carHome.Y, n.Y);
                for (var t = 0; t < 20; t++)
                {
                    guidance.Update();
                }
            }

            state.SetInt(0);
            doctor.Position = doctorHome;
            car.Position = carHome;
            guidance.Update();
        }

        Tour();
        var revisions = guidance.Revision;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Tour();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(guidance.Revision > revisions + graph.Nodes.Count / 2, "the tour planned again");
        Assert.Equal(0, allocated);
    }

    /// <summary>Checks every tick's route against the world it is drawn in.</summary>
    private sealed class RouteWatch(int level)
    {
        private int _offTicks;
        private int _revision = -1;

        public List<string> Failures { get; } = [];

        public SortedSet<int> StatesSeen { get; } = [];

        public int TicksChecked { get; private set; }

        public void Look(LevelRig rig)
        {
            if (rig.Main.CurrentGame is not { } game || rig.LoadingForm is not null)
            {
                return;
            }

            var g = game.Guidance;
            var state = rig.PlayerState;
            var actor = g.IsDriving ? g.Ambulance : g.Doctor;
            if (actor is null || g.Goal is null || state != g.PlannedState)
            {
                return;
            }

            StatesSeen.Add(state);
            TicksChecked++;
            var route = g.Route;
            var at = $"level {level} state {state} tick {rig.Host.FrameCount}";
            if (route.Length < 2)
            {
                Failures.Add($"{at}: no route");
                return;
            }

            var end = Guidance.Ground(g.Goal.Position);
            if (Vector2.Distance(route[^1], end) > Guidance.GoalMovedDistance + 0.01f)
            {
                Failures.Add($"{at}: the route ends at {Show(route[^1])}, the goal is at {Show(end)}");
            }

            var here = Guidance.Ground(actor.Position);
            _offTicks = Vector2.Distance(route[0], here) > g.OffRouteDistance ? _offTicks + 1 : 0;
            if (_offTicks > ReplanTicks)
            {
                Failures.Add($"{at}: the player has been {Vector2.Distance(route[0], here):F1} units off the route for {_offTicks} ticks");
            }

            var world = rig.Host.World;
            for (var i = 0; i + 1 < route.Length; i++)
            {
                if (world.Physics.FirstSolidOnPath(route[i], route[i + 1], 0.05f, ignore: actor.SceneObject) is { } solid)
                {
                    Failures.Add($"{at}: the route's leg {Show(route[i])} to {Show(route[i + 1])} crosses the solid {solid.SceneObject.Name}");
                }
            }

            // A drive is planned on from where the ambulance faces: its first leg along the street
            // does not lead back, and no corner of it turns the driver round.
            if (g.IsDriving && g.Revision != _revision)
            {
                var plan = g.PlannedRoute;
                var heading = Guidance.Heading(actor);
                if (plan.Length >= 3 && Vector2.Dot(Vector2.Normalize(plan[2] - plan[1]), heading) < -0.1f)
                {
                    Failures.Add($"{at}: the drive sets off {Show(plan[1])} to {Show(plan[2])}, behind the ambulance facing {Show(heading)}");
                }

                for (var i = 1; i + 1 < plan.Length; i++)
                {
                    if (RoadRoute.BendDegrees(plan[i - 1], plan[i], plan[i + 1]) > 100f)
                    {
                        Failures.Add($"{at}: the drive turns round at {Show(plan[i])}");
                    }
                }
            }

            _revision = g.Revision;

            // A drive keeps to the streets: every corner between the ends lies on a centre line.
            if (g.IsDriving && g.Graph is { } graph)
            {
                for (var i = 1; i + 1 < route.Length; i++)
                {
                    var (_, on) = graph.NearestStreet(route[i]);
                    if (Vector2.Distance(on, route[i]) > 0.01f)
                    {
                        Failures.Add($"{at}: the drive's corner {Show(route[i])} is {Vector2.Distance(on, route[i]):F2} units off the streets");
                    }
                }
            }
        }

        private static string Show(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:F1}, {p.Y:F1})");
    }
}
