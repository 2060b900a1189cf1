/*
 * Checks how a moving body is resolved against solid colliders: where it stops, when it slides,
 * how it is pushed out of an overlap, and what a straight path query meets. Most tests build a
 * scene in the shared _world through Wall, Tree, Bollard and Walker, call Body.Move, then compare
 * the position it reached and the result it returned. Expected ends are worked out by hand as the
 * solid's face minus the body's half width minus Gap. The two joystick tests drive the body
 * through a UI fixture that has its own world, so they build their objects there.
 */
using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Input;
using Halvane.Engine.Physics;
using Halvane.Engine.Templates;
using static Halvane.Engine.Tests.Core.EngineTestKit;

namespace Halvane.Engine.Tests.Physics;

public sealed class SolidBodyTests
{
    // The gap a body keeps from what it stops at.
    private const float Gap = PhysicsSystem.ContactOffset;

    // A doctor-sized box body standing on the ground, its collider 0.6 wide.
    private const float Half = 0.3f;

    /// <summary>
    /// xUnit constructs the class anew for each test case, so every case starts with an empty world
    /// and no walls left over from another.
    /// </summary>
    private readonly World _world = new();

    /// <summary>A wall 0.2 thick, 3 high and 10 long, standing across X at x = 5 (faces at 4.9 and 5.1).</summary>
    private Collider Wall(float x = 5f, float z = 0f, float yaw = 0f, float height = 3f, float bottom = 0f, string name = "Wall") =>
        Solid(name, new Vector3(x, bottom + (height / 2f), z), yaw, c => c.Size = new Vector3(0.2f, height, 10f));

    /// <summary>
    /// The centre sits at 0.9, the same height as At gives a walker, so a body meets the sphere at
    /// its full radius. Placed higher or lower, the contact would come later than the expected 3 -
    /// 0.5 - 0.3.
    /// </summary>
    private Collider Tree(float x, float z, float radius = 0.5f) =>
        Solid("Tree", new Vector3(x, 0.9f, z), 0f, c =>
        {
            c.Shape = ColliderShape.Sphere;
            c.Radius = radius;
        });

    /// <summary>
    /// Places and turns the object first, then lets the callback shape the collider, and attaches
    /// it last, so the collider is complete when it joins the world. It is returned so that a test
    /// can move it, hide it or compare it with a hit.
    /// </summary>
    private Collider Solid(string name, Vector3 position, float yaw, Action<Collider> shape)
    {
        var obj = new SceneObject(_world, name);
        obj.Transform.Position = position;
        obj.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var collider = new Collider { IsSolid = true };
        shape(collider);
        obj.AddComponent(collider);
        return collider;
    }

    /// <summary>A bollard 0.34 across and 1 high.</summary>
    private Collider Bollard(float x, float z) =>
        Solid("Bollard", new Vector3(x, 0.5f, z), 0f, c => c.Size = new Vector3(0.34f, 1f, 0.34f));

    /// <summary>
    /// Builds the moving side of a case. Its collider is not marked solid, which does not keep the
    /// body from being stopped by solids. The box is 1.8 high, so centred at 0.9 it stands from 0
    /// to 1.8. With the default postWidth of 0 the body stops at a bollard instead of stepping
    /// round it.
    /// </summary>
    private Body Walker(Vector3 position, bool round = false, float yaw = 0f, float radius = Half, float slideAngle = PhysicsSystem.SlideAngle, float postWidth = 0f)
    {
        var obj = new SceneObject(_world, "Doctor");
        obj.Transform.Position = position;
        obj.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        obj.AddComponent(round
            ? new Collider { Shape = ColliderShape.Sphere, Radius = radius }
            : new Collider { Size = new Vector3(2 * radius, 1.8f, 2 * radius) });
        var body = obj.AddComponent<Body>();
        body.SlideAngle = slideAngle;
        body.PostWidth = postWidth;
        return body;
    }

