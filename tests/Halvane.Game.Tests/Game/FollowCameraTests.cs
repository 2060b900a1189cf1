using System.Numerics;
using Halvane.Engine;

namespace Halvane.Game.Tests.Game;

/// <summary>
/// The walking view keeps out of solids: with a house, a round tree or the standing ambulance
/// between the doctor and the camera's place, the camera stops in front of it, still looking at
/// the doctor; with nothing in the way, or only things that do not stop bodies, it sits at its
/// distance behind.
/// </summary>
public sealed class FollowCameraTests
{
    public static TheoryData<string, ColliderShape, Vector3, Vector3, bool, float> Obstacles => new()
    {
        // name, shape, centre, size (sphere: x = radius), solid, the camera's distance from the wall side it must stay in front of
        { "nothing", ColliderShape.Box, new Vector3(0, 5, -60), new Vector3(10, 10, 2), true, float.NaN },
        { "a house behind the doctor", ColliderShape.Box, new Vector3(0, 5, -5), new Vector3(20, 10, 2), true, -4f },
        { "a turned house", ColliderShape.Box, new Vector3(0, 5, -6), new Vector3(20, 10, 2), true, -5f },
        { "a tree crown", ColliderShape.Sphere, new Vector3(0, 3.5f, -5), new Vector3(1.5f, 0, 0), true, -3.5f },
        { "a trigger (the interaction point)", ColliderShape.Box, new Vector3(0, 1, -5), new Vector3(6, 6, 6), false, float.NaN },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void The_camera_stops_in_front_of_a_solid_between_it_and_the_doctor(string name, ColliderShape shape, Vector3 centre, Vector3 size, bool solid, float wallSide)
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

        var camera = new SceneObject(world, "FollowCamera");
        camera.AddComponent<Camera>();
        var follow = camera.AddComponent<FollowCamera>();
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
            // In front of the solid, on the line from the doctor's head to the free place.
            Assert.True(at.Z > wallSide, $"{name}: the camera is at {at}, inside or behind the solid");
            Assert.True(Vector3.Distance(at, look) >= FollowCamera.MinDistance - 1e-3f, $"{name}: the camera is at {at}");
            var free = Vector3.Normalize(new Vector3(0, follow.height, -follow.distance) - look);
            Assert.True(Vector3.Dot(Vector3.Normalize(at - look), free) > 0.999f, $"{name}: the camera left the line behind the doctor: {at}");
        }

        Assert.True(Vector3.Dot(camera.Transform.Forward, Vector3.Normalize(look - at)) > 0.999f, $"{name}: the camera does not look at the doctor");
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
