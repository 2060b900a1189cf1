using System.Numerics;
using Halvane.Desktop.Rendering;
using Halvane.Engine.Core;
using Halvane.Engine.Rendering;

namespace Halvane.Desktop.Tests.Rendering;

public sealed class RenderViewTests
{
    private static RenderView ViewFrom(Vector3 position, Vector3 euler, float fov = 60f, float far = 100f)
    {
        var world = new World();
        var o = new SceneObject(world, "Camera");
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = euler;
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = fov;
        camera.SetClipPlanes(0.3f, far);
        return RenderView.From(camera, 16f / 9f);
    }

    private static Matrix4x4 Box(Vector3 worldPosition, float size = 1f)
    {
        var world = new World();
        var o = new SceneObject(world, "Box");
        o.Transform.LocalPosition = worldPosition;
        return SpaceMapping.DrawMatrix(o.Transform.LocalToWorld, new Vector3(size), Vector3.Zero);
    }

    [Theory]
    [InlineData(0, 0, 10, 1, true)] // straight ahead
    [InlineData(0, 0, -10, 1, false)] // behind the camera
    [InlineData(0, 0, 150, 1, false)] // beyond the far plane
    [InlineData(40, 0, 10, 1, false)] // far off to the right
    [InlineData(-40, 0, 10, 1, false)] // far off to the left
    [InlineData(0, 30, 10, 1, false)] // above the view
    [InlineData(12, 0, 10, 10, true)] // mostly outside, but its edge reaches in
    [InlineData(0, 0, 0.1, 1, true)] // around the eye
    public void Culling_keeps_what_may_show_and_drops_what_cannot(float x, float y, float z, float size, bool expected)
    {
        var view = ViewFrom(Vector3.Zero, Vector3.Zero);
        Assert.Equal(expected, view.MayShow(Box(new Vector3(x, y, z), size)));
    }

    // A tall or square window keeps the horizontal view of 16:9; 16:9 and wider keep the camera's own.
    [Theory]
    [InlineData(16f / 9f, 60f)]
    [InlineData(21f / 9f, 60f)]
    [InlineData(1f, 91.49f)]
    [InlineData(0.8f, 104.13f)]
    public void A_window_narrower_than_16_by_9_widens_the_view_to_keep_its_width(float aspect, float fovY)
    {
        var world = new World();
        var camera = new SceneObject(world, "Camera").AddComponent<Camera>();
        camera.FieldOfView = 60f;

        var view = RenderView.From(camera, aspect);

        Assert.Equal(fovY, view.FovY * 180f / MathF.PI, 1);
        var halfWidth = MathF.Tan(view.FovY / 2f) * aspect;
        Assert.True(halfWidth >= (MathF.Tan(MathF.PI / 6f) * 16f / 9f) - 1e-4f, $"the view is narrower than at 16:9: {halfWidth}");

        // A box at the side that 16:9 shows is still drawn in a tall window.
        Assert.True(view.MayShow(Box(new Vector3(9f, 0, 10))));
    }

    [Fact]
    public void Culling_follows_the_camera_turn()
    {
        // Turned 90° clockwise seen from above, the camera looks along +X.
        var view = ViewFrom(Vector3.Zero, new Vector3(0, 90, 0));
        Assert.True(view.MayShow(Box(new Vector3(10, 0, 0))));
        Assert.False(view.MayShow(Box(new Vector3(0, 0, 10))));
        Assert.False(view.MayShow(Box(new Vector3(-10, 0, 0))));
    }

    [Fact]
    public void The_horizon_rises_on_screen_as_the_camera_looks_down()
    {
        var level = ViewFrom(new Vector3(0, 2, 0), Vector3.Zero);
        Assert.Equal(360f, level.HorizonScreenY(720), 0);

        // A positive pitch about X tips the forward axis down (Y up, Z forward).
        var down = ViewFrom(new Vector3(0, 8, 0), new Vector3(20, 0, 0));
        Assert.InRange(down.HorizonScreenY(720), 0f, 200f);

        var up = ViewFrom(new Vector3(0, 2, 0), new Vector3(-20, 0, 0));
        Assert.InRange(up.HorizonScreenY(720), 500f, 720f);
    }
}