    /// <summary>
    /// The fixed 0.9 is half of the walker's 1.8 height, which puts its feet on the ground.
    /// </summary>
    private static Vector3 At(float x, float z) => new(x, 0.9f, z);

    /// <summary>
    /// The angle is measured from +Z towards +X, so for a wall standing across X it is the angle
    /// between the step and the wall's face. Along(20, 5) is about (1.71, 0, 4.70): 1.71 into the
    /// wall and 4.70 along it.
    /// </summary>
    private static Vector3 Along(float degrees, float length) =>
        new(MathF.Sin(degrees * MathF.PI / 180f) * length, 0f, MathF.Cos(degrees * MathF.PI / 180f) * length);

    /// <summary>
    /// Must stay above MoveCaseTable. Static initialisers run in the order they are written and the
    /// table computes its ends from this value at once, so below the table it would still be 0 when
    /// read.
    /// </summary>
    private static readonly float Cos20 = MathF.Cos(20f * MathF.PI / 180f);

    /// <summary>
    /// Passes just the names to xUnit, and the test looks the row up again, since the rows hold
    /// delegates. The names must be unique: the table is filled through its indexer, so a repeated
    /// name would silently replace the earlier row.
    /// </summary>
    public static TheoryData<string> MoveCases => [.. MoveCaseTable.Keys];

