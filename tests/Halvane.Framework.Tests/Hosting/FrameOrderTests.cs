/*
 * Every probe reports to one shared recorder, which stamps the hit with the world's frame number
 * and keeps the order of arrival. The main test sets the probes up, gives them fresh work before
 * each step, and then compares the recorded phases with the order of the Phase enum. Two further
 * tests use the same host without relying on the recorder: one for cameras switched by a sequence,
 * one for the clocks during a pause.
 */
using System.Collections;
using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Physics;
using Halvane.Engine.Platform;
using Halvane.Engine.Rendering;
using Halvane.Engine.UI;
using Halvane.Framework.Entities;
using Halvane.Framework.Events;
using Halvane.Framework.Hosting;
using Halvane.Framework.Procedure;
using Halvane.Framework.Sound;
using Halvane.Framework.UI;

namespace Halvane.Framework.Tests.Hosting;

/// <summary>
/// Puts a probe into every phase of the frame (a widget press, a host message, a trigger, a
/// component update, an event, a procedure, an entity, a form, the sound device, an asset load, a scene
/// build, a timed sequence) and checks that one frame runs them in the documented order.
/// </summary>
public sealed class FrameOrderTests : IDisposable
{
    private readonly ContentFolder _content = new();
    private readonly FrameRecorder _recorder = new();
    private readonly HeadlessHost _host;

    /// <summary>
    /// Content is written before the host is built on it. The sound backend needs the recorder
    /// while the host is being constructed, and the recorder needs the host's world, so the world
    /// is filled in afterwards. The component and form logic names registered here must match the
    /// "type" and "logic" strings in the JSON.
    /// </summary>
    public FrameOrderTests()
    {
        _content
            .Write("Assets/GameMain/probe.txt", "probe")
            .Write("Assets/GameMain/Entities/Probe.tmpl.json", """{ "name": "Probe" }""")
            .Write("Assets/GameMain/UI/UIForms/Probe.tmpl.json", """{ "name": "ProbeForm", "logic": "FormProbe" }""")
            .Write("Assets/GameMain/Scenes/Probe.scene.json", """{ "name": "ProbeScene", "components": [ { "type": "SceneProbe" } ] }""");
        _host = new HeadlessHost(new GameHostOptions
        {
            ContentRoot = _content.Root,
            ConsoleLog = false,
            SoundBackend = new RecordingSoundBackend(_recorder),
        });
        _recorder.World = _host.World;
        _host.Host.Components.Register<SceneProbe>("SceneProbe");
        _host.Host.FormLogics.Register<FormProbe>("FormProbe");
        // The scene build creates this component from its registered name, with no constructor
        // argument to carry a recorder, so it travels through a static property.
        SceneProbe.Recorder = _recorder;
    }

