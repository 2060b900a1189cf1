using System.Numerics;
using Halvane.Engine;
using Halvane.Framework;

namespace Halvane;

/// <summary>
/// Plays a running level to the end the way a skilled player does, from what is on screen: it
/// reads the poses of the doctor, the ambulance and the interaction point, the "PlayerState"
/// node, the road graph the scene carries, and whether the interact button and the loading cover
/// show; it acts only through the input queue, with the input actions the desktop's key table
/// sends (run, interact, the moves that are the pedals and the steering, the walking direction),
/// which press the in-game form's controls as a finger would. It never moves an object, writes a
/// node or calls a handler, and it keeps no recorded input: each phase is planned from what it
/// sees when the phase starts, so it plays any seed after any start delay. Where the ambulance
/// meets something solid it backs off with the wheel the other way and plans a way round.
/// <para>
/// Walking phases: hold run, follow the plan round the ambulance to the interaction point, tap
/// interact when the button shows (the last phase ends by walking in). Driving phases: follow the
/// street route to the goal (<see cref="DriveController"/>), stop in it, tap interact.
/// </para>
/// Each phase is recorded with the time it took and the reference time of its route
/// (<see cref="ReferenceTime"/>). Attach it to a host once a level is entered; it acts at the
/// start of every tick, before the tick's input is applied.
/// </summary>
public sealed class Pilot
{
    private readonly GameHost _host;
    private readonly PilotSight _sight;
    private readonly PilotHands _hands;
    private readonly Action<long> _onTick;
    private readonly List<PilotPhase> _phases = [];

    // Where the ambulance met something solid this run: later plans steer round them.
    private readonly List<Vector2> _blocked = [];
    private int _delayTicks;
    private int _state = -1;
    private long _phaseStart;
    private long _waitUntil;
    private WalkController? _walk;
    private DriveController? _drive;
    private Vector2 _lastCarPos;
    private Vector2 _lastCarHeading;
    private RoadGraph? _graph;
    private bool _attached;