    // Each case: the scene, the body's start, the step, where it must end and whether it met a solid.
    private static readonly Dictionary<string, (Action<SolidBodyTests> Scene, Func<SolidBodyTests, Body> Body, Vector3 Step, Vector3 End, bool Hit)> MoveCaseTable = new()
    {
        ["a box walking straight at a wall stops at its face"] =
            (t => t.Wall(), t => t.Walker(At(0, 0)), new Vector3(10, 0, 0), At(4.9f - Half - Gap, 0), true),
        ["a round body walking straight at a wall stops at its face"] =
            (t => t.Wall(), t => t.Walker(At(0, 0), round: true), new Vector3(10, 0, 0), At(4.9f - Half - Gap, 0), true),
        ["a box stops at a tree's trunk"] =
            (t => t.Tree(3, 0), t => t.Walker(At(0, 0)), new Vector3(10, 0, 0), At(3f - 0.5f - Half - Gap, 0), true),
        ["a round body stops at a tree's trunk"] =
            (t => t.Tree(3, 0), t => t.Walker(At(0, 0), round: true), new Vector3(10, 0, 0), At(3f - 0.5f - Half - Gap, 0), true),
        ["a wall turned a quarter about Y stops a body walking along Z"] =
            (t => t.Wall(x: 0, z: 5, yaw: 90), t => t.Walker(At(0, 0)), new Vector3(0, 0, 10), At(0, 4.9f - Half - Gap), true),
        ["a box turned 45 degrees stops with its corner at the wall"] =
            (t => t.Wall(), t => t.Walker(At(0, 0), yaw: 45), new Vector3(10, 0, 0), At(4.9f - (Half * MathF.Sqrt(2f)) - Gap, 0), true),
        ["a move 20 degrees off the wall slides along it for the rest of its way"] =
            (t => t.Wall(), t => t.Walker(At(4f, 0)), Along(20, 5), At(4.9f - Half - Gap, 5 * Cos20), true),
        ["a move 40 degrees off the wall stops at the contact"] =
            (t => t.Wall(), t => t.Walker(At(4f, 0)), Along(40, 5), At(4.9f - Half - Gap, 0.6f / MathF.Tan(40f * MathF.PI / 180f)), true),
        ["a walker that slides up to 85 degrees follows a wall met at 40 degrees"] =
            (t => t.Wall(), t => t.Walker(At(4f, 0), slideAngle: 85f), Along(40, 5), At(4.9f - Half - Gap, 5 * MathF.Cos(40f * MathF.PI / 180f)), true),
        ["a walker that slides up to 85 degrees still stops walking straight at a wall"] =
            (t => t.Wall(), t => t.Walker(At(0, 0), slideAngle: 85f), new Vector3(10, 0, 0), At(4.9f - Half - Gap, 0), true),
        ["a walker that walks round posts steps aside from a bollard met square, just clear of it, on the side it mostly is"] =
            (t => t.Bollard(3, 0.1f), t => t.Walker(At(0, 0), slideAngle: 85f, postWidth: 1f), new Vector3(10, 0, 0), At(3f - 0.17f - Half - Gap, 0.1f - 0.17f - Half - Gap), true),
        ["a walker that walks round posts steps round a bollard the way its step leans"] =
            (t => t.Bollard(3, 0), t => t.Walker(At(0, 0), slideAngle: 85f, postWidth: 1f), new Vector3(10, 0, 0.4f), At(3f - 0.17f - Half - Gap, 0.17f + Half + Gap), true),
        ["a walker that walks round posts still stops walking straight at a wall"] =
            (t => t.Wall(), t => t.Walker(At(0, 0), slideAngle: 85f, postWidth: 1f), new Vector3(10, 0, 0), At(4.9f - Half - Gap, 0), true),
        ["a walker that does not walk round posts stops at a bollard"] =
            (t => t.Bollard(3, 0.1f), t => t.Walker(At(0, 0), slideAngle: 85f), new Vector3(10, 0, 0), At(3f - 0.17f - Half - Gap, 0), true),
        ["a round body slides along a wall at 20 degrees too"] =
            (t => t.Wall(), t => t.Walker(At(4f, 0), round: true), Along(20, 5), At(4.9f - Half - Gap, 5 * Cos20), true),
        ["a slide into a corner stops at the second wall"] =
            (t => { t.Wall(); t.Wall(x: 0, z: 3, yaw: 90, name: "Back"); }, t => t.Walker(At(4f, 0)), Along(20, 5), At(4.9f - Half - Gap, 2.9f - Half - Gap), true),
        ["a move along a wall's face, touching it, passes untouched"] =
            (t => t.Wall(), t => t.Walker(At(4.9f - Half - Gap, 0)), new Vector3(0, 0, 3), At(4.9f - Half - Gap, 3), false),
        ["a move away from a touching wall goes its whole way"] =
            (t => t.Wall(), t => t.Walker(At(4.9f - Half - Gap, 0)), new Vector3(-1, 0, 0), At(3.9f - Half - Gap, 0), false),
        ["a solid above the body's head is not in its way"] =
            (t => t.Wall(height: 0.5f, bottom: 2.5f), t => t.Walker(At(0, 0)), new Vector3(10, 0, 0), At(10, 0), false),
        ["a wall past the end of the step is not met"] =
            (t => t.Wall(), t => t.Walker(At(0, 0)), new Vector3(4, 0, 0), At(4, 0), false),
        ["a step that only climbs is applied as given"] =
            (t => t.Wall(), t => t.Walker(At(0, 0)), new Vector3(0, 0.5f, 0), new Vector3(0, 1.4f, 0), false),
    };

    /// <summary>
    /// A slide keeps the part of the step that runs along the wall: 5 at 20 degrees ends at z = 5 *
    /// cos 20 = 4.70. Past the slide angle the body stays at the contact: at 40 degrees it has 0.6
    /// to go in x and stops at z = 0.6 / tan 40 = 0.72. Straight on is 90 degrees, so even a limit
    /// of 85 stops it. Stepping round a post moves the body sideways, with x left at the contact.
    /// </summary>
    [Theory]
    [MemberData(nameof(MoveCases))]
    public void A_body_stops_at_solids_and_slides_only_at_glancing_angles(string name)
    {
        // The table is static and cannot reach _world, so its delegates take this test instance
        // and build the scene and the body through it.
        var (scene, makeBody, step, end, hit) = MoveCaseTable[name];
        scene(this);
        var body = makeBody(this);
        // Read before the move, because Move changes the transform in place and the travelled
        // distance is checked against this position.
        var start = body.Transform.Position;

        var result = body.Move(step);

        AssertNear(end, body.Transform.Position, 2e-4f);
        // Delta is the way actually travelled, not the step that was asked for. The two differ
        // whenever a solid cuts the step short.
        AssertNear(end - start, result.Delta, 2e-4f);
        Assert.Equal(hit, result.Hit);
        // No case starts inside a solid. Even those that start touching the wall stand Gap away
        // from its face, and that must not count as an overlap.
        Assert.False(result.PushedOut);
    }

