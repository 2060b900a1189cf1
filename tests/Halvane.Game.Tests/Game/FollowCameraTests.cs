using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Physics;
using Halvane.Engine.Rendering;

namespace Halvane.Game.Tests.Game;

/// <summary>
/// The walking view keeps out of solids: with a house, a round tree or the standing ambulance
/// between the doctor and the camera's place, the camera stops in front of it, still looking at
/// the doctor, and where that would bring it closer than its least distance it rises over the
/// doctor instead; with nothing in the way, or only things that do not stop bodies, it sits at
/// its distance behind. Its yaw follows the doctor's facing calmly, and a new doctor finds it
/// already behind him.
/// </summary>
public sealed class FollowCameraTests
{
    public static TheoryData<string, ColliderShape, Vector3, Vector3, bool, float, bool> Obstacles => new()
    {
        // name, shape, centre, size (sphere: x = radius), solid, the camera's distance from the wall side it must stay in front of, rises over the doctor
        { "nothing", ColliderShape.Box, new Vector3(0, 5, -60), new Vector3(10, 10, 2), true, float.NaN, false },
        { "a house behind the doctor", ColliderShape.Box, new Vector3(0, 5, -6), new Vector3(20, 10, 2), true, -5f, false },
        { "a turned house", ColliderShape.Box, new Vector3(0, 5, -6), new Vector3(20, 10, 2), true, -5f, false },
        { "a low wall the line passes over", ColliderShape.Box, new Vector3(0, 1, -3), new Vector3(20, 2, 1), true, float.NaN, false },
        { "a garden wall close behind", ColliderShape.Box, new Vector3(0, 1.5f, -2.5f), new Vector3(20, 3, 1), true, -3.5f, true },
        { "a tree crown", ColliderShape.Sphere, new Vector3(0, 3.5f, -5), new Vector3(1.5f, 0, 0), true, -3.5f, true },
        { "a trigger (the interaction point)", ColliderShape.Box, new Vector3(0, 1, -5), new Vector3(6, 6, 6), false, float.NaN, false },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void The_camera_stops_in_front_of_a_solid_between_it_and_the_doctor(string name, ColliderShape shape, Vector3 centre, Vector3 size, bool solid, float wallSide, bool rises)
    {
        var world = new World();
        var doctor = new SceneObject(world, "Doctor") { Tag = Constant.Tag.Player };
        doctor.AddComponent<Collider>().Size = new Vector3(0.8f, 1.8f, 0.8f);

        var obstacle = new SceneObject(world, "Obstacle");
        obstacle.Transform.Position = new Vector3(centre.X, 0f, centre.Z);
        if (name == "a turned house")
        {
            obstacle.Transform.LocalEulerAngles = new Vector3(0, 20, 0);
        }

        var collider = obstacle.AddComponent<Collider>();
        collider.Shape = shape;
        collider.Center = new Vector3(0, centre.Y, 0);
        if (shape == ColliderShape.Sphere)
        {
            collider.Radius = size.X;
        }
        else
        {
            collider.Size = size;
        }

        collider.IsSolid = solid;
        collider.IsTrigger = !solid;

        // Walls on both sides and in front, so no way round helps and the camera must deal with
        // what is behind.
        foreach (var (wallAt, wallSize) in new[] { (new Vector3(-4.5f, 0, 0), new Vector3(1, 30, 40)), (new Vector3(4.5f, 0, 0), new Vector3(1, 30, 40)), (new Vector3(0, 0, 5), new Vector3(10, 30, 1)) })
        {
            var wall = new SceneObject(world, "Wall round");
            wall.Transform.Position = wallAt;
            var c = wall.AddComponent<Collider>();
            c.Size = wallSize;
            c.Center = new Vector3(0, 15, 0);
            c.IsSolid = true;
        }

        var (camera, follow) = NewCamera(world);
        world.AdvanceTime(0.1f);
        world.UpdateComponents();

        var look = new Vector3(0, follow.lookHeight, 0);
        var at = camera.Transform.Position;
        if (float.IsNaN(wallSide))
        {
            Assert.Equal(new Vector3(0, follow.height, -follow.distance), at, new Vector3Comparer(1e-3f));
        }
        else
        {
            // In front of the solid, never inside it, never closer than the least distance, and
            // either on the line from the doctor's head to the free place or risen above it.
            Assert.True(at.Z > wallSide, $"{name}: the camera is at {at}, inside or behind the solid");
            Assert.False(CameraBoom.Contains(collider, at, 0f), $"{name}: the camera is inside the solid at {at}");
            Assert.True(Vector3.Distance(at, look) >= FollowCamera.MinDistance - 1e-3f, $"{name}: the camera is at {at}");
            Assert.Equal(0f, at.X, 3);
            var free = Vector3.Normalize(new Vector3(0, follow.height, -follow.distance) - look);
            var onLine = Vector3.Dot(Vector3.Normalize(at - look), free) > 0.999f;
            Assert.True(rises ? !onLine && Vector3.Normalize(at - look).Y > free.Y : onLine, $"{name}: the camera is at {at}, rising: {!onLine}");
        }

        Assert.True(Vector3.Dot(camera.Transform.Forward, Vector3.Normalize(look - at)) > 0.999f, $"{name}: the camera does not look at the doctor");
    }

    [Fact]
    public void The_yaw_ignores_a_small_turn_follows_a_large_one_no_faster_than_its_bound_and_a_new_doctor_finds_it_behind()
    {
        var world = new World();
        var doctor = new SceneObject(world, "Doctor") { Tag = Constant.Tag.Player };
        var (camera, follow) = NewCamera(world);
        void Tick() => Step(world);

        Tick();
        Assert.Equal(0f, follow.Yaw, 3);

        // A turn inside the dead zone leaves the view where it is.
        doctor.Transform.Rotation = Space.Euler(0f, FollowCamera.YawDeadZone - 1f, 0f);
        for (var i = 0; i < 120; i++)
        {
            Tick();
        }

        Assert.Equal(0f, follow.Yaw, 3);

        // A half turn on the spot: a doctor standing still leaves the view where it is.
        doctor.Transform.Rotation = Space.Euler(0f, 180f, 0f);
        for (var i = 0; i < 120; i++)
        {
            Tick();
        }

        Assert.Equal(0f, follow.Yaw, 3);

        // Walking that way: the view comes round, never faster than its bound, and settles within the dead zone.
        var previous = follow.Yaw;
        for (var i = 0; i < 600; i++)
        {
            doctor.Transform.Position += new Vector3(0f, 0f, -3f / 60f);
            Tick();
            Assert.True(MathF.Abs(CameraBoom.DeltaDegrees(previous, follow.Yaw)) <= (FollowCamera.MaxYawRate / 60f) + 1e-3f, $"tick {i}: {previous} to {follow.Yaw}");
            previous = follow.Yaw;
        }

        Assert.InRange(MathF.Abs(CameraBoom.DeltaDegrees(follow.Yaw, 180f)), 0f, FollowCamera.YawDeadZone + 0.01f);
        Assert.Equal(-1f, Vector3.Normalize(camera.Transform.Position - doctor.Transform.Position with { Y = camera.Transform.Position.Y }).Z * -1f, 1);

        // The doctor goes; a new one, facing +X far away, has the camera behind him in the tick he is first seen.
        doctor.SetActive(false);
        var next = new SceneObject(world, "Doctor 2") { Tag = Constant.Tag.Player };
        next.Transform.Position = new Vector3(40, 0, 40);
        next.Transform.Rotation = Space.Euler(0f, 90f, 0f);
        Tick();
        Assert.Same(next, follow.Target);
        Assert.Equal(new Vector3(40f - follow.distance, follow.height, 40f), camera.Transform.Position, new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void A_wall_swung_into_pulls_the_camera_in_at_once_and_it_eases_back_out_when_the_wall_goes()
    {
        var world = new World();
        _ = new SceneObject(world, "Doctor") { Tag = Constant.Tag.Player };
        var wall = Solid(world, "Wall", new Vector3(0, 0, -6), new Vector3(20, 20, 1), new Vector3(0, 10, 0));
        var (camera, follow) = NewCamera(world);
        var look = new Vector3(0, follow.lookHeight, 0);
        void Tick() => Step(world);

        Tick();
        var pulled = Vector3.Distance(camera.Transform.Position, look);
        // 0.5 in front of the wall's face (grown by the skin that keeps it off the near plane), along the line.
        Assert.InRange(camera.Transform.Position.Z, -5.5f + CameraBoom.Skin, -5f + CameraBoom.Skin);

        wall.SetActive(false);
        Tick();
        Assert.Equal(pulled + (FollowCamera.OutRate / 60f), Vector3.Distance(camera.Transform.Position, look), 3);
        for (var i = 0; i < 300; i++)
        {
            Tick();
        }

        Assert.Equal(follow.FreeDistance, Vector3.Distance(camera.Transform.Position, look), 3);
    }

    [Fact]
    public void A_doctor_with_his_back_to_a_house_finds_the_camera_round_at_the_nearest_clear_side()
    {
        var world = new World();
        var doctor = new SceneObject(world, "Doctor") { Tag = Constant.Tag.Player };
        var house = Solid(world, "House", new Vector3(-6, 0, -12), new Vector3(30, 13, 18), new Vector3(0, 6.5f, 0));
        var (camera, follow) = NewCamera(world);
        void Tick() => Step(world);

        // The house is right behind him: from the tick he appears, the camera looks from a side,
        // where the way is clear, at its whole distance.
        Tick();
        var look = new Vector3(0, follow.lookHeight, 0);
        Assert.Equal(90f, MathF.Abs(CameraBoom.DeltaDegrees(0f, follow.Yaw)), 3);
        Assert.Equal(follow.FreeDistance, Vector3.Distance(camera.Transform.Position, look), 3);

        // He walks out into the open: the view comes back behind him, never faster than the bound.
        var previous = follow.Yaw;
        for (var i = 0; i < 300; i++)
        {
            doctor.Transform.Position += new Vector3(0, 0, 0.05f);
            Tick();
            Assert.True(MathF.Abs(CameraBoom.DeltaDegrees(previous, follow.Yaw)) <= (FollowCamera.MaxYawRate / 60f) + 1e-3f, $"tick {i}: {previous} to {follow.Yaw}");
            previous = follow.Yaw;
        }

        Assert.Equal(0f, follow.Yaw, 3);
    }

    public static TheoryData<string, Vector3, bool> StepsFromAWall => new()
    {
        // what he does (per second), whether the view goes round the wall at his back
        { "walks straight away from it", new Vector3(0, 0, 3), false },
        { "walks away at a slant", new Vector3(1.5f, 0, 2.6f), false },
        { "stands still with his back to it", Vector3.Zero, false },
        { "walks along it", new Vector3(3, 0, 0), true },
        { "backs toward it", new Vector3(0, 0, -1), true },
    };

    [Theory]
    [MemberData(nameof(StepsFromAWall))]
    public void A_doctor_walking_away_from_a_wall_at_his_back_keeps_the_view_behind_him(string what, Vector3 velocity, bool goesRound)
    {
        var world = new World();
        var doctor = new SceneObject(world, "Doctor") { Tag = Constant.Tag.Player };
        var (camera, follow) = NewCamera(world);
        void Tick() => Step(world);

        // Placed in the open, behind him; then a wall stands right at his back, as the hospital's
        // does for the first doctor, and he starts off (or stands: the view holds still for a
        // doctor standing, the way round as much as the yaw, so his next push is read on the
        // picture the player sees; one placed with his back to a house is seen from the side at
        // once, above).
        Tick();
        Assert.Equal(0f, follow.Yaw, 3);
        var wall = Solid(world, "Wall", new Vector3(0, 0, -2.5f), new Vector3(40, 10, 1), new Vector3(0, 5, 0));

        var widest = 0f;
        for (var i = 0; i < 90; i++)
        {
            doctor.Transform.Position += velocity / 60f;
            Tick();
            widest = MathF.Max(widest, MathF.Abs(CameraBoom.DeltaDegrees(0f, follow.Yaw)));
            var at = camera.Transform.Position;
            Assert.False(CameraBoom.Contains(wall.GetComponent<Collider>()!, at, 0f), $"{what}: tick {i}, the camera is inside the wall at {at}");
        }

        if (goesRound)
        {
            Assert.True(widest >= 60f, $"{what}: the view turned at most {widest:F1} degrees, still looking into the wall");
        }
        else
        {
            Assert.True(widest < 1e-3f, $"{what}: the view swung {widest:F1} degrees round the wall he walks away from");
        }
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }

    private static void Step(World world)
    {
        world.AdvanceTime(1f / 60f);
        world.UpdateComponents();
    }

    private static (SceneObject Camera, FollowCamera Follow) NewCamera(World world)
    {
        var camera = new SceneObject(world, "FollowCamera");
        camera.AddComponent<Camera>();
        return (camera, camera.AddComponent<FollowCamera>());
    }

    private static SceneObject Solid(World world, string name, Vector3 position, Vector3 size, Vector3 centre)
    {
        var solid = new SceneObject(world, name);
        solid.Transform.Position = position;
        var collider = solid.AddComponent<Collider>();
        collider.Size = size;
        collider.Center = centre;
        collider.IsSolid = true;
        return solid;
    }
}
