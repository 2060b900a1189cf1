using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halvane.Desktop.Hosting;
using Halvane.Desktop.Rendering;
using Halvane.Desktop.Tests.Rendering;
using Halvane.Engine.Core;
using Halvane.Engine.Rendering;
using Raylib_cs;
using EngineColor = Halvane.Engine.Core.Color;
using EngineMesh = Halvane.Engine.Rendering.Mesh;

namespace Halvane.Bench;

/// <summary>
/// A town block of about three thousand static primitives (6 × 8 blocks of streets, buildings,
/// trees and lamps) and a few people, seen by one fixed camera, drawn with static merging off and
/// on, with and without 4× multisampling. Three measures per case:
/// <list type="bullet">
/// <item>the whole frame through <see cref="SceneRenderer"/> (sky, draw calls, buffer swap);</item>
/// <item>the renderer's own CPU work alone, <see cref="SceneRenderer.Prepare"/>: the walk of the
/// world, placed matrices, chunk upkeep, culling and the draw list, with no graphics call;</item>
/// <item>the baseline, a bare Raylib-cs loop issuing the very draw list the renderer made at set-up
/// (the same uploaded meshes, merged or not, the same shaders, uniforms and sky), with nothing
/// computed per frame.</item>
/// </list>
/// Vsync is off in every case. Set-up prints the draw calls of each case. Needs a display: run
/// under Xvfb (LIBGL_ALWAYS_SOFTWARE=1 for Mesa's software renderer).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 25)]
public class RenderFrameBench
{
    private const int Seed = 5;

    private DesktopWindow? _window;
    private SceneRenderer? _renderer;
    private World? _world;
    private Camera? _camera;
    private DrawItem[] _bare = [];

    [Params(false, true)]
    public bool Merged { get; set; }

    [Params(false, true)]
    public bool Msaa { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _window = new DesktopWindow(vsync: false, multisampling: Msaa);
        _renderer = new SceneRenderer { MergeStatic = Merged };
        _world = new World(seed: Seed);
        TownBlock.Build(_world, 6, 8, Seed, isStatic: true, out var primitives);
        TownBlock.AddGround(_world, 400);
        for (var i = 0; i < 12; i++)
        {
            // Passers-by: not static, drawn one by one in every case.
            var person = new SceneObject(_world, "Passerby" + i);
            person.Transform.LocalPosition = new Vector3(3 + (i * 2.5f), 0.85f, 3 + (i % 3));
            var body = person.AddComponent<EngineMesh>();
            body.Shape = MeshShape.Capsule;
            body.Size = new Vector3(0.5f, 1.7f, 0.5f);
            body.Color = new EngineColor(0.2f + (i * 0.05f), 0.4f, 0.7f);
        }

        // One fixed camera at a street corner, looking over the town: far blocks fade into the
        // fog and some are behind it, so culling has work.
        var cam = new SceneObject(_world, "Camera");
        cam.Transform.LocalPosition = new Vector3(20, 14, -12);
        cam.Transform.LocalEulerAngles = new Vector3(22, 25, 0);
        _camera = cam.AddComponent<Camera>();
        _camera.Far = 200f;
        _world.Cameras.Resolve();

        // One frame to compile shaders, upload and merge; then the bare loop takes its draw list.
        Frame();
        _bare = [.. _renderer.OpaqueItems];
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"// RenderFrameBench Merged={Merged} Msaa={Msaa}: {primitives + 13} primitives, {_renderer.DrawnCount} in view, {_renderer.DrawCalls} draw calls, {_renderer.ChunkCount} chunks"));
        Bare();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer?.Dispose();
        _window?.Dispose();
    }

    [Benchmark(Baseline = true, Description = "bare Raylib-cs loop, whole frame")]
    public unsafe int Bare()
    {
        var renderer = _renderer!;
        var view = RenderView.From(_camera!, _window!.Width / (float)_window.Height);
        BareDraw.Begin(renderer, view);
        BareDraw.Items(_bare, renderer);

        Raylib.EndMode3D();
        Raylib.EndDrawing();
        return _bare.Length;
    }

    [Benchmark(Description = "SceneRenderer, whole frame")]
    public int Frame()
    {
        Raylib.BeginDrawing();
        _renderer!.Draw(_world!, _camera, _window!.Width, _window.Height);
        Raylib.EndDrawing();
        return _renderer.DrawCalls;
    }

    [Benchmark(Description = "SceneRenderer.Prepare, CPU only")]
    public int Prepare()
    {
        _renderer!.Prepare(_world!, _camera, _window!.Width, _window.Height);
        return _renderer.DrawCalls;
    }
}