    [Fact]
    public void A_move_reports_the_solid_it_met_and_the_surface_facing_the_body()
    {
        // The quarter turn lays the wall's length along X and its thickness along Z, so the body
        // meets a face at z = 4.9.
        var wall = Wall(x: 0, z: 5, yaw: 90);
        var body = Walker(At(0, 0));

        var result = body.Move(new Vector3(0, 0, 10));

        Assert.Same(wall, result.HitCollider);
        // The normal points from the surface back to the body, against the direction of the walk.
        AssertNear(new Vector3(0, 0, -1), result.Normal);
    }

    /// <summary>
    /// A body at 4.7 reaches to 5.0, so backing out of the face at 4.9 costs 0.1. At 5.25 it spans
    /// 4.95 to 5.55: going back would take 0.65 and going on through the face at 5.1 takes 0.15, so
    /// it leaves by the far side. Gap is added in each case.
    /// </summary>
    public static TheoryData<string, float, float, float, float> PushOutCases => new()
    {
        // Name, start x and z, where the shortest way out ends.
        { "overlapping the near face by 0.1: back out towards the start", 4.7f, 0f, 4.9f - Half - Gap, 0f },
        { "mostly past the wall: out through the far face", 5.25f, 0f, 5.1f + Half + Gap, 0f },
        { "in the corner of two walls: out of both", 4.7f, 4.7f, 4.9f - Half - Gap, 4.9f - Half - Gap },
    };

    [Theory]
    [MemberData(nameof(PushOutCases))]
    public void A_body_shown_inside_a_solid_is_pushed_out_the_shortest_way(string name, float x, float z, float endX, float endZ)
    {
        // This wall ends at z = 5 and the second ends at x = 5, so they meet in a corner. Rows
        // with z = 0 touch just the first.
        Wall();
        Wall(x: 0, z: 5, yaw: 90, name: "Back");
        var body = Walker(At(x, z));

        // A zero step still resolves overlaps, so a body that was placed inside a solid gets out
        // without having to walk.
        var result = body.Move(Vector3.Zero);

        Assert.True(result.PushedOut, name);
        AssertNear(At(endX, endZ), body.Transform.Position, 2e-4f);

        // Out, it stays out: the next move starts from there.
        Assert.False(body.Move(Vector3.Zero).PushedOut);
    }

    /// <summary>
    /// The body's centre lies (0.2, 0.1) off the trunk's, and it leaves along that direction until
    /// the centres are 0.5 + 0.3 + Gap apart, near (3.72, 0.36) before the gap. Both centres are at
    /// the same height, so it is not lifted.
    /// </summary>
    [Fact]
    public void A_round_body_inside_a_tree_is_pushed_out_away_from_the_trunk()
    {
        Tree(3, 0);
        var body = Walker(At(3.2f, 0.1f), round: true);

        body.Move(Vector3.Zero);

        var away = Vector3.Normalize(new Vector3(0.2f, 0, 0.1f));
        AssertNear(At(3, 0) + (away * (0.8f + Gap)), body.Transform.Position, 2e-4f);
    }

