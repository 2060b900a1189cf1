using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Navigation;
using Halvane.Engine.Physics;
using Halvane.Game.Tests.Procedure;

namespace Halvane.Game.Tests.Pilot;

/// <summary>
/// The shipped level scene, loaded through the real scene service and registries: the named
/// points every level reads, clear of solid ground, and routes that grow with the level.
/// </summary>
public sealed class TownRouteTests : IClassFixture<TownRouteTests.Town>
{
    private readonly Town _town;

    public TownRouteTests(Town town) => _town = town;

    /// <summary>One loaded level scene for the class (loading it is the slow part).</summary>
    public sealed class Town : IDisposable
    {
        public Town()
        {
            Rig = new StartupRig();
            Rig.StepUntilMenuOpen();
            var asset = AssetUtility.GetSceneAsset("Main");
            Rig.Host.Scene.LoadScene(asset);
            Rig.Headless.StepUntil(
                () => Rig.Host.Scene.SceneIsLoaded(asset) || Rig.Headless.Logs.Lines.Any(l => l.Level >= LogLevel.Error),
                120,
                "the level scene is loaded");
            Assert.True(Rig.Host.Scene.SceneIsLoaded(asset), string.Join("\n", Rig.Headless.Logs.Lines.Select(l => l.Message)));
            Born = Rig.Host.World.FindWithTag(Constant.Tag.BornPoint) ?? throw new InvalidOperationException("no object is tagged BornPoint");
            Graph = RoadGraphLoader.FromWorld(Rig.Host.World) ?? throw new InvalidOperationException("the scene has no road graph");
        }

        internal StartupRig Rig { get; }

        public SceneObject Born { get; }

        public RoadGraph Graph { get; }

        /// <summary>
        /// Drops the height: the result's Y holds the world Z. The path is relative to Born, and an
        /// unknown path throws with its name.
        /// </summary>
        public Vector2 Ground(string path)
        {
            var p = (Born.Find(path) ?? throw new InvalidOperationException($"no point {path}")).Transform.Position;
            return new Vector2(p.X, p.Z);
        }

        public void Dispose() => Rig.Dispose();
    }

