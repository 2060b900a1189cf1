/*
 * Pins how the camera system picks the one active camera and which lens values a camera accepts. A
 * test builds cameras in its own world, changes their depth, enabled flag or object, and calls
 * Resolve before it reads Active, which shows the choice made by that call. Depth decides first,
 * and hierarchy order breaks ties.
 */
using Halvane.Engine.Core;
using Halvane.Engine.Rendering;

namespace Halvane.Engine.Tests.Rendering;

public sealed class CameraSystemTests
{
    private readonly World _world = new();

    private Camera AddCamera(string name, int depth, SceneObject? parent = null)
    {
        var camera = new SceneObject(_world, name, parent).AddComponent<Camera>();
        camera.Depth = depth;
        return camera;
    }

    [Fact]
    public void The_enabled_camera_on_an_active_object_with_the_highest_depth_wins()
    {
        var follow = AddCamera("FollowCamera", 0);
        var car = AddCamera("CarCamera", 1);
        _world.Cameras.Resolve();
        Assert.Same(car, _world.Cameras.Active);

        // Switching by the enabled flag, as the ambulance does.
        car.Enabled = false;
        _world.Cameras.Resolve();
        Assert.Same(follow, _world.Cameras.Active);

        car.Enabled = true;
        // The camera's own flag is on again, so its inactive object alone rules it out here.
        car.SceneObject.SetActive(false);
        _world.Cameras.Resolve();
        Assert.Same(follow, _world.Cameras.Active);

        follow.SceneObject.Destroy();
        _world.Cameras.Resolve();
        // With the car camera inactive and the follow camera destroyed, no candidate is left and
        // Active goes back to null.
        Assert.Null(_world.Cameras.Active);
    }

    [Fact]
    public void Equal_depths_go_to_the_first_in_hierarchy_order()
    {
        var root = new SceneObject(_world, "Root");
        // Deep sits two levels down, but under the first root, so it comes before Later, a root of
        // equal depth. Low has the smaller depth and loses in any case.
        var deep = AddCamera("Deep", 2, new SceneObject(_world, "Holder", root));
        AddCamera("Later", 2);
        AddCamera("Low", -5, root);

        _world.Cameras.Resolve();
        Assert.Same(deep, _world.Cameras.Active);
    }

    [Fact]
    public void Equal_depths_go_by_hierarchy_order_even_when_the_first_was_enabled_last()
    {
        var car = new SceneObject(_world, "Car");
        var first = AddCamera("Camera", 1, car);
        AddCamera("Later", 1);
        // Off and on again would put this camera last in a list kept by time of enabling, so the
        // test tells that order from hierarchy order.
        first.Enabled = false;
        first.Enabled = true;
        _world.Cameras.Resolve();
        Assert.Same(first, _world.Cameras.Active);

        // An object's own components come before its children's, and among them the earlier.
        var own = new Camera { Depth = 1 };
        car.AddComponent(own);
        car.AddComponent(new Camera { Depth = 1 });
        own.Enabled = false;
        own.Enabled = true;
        _world.Cameras.Resolve();
        Assert.Same(own, _world.Cameras.Active);
    }

    [Fact]
    public void Defaults_and_limits_of_the_lens()
    {
        var camera = AddCamera("Main", 0);
        Assert.Equal(60f, camera.FieldOfView);
        Assert.True(camera.Near > 0f && camera.Far > camera.Near);

        Assert.Throws<ArgumentOutOfRangeException>(() => camera.FieldOfView = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.FieldOfView = 180f);
        // Near has to stay strictly below far; equal planes are refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.Near = camera.Far);
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.SetClipPlanes(1f, 0.5f));

        // The two planes are checked against each other: 1 with 0.5 is refused, 2000 with 3000 is
        // accepted.
        camera.SetClipPlanes(2000f, 3000f);
        Assert.Equal(2000f, camera.Near);
        Assert.Equal(3000f, camera.Far);
    }
}