    /// <summary>
    /// The thin body is 0.1 wide and the wall 0.2, so a step of 1.5 could land wholly behind the
    /// wall. Checking just the end position would miss it, so the whole way has to be tested. With
    /// dt = 1 a single step of 15 spans the entire scene.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, Half)]
    [InlineData(0.1f, Half)]
    [InlineData(0.1f, 0.05f)]
    [InlineData(1f, 0.05f)]
    public void No_body_passes_through_a_thin_wall_at_running_speed(float dt, float radius)
    {
        // 15 units per second: at 0.1 s a step is 1.5, far more than the wall and a thin body.
        Wall();
        var box = Walker(At(0, 0), radius: radius);
        var ball = Walker(At(0, 3), round: true, radius: radius);

        // The loop asks for about 30 units in all, so the bodies keep pressing on after contact.
        // Repeated moves against the wall must not creep into it.
        for (var time = 0f; time < 2f; time += dt)
        {
            box.Move(new Vector3(15f * dt, 0, 0));
            ball.Move(new Vector3(15f * dt, 0, 0));
        }

        AssertNear(4.9f - radius - Gap, box.Transform.Position.X, 2e-4f);
        AssertNear(4.9f - radius - Gap, ball.Transform.Position.X, 2e-4f);
    }

    [Fact]
    public void The_joystick_walks_a_target_with_a_body_up_to_a_wall_and_no_further()
    {
        // Wall and Walker put their objects in _world, so this scene is built by hand in f.World,
        // where the stick lives.
        var f = new UI.UIFixture();
        var form = f.Canvas("GameForm");
        var stick = new Joystick();
        f.Widget(form, "Joystick", 200, 200, 200, 200).AddComponent(stick);
        var wall = new SceneObject(f.World, "Wall");
        wall.Transform.Position = new Vector3(0, 1.5f, 5);
        // Thin along Z here, with its near face at 4.9, because a stick held up walks the target
        // towards +Z.
        wall.AddComponent(new Collider { IsSolid = true, Size = new Vector3(10, 3, 0.2f) });
        var doctor = new SceneObject(f.World, "Doctor");
        doctor.Transform.Position = At(0, 0);
        doctor.AddComponent(new Collider { Size = new Vector3(0.6f, 1.8f, 0.6f) });
        doctor.AddComponent<Body>();
        doctor.AddComponent<JoystickTarget>();
        stick.Vertical.SpeedFactor = 15f;

        stick.Hold(new Vector2(0, 1));
        // The body reaches the wall well before the last step. The remaining steps check that
        // holding the stick does not push it further.
        for (var i = 0; i < 120; i++)
        {
            f.Step();
        }

        AssertNear(At(0, 4.9f - Half - Gap), doctor.Transform.Position, 2e-4f);

        // Without its body it walks through, as any plain target does.
        doctor.GetComponent<Body>()!.Enabled = false;
        // The wall is still solid and the target's collider still enabled. Ending beyond z = 10
        // shows that it is the Body that makes the target stop.
        f.Step(1f);
        Assert.True(doctor.Transform.Position.Z > 10f);
    }

    [Fact]
    public void A_turn_on_the_spot_that_swings_a_long_body_into_a_wall_pushes_it_back_out()
    {
        var f = new UI.UIFixture();
        var form = f.Canvas("GameForm");
        var stick = new Joystick();
        f.Widget(form, "Joystick", 200, 200, 200, 200).AddComponent(stick);
        var wall = new SceneObject(f.World, "Wall");
        wall.Transform.Position = new Vector3(1.6f, 1.5f, 0);
        wall.AddComponent(new Collider { IsSolid = true, Size = new Vector3(0.2f, 3, 10) });

        // An ambulance 4 long and 2 wide, facing +Z beside the wall: turning it right swings its nose into it.
        var car = new SceneObject(f.World, "Car");
        // Facing +Z the car reaches x = 1, half a unit short of the wall's face at 1.5. Turned a
        // quarter it reaches x = 2, which is 0.5 too far.
        car.AddComponent(new Collider { Size = new Vector3(2, 1.8f, 4) });
        car.AddComponent<Body>();
        car.AddComponent<JoystickTarget>();
        stick.Hold(new Vector2(1, 0));
        f.Step(0.75f);

        var collider = car.GetComponent<Collider>()!;
        Assert.Equal(90f, car.Transform.EulerAngles.Y, 2);
        // Half the car's length is 2, so its centre must back off to 1.5 - 2 - Gap, just past
        // -0.5. The stick asks for a turn alone; this shift comes from the push out.
        AssertNear(1.5f - 2f - Gap, car.Transform.Position.X, 2e-4f);
        Assert.False(PhysicsSystem.Overlaps(collider, wall.GetComponent<Collider>()!));
    }

