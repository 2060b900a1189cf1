/*
 * Draws small worlds through SceneRenderer and judges the result by pixel colours and the
 * renderer's counters. Each test fills its world with Add and AddCamera, then calls Draw, which
 * picks the active camera and returns the finished frame. The window comes from the shared fixture
 * and outlives the test, while the world and renderer belong to one test. Everything that touches
 * the renderer's graphics resources runs on the fixture's window thread. Fixed pixel positions
 * assume the fixture's 1280×720 size, whose centre is (640, 360).
 */
using System.Numerics;
using Halvane.Desktop.Rendering;
using Halvane.Engine.Core;
using Halvane.Engine.Rendering;
using EngineMesh = Halvane.Engine.Rendering.Mesh;

namespace Halvane.Desktop.Tests.Rendering;

/// <summary>Worlds drawn by the real scene renderer into a real window, checked by their pixels.</summary>
[Collection(nameof(RaylibWindowCollection))]
public sealed class SceneRendererTests : IDisposable
{
    private readonly RaylibWindowFixture _window;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no objects or quality settings
    /// carry over between worlds.
    /// </summary>
    private readonly World _world = new();
    private readonly SceneRenderer _renderer;

    public SceneRendererTests(RaylibWindowFixture window)
    {
        _window = window;
        // Built on the window's thread, which owns the GL context; Dispose goes back to that
        // thread for the same reason.
        _renderer = window.Run(() => new SceneRenderer());
    }

    public void Dispose() => _window.Run(_renderer.Dispose);

    /// <summary>
    /// Returns the mesh so that a test can set further options, such as Unlit or CastsBlobShadow,
    /// before drawing.
    /// </summary>
    private EngineMesh Add(string name, MeshShape shape, Vector3 position, Vector3 size, Color color)
    {
        var o = new SceneObject(_world, name);
        o.Transform.LocalPosition = position;
        var m = o.AddComponent<EngineMesh>();
        m.Shape = shape;
        m.Size = size;
        m.Color = color;
        return m;
    }

    private Camera AddCamera(Vector3 position, Vector3 euler, int depth = 0)
    {
        var o = new SceneObject(_world, "Camera" + depth);
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = euler;
        var c = o.AddComponent<Camera>();
        c.Depth = depth;
        return c;
    }

    private Frame Draw()
    {
        // Resolved anew before each frame, so cameras added, enabled or disabled since the last
        // one are taken into account when Active is read.
        _world.Cameras.Resolve();
        // Width and Height are read inside the callback, already on the window's thread; Run
        // notices this and calls straight through instead of queueing work and waiting on itself.
        return _window.Capture(() => _renderer.Draw(_world, _world.Cameras.Active, _window.Width, _window.Height));
    }

    [Fact]
    public void Sky_above_and_the_lit_ground_below()
    {
        // Content gives planes no height; that must not break their lighting.
        Add("Ground", MeshShape.Plane, Vector3.Zero, new Vector3(200, 0, 200), new Color(0.4f, 0.7f, 0.3f));
        AddCamera(new Vector3(0, 2, -10), new Vector3(5, 0, 0));
        var frame = Draw();

        var sky = frame[640, 5];
        Assert.True(sky.B > sky.G && sky.B > sky.R + 40, "sky " + frame.Describe(640, 5));
        var ground = frame[640, 650];
        Assert.True(ground.G > ground.R && ground.G > ground.B && ground.G > 120, "ground " + frame.Describe(640, 650));
    }

    [Fact]
    public void Left_and_right_of_the_world_stay_left_and_right_on_screen()
    {
        // Space is left-handed; drawing through Raylib's right-handed one must not mirror it.
        Add("RightBox", MeshShape.Box, new Vector3(3, 0, 10), Vector3.One, new Color(1, 0, 0));
        Add("LeftBox", MeshShape.Box, new Vector3(-3, 0, 10), Vector3.One, new Color(0, 0, 1));
        AddCamera(Vector3.Zero, Vector3.Zero);
        var frame = Draw();

        // The boxes and the level camera share height 0, so both boxes cross the middle row that
        // FindColumn scans. The match is a box's leftmost column, so a value above 640 puts the
        // whole red box right of centre.
        var right = FindColumn(frame, p => p.R > 90 && p.G < 60 && p.B < 60);
        var left = FindColumn(frame, p => p.B > 90 && p.R < 60 && p.G < 60);
        Assert.True(right > 640, $"the box at +X is drawn at column {right}");
        // The lower bound matters: a box that was not found gives -1, which would otherwise pass
        // as left of centre.
        Assert.True(left is >= 0 and < 640, $"the box at -X is drawn at column {left}");
    }

