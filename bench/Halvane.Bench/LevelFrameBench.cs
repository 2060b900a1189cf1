using System.Globalization;
using BenchmarkDotNet.Attributes;
using Halvane.Desktop.Hosting;
using Halvane.Desktop.Rendering;
using Raylib_cs;

namespace Halvane.Bench;

/// <summary>
/// One drawn frame of the shipped level 1, running, in a 1280×720 window with vsync off, with and
/// without 4× multisampling: the town, the doctor walking, the ambulance, the patient, the
/// interaction point and sixteen passers-by (<see cref="LevelFixture"/>). Four measures:
/// <list type="bullet">
/// <item>the program's whole frame, <see cref="DesktopFrame.Run(float, bool, string)"/>: one tick
/// of the game, the scene, the in-game form, the key help, the buffer swap;</item>
/// <item>the scene's whole frame through <see cref="SceneRenderer"/> (sky, draw calls, swap), the
/// world standing still;</item>
/// <item>the renderer's own CPU work alone, <see cref="SceneRenderer.Prepare"/> (walk, placed
/// matrices, chunk upkeep, culling, draw list; no graphics call);</item>
/// <item>the baseline, a bare Raylib-cs loop drawing what the renderer drew at set-up: the same
/// merged chunks and single meshes, uploaded once, the same shaders and uniforms, the same blob
/// shadows and sky, with nothing computed per frame.</item>
/// </list>
/// All cases run in one process, one after the other: on a shared machine the load moves between
/// processes by more than the renderer costs. Set-up prints the draw calls, the meshes drawn and
/// the scene's vertices. Needs a display: run under Xvfb (LIBGL_ALWAYS_SOFTWARE=1 for Mesa's
/// software renderer).
/// </summary>
[MemoryDiagnoser]
[InProcess]
[WarmupCount(3)]
[IterationCount(15)]
public unsafe class LevelFrameBench
{
    private const int Passersby = 16;

    private LevelFixture? _level;
    private DesktopWindow? _window;
    private DesktopFrame? _frame;
    private DrawItem[] _opaque = [];
    private DrawItem[] _shadows = [];
    private DrawItem[] _translucent = [];
    private RenderView _view;

    [Params(false, true)]
    public bool Msaa { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _level = new LevelFixture(Passersby);
        _window = new DesktopWindow(vsync: false, multisampling: Msaa);
        var host = _level.Headless.Host;
        _frame = new DesktopFrame(host) { ReadsDevices = false };

        // A few frames to upload and merge the town and settle the key help.
        for (var i = 0; i < 5; i++)
        {
            _frame.Run(host.Options.FixedStep);
        }

        var scene = _frame.Scene;
        Scene();
        _view = scene.LastView ?? throw new InvalidOperationException("The level has no camera.");
        _opaque = [.. scene.OpaqueItems];
        _shadows = [.. scene.ShadowItems];
        _translucent = [.. scene.TranslucentItems];
        var vertices = SceneVertices.Count(host.World);
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"// LevelFrameBench Msaa={Msaa}: {vertices.Meshes} active meshes, {vertices.MeshVertices} vertices (+{vertices.ShadowVertices} in blob shadows), {scene.DrawnCount} meshes drawn, {scene.DrawCalls} draw calls ({_opaque.Length} opaque, {_shadows.Length} shadows, {_translucent.Length} translucent), {scene.ChunkCount} chunks"));
        Bare();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _frame?.Dispose();
        _window?.Dispose();
        _level?.Dispose();
    }

    [Benchmark(Baseline = true, Description = "bare Raylib-cs loop, same meshes")]
    public int Bare()
    {
        var renderer = _frame!.Scene;
        var view = _view;
        BareDraw.Begin(renderer, view);
        BareDraw.Items(_opaque, renderer);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var shadow = renderer.ShadowMaterial;
        for (var i = 0; i < _shadows.Length; i++)
        {
            shadow.Maps[(int)MaterialMapIndex.Albedo].Color = _shadows[i].Color;
            Raylib.DrawMesh(_shadows[i].Mesh, shadow, _shadows[i].Matrix);
        }

        Rlgl.EnableDepthMask();
        BareDraw.Items(_translucent, renderer);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
        return _opaque.Length + _shadows.Length + _translucent.Length;
    }

    [Benchmark(Description = "SceneRenderer, scene frame")]
    public int Scene()
    {
        var world = _level!.Headless.World;
        Raylib.BeginDrawing();
        _frame!.Scene.Draw(world, world.Cameras.Active, _window!.Width, _window.Height);
        Raylib.EndDrawing();
        return _frame.Scene.DrawCalls;
    }

    [Benchmark(Description = "SceneRenderer.Prepare, CPU only")]
    public int Prepare()
    {
        var world = _level!.Headless.World;
        _frame!.Scene.Prepare(world, world.Cameras.Active, _window!.Width, _window.Height);
        return _frame.Scene.DrawCalls;
    }

    [Benchmark(Description = "DesktopFrame: tick, scene, forms")]
    public int Program()
    {
        _frame!.Run(_level!.Headless.Host.Options.FixedStep);
        return _frame.LastFrameTicks;
    }
}

/// <summary>The reference loops' drawing: a draw list issued as the renderer issues it, lit or unlit by item.</summary>
internal static unsafe class BareDraw
{
    /// <summary>Starts a frame as the renderer does: the sky, the lit shader's frame values, the view and its projection.</summary>
    public static void Begin(SceneRenderer renderer, in RenderView view)
    {
        Raylib.BeginDrawing();
        renderer.DrawSky();
        renderer.SetFrameUniforms(view.Position);
        Raylib.BeginMode3D(view.ToCamera3D());
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(view.FovY, view.Aspect, view.Near, view.Far));
    }

    public static void Items(DrawItem[] items, SceneRenderer renderer)
    {
        var lit = renderer.LitMaterial;
        var unlit = renderer.UnlitMaterial;
        for (var i = 0; i < items.Length; i++)
        {
            var item = items[i];
            var material = item.Unlit ? unlit : lit;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = item.Color;
            Raylib.DrawMesh(item.Mesh, material, item.Matrix);
        }
    }
}