    [Fact]
    public void A_body_never_stops_at_its_own_parts_nor_at_triggers_nor_at_plain_colliders()
    {
        // A real obstacle, but its face at 49.9 is out of reach of a step of 10, so Hit must stay
        // false.
        Wall(name: "Far", x: 50f);
        var body = Walker(At(0, 0));
        // As a child of the body's object the wheelchair is carried along by each move. It is
        // marked solid, so the body would be held by its own part if it were not left out.
        var wheelchair = new SceneObject(_world, "Wheelchair", body.SceneObject);
        wheelchair.Transform.LocalPosition = new Vector3(0, 0, 0.8f);
        wheelchair.AddComponent(new Collider { IsSolid = true, Size = new Vector3(0.6f, 1, 0.6f) });
        var point = new SceneObject(_world, "Interact");
        point.Transform.Position = At(3, 0);
        // Marked both solid and trigger, and standing right in the path: being a trigger wins, and
        // it does not block.
        point.AddComponent(new Collider { IsTrigger = true, IsSolid = true, Size = new Vector3(2, 2, 2) });
        var passerby = new SceneObject(_world, "Passerby");
        passerby.Transform.Position = At(6, 0);
        passerby.AddComponent(new Collider());

        var result = body.Move(new Vector3(10, 0, 0));

        Assert.False(result.Hit);
        AssertNear(At(10, 0), body.Transform.Position, 2e-4f);
    }

    [Fact]
    public void A_solid_that_moves_stops_bodies_where_it_is_now_and_a_hidden_one_stops_nothing()
    {
        var wall = Wall();
        var body = Walker(At(0, 0));

        // Moved after it was created, so a stop at the new face of 1.9 shows that its current
        // place is used and not the one it was added at.
        wall.Transform.Position = new Vector3(2, 1.5f, 0);
        body.Move(new Vector3(10, 0, 0));
        AssertNear(1.9f - Half - Gap, body.Transform.Position.X, 2e-4f);

        wall.SceneObject.SetActive(false);
        // Starts from the first stop at 1.6 - Gap and goes the full 10, which gives 11.6 - Gap, or
        // 11.9 - Half - Gap.
        body.Move(new Vector3(10, 0, 0));
        AssertNear(11.9f - Half - Gap, body.Transform.Position.X, 2e-4f);
    }

    [Fact]
    public void A_step_that_is_not_a_number_moves_nothing_and_a_body_without_a_collider_moves_freely()
    {
        Wall();
        var body = Walker(At(0, 0));
        // The step is refused as a whole and gives the default result. Applied to the transform,
        // NaN would spread to every later position computed from it.
        Assert.Equal(default, body.Move(new Vector3(float.NaN, 0, 0)));
        AssertNear(At(0, 0), body.Transform.Position);

        // A disabled collider counts as none: the body passes the wall at x = 5 and covers the
        // whole 10.
        body.GetComponent<Collider>()!.Enabled = false;
        var result = body.Move(new Vector3(10, 0, 0));
        Assert.False(result.Hit);
        AssertNear(At(10, 0), body.Transform.Position);
    }

