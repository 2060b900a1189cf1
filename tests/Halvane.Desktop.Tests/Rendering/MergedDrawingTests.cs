/*
 * Draws the same scenes with static merging off and on, and judges the result by captured pixels
 * and by the renderer's counters. The first class builds small worlds by hand to check draw calls,
 * matrix updates, and how chunks follow objects that move, hide, change colour or are destroyed.
 * The second loads the shipped street through a game host and compares it from several viewpoints.
 * In both, the counters describe the latest draw, so they are read or copied before the next one.
 */
using System.Numerics;
using Halvane.Desktop.Rendering;
using Halvane.Engine.Core;
using Halvane.Engine.Rendering;
using Halvane.Engine.Templates;
using Halvane.Framework.Hosting;
using EngineMesh = Halvane.Engine.Rendering.Mesh;

namespace Halvane.Desktop.Tests.Rendering;

/// <summary>Static scenery merged into chunks, drawn by the real renderer into the real window.</summary>
[Collection(nameof(RaylibWindowCollection))]
public sealed class MergedDrawingTests : IDisposable
{
    /// <summary>
    /// Fixed so that a failing comparison can be repeated; the failure message prints it.
    /// </summary>
    private const int Seed = 11;

    private readonly RaylibWindowFixture _window;
    private readonly World _world = new();
    private readonly SceneRenderer _renderer;

    public MergedDrawingTests(RaylibWindowFixture window)
    {
        _window = window;
        // Creating, drawing and disposing of the renderer all go through the window fixture, not
        // straight from the test method; new renderer calls should take the same route.
        _renderer = window.Run(() => new SceneRenderer());
    }

    public void Dispose() => _window.Run(_renderer.Dispose);

    private void AddCamera(Vector3 position, Vector3 euler)
    {
        var o = new SceneObject(_world, "Camera");
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = euler;
        o.AddComponent<Camera>();
        // Draw uses Cameras.Active and no test here steps the world, so the cameras are resolved
        // by hand once this one is in place.
        _world.Cameras.Resolve();
    }

    private Frame Draw() => _window.Capture(() => _renderer.Draw(_world, _world.Cameras.Active, _window.Width, _window.Height));

    /// <summary>
    /// Static makes the box a candidate for merging, and unlit keeps its pixels close to the given
    /// colour, which the colour tests depend on.
    /// </summary>
    private SceneObject AddStaticBox(string name, Vector3 position, Color color)
    {
        var o = new SceneObject(_world, name) { IsStatic = true };
        o.Transform.LocalPosition = position;
        var m = o.AddComponent<EngineMesh>();
        m.Color = color;
        m.Unlit = true;
        return o;
    }

    [Fact]
    public void A_merged_town_draws_the_picture_of_the_unmerged_one_with_far_fewer_draw_calls()
    {
        TownBlock.Build(_world, 3, 3, Seed, isStatic: true, out var primitives);
        TownBlock.AddGround(_world, 200);
        // Not marked static, so the picture also holds a separate mesh with a blob shadow among
        // the merged scenery.
        var walker = new SceneObject(_world, "Walker");
        walker.Transform.LocalPosition = new Vector3(14, 0.9f, 3);
        var body = walker.AddComponent<EngineMesh>();
        body.Shape = MeshShape.Capsule;
        body.Size = new Vector3(0.6f, 1.8f, 0.6f);
        body.CastsBlobShadow = true;
        AddCamera(new Vector3(-12, 22, -18), new Vector3(32, 40, 0));

        _renderer.MergeStatic = false;
        var unmerged = Draw();
        // Copied now because the merged draw below replaces both counters.
        var singleCalls = _renderer.DrawCalls;
        var singleDrawn = _renderer.DrawnCount;
        _renderer.MergeStatic = true;
        var merged = Draw();

        var differing = merged.CountDiffering(unmerged, tolerance: 3);
        // On a 1280 by 720 frame the 0.5% limit allows 4,608 pixels to differ by more than the
        // tolerance.
        var share = differing / (double)(merged.Width * merged.Height);
        Assert.True(share <= 0.005, $"{differing} pixels ({share:P2}) differ between the merged and the unmerged town (seed {Seed})");
        // Merging must leave the number of drawn meshes alone and lower only the calls: with 500
        // calls unmerged, at most 99 pass the next check.
        Assert.Equal(singleDrawn, _renderer.DrawnCount);
        Assert.True(_renderer.DrawCalls * 5 < singleCalls, $"{_renderer.DrawCalls} draw calls merged, {singleCalls} unmerged, for {primitives} primitives");

        // The picture is not empty: the town is there.
        Assert.True(singleDrawn > primitives / 3, $"only {singleDrawn} of {primitives} primitives in view");
    }

