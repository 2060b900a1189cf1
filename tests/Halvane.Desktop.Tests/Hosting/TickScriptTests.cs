using System.Numerics;
using Halvane.Desktop.Hosting;
using Halvane.Desktop.Tests.Rendering;
using Halvane.Engine.Core;
using Halvane.Engine.Input;
using Halvane.Engine.UI;
using Halvane.Framework.Hosting;

namespace Halvane.Desktop.Tests.Hosting;

/// <summary>
/// One input script keyed by tick, run headless tick by tick and through the window's frame path
/// (<see cref="DesktopFrame"/> on a real window, drawing every frame) at 30 and at 144 frames per
/// second, one run with a long stall: every run must put the walker at the same place after every
/// tick and log the same lines at the same ticks. The script uses every kind of record the
/// program feeds: the joystick's keys, a control press, pointer taps (one shorter than a tick)
/// and named actions.
/// </summary>
[Collection(nameof(RaylibWindowCollection))]
public sealed class TickScriptTests : IDisposable
{
    private const int Ticks = 150;

    // The bell is 200 canvas units square at the canvas centre: the middle of a 1280×720 window.
    private static readonly Vector2 BellPixels = new(640, 360);

    private readonly RaylibWindowFixture _window;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "halvane-ticks-" + Guid.NewGuid().ToString("N"));

    public TickScriptTests(RaylibWindowFixture window) => _window = window;

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    private static InputScript Script(SceneObject bell) => new InputScript()
        .At(5, q => q.EnqueueAxis("Joystick", new Vector2(0, 1)))
        .At(30, q => q.EnqueueAxis("Joystick", new Vector2(0.8f, 0.6f)))
        .At(31, q => q.EnqueueAction("Interact", down: true))
        .At(34, q => q.EnqueueAction("Interact", down: false))
        .At(50, q => q.EnqueueControl(bell, down: true))
        .At(53, q => q.EnqueueControl(bell, down: false))
        .At(60, q => q.EnqueuePointer(BellPixels, left: true))
        .At(62, q => q.EnqueuePointer(BellPixels, left: false))

        // A tap shorter than a tick: down and up before the same tick still ring the bell.
        .At(80, q =>
        {
            q.EnqueuePointer(BellPixels, left: true);
            q.EnqueuePointer(BellPixels, left: false);
        })
        .At(90, q => q.EnqueueAxis("Joystick", new Vector2(-1, 0)))
        .At(120, q => q.EnqueueAxis("Joystick", Vector2.Zero));

    public static TheoryData<string, float[]> FrameRates => new()
    {
        { "30 fps", [1f / 30f] },
        { "144 fps", [1f / 144f] },
        { "144 fps with a 0.5 s stall every 40 frames", [.. Enumerable.Repeat(1f / 144f, 39), 0.5f] },
    };

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void The_same_script_gives_the_same_run_headless_and_through_the_window_at_any_frame_rate(string rate, float[] frameSeconds)
    {
        var headless = RunHeadless();
        Assert.True(headless.Lines.Count(l => l.Contains("bell rung", StringComparison.Ordinal)) == 3, string.Join("\n", headless.Lines));
        Assert.True(headless.Positions[^1].Length() > 1f, "the walker never walked");

        var windowed = RunThroughWindow(frameSeconds);
        Assert.True(headless.Lines.SequenceEqual(windowed.Lines), $"{rate}: the log differs\nheadless:\n{string.Join("\n", headless.Lines)}\nwindow:\n{string.Join("\n", windowed.Lines)}");
        for (var t = 0; t < Ticks; t++)
        {
            Assert.True(headless.Positions[t] == windowed.Positions[t], $"{rate}: after tick {t + 1} the walker is at {windowed.Positions[t]} in the window, {headless.Positions[t]} headless");
        }
    }

    private Run RunHeadless()
    {
        using var rig = new Rig(Path.Combine(_dir, "headless"));
        rig.Host.World.Application.SetScreenSize(1280, 720);
        while (rig.Host.FrameCount < Ticks)
        {
            rig.Host.StepFixed();
        }

        return rig.Result();
    }

    private Run RunThroughWindow(float[] frameSeconds)
    {
        // Built, run and taken down on the window's thread, as the program does.
        return _window.Run(() =>
        {
            using var rig = new Rig(Path.Combine(_dir, "window"));
            using var frame = new DesktopFrame(rig.Host) { ReadsDevices = false };
            Assert.Equal((1280, 720), (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()));
            for (var i = 0; rig.Host.FrameCount < Ticks; i++)
            {
                frame.Run(frameSeconds[i % frameSeconds.Length]);
            }

            return rig.Result();
        });
    }

    private sealed record Run(IReadOnlyList<string> Lines, IReadOnlyList<Vector2> Positions);

    /// <summary>A host with a walker, its joystick, a bell to press and an action handler, fed by the script.</summary>
    private sealed class Rig : IDisposable, ILogSink, IInputActionHandler
    {
        private readonly List<string> _lines = [];
        private readonly List<Vector2> _positions = [];
        private readonly SceneObject _walker;

        public Rig(string dataDirectory)
        {
            Host = new GameHost(new GameHostOptions
            {
                ContentRoot = Path.Combine(AppContext.BaseDirectory, "Fixtures", "content"),
                DataDirectory = dataDirectory,
                EditorResourceMode = true,
                ConsoleLog = false,
                FileLog = false,
                Seed = 1,
            });
            var world = Host.World;
            var pad = new SceneObject(world, "Pad");
            pad.AddComponent<Canvas>();
            pad.AddComponent<PointerHitTester>();
            pad.AddComponent<RectTransform>().FillParent();
            var stick = new SceneObject(world, "Stick", pad);
            var stickRect = stick.AddComponent<RectTransform>();
            stickRect.SizeDelta = new Vector2(300, 300);
            stickRect.AnchoredPosition = new Vector2(-600, -300);
            stick.AddComponent<Image>();
            stick.AddComponent<Joystick>();
            var bell = new SceneObject(world, "Bell", pad);
            bell.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 200);
            bell.AddComponent<Image>();
            bell.AddComponent<BellHandler>();
            _walker = new SceneObject(world, "Walker");
            _walker.AddComponent<JoystickTarget>();

            world.Input.ActionHandler = this;
            world.Log.AddSink(this);
            Host.TickStarting += Record;
            Script(bell).AttachTo(Host);
        }

        public GameHost Host { get; }

        public void Write(LogLevel level, string message)
        {
            if (message.StartsWith("script:", StringComparison.Ordinal) && Host.FrameCount <= Ticks)
            {
                _lines.Add(message);
            }
        }

        public void OnAction(string action, bool down) => Host.Log.Info($"script: action {action} {(down ? "down" : "up")} at tick {Host.FrameCount}");

        public Run Result()
        {
            // The position after the last tick, as the next tick would see it.
            Record(Host.FrameCount + 1);
            return new Run(_lines, _positions.Take(Ticks).ToList());
        }

        public void Dispose() => Host.Dispose();

        private void Record(long tick)
        {
            if (tick > 1)
            {
                var p = _walker.Transform.Position;
                _positions.Add(new Vector2(p.X, p.Z));
            }
        }
    }

    private sealed class BellHandler : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData eventData) => World.Log.Info($"script: bell rung at tick {World.Time.FrameCount}");
    }
}
