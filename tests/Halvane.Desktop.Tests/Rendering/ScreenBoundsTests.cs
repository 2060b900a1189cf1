using System.Numerics;
using Halvane.Desktop.Rendering;
using Halvane.Engine.Core;
using Halvane.Engine.Rendering;
using Halvane.Engine.UI;
using EngineMesh = Halvane.Engine.Rendering.Mesh;

namespace Halvane.Desktop.Tests.Rendering;

/// <summary>
/// The rectangle a frame report gives for a mesh against the pixels the renderer drew for it: one
/// white unlit shape over the blue sky, seen from in front, from an angle,
/// from above, partly out of the window, and reaching past the camera's side (where the part
/// behind the near plane must be cut off, not projected through the eye).
/// </summary>
[Collection(nameof(RaylibWindowCollection))]
public sealed class ScreenBoundsTests : IDisposable
{
    private readonly RaylibWindowFixture _window;
    private readonly SceneRenderer _renderer;

    public ScreenBoundsTests(RaylibWindowFixture window)
    {
        _window = window;
        _renderer = window.Run(() => new SceneRenderer());
    }

    public void Dispose() => _window.Run(_renderer.Dispose);

    public static TheoryData<string, MeshShape, Vector3, Vector3, Vector3, Vector3, Vector3> Placements => new()
    {
        // name, shape, position, size, rotation, camera position, camera rotation
        { "box ahead", MeshShape.Box, new Vector3(0, 1, 10), new Vector3(2, 2, 2), Vector3.Zero, new Vector3(0, 1, 0), Vector3.Zero },
        { "turned box from an angle", MeshShape.Box, new Vector3(2, 0.5f, 12), new Vector3(3, 1, 1.5f), new Vector3(0, 35, 0), new Vector3(-3, 5, 0), new Vector3(20, 15, 0) },
        { "cylinder from above", MeshShape.Cylinder, new Vector3(0, 0, 0), new Vector3(2, 4, 2), Vector3.Zero, new Vector3(0, 20, -4), new Vector3(75, 0, 0) },
        { "sphere partly off the right edge", MeshShape.Sphere, new Vector3(9, 0, 12), new Vector3(3, 3, 3), Vector3.Zero, Vector3.Zero, Vector3.Zero },
        { "wall running past the camera", MeshShape.Box, new Vector3(3, 0, 4), new Vector3(0.5f, 3, 30), Vector3.Zero, Vector3.Zero, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_projected_rectangle_is_where_the_shape_is_drawn(string name, MeshShape shape, Vector3 position, Vector3 size, Vector3 rotation, Vector3 cameraAt, Vector3 cameraRotation)
    {
        var world = new World();
        var o = new SceneObject(world, name);
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = rotation;
        var mesh = o.AddComponent<EngineMesh>();
        mesh.Shape = shape;
        mesh.Size = size;
        mesh.Unlit = true;
        mesh.Color = new Color(1f, 1f, 1f);
        var cam = new SceneObject(world, "Camera");
        cam.Transform.LocalPosition = cameraAt;
        cam.Transform.LocalEulerAngles = cameraRotation;
        cam.AddComponent<Camera>();
        world.Cameras.Resolve();

        var (width, height) = (_window.Width, _window.Height);
        var frame = _window.Capture(() => _renderer.Draw(world, world.Cameras.Active, width, height));
        var bounds = default(ScreenBounds.Bounds);
        var view = _renderer.LastView ?? throw new InvalidOperationException("no view");
        var matrix = SpaceMapping.DrawMatrix(o.Transform.LocalToWorld, mesh.Size, mesh.Offset);
        Assert.True(ScreenBounds.Include(view, matrix, width, height, ref bounds, inView: true));
        var rect = bounds.ToRect().Intersect(new UIRect(0, 0, width, height));

        // The drawn shape: the pixels near white (the sky is blue, never white).
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                if (frame.IsNear(x, y, 255, 255, 255, 20))
                {
                    (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x), Math.Max(bottom, y));
                }
            }
        }

        Assert.True(right >= 0, $"{name}: nothing was drawn");

        // A box's rectangle is its silhouette's; a round shape's box corners reach a little past it.
        var slack = shape == MeshShape.Box ? 3f : 0.25f * MathF.Max(rect.Width, rect.Height);
        var where = $"{name}: drawn x {left}..{right}, y {top}..{bottom}; reported {rect}";
        Assert.True(rect.X <= left + 2 && rect.Y <= top + 2 && rect.XMax >= right - 1 && rect.YMax >= bottom - 1, "the rectangle misses drawn pixels: " + where);
        Assert.True(left - rect.X <= slack && top - rect.Y <= slack && rect.XMax - right <= slack + 1 && rect.YMax - bottom <= slack + 1, "the rectangle is far larger than the shape: " + where);
    }
}