    public static TheoryData<string> NamedPoints()
    {
        // Four fixed points plus three for each of ten levels give 34 rows, so each missing or
        // blocked point is reported as its own test case.
        var data = new TheoryData<string> { "PlayerBornPoint", "CarBornPoint", "InteractPos/DriveToHospital", "InteractPos/WalkWithPatientToHospital" };
        for (var level = 1; level <= 10; level++)
        {
            data.Add($"PatientBornPoints/point{level}");
            data.Add($"PatientBornPoints/point{level}/DriveToPatient");
            data.Add($"PatientBornPoints/point{level}/WalkToPatient");
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(NamedPoints))]
    public void Every_named_point_exists_and_stands_clear_of_solid_ground(string path)
    {
        var point = _town.Born.Find(path);
        Assert.NotNull(point);
        var p = point.Transform.Position;
        foreach (var collider in SolidColliders())
        {
            // Solid overhead (the hospital's canopy) is not ground: everyone walks under it.
            if (collider.Transform.TransformPoint(collider.Center).Y - (collider.Size.Y / 2f) > p.Y + 2f)
            {
                continue;
            }

            var local = collider.Transform.InverseTransformPoint(p) - collider.Center;
            var half = (collider.Size / 2) + new Vector3(1f);
            Assert.False(
                Math.Abs(local.X) < half.X && Math.Abs(local.Z) < half.Z,
                $"{path} at {p} is within a metre of the solid {collider.SceneObject.Name}");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void A_doctor_getting_out_at_the_drive_goal_stands_outside_the_walk_goal(int level)
    {
        // The goal only notices someone walking in: a doctor shown inside it would get no button.
        // Getting out puts the doctor 2.4 beside the ambulance, which stands on the drive goal;
        // the walk goal reaches 1.2 round its point and the doctor 0.45 to each side.
        var drive = _town.Ground($"PatientBornPoints/point{level}/DriveToPatient");
        var walk = _town.Ground($"PatientBornPoints/point{level}/WalkToPatient");
        // The terms add up to 4.55, the last 0.5 being slack. Comparing the plain distance with
        // the full sum covers a doctor getting out on whichever side, even straight towards the
        // walk goal.
        Assert.True(Vector2.Distance(drive, walk) > 2.4f + 1.2f + 0.45f + 0.5f, $"level {level}: the walk goal is {Vector2.Distance(drive, walk):F2} from the drive goal");
    }

    [Fact]
    public void Every_drive_goal_lies_in_a_marked_bay_long_enough_to_stop_in_from_top_speed()
    {
        // Braking from top speed, 0.3 s of a driver's reaction at it, and the ambulance's length,
        // from the ambulance as the game shows it.
        const float top = 12f;
        const float brake = 6f;
        var length = AmbulanceLength();
        var needed = (top * top / (2f * brake)) + (0.3f * top) + length;

        var bays = new List<StopBay>();
        foreach (var root in _town.Rig.Host.World.Roots)
        {
            root.GetComponentsInChildren(bays);
            if (bays.Count > 0)
            {
                break;
            }
        }

        Assert.Equal(11, bays.Count);
        var goals = Enumerable.Range(1, 10).Select(l => ($"level {l}", $"PatientBornPoints/point{l}/DriveToPatient")).Append(("the hospital", "InteractPos/DriveToHospital"));
        foreach (var (name, path) in goals)
        {
            var goal = _town.Born.Find(path)!.Transform.Position;
            var bay = bays.SingleOrDefault(b => Inside(b, goal));
            Assert.True(bay is not null, $"{name}: the drive goal at {goal} is in no bay");
            Assert.True(bay.length >= needed, $"{name}: the bay is {bay.length} long, under the {needed:F1} a stop from top speed takes");

            // A sign a driver sees from afar: taller than the ambulance, at an end of the bay.
            var marker = bay.SceneObject.FindChild("Marker");
            Assert.True(marker is not null, $"{name}: the bay has no marker");
            var local = bay.Transform.InverseTransformPoint(marker.Transform.Position);
            Assert.InRange(MathF.Abs(local.X), (bay.length / 2f) - 0.5f, (bay.length / 2f) + 0.5f);
            var meshes = new List<Halvane.Engine.Rendering.Mesh>();
            marker.GetComponents(meshes);
            Assert.True(meshes.Max(m => m.Offset.Y + (m.Size.Y / 2f)) > 2.3f * 2f, $"{name}: the bay's sign is low");
        }

        static bool Inside(StopBay bay, Vector3 p)
        {
            var local = bay.Transform.InverseTransformPoint(p);
            return MathF.Abs(local.X) <= bay.length / 2f && MathF.Abs(local.Z) <= bay.width / 2f;
        }
    }

    // The length of the ambulance's solid body, as its template gives it.
    private static float AmbulanceLength()
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", "GameMain", "Entities", "Ambulance.tmpl.json"));
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        var body = doc.RootElement.GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == "Collider");
        return body.GetProperty("size")[2].GetSingle();
    }

    [Fact]
    public void There_are_enough_places_for_the_most_passers_by_a_run_draws()
    {
        var places = _town.Born.Find("PasserbyBornPoints");
        Assert.NotNull(places);
        Assert.True(places.ChildCount >= 16, $"only {places.ChildCount} passer-by places");
    }