    [Fact]
    public void Only_what_moved_gets_its_matrix_recomputed()
    {
        TownBlock.Build(_world, 2, 2, Seed, isStatic: true, out var primitives);
        var car = new SceneObject(_world, "Car");
        car.AddComponent<EngineMesh>();
        var wheel = new SceneObject(_world, "Wheel", car);
        wheel.AddComponent<EngineMesh>().Shape = MeshShape.Cylinder;
        AddCamera(new Vector3(0, 15, -20), new Vector3(30, 20, 0));

        Draw();
        // The first draw computes a matrix for each primitive of the town, plus the car and the
        // wheel.
        Assert.Equal(primitives + 2, _renderer.MatrixUpdates);
        Draw();
        Assert.Equal(0, _renderer.MatrixUpdates);

        // The car moves: it and its wheel, nothing of the town.
        car.Transform.LocalPosition = new Vector3(3, 0, 1);
        Draw();
        // The wheel is the car's child, so moving the car changes the wheel's place in the world
        // too.
        Assert.Equal(2, _renderer.MatrixUpdates);

        // The wheel turns on its own; a size change counts like a move.
        wheel.Transform.LocalEulerAngles = new Vector3(40, 0, 0);
        car.GetComponent<EngineMesh>()!.Size = new Vector3(2, 1, 4);
        Draw();
        // One update for the turned wheel and one for the resized car.
        Assert.Equal(2, _renderer.MatrixUpdates);
        Draw();
        Assert.Equal(0, _renderer.MatrixUpdates);
    }

    [Fact]
    public void A_static_object_that_moves_hides_or_changes_colour_is_still_drawn_as_it_is()
    {
        var red = new Color(1, 0, 0);
        var blue = new Color(0, 0, 1);
        var shop = AddStaticBox("Shop", new Vector3(-2, 0, 8), red);
        // Stays put while the shop changes. It sits 1.5 higher, clear of the middle row that
        // Column scans, so red found there belongs to the shop.
        AddStaticBox("Kiosk", new Vector3(-2, 1.5f, 8), red);
        // Looking along +Z from the origin, the camera sees x = -2 in the left half of the picture
        // and x = 2 in the right half.
        AddCamera(Vector3.Zero, Vector3.Zero);
        bool RedAt(Frame f, int x, int y) => f.IsNear(x, y, 255, 0, 0);

        var frame = Draw();
        var left = Column(frame, p => p.R > 200 && p.G < 40 && p.B < 40);
        // Also rules out -1, Column's answer when no red is found.
        Assert.InRange(left, 0, 639);
        Assert.Equal(1, _renderer.ChunkCount);
        // Two boxes in one call prove that the shop starts out merged, so the changes below really
        // test leaving a chunk.
        Assert.Equal(1, _renderer.DrawCalls);

        // Moved across: drawn on the right, no longer on the left.
        shop.Transform.LocalPosition = new Vector3(2, 0, 8);
        frame = Draw();
        // Five pixels in from the old left edge, to sample the shop's inside and not its border.
        Assert.False(RedAt(frame, left + 5, 360), "the shop is still drawn where it was: " + frame.Describe(left + 5, 360));
        // Column starts at 640 here, so it returns either -1 or a column in the right half; the
        // comparison only asks whether red was found.
        Assert.True(Column(frame, p => p.R > 200 && p.G < 40 && p.B < 40, from: 640) >= 640, "the moved shop is not drawn on the right");

        // Hidden, then shown again; re-coloured.
        shop.SetActive(false);
        frame = Draw();
        Assert.Equal(-1, Column(frame, p => p.R > 200 && p.G < 40 && p.B < 40, from: 640));
        shop.SetActive(true);
        shop.GetComponent<EngineMesh>()!.Color = blue;
        frame = Draw();
        Assert.True(Column(frame, p => p.B > 200 && p.R < 40 && p.G < 40, from: 640) >= 640, "the re-coloured shop is not drawn blue");

        // Unloading the scenery frees its chunks.
        foreach (var root in _world.Roots.ToArray())
        {
            root.Destroy();
        }

        // The camera object was a root as well and is gone too; the chunk count is read after one
        // more draw.
        Draw();
        Assert.Equal(0, _renderer.ChunkCount);
    }