    public void Dispose()
    {
        // Static state outlives the test instance; clearing it keeps a later scene build from
        // writing to this recorder.
        SceneProbe.Recorder = null;
        _host.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void One_frame_runs_its_phases_in_the_documented_order()
    {
        var world = _host.World;
        var host = _host.Host;

        var widget = new SceneObject(world, "Widget");
        widget.AddComponent(new InputProbe(_recorder));
        var receiver = new SceneObject(world, "NativeProbe");
        receiver.AddComponent(new NativeProbe(_recorder));
        // The trigger stays where it is and the mover, which also carries the component probe, is
        // moved in and out of it by the loop.
        var trigger = new SceneObject(world, "Trigger");
        trigger.AddComponent(new Collider { IsTrigger = true, Size = Vector3.One });
        trigger.AddComponent(new TriggerProbe(_recorder));
        var mover = new SceneObject(world, "Mover");
        mover.AddComponent(new Collider { Size = Vector3.One });
        mover.AddComponent(new ComponentProbe(_recorder));
        // Runs for as long as the world steps it, so the last phase has something to report in the
        // scene's frame.
        world.Sequences.Start(mover, SequenceProbe(_recorder));

        host.Event.Subscribe(ProbeEventArgs.EventId, (_, _) => _recorder.Hit(Phase.Events));
        host.Entity.AddEntityGroup("Probes", 60f, 4, 60f, 0);
        // The recorder goes in as user data, because the entity manager creates the logic object
        // from its type; the form below gets it the same way.
        host.Entity.ShowEntity<EntityProbe>(1, "Assets/GameMain/Entities/Probe.tmpl.json", "Probes", 0, _recorder);
        host.UI.AddUIGroup("Default", 0, new ProbeGroupHelper());
        host.UI.OpenUIForm("Assets/GameMain/UI/UIForms/Probe.tmpl.json", "Default", 0, false, _recorder);
        host.Start([new ProcedureProbe(_recorder)], typeof(ProcedureProbe));
        host.Scene.LoadScene("Assets/GameMain/Scenes/Probe.scene.json");

        // Entity, form and scene arrive through loads, so several frames are needed before all
        // probes are live. The one-shot work (press, message, event, asset load) is repeated per
        // frame so that it also falls into the frame in which the scene is built.
        for (var frame = 0; frame < 6; frame++)
        {
            world.Ui.Controls.Press(widget);
            world.Ui.Controls.Release(widget);
            world.Native.SendMessage("NativeProbe", "Ping", "x");
            // Even frames put the unit-sized mover on the trigger and odd frames put it ten units
            // away, so successive frames alternate between an enter and an exit and physics keeps
            // having a hit.
            mover.Transform.Position = frame % 2 == 0 ? Vector3.Zero : new Vector3(10, 0, 0);
            host.Event.Fire(this, ReferencePool.Acquire<ProbeEventArgs>());
            // A failed load ends the test at once with its message, rather than showing up later
            // as a missing phase.
            host.Resource.LoadAsset("Assets/GameMain/probe.txt", 0, (_, _, _) => _recorder.Hit(Phase.Resource), (_, m) => Assert.Fail(m));
            _host.StepFrames(1);
        }

        // The scene is loaded once, so its build frame is the one in which all twelve phases can
        // appear together.
        var sceneFrame = _recorder.FrameOf(Phase.Scene);
        Assert.Equal(
            [Phase.Input, Phase.Native, Phase.Physics, Phase.Components, Phase.Events, Phase.Procedure, Phase.Entity, Phase.Form, Phase.Sound, Phase.Resource, Phase.Scene, Phase.Sequences],
            _recorder.PhasesOf(sceneFrame));

        // Every frame keeps the same order, whatever subset of phases fired in it.
        foreach (var frame in _recorder.Frames)
        {
            // Order sorts by enum value. A phase that came back later in the frame would appear
            // twice in the folded list and so differ from the sorted one.
            var phases = _recorder.PhasesOf(frame);
            Assert.True(phases.SequenceEqual(phases.Order()), $"frame {frame}: {string.Join(", ", phases)}");
        }
    }

    [Fact]
    public void Cameras_resolve_after_timed_sequences_so_a_switch_made_there_shows_the_same_frame()
    {
        var world = _host.World;
        var walking = new SceneObject(world, "WalkCamera");
        var walkCamera = walking.AddComponent<Camera>();
        var driving = new SceneObject(world, "CarCamera");
        var carCamera = driving.AddComponent<Camera>();
        // The greater depth lets the car camera win once enabled; until then the walking camera
        // has to be active.
        carCamera.Depth = 5;
        carCamera.Enabled = false;
        _host.StepFrames(1);
        Assert.Same(walkCamera, world.Cameras.Active);

        world.Sequences.Start(driving, EnableAfterOneFrame(carCamera));
        // A single step must take the sequence past its yield, enable the camera and still resolve
        // it as active. If cameras were resolved before sequences, the walking camera would still
        // be active here.
        _host.StepFrames(1);
        Assert.Same(carCamera, world.Cameras.Active);
        // The sound listener has to follow the switch within the same frame.
        Assert.Same(driving, _host.Host.Sound.Listener);
    }

    [Fact]
    public void Game_time_stands_still_while_paused_and_real_time_goes_on()
    {
        _host.Host.Base.Pause();
        // Thirty steps of 1/60 s are 0.5 s of real time and no game time. After resuming, thirty
        // more bring game time to 0.5 s, so the paused time is not made up.
        _host.StepFrames(30);
        Assert.Equal(0f, _host.World.Time.Time);
        Assert.Equal(0.5f, _host.World.Time.RealTimeSinceStartup, 4);
        _host.Host.Base.Resume();
        _host.StepFrames(30);
        Assert.Equal(0.5f, _host.World.Time.Time, 4);
    }

    /// <summary>
    /// The yield puts the switch inside the world's sequence phase rather than in the call that
    /// starts it.
    /// </summary>
    private static IEnumerator EnableAfterOneFrame(Camera camera)
    {
        yield return null;
        camera.Enabled = true;
    }

    /// <summary>
    /// Yields before its first hit, so whatever runs before that yield records nothing.
    /// </summary>
    private static IEnumerator SequenceProbe(FrameRecorder recorder)
    {
        while (true)
        {
            yield return null;
            recorder.Hit(Phase.Sequences);
        }
    }
}

/// <summary>
/// The declaration order is the expected frame order, since the test sorts by these values. Moving
/// a member changes what the test demands.
/// </summary>
internal enum Phase
{
    Input,
    Native,
    Physics,
    Components,
    Events,
    Procedure,
    Entity,
    Form,
    Sound,
    Resource,
    Scene,
    Sequences,
}

/// <summary>Phases hit, labelled with the frame the world's clock says it is.</summary>
internal sealed class FrameRecorder
{
    /// <summary>
    /// Kept in order of arrival across all frames; the queries below depend on that and never sort
    /// it.
    /// </summary>
    private readonly List<(long Frame, Phase Phase)> _hits = [];

    /// <summary>
    /// While this is null, hits are filed under frame -1, which keeps them apart from real frames.
    /// </summary>
    public World? World { get; set; }

    public IEnumerable<long> Frames => _hits.Select(h => h.Frame).Distinct();