    /// <param name="host">The running game.</param>
    /// <param name="startDelayTicks">Ticks to sit still before the first move, as a player who looks first.</param>
    public Pilot(GameHost host, int startDelayTicks = 0)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
        _sight = new PilotSight(host);
        _hands = new PilotHands(host.World);
        _onTick = _ => Tick();
        _delayTicks = Math.Max(0, startDelayTicks);
    }

    /// <summary>The phases played so far, the one under way last.</summary>
    public IReadOnlyList<PilotPhase> Phases => _phases;

    public void Attach()
    {
        if (!_attached)
        {
            // Actions need the dispatcher plugged into the queue, as the desktop's key table does.
            _host.World.Input.ActionHandler ??= _host.World.Ui.Actions;
            _host.TickStarting += _onTick;
            _attached = true;
        }
    }

    public void Detach()
    {
        if (_attached)
        {
            _host.TickStarting -= _onTick;
            _attached = false;
        }
    }

    /// <summary>Forgets the run: the next level entered starts from phase 0 again.</summary>
    public void Reset()
    {
        _phases.Clear();
        _blocked.Clear();
        _state = -1;
        _walk = null;
        _drive = null;
        _graph = null;
        _hands.ReleaseAll();
    }

    private float Dt => _host.Options.FixedStep;

    private long Now => _host.FrameCount;

    private void Tick()
    {
        if (!_sight.Playing)
        {
            EndPhase();
            _hands.ReleaseAll();
            _hands.Flush();
            return;
        }

        if (_delayTicks > 0)
        {
            _delayTicks--;
            return;
        }

        var state = _sight.PlayerState;
        if (state != _state)
        {
            EndPhase();
            _state = state;
            _phaseStart = Now;
            _walk = null;
            _drive = null;
            _hands.ReleaseAll();

            // Give the new actors and the moved goal a moment to appear (the entity loads).
            _waitUntil = Now + 2;
        }

        if (_sight.Covered || Now < _waitUntil || state is < 0 or > 5)
        {
            _hands.ReleaseAll();
            _hands.Flush();
            return;
        }

        if (state is 1 or 4)
        {
            DriveTick(state);
        }
        else
        {
            WalkTick(state);
        }

        _hands.Flush();
    }

    private void WalkTick(int state)
    {
        var doctor = _sight.Doctor;
        var goal = _sight.Goal;
        if (doctor is null || goal is null)
        {
            return;
        }

        var pos = PilotSight.Ground(doctor.Transform.Position);
        var heading = PilotSight.Heading(doctor);
        var goalPos = PilotSight.Ground(goal.Transform.Position);
        if (_walk is null || Vector2.Distance(_walk.Goal, goalPos) > 0.5f)
        {
            var car = _sight.Ambulance;
            Vector2? carPos = car is null ? null : PilotSight.Ground(car.Transform.Position);
            var carHeading = car is null ? Vector2.UnitY : PilotSight.Heading(car);
            List<Vector2> route;
            if (state != 5 && !_sight.InteractOffered && InsideGoal(pos, goalPos))
            {
                // The goal came to where the doctor stands (the ambulance's door, after a walk of
                // no length): the point only notices someone walking in, so step out and back.
                var away = carPos is { } c && Vector2.DistanceSquared(goalPos, c) > 1e-4f ? Vector2.Normalize(goalPos - c) : -heading;
                var outside = goalPos + (away * 3f);
                route = [pos, outside, goalPos];
            }
            else
            {
                route = WalkController.Plan(pos, goalPos, carPos, carHeading);
            }

            _walk = new WalkController(route, pos);
            StartPhase(state, route, heading, walking: true);
        }

        _hands.Hold(PilotHands.Run, true);
        if (state != 5 && _sight.InteractOffered)
        {
            _hands.Stick(Vector2.Zero);
            _hands.Tap(PilotHands.Interact);
            return;
        }

        _hands.Stick(_walk.Step(pos, heading, Dt));
    }

    // The doctor's body overlaps the interaction point's trigger (both boxes, the point's 2.4 wide).
    private static bool InsideGoal(Vector2 pos, Vector2 goal) => MathF.Abs(pos.X - goal.X) < 1.6f && MathF.Abs(pos.Y - goal.Y) < 1.6f;

    private void DriveTick(int state)
    {
        var car = _sight.Ambulance;
        var goal = _sight.Goal;
        if (car is null || goal is null)
        {
            return;
        }

        var pos = PilotSight.Ground(car.Transform.Position);
        var heading = PilotSight.Heading(car);
        var goalPos = PilotSight.Ground(goal.Transform.Position);
        var speed = _drive is null ? 0f : Vector2.Dot(pos - _lastCarPos, _lastCarHeading) / Dt;
        _lastCarPos = pos;
        _lastCarHeading = heading;
        if (_drive is null || _drive.NeedsNewPlan || Vector2.Distance(_drive.Goal, goalPos) > 0.5f)
        {
            _graph ??= RoadGraphLoader.FromWorld(_host.World);
            var route = _graph is null ? new RoadRoute([pos, goalPos]) : _graph.Route(pos, goalPos);
            var first = _drive is null;
            if (_drive?.HitSpot is { } spot)
            {
                _blocked.Add(spot);
            }

            _drive = new DriveController(route.Points, pos, heading, _blocked);
            if (first)
            {
                StartPhase(state, route.Points, heading, walking: false);
            }
        }

        if (_sight.InteractOffered && MathF.Abs(speed) < 0.01f)
        {
            _hands.Drive(default);
            _hands.Tap(PilotHands.Interact);
            return;
        }

        _hands.Drive(_drive.Step(pos, heading, speed, Dt));
    }

    private void StartPhase(int state, IReadOnlyList<Vector2> route, Vector2 heading, bool walking)
    {
        if (_phases.Count > 0 && _phases[^1].State == state && _phases[^1].EndTick < 0)
        {
            return;
        }

        var afterLoading = state > 0;
        var reference = walking ? ReferenceTime.Walk(route, heading, afterLoading) : ReferenceTime.Drive(route, heading, afterLoading);
        _phases.Add(new PilotPhase(state, _phaseStart, [.. route], reference, Dt));
    }

    private void EndPhase()
    {
        if (_phases.Count > 0 && _phases[^1].EndTick < 0)
        {
            _phases[^1].EndTick = Now;
        }
    }
}

/// <summary>One phase as the pilot played it.</summary>
public sealed class PilotPhase
{
    private readonly float _tick;

    public PilotPhase(int state, long startTick, IReadOnlyList<Vector2> route, float referenceSeconds, float tick)
    {
        State = state;
        StartTick = startTick;
        Route = route;
        ReferenceSeconds = referenceSeconds;
        _tick = tick;
    }

    /// <summary>The player state of the phase (0 to 5).</summary>
    public int State { get; }

    public long StartTick { get; }

    /// <summary>The tick the next phase (or the end of the run) was seen; -1 while under way.</summary>
    public long EndTick { get; internal set; } = -1;

    /// <summary>The route the pilot planned at the phase's start.</summary>
    public IReadOnlyList<Vector2> Route { get; }

    public float ReferenceSeconds { get; }

    public float Seconds => EndTick < 0 ? float.NaN : (EndTick - StartTick) * _tick;

    public override string ToString() =>
        FormattableString.Invariant($"phase {State}: {Seconds:F2} s (reference {ReferenceSeconds:F2} s, {Seconds / ReferenceSeconds:F2}x)");
}