    [Fact]
    public void A_lamp_that_blinks_is_drawn_alone_and_a_scene_shown_again_is_merged_again()
    {
        var street = new SceneObject(_world, "Street") { IsStatic = true };
        var walls = new List<SceneObject>();
        for (var i = 0; i < 4; i++)
        {
            var wall = AddStaticBox("Wall" + i, new Vector3(i + 1, 0, 8), new Color(0.5f, 0.5f, 0.5f));
            // Sharing one parent lets the test hide and show all four walls through the street
            // alone.
            wall.SetParent(street);
            walls.Add(wall);
        }

        AddCamera(Vector3.Zero, Vector3.Zero);
        Draw();
        var chunk = _renderer.ChunkCount;
        Assert.Equal((1, 1), (chunk, _renderer.DrawCalls));

        // One wall blinks off and on, again and again: after the first time it is drawn alone,
        // and the chunk of the others is not made again at each blink.
        var lamp = walls[1];
        var frames = new List<(int Chunks, int Calls, int Drawn)>();
        for (var blink = 0; blink < 6; blink++)
        {
            // Even rounds hide the lamp and odd rounds show it, so it goes off first and ends
            // visible.
            lamp.SetActive(blink % 2 == 1);
            Draw();
            frames.Add((_renderer.ChunkCount, _renderer.DrawCalls, _renderer.DrawnCount));
        }

        // Hidden, the three other walls are one chunk in one call. Shown, the lamp adds a call of
        // its own, giving 2 calls for 4 meshes; had it been merged back, the calls would stay at
        // 1.
        Assert.Equal([(1, 1, 3), (1, 2, 4), (1, 1, 3), (1, 2, 4), (1, 1, 3), (1, 2, 4)], frames);
        // Covers the last draw, in which the lamp reappeared: showing an object that has not moved
        // needs no new matrix.
        Assert.Equal(0, _renderer.MatrixUpdates);

        // The whole street hidden and shown again (a scene put away and back) is merged again.
        street.SetActive(false);
        Draw();
        Assert.Equal((0, 0), (_renderer.ChunkCount, _renderer.DrawCalls));
        street.SetActive(true);
        Draw();
        // A drawn count of 4 shows that the lamp came back along with the other walls.
        Assert.Equal((1, 4), (_renderer.ChunkCount, _renderer.DrawnCount));
    }

    /// <summary>
    /// Scans only the middle row, from the given column rightwards, and returns the first x whose
    /// colour matches, or -1. With a match at columns 300 to 340, it gives 300 from 0 and -1 from
    /// 640.
    /// </summary>
    private static int Column(Frame frame, Func<(int R, int G, int B), bool> match, int from = 0)
    {
        for (var x = from; x < frame.Width; x++)
        {
            if (match(frame[x, frame.Height / 2]))
            {
                return x;
            }
        }

        return -1;
    }
}

/// <summary>The shipped level street, drawn merged and unmerged by the real renderer.</summary>
[Collection(nameof(RaylibWindowCollection))]
public sealed class ShippedStreetDrawingTests : IDisposable
{
    private const string SceneAsset = "Assets/GameMain/Scenes/Main.scene.json";

    private readonly RaylibWindowFixture _window;
    /// <summary>
    /// The test framework makes a new instance for each data row, so each viewpoint gets its own
    /// host and its own folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "halvane-street-" + Guid.NewGuid().ToString("N"));
    private readonly GameHost _host;
    private readonly SceneRenderer _renderer;

    public ShippedStreetDrawingTests(RaylibWindowFixture window)
    {
        _window = window;
        _host = GameApp.Create(new GameHostOptions
        {
            ContentRoot = AppContext.BaseDirectory,
            DataDirectory = Path.Combine(_dir, "data"),
            EditorResourceMode = true,
            ConsoleLog = false,
        });
        _renderer = window.Run(() => new SceneRenderer());
    }

    public void Dispose()
    {
        // The host goes before the folder is deleted, because its data directory lies inside it.
        _window.Run(_renderer.Dispose);
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Each row is a camera position followed by its pitch and yaw in degrees.
    /// </summary>
    [Theory]
    [InlineData(72, 40, -30, 25, 0)]
    [InlineData(20, 25, 20, 35, 60)]
    [InlineData(130, 12, 100, 15, 225)]
    public void The_level_street_draws_the_same_merged_as_unmerged(float x, float y, float z, float pitch, float yaw)
    {
        var world = _host.World;
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, SceneAsset));
        var street = TemplateLoader.Instantiate(world, _host.Templates.Parse(text, SceneAsset));
        var eye = new SceneObject(world, "TestEye");
        eye.Transform.LocalPosition = new Vector3(x, y, z);
        eye.Transform.LocalEulerAngles = new Vector3(pitch, yaw, 0);
        var camera = eye.AddComponent<Camera>();
        camera.Depth = 100;
        camera.Far = 400;
        // Sets the mode on each call, so neither picture depends on what was drawn before, and
        // passes the test's camera directly instead of the world's active one.
        Frame Draw(bool merged)
        {
            _renderer.MergeStatic = merged;
            return _window.Capture(() => _renderer.Draw(world, camera, _window.Width, _window.Height));
        }

        var unmerged = Draw(false);
        var calls = _renderer.DrawCalls;
        // Guards against a viewpoint that sees almost nothing, where two empty pictures would
        // match.
        Assert.True(_renderer.DrawnCount > 100, $"only {_renderer.DrawnCount} meshes in view from {eye.Transform.Position}");
        var merged = Draw(true);
        var differing = merged.CountDiffering(unmerged, tolerance: 3);
        var share = differing / (double)(merged.Width * merged.Height);
        Assert.True(share <= 0.005, $"{differing} pixels ({share:P2}) differ between the merged and the unmerged street seen from {eye.Transform.Position}");
        // Asks only for some chunk and fewer calls, a looser demand than the fivefold saving
        // required of the generated town.
        Assert.True(_renderer.ChunkCount > 0 && _renderer.DrawCalls < calls, $"{_renderer.DrawCalls} draw calls merged, {calls} unmerged");
        street.Destroy();
        eye.Destroy();
    }
}