    [Fact]
    public void The_enabled_camera_with_the_highest_depth_is_drawn_through()
    {
        Add("Ahead", MeshShape.Box, new Vector3(0, 0, 10), new Vector3(4, 4, 1), new Color(1, 1, 0));
        Add("Behind", MeshShape.Box, new Vector3(0, 0, -10), new Vector3(4, 4, 1), new Color(1, 0, 1));
        AddCamera(Vector3.Zero, Vector3.Zero, depth: 0);
        // Yawed by 180°, this camera sees only the box at -Z, so the centre pixel tells which
        // camera was used: magenta for depth 5, yellow for depth 0.
        var back = AddCamera(Vector3.Zero, new Vector3(0, 180, 0), depth: 5);
        var frame = Draw();
        var centre = frame[640, 360];
        Assert.True(centre.R > 90 && centre.B > 90 && centre.G < 60, "the depth-5 camera looks back at the magenta box: " + frame.Describe(640, 360));

        back.Enabled = false;
        frame = Draw();
        centre = frame[640, 360];
        Assert.True(centre.R > 90 && centre.G > 90 && centre.B < 60, "with it disabled the yellow box shows: " + frame.Describe(640, 360));
    }

    [Fact]
    public void Unlit_meshes_keep_their_colour_and_translucent_ones_blend()
    {
        Add("Marker", MeshShape.Box, new Vector3(-1.5f, 0, 6), Vector3.One, new Color(0.2f, 0.8f, 1f)).Unlit = true;
        Add("Glass", MeshShape.Box, new Vector3(1.5f, 0, 6), Vector3.One, new Color(1f, 1f, 1f, 0.5f)).Unlit = true;
        AddCamera(Vector3.Zero, Vector3.Zero);
        var frame = Draw();

        // The colour times 255: 0.2 gives 51, 0.8 gives 204 and 1 gives 255. Lighting or tinting
        // would move the pixel out of the margin of 8.
        var marker = FindColumn(frame, p => Math.Abs(p.R - 51) < 8 && Math.Abs(p.G - 204) < 8 && Math.Abs(p.B - 255) < 8);
        Assert.True(marker is >= 0 and < 640, "the unlit marker is drawn in exactly its colour");

        // Half-transparent white over the pale horizon fog is lighter than the sky behind it but
        // not opaque white.
        var x = frame.Width / 2 + 180;
        var y = frame.Height / 2;
        var glass = frame[x, y];
        // Opaque unlit white would read 255, so the upper bound shows that something behind the
        // glass came through.
        Assert.True(glass.R is > 200 and < 255 || glass.B is > 200 and < 255, frame.Describe(x, y));
    }

    [Fact]
    public void Meshes_are_uploaded_once_per_shape_and_shared()
    {
        for (var i = 0; i < 50; i++)
        {
            // Each box has its own height, from 0.5 to 0.99, so sharing one upload requires the
            // size to be applied when drawing and not baked into the vertices.
            Add("Box" + i, MeshShape.Box, new Vector3((i % 10) - 5, 0, 10 + (i / 10)), new Vector3(0.5f, 0.5f + (i * 0.01f), 0.5f), new Color(0.8f, 0.8f, 0.8f));
            Add("Ball" + i, MeshShape.Sphere, new Vector3((i % 10) - 5, 1, 10 + (i / 10)), new Vector3(0.4f), new Color(0.8f, 0.3f, 0.3f));
        }

        AddCamera(new Vector3(0, 3, 0), new Vector3(15, 0, 0));
        Draw();
        Draw();
        // Still 100 after two frames, 50 boxes and 50 balls, so the count covers one frame and is
        // not a running total.
        Assert.Equal(100, _renderer.DrawnCount);
        Assert.Equal(2, _renderer.UploadedMeshCount);
    }

    [Fact]
    public void A_blob_shadow_darkens_the_ground_under_a_character()
    {
        Add("Ground", MeshShape.Plane, Vector3.Zero, new Vector3(100, 1, 100), new Color(0.8f, 0.8f, 0.8f));
        var body = Add("Body", MeshShape.Capsule, Vector3.Zero, new Vector3(0.6f, 1.7f, 0.6f), new Color(1, 1, 1));
        AddCamera(new Vector3(0, 12, -0.01f), new Vector3(90, 0, 0));

        // Half the height of 1.7, which stands the capsule on the ground.
        body.Transform.LocalPosition = new Vector3(0, 0.85f, 0);
        // The first frame leaves the body out to give the bare ground's colour, against which both
        // later frames are compared.
        body.Transform.SceneObject.SetActive(false);
        var plain = Draw();
        body.Transform.SceneObject.SetActive(true);
        body.CastsBlobShadow = true;
        var with = Draw();

        // Just beside the capsule (seen from straight above), the ground is darker with the shadow.
        var x = 640 + 22;
        Assert.True(with[x, 360].R < plain[x, 360].R - 15, $"shadow {with.Describe(x, 360)} vs ground {plain.Describe(x, 360)}");

        // The lowest quality levels go without.
        _world.Application.SetQualityLevel(SceneRenderer.ShadowQualityLevel - 1);
        var low = Draw();
        // The body is still active and still casts, so only the quality level can have removed the
        // shadow; 2 steps allow for rounding.
        Assert.True(Math.Abs(low[x, 360].R - plain[x, 360].R) <= 2, $"low quality still draws the shadow: {low.Describe(x, 360)}");
    }

    /// <summary>
    /// Scans only the middle row, from left to right, and returns the first matching column, or -1
    /// if there is none.
    /// </summary>
    private static int FindColumn(Frame frame, Func<(int R, int G, int B), bool> match)
    {
        for (var x = 0; x < frame.Width; x++)
        {
            if (match(frame[x, frame.Height / 2]))
            {
                return x;
            }
        }

        return -1;
    }
}