    [Fact]
    public void Templates_mark_solid_colliders_and_bodies()
    {
        const string Json = """
            { "name": "Street", "children": [
                { "name": "House", "position": [5, 1.5, 0], "components": [ { "type": "Collider", "size": [0.2, 3, 10], "solid": true } ] },
                { "name": "Doctor", "position": [0, 0.9, 0], "components": [
                    { "type": "Collider", "size": [0.6, 1.8, 0.6] }, { "type": "Body" } ] } ] }
            """;
        // The registry supplies the component types the template names, "Collider" and "Body". The
        // house has the measures of Wall(), so the doctor must stop at the same place.
        var street = TemplateLoader.Instantiate(_world, TemplateDocument.Parse(Json, "Street.scene.json", BuiltinComponents.CreateRegistry()));

        var house = street.Find("House")!.GetComponent<Collider>()!;
        Assert.True(house.IsSolid && house.BlocksBodies);
        street.Find("Doctor")!.GetComponent<Body>()!.Move(new Vector3(10, 0, 0));
        AssertNear(4.9f - Half - Gap, street.Find("Doctor")!.Transform.Position.X, 2e-4f);
    }
    [Fact]
    public void A_path_query_finds_the_solid_in_the_way_and_nothing_beside_it_or_behind_a_trigger()
    {
        var wall = Wall();
        Tree(0f, 8f);
        var walker = Walker(At(0, 0));
        // Spans x from 1 to 3, in front of the wall, so the query has to look past it to report
        // the wall.
        var trigger = new SceneObject(_world, "Zone");
        trigger.Transform.Position = At(2, 0);
        trigger.AddComponent(new Collider { IsSolid = true, IsTrigger = true, Size = new Vector3(2, 2, 2) });

        var physics = _world.Physics;
        // The points are X and Z seen from above, and the last number is the radius of the disc
        // swept between them.
        Assert.Same(wall, physics.FirstSolidOnPath(new Vector2(0, 0), new Vector2(10, 0), 0.3f));

        // Ending just short of the wall, or passing its end with room to spare, is clear; a wider
        // disc on the same line past its end is not.
        Assert.Null(physics.FirstSolidOnPath(new Vector2(0, 0), new Vector2(4.5f, 0), 0.3f));
        // The wall ends at z = 5, so this line passes 0.5 beside it: a disc of 0.3 clears it and
        // one of 0.8 does not.
        Assert.Null(physics.FirstSolidOnPath(new Vector2(0, 5.5f), new Vector2(10, 5.5f), 0.3f));
        Assert.Same(wall, physics.FirstSolidOnPath(new Vector2(0, 5.5f), new Vector2(10, 5.5f), 0.8f));

        // Round solids too; the nearer of two in the way is the one met.
        Assert.Equal("Tree", physics.FirstSolidOnPath(new Vector2(-3, 8), new Vector2(12, 8), 0.1f)?.SceneObject.Name);
        // Stands behind the wall on the line z = 3. Walked from x = 12 the tree comes first,
        // walked from x = -3 the wall does, so the answer depends on the direction and not on the
        // order they were added.
        Tree(8f, 3f);
        Assert.Equal("Tree", physics.FirstSolidOnPath(new Vector2(12, 3), new Vector2(-3, 3), 0.1f)?.SceneObject.Name);
        Assert.Same(wall, physics.FirstSolidOnPath(new Vector2(-3, 3), new Vector2(12, 3), 0.1f));

        // Starting inside counts; the object asked for is not in its own way, nor is a collider
        // that is not solid (the walker's), nor a solid below the heights asked about.
        Assert.Same(wall, physics.FirstSolidOnPath(new Vector2(5, 0), new Vector2(5, 1), 0.1f));
        Assert.Null(physics.FirstSolidOnPath(new Vector2(0, 0), new Vector2(10, 0), 0.3f, ignore: wall.SceneObject));
        Assert.Null(physics.FirstSolidOnPath(new Vector2(0, -2), new Vector2(0, 2), 0.1f));
        // Shows that the walker does have a collider, so the empty answer above comes from its not
        // being solid.
        Assert.NotNull(walker.Collider);
        // The wall is 3 high, so a band from 3.5 to 5 passes over it.
        Assert.Null(physics.FirstSolidOnPath(new Vector2(0, 0), new Vector2(10, 0), 0.3f, bottom: 3.5f, top: 5f));
    }
}