    [Fact]
    public void Patients_of_later_levels_wait_farther_away_and_behind_more_turns()
    {
        // Measured as the guidance leads a driver: on from where the ambulance faces, round the
        // blocks, never turning on a street; out from the start (facing east), back from the way
        // the patient's street was entered.
        var car = _town.Ground("CarBornPoint");
        var hospital = _town.Ground("InteractPos/DriveToHospital");
        var lengths = new float[11];
        var turns = new int[11];
        Span<Vector2> points = stackalloc Vector2[48];
        for (var level = 1; level <= 10; level++)
        {
            var goal = _town.Ground($"PatientBornPoints/point{level}/DriveToPatient");
            var there = new RoadRoute(points[.._town.Graph.RouteInto(car, goal, points, Vector2.UnitX)].ToArray());
            var p = there.Points;
            var arriving = Vector2.Normalize(p[^2] - p[^3]);
            var back = new RoadRoute(points[.._town.Graph.RouteInto(goal, hospital, points, arriving)].ToArray());
            lengths[level] = there.Length + back.Length;
            turns[level] = Math.Max(there.Turns, back.Turns);
        }

        var table = string.Join("\n", Enumerable.Range(1, 10).Select(l => $"level {l}: {lengths[l]:F1} units, {turns[l]} turns"));
        for (var level = 2; level <= 10; level++)
        {
            // Farther, or as far (the same loop of blocks) behind more turns.
            Assert.True(lengths[level] > lengths[level - 1] + 1f || (lengths[level] > lengths[level - 1] - 1f && turns[level] > turns[level - 1]), $"level {level} is not farther than level {level - 1}, nor behind more turns\n{table}");
        }

        Assert.True(lengths[10] >= 2f * lengths[1], table);
        Assert.True(turns[10] >= 4, table);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void No_drive_of_the_level_needs_a_turn_on_the_street(int level)
    {
        // As the guidance leads a driver: out from the start facing east, back from the way the
        // patient's street was entered. Each leaves along the way the ambulance faces and never
        // doubles back (a planner finding no way on falls back to one that turns round).
        var car = _town.Ground("CarBornPoint");
        var goal = _town.Ground($"PatientBornPoints/point{level}/DriveToPatient");
        var hospital = _town.Ground("InteractPos/DriveToHospital");
        Span<Vector2> points = stackalloc Vector2[48];
        var there = points[.._town.Graph.RouteInto(car, goal, points, Vector2.UnitX)].ToArray();
        var arriving = Vector2.Normalize(there[^2] - there[^3]);
        var back = points[.._town.Graph.RouteInto(goal, hospital, points, arriving)].ToArray();
        foreach (var (name, route, heading) in new[] { ("there", there, Vector2.UnitX), ("back", back, arriving) })
        {
            var text = $"level {level}, {name}: " + string.Join(" ", route.Select(v => $"({v.X:F1},{v.Y:F1})"));
            Assert.True(route.Length >= 3, text);
            Assert.True(Vector2.Dot(route[2] - route[1], heading) > 0f, "the way leaves behind the ambulance: " + text);
            for (var i = 1; i + 1 < route.Length; i++)
            {
                Assert.True(RoadRoute.BendDegrees(route[i - 1], route[i], route[i + 1]) < 135f, $"a turn on the street at {route[i]}: " + text);
            }
        }
    }

    [Fact]
    public void A_route_between_two_points_of_one_street_goes_straight_along_it()
    {
        var graph = _town.Graph;
        var (a, b) = graph.Streets[0];
        // Points at 0.2 and 0.7 lie half a street apart, so a street of 100 units must give a
        // route of 50, without a detour to either end.
        var from = Vector2.Lerp(graph.Nodes[a], graph.Nodes[b], 0.2f);
        var to = Vector2.Lerp(graph.Nodes[a], graph.Nodes[b], 0.7f);
        var route = graph.Route(from, to);
        Assert.Equal(0, route.Turns);
        Assert.Equal(Vector2.Distance(from, to), route.Length, 0.01f);
    }

    private IEnumerable<Collider> SolidColliders()
    {
        // The list is filled before the method returns; only the trigger filter runs lazily, as
        // the caller enumerates.
        var all = new List<Collider>();
        foreach (var root in _town.Rig.Host.World.Roots)
        {
            Collect(root, all);
        }

        return all.Where(c => !c.IsTrigger);
    }

    /// <summary>
    /// Depth first, parent before children, adding what GetComponent returns for each object.
    /// Objects without a collider are still descended into.
    /// </summary>
    private static void Collect(SceneObject obj, List<Collider> into)
    {
        if (obj.GetComponent<Collider>() is { } c)
        {
            into.Add(c);
        }

        for (var i = 0; i < obj.ChildCount; i++)
        {
            Collect(obj.GetChild(i), into);
        }
    }
}
