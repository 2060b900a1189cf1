using System.Numerics;

namespace Halvane.Pilot;

/// <summary>
/// Plays a running level to the end the way a skilled player does, from what is on screen: the
/// doctor, the ambulance and the goal (or their markers on the minimap when they are off
/// screen), the route the minimap plans along the streets, and which controls show. It presses
/// only keys and the stick, and it keeps no recorded input: each phase is planned from what it
/// sees when the phase starts, so it plays any seed after any start delay. Where the ambulance
/// meets something solid it backs off with the wheel the other way and plans a way round.
/// <para>
/// Walking phases: hold run, follow the plan round the ambulance to the goal, tap interact when
/// the button shows (the last phase ends by walking in). Driving phases: follow the street route
/// to the goal (<see cref="DriveController"/>), stop in it, tap interact.
/// </para>
/// Each phase is recorded with the time it took and the reference time of its route
/// (<see cref="ReferenceTime"/>). It is the pilot whose times the levels' limits are made from.
/// </summary>
public sealed class ExpertPilot : IPilot
{
    private readonly PilotHands _hands = new() { Record = [] };
    private readonly ScreenPush _push = new();
    private readonly List<PilotPhase> _phases = [];

    // Where the ambulance met something solid this run: later plans steer round them.
    private readonly List<Vector2> _blocked = [];
    private int _delayTicks;
    private int _state = -1;
    private long _phaseStart;
    private long _waitUntil;
    private long _now;
    private float _dt;
    private PilotTuning _tuning = new();
    private WalkController? _walk;
    private DriveController? _drive;
    private Vector2 _lastCarPos;
    private Vector2 _lastCarHeading;

    /// <param name="startDelayTicks">Ticks to sit still before the first move, as a player who looks first.</param>
    public ExpertPilot(int startDelayTicks = 0) => _delayTicks = Math.Max(0, startDelayTicks);

    public int ViewDelayTicks => 0;

    public IReadOnlyList<PilotPhase> Phases => _phases;

    public IReadOnlyList<PilotKeyEvent> KeyEvents => _hands.Record!;

    public void Reset()
    {
        _phases.Clear();
        _blocked.Clear();
        _state = -1;
        _walk = null;
        _drive = null;
        _hands.ReleaseAll();
        _push.Release();
    }

    public void Step(IPilotView view, long now, IPilotInput input)
    {
        ArgumentNullException.ThrowIfNull(view);
        _now = now;
        _dt = view.TickSeconds;
        _tuning = view.Tuning;
        Decide(view);
        _hands.Flush(input, now, view.Tick);
    }

    private void Decide(IPilotView view)
    {
        if (!view.Playing)
        {
            EndPhase();
            _hands.ReleaseAll();
            _push.Release();
            return;
        }

        if (_delayTicks > 0)
        {
            _delayTicks--;
            return;
        }

        var state = view.Phase;
        if (state != _state)
        {
            EndPhase();
            _state = state;
            _phaseStart = _now;
            _walk = null;
            _drive = null;
            _hands.ReleaseAll();
            _push.Release();

            // Give the new actors and the moved goal a moment to appear (the entity loads).
            _waitUntil = _now + 2;
        }

        if (view.Covered || _now < _waitUntil || state is < 0 or > 5)
        {
            _hands.ReleaseAll();
            _push.Release();
            return;
        }

        if (state is 1 or 4)
        {
            DriveTick(view, state);
        }
        else
        {
            WalkTick(view, state);
        }
    }

    private void WalkTick(IPilotView view, int state)
    {
        var doctor = view.Doctor ?? view.Minimap.Doctor;
        var goal = view.Goal?.Position ?? view.Minimap.Goal;
        if (doctor is not { } d || goal is not { } goalPos)
        {
            return;
        }

        var pos = d.Position;
        var heading = d.Heading;
        if (_walk is null || Vector2.Distance(_walk.Goal, goalPos) > 0.5f)
        {
            var car = view.Ambulance ?? view.Minimap.Ambulance;
            List<Vector2> route;
            if (state != 5 && !Offered(view) && InsideGoal(pos, goalPos))
            {
                // The goal came to where the doctor stands (the ambulance's door, after a walk of
                // no length): the point only notices someone walking in, so step out and back.
                var away = car is { } c && Vector2.DistanceSquared(goalPos, c.Position) > 1e-4f ? Vector2.Normalize(goalPos - c.Position) : -heading;
                var outside = goalPos + (away * 3f);
                route = [pos, outside, goalPos];
            }
            else
            {
                route = WalkController.Plan(pos, goalPos, car, _tuning);
            }

            _walk = new WalkController(route, pos, _tuning);
            StartPhase(state, route, heading, walking: true);
        }

        _hands.Hold(PilotKey.Run, true);
        if (state != 5 && Offered(view))
        {
            _hands.Stick(Vector2.Zero);
            _push.Release();
            _hands.Tap(PilotKey.Interact);
            return;
        }

        _hands.Stick(_push.For(_walk.Step(pos, heading, _dt), view.Camera.Heading, _tuning));
    }

    private static bool Offered(IPilotView view) => (view.Controls & PilotControls.Interact) != 0;

    // The doctor's body overlaps the goal's square trigger.
    private bool InsideGoal(Vector2 pos, Vector2 goal)
    {
        var reach = _tuning.GoalReach + 0.1f;
        return MathF.Abs(pos.X - goal.X) < reach && MathF.Abs(pos.Y - goal.Y) < reach;
    }

    private void DriveTick(IPilotView view, int state)
    {
        var car = view.Ambulance ?? view.Minimap.Ambulance;
        var goal = view.Goal?.Position ?? view.Minimap.Goal;
        if (car is not { } c || goal is not { } goalPos)
        {
            return;
        }

        var pos = c.Position;
        var heading = c.Heading;
        var speed = _drive is null ? 0f : Vector2.Dot(pos - _lastCarPos, _lastCarHeading) / _dt;
        _lastCarPos = pos;
        _lastCarHeading = heading;
        if (_drive is null || _drive.NeedsNewPlan || Vector2.Distance(_drive.Goal, goalPos) > 0.5f)
        {
            // The route the game draws, which leads on from where the ambulance faces and round
            // a block rather than turning in the street.
            var planned = view.Minimap.Route;
            if (planned.Count < 2 || Vector2.Distance(planned[^1], goalPos) > 0.5f)
            {
                // The minimap has not drawn the new goal's route yet.
                return;
            }

            var route = RouteLine.From(planned, pos);
            var first = _drive is null;
            if (_drive?.HitSpot is { } spot)
            {
                _blocked.Add(spot);
            }

            _drive = new DriveController(route, pos, heading, _tuning, _blocked);
            if (first)
            {
                StartPhase(state, route, heading, walking: false);
            }
        }

        if (Offered(view) && MathF.Abs(speed) < 0.01f)
        {
            _hands.Drive(default);
            _hands.Tap(PilotKey.Interact);
            return;
        }

        _hands.Drive(_drive.Step(pos, heading, speed, _dt));
    }

    private void StartPhase(int state, IReadOnlyList<Vector2> route, Vector2 heading, bool walking) =>
        PhaseLog.Start(_phases, state, _phaseStart, route, heading, walking, _tuning, _dt);

    private void EndPhase() => PhaseLog.End(_phases, _now);
}

