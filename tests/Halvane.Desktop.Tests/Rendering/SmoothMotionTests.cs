using System.Numerics;
using Halvane.Desktop.Hosting;
using Halvane.Desktop.Rendering;
using Halvane.Engine.Core;
using Halvane.Engine.Rendering;
using Halvane.Framework.Hosting;
using EngineMesh = Halvane.Engine.Rendering.Mesh;

namespace Halvane.Desktop.Tests.Rendering;

/// <summary>
/// Motion drawn through the real window frame (step, then draw) while frames and ticks fall out
/// of step: what the renderer's draw list and view hold after each frame.
/// </summary>
[Collection(nameof(RaylibWindowCollection))]
public sealed class SmoothMotionTests : IDisposable
{
    private const float Speed = 6f;
    private static readonly Color MoverColour = new(0.9f, 0.1f, 0.6f);

    private readonly RaylibWindowFixture _window;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "halvane-motion-" + Guid.NewGuid().ToString("N"));
    private readonly GameHost _host;
    private readonly DesktopFrame _frame;
    private readonly SceneObject _mover;
    private readonly SceneObject _camera;

    public SmoothMotionTests(RaylibWindowFixture window)
    {
        _window = window;
        _host = new GameHost(new GameHostOptions
        {
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "Fixtures", "content"),
            DataDirectory = Path.Combine(_dir, "data"),
            EditorResourceMode = true,
            ConsoleLog = false,
        });
        _frame = window.Run(() => new DesktopFrame(_host) { ReadsDevices = false });

        var world = _host.World;
        var ground = new SceneObject(world, "Ground");
        var plane = ground.AddComponent<EngineMesh>();
        plane.Shape = MeshShape.Plane;
        plane.Size = new Vector3(200, 0, 200);
        plane.Color = new Color(0.4f, 0.6f, 0.3f);

        _mover = new SceneObject(world, "Mover");
        _mover.Transform.Position = new Vector3(-8, 0.5f, 10);
        var box = _mover.AddComponent<EngineMesh>();
        box.Shape = MeshShape.Box;
        box.Size = Vector3.One;
        box.Color = MoverColour;
        _mover.AddComponent<Mover>().Velocity = new Vector3(Speed, 0, 0);

        _camera = new SceneObject(world, "Camera");
        _camera.Transform.Position = new Vector3(0, 3, -6);
        _camera.AddComponent<Camera>();
    }

    public void Dispose()
    {
        _window.Run(_frame.Dispose);
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Moves its object at a steady velocity, tick by tick.</summary>
    private sealed class Mover : Component
    {
        public Vector3 Velocity;

        protected override void OnUpdate() => Transform.Position += Velocity * World.Time.DeltaTime;
    }

    private float Tick => _host.Options.FixedStep;

    // One frame of the given real time; the mover's drawn X and the camera's drawn position.
    private (float X, Vector3 Eye, int Ticks) Frame(float seconds) => _window.Run(() =>
    {
        _frame.Run(seconds);
        var items = _frame.Scene.OpaqueItems;
        var c = SceneRenderer.ToRaylib(MoverColour);
        var mover = items.Single(i => i.Color.R == c.R && i.Color.G == c.G && i.Color.B == c.B);
        return (mover.Matrix.M14, _frame.Scene.LastView!.Value.Position, _frame.LastFrameTicks);
    });

    [Fact]
    public void Frames_that_run_no_tick_and_two_ticks_in_turn_draw_evenly_spaced_positions()
    {
        // The camera travels too: its view must be as smooth as what it looks at.
        _camera.AddComponent<Mover>().Velocity = new Vector3(0, 0, Speed / 2);
        Frame(Tick);
        Frame(Tick);

        var drawn = new List<(float X, Vector3 Eye, int Ticks)>();
        var times = new List<float>();
        for (var i = 0; i < 12; i++)
        {
            var seconds = Tick * (i % 2 == 0 ? 0.99f : 1.01f);
            times.Add(seconds);
            drawn.Add(Frame(seconds));
        }

        // The ticks do fall out of step: frames alternate between none and two.
        Assert.Equal([0, 2, 0, 2, 0, 2, 0, 2, 0, 2, 0, 2], drawn.Select(d => d.Ticks));
        for (var i = 1; i < drawn.Count; i++)
        {
            var step = drawn[i].X - drawn[i - 1].X;
            var expected = Speed * times[i];
            Assert.True(MathF.Abs(step - expected) < expected * 0.05f, $"frame {i}: moved {step} in {times[i]} s, not about {expected}: {string.Join(", ", drawn.Select(d => d.X))}");

            // Render space mirrors Z; the eye moves along it as evenly.
            var eyeStep = MathF.Abs(drawn[i].Eye.Z - drawn[i - 1].Eye.Z);
            Assert.True(MathF.Abs(eyeStep - (expected / 2)) < expected * 0.05f, $"frame {i}: the eye moved {eyeStep}");
        }

        Assert.Equal(0, _frame.Pacing.Hitches);
    }

    [Fact]
    public void A_pose_set_far_away_is_drawn_where_it_was_set_not_on_the_way()
    {
        Frame(Tick);
        Frame(Tick);
        _mover.GetComponent<Mover>()!.Velocity = Vector3.Zero;
        Frame(Tick);
        _mover.Transform.Position = new Vector3(8, 0.5f, 10);

        // Half a tick later, and once the tick has run.
        var before = Frame(Tick * 0.5f);
        var after = Frame(Tick);

        Assert.Equal(0, before.Ticks);
        Assert.Equal(8f, before.X, 3);
        Assert.Equal(8f, after.X, 3);
    }

    [Fact]
    public void An_object_shown_again_elsewhere_is_drawn_at_its_new_place()
    {
        Frame(Tick);
        _mover.GetComponent<Mover>()!.Velocity = Vector3.Zero;
        Frame(Tick);
        _mover.SetActive(false);
        _mover.Transform.Position = new Vector3(-7, 0.5f, 10);
        _mover.SetActive(true);

        Assert.Equal(-7f, Frame(Tick * 0.5f).X, 3);
        Assert.Equal(-7f, Frame(Tick).X, 3);
    }
}