    public void Hit(Phase phase) => _hits.Add((World?.Time.FrameCount ?? -1, phase));

    /// <summary>
    /// Throws when the phase was never hit, so a scene that was not built fails the test here.
    /// </summary>
    public long FrameOf(Phase phase) => _hits.First(h => h.Phase == phase).Frame;

    /// <summary>The phases hit in a frame, in order, with repeats of one phase folded.</summary>
    public List<Phase> PhasesOf(long frame)
    {
        var result = new List<Phase>();
        foreach (var (f, p) in _hits)
        {
            // Just neighbouring repeats are folded: Physics, Physics, Events becomes two entries,
            // but Physics, Events, Physics stays three, so a phase that runs again out of turn
            // remains visible.
            if (f == frame && (result.Count == 0 || result[^1] != p))
            {
                result.Add(p);
            }
        }

        return result;
    }
}

internal sealed class ProbeEventArgs : GameEventArgs
{
    /// <summary>
    /// The full name is needed because the field has the same name as the class it calls.
    /// </summary>
    public static readonly int EventId = Halvane.Framework.Events.EventId.Of<ProbeEventArgs>();

    public override int Id => EventId;

    /// <summary>
    /// The event carries no data, so there is nothing to reset before it is used again from the
    /// pool.
    /// </summary>
    public override void Clear()
    {
    }
}

internal sealed class InputProbe(FrameRecorder recorder) : Component, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData eventData) => recorder.Hit(Phase.Input);
}

internal sealed class NativeProbe(FrameRecorder recorder) : Component, INativeMessageReceiver
{
    public bool ReceiveNativeMessage(string methodName, string argument)
    {
        recorder.Hit(Phase.Native);
        // True tells the sender that the message was handled.
        return true;
    }
}

/// <summary>
/// Enter and exit count as the same phase, as the mover causes one or the other.
/// </summary>
internal sealed class TriggerProbe(FrameRecorder recorder) : Component, ITriggerListener
{
    public void OnTriggerEnter(Collider other) => recorder.Hit(Phase.Physics);

    public void OnTriggerExit(Collider other) => recorder.Hit(Phase.Physics);
}

internal sealed class ComponentProbe(FrameRecorder recorder) : Component
{
    protected override void OnUpdate() => recorder.Hit(Phase.Components);
}

/// <summary>
/// Has no recorder until it is shown; an update before that would record nothing.
/// </summary>
internal sealed class EntityProbe : EntityLogic
{
    private FrameRecorder? _recorder;

    protected internal override void OnShow(object? userData)
    {
        base.OnShow(userData);
        _recorder = (FrameRecorder?)userData;
    }

    protected internal override void OnUpdate(float elapseSeconds, float realElapseSeconds) => _recorder?.Hit(Phase.Entity);
}

/// <summary>
/// Takes its recorder on opening, so form hits begin with the first update after that.
/// </summary>
internal sealed class FormProbe : UIFormLogic
{
    private FrameRecorder? _recorder;

    protected internal override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        _recorder = (FrameRecorder?)userData;
    }

    protected internal override void OnUpdate(float elapseSeconds, float realElapseSeconds) => _recorder?.Hit(Phase.Form);
}

/// <summary>
/// The base class behaviour is enough for a group that displays nothing.
/// </summary>
internal sealed class ProbeGroupHelper : UIGroupHelperBase
{
}

internal sealed class ProcedureProbe(FrameRecorder recorder) : ProcedureBase
{
    protected override void OnUpdate(IProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds) =>
        recorder.Hit(Phase.Procedure);
}

internal sealed class SceneProbe : Component
{
    public static FrameRecorder? Recorder { get; set; }

    /// <summary>
    /// Reports the moment of creation, which marks the scene build itself and not a later update.
    /// </summary>
    protected override void OnCreated() => Recorder?.Hit(Phase.Scene);
}

/// <summary>The silent device, noting when the sound manager drives it.</summary>
internal sealed class RecordingSoundBackend(FrameRecorder recorder) : ISoundBackend
{
    /// <summary>
    /// Does the actual work, so sounds load, play and stop as with the plain silent device; this
    /// wrapper adds just the hit in Update.
    /// </summary>
    private readonly SilentSoundBackend _inner = new();

    public ISoundClip? Load(string assetName, byte[] data, out string? error) => _inner.Load(assetName, data, out error);

    public void Unload(ISoundClip clip) => _inner.Unload(clip);

    public int Play(ISoundClip clip, float volume, float pitch, float pan, bool loop, float startTime) =>
        _inner.Play(clip, volume, pitch, pan, loop, startTime);

    public void SetVolume(int voice, float volume) => _inner.SetVolume(voice, volume);

    public void Stop(int voice) => _inner.Stop(voice);

    public bool IsPlaying(int voice) => _inner.IsPlaying(voice);

    public void Update(float realDeltaSeconds)
    {
        recorder.Hit(Phase.Sound);
        _inner.Update(realDeltaSeconds);
    }

    public void Dispose() => _inner.Dispose();
}
