using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halvane.Desktop.Hosting;
using Halvane.Desktop.Rendering;
using Halvane.Engine;
using Raylib_cs;
using EngineColor = Halvane.Engine.Color;
using EngineMesh = Halvane.Engine.Mesh;

namespace Halvane.Bench;

/// <summary>
/// One drawn frame of a scene of N meshes: our renderer walking the world, against a bare
/// Raylib-cs loop drawing the same meshes (uploaded once, the same lit shader and uniforms, the
/// matrices computed once in advance). Both run in the same window with vsync off, so the ratio
/// is what the renderer costs on top of the draw calls themselves. Needs a display: run under
/// Xvfb (LIBGL_ALWAYS_SOFTWARE=1 for Mesa's software renderer).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class RenderFrameBench
{
    private static readonly MeshShape[] Shapes = [MeshShape.Box, MeshShape.Cylinder, MeshShape.Sphere, MeshShape.Capsule, MeshShape.Cone];

    private DesktopWindow? _window;
    private SceneRenderer? _renderer;
    private World? _world;
    private Camera? _camera;
    private BareMesh[] _bare = [];
    private MeshCache? _bareCache;

    [Params(300, 1000)]
    public int Meshes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _window = new DesktopWindow(vsync: false);
        _renderer = new SceneRenderer();
        _world = new World(seed: 7);
        var columns = (int)MathF.Ceiling(MathF.Sqrt(Meshes));
        for (var i = 0; i < Meshes; i++)
        {
            var o = new SceneObject(_world, "M" + i);
            o.Transform.LocalPosition = new Vector3(((i % columns) - (columns / 2f)) * 1.6f, 0.6f, 6f + ((i / columns) * 1.6f));
            o.Transform.LocalEulerAngles = new Vector3(0, i * 17 % 360, 0);
            var m = o.AddComponent<EngineMesh>();
            m.Shape = Shapes[i % Shapes.Length];
            m.Segments = 8 + (i % 3 * 2);
            m.Size = new Vector3(0.8f, 1.1f, 0.8f);
            m.Color = new EngineColor(0.3f + (i % 7 * 0.1f), 0.5f, 0.8f - (i % 5 * 0.1f));
        }

        // High above the grid's middle, looking down at it: every mesh is in view, so culling
        // skips nothing and both loops draw the same meshes.
        var depth = ((Meshes - 1) / columns) * 1.6f;
        var cam = new SceneObject(_world, "Camera");
        cam.Transform.LocalPosition = new Vector3(0, (columns * 1.6f) + 10f, 6f + (depth * 0.5f) - (columns * 0.9f));
        cam.Transform.LocalEulerAngles = new Vector3(60, 0, 0);
        _camera = cam.AddComponent<Camera>();
        _world.Cameras.Resolve();

        // The bare loop: the same primitive meshes, uploaded once, and each object's matrix and
        // colour computed once.
        _bareCache = new MeshCache();
        var list = new List<EngineMesh>();
        _world.CollectActive(list);
        _bare = new BareMesh[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            var m = list[i];
            _bare[i] = new BareMesh(
                _bareCache.Get(m.Shape, m.Segments, m.Size),
                SpaceMapping.DrawMatrix(m.Transform.LocalToWorld, m.Size, m.Offset),
                SceneRenderer.ToRaylib(m.Color));
        }

        // One frame each to compile shaders and upload meshes before measuring.
        if (Ours() != Meshes)
        {
            throw new InvalidOperationException($"Only {_renderer.DrawnCount} of {Meshes} meshes are in view; both loops must draw all of them.");
        }

        Bare();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bareCache?.Dispose();
        _renderer?.Dispose();
        _window?.Dispose();
    }

    [Benchmark(Baseline = true, Description = "bare Raylib-cs loop")]
    public unsafe int Bare()
    {
        var renderer = _renderer!;
        var view = RenderView.From(_camera!, _window!.Width / (float)_window.Height);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(SceneRenderer.ToRaylib(renderer.Look.Horizon));
        renderer.SetFrameUniforms(view.Position);
        Raylib.BeginMode3D(view.ToCamera3D());
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(view.FovY, view.Aspect, view.Near, view.Far));
        var material = renderer.LitMaterial;
        for (var i = 0; i < _bare.Length; i++)
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = _bare[i].Color;
            Raylib.DrawMesh(_bare[i].Mesh, material, _bare[i].Matrix);
        }

        Raylib.EndMode3D();
        Raylib.EndDrawing();
        return _bare.Length;
    }

    [Benchmark(Description = "SceneRenderer")]
    public int Ours()
    {
        Raylib.BeginDrawing();
        _renderer!.Draw(_world!, _camera, _window!.Width, _window.Height);
        Raylib.EndDrawing();
        return _renderer.DrawnCount;
    }

    private readonly record struct BareMesh(Raylib_cs.Mesh Mesh, Matrix4x4 Matrix, Raylib_cs.Color Color);
}
