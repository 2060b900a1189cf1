using System.Numerics;

namespace Halvane.Pilot;

/// <summary>
/// Plays a level with a person's limits, to show that one can win it: keys only, each on or off
/// (no stick); everything it does at a tick comes from the screen as it was
/// <see cref="ReactionTicks"/> ticks before (the game's side hands it nothing newer), and the only
/// foresight it has is carrying the last poses it saw on at the speed and turn they showed; no
/// key is held or let go for less than <see cref="ShortestPressSeconds"/>; it starts braking
/// between <see cref="LateBrakeMinSeconds"/> and <see cref="LateBrakeMaxSeconds"/> later than
/// the expert's rule would, each delay drawn from its seed; and it finds its way by the route the
/// minimap draws and the goal's marker, not by any map of its own.
/// </summary>
public sealed class NovicePilot : IPilot
{
    /// <summary>How old, in ticks, every view it acts on is (0.3 s at 60 ticks a second).</summary>
    public const int ReactionTicks = 18;

    public const float ShortestPressSeconds = 0.15f;
    public const float LateBrakeMinSeconds = 0.2f;
    public const float LateBrakeMaxSeconds = 0.6f;

    // A person drives a little under the limits the expert takes the road at.
    private static readonly DriveStyle Style = new()
    {
        SteerDeadband = 4f,
        BendFactor = 0.8f,
        TopSpeedFactor = 0.92f,
        StopShort = 2.5f,
        LookaheadBase = 6f,
        LookaheadPerSpeed = 1.3f,
        MinBrakeSpeed = 3.5f,
        TurnAroundSpeed = 2f,
        ApproachDistance = 22f,
        ApproachSpeed = 4f,
    };

    // With one pointer the braking is done a second before a bend, so the pointer is on the
    // steering all the way round it; the ambulance then rolls round without the accelerator,
    // slowing as it goes, so it takes the bend at the bend's full speed, and it chases a point
    // farther ahead, since each steering press costs the time of a press.
    private static readonly DriveStyle PointerStyle = Style with
    {
        SteerDeadband = 5f,
        BendFactor = 1f,
        BendLeadSeconds = 1f,
        LookaheadBase = 9f,
        LookaheadPerSpeed = 1.6f,

        // Its speed falls as it rolls round: held back further, it crawls and stops turning.
        HoldBendSpeedIntoLeg = false,
    };

    private readonly Random _random;
    private readonly List<PilotPhase> _phases = [];
    private readonly List<PilotKeyEvent> _keys = [];
    private readonly List<BrakeReaction> _brakes = [];
    private readonly List<Vector2> _blocked = [];
    private readonly Sighting _doctor = new();
    private readonly Sighting _car = new();
    private PilotHands? _hands;
    private PointerHand? _pointer;
    private bool _gasOn;
    private int _slowTicks;
    private PilotTuning _tuning = new();
    private int _state = -1;
    private long _phaseStart;
    private long _now;
    private long _viewTick;
    private float _dt = 1f / 60f;
    private List<Vector2>? _walkRoute;
    private int _walkNext;
    private DriveController? _drive;
    private long _brakeDue = -1;
    private bool _braking;
    private long _expertBrakeTick = -1;
    private float _brakeDelay;
    private int _walkKeys;
    private Vector2 _pushView;
    private long _pushStartTick = -1;
    private bool _pushViewSeen;
    private long _tappedAt = long.MinValue / 2;
    private int _stillTicks;
    private long _backUntil = -1;
    private Vector2 _back;

    /// <param name="seed">Draws the braking delays: the same seed plays the same run.</param>
    public NovicePilot(int seed) => _random = new Random(seed);

    public int ViewDelayTicks => ReactionTicks;

    /// <summary>
    /// Plays with one pointer and no keys, as a mouse player: one control held at a time, run
    /// and the accelerator clicked on and off (they latch), the joystick dragged, the steering
    /// and the brake held.
    /// </summary>
    public bool OnePointer { get; init; }

    /// <summary>What the pointer did, in one-pointer play.</summary>
    public IReadOnlyList<PilotPointerEvent> PointerEvents => _pointer?.Record ?? [];

    public IReadOnlyList<PilotPhase> Phases => _phases;

    public IReadOnlyList<PilotKeyEvent> KeyEvents => _keys;

    /// <summary>Every time the expert's rule called for the brake, and when this pilot pressed it.</summary>
    public IReadOnlyList<BrakeReaction> Brakes => _brakes;

    public void Reset()
    {
        _phases.Clear();
        _blocked.Clear();
        _state = -1;
        _walkRoute = null;
        _drive = null;
        _doctor.Forget();
        _car.Forget();
        _hands?.ReleaseAll();
    }

    public void Step(IPilotView view, long now, IPilotInput input)
    {
        ArgumentNullException.ThrowIfNull(view);
        _now = now;
        _viewTick = view.Tick;
        if (_hands is null)
        {
            _dt = view.TickSeconds > 0f ? view.TickSeconds : _dt;
            var shortest = (int)MathF.Ceiling((ShortestPressSeconds / _dt) - 1e-3f);
            _hands = new PilotHands(shortest) { Record = _keys };
            _pointer = new PointerHand(shortest);
        }

        _tuning = view.Tuning;
        _doctor.See(view.Doctor ?? view.Minimap.Doctor, view.Tick, _dt);
        _car.See(view.Ambulance ?? view.Minimap.Ambulance, view.Tick, _dt);
        Decide(view);
        _hands.Flush(input, now, view.Tick);
        _pointer!.Flush(input, now, view.Tick);
    }

    private void Decide(IPilotView view)
    {
        var hands = _hands!;
        if (!view.Playing)
        {
            EndPhase();
            hands.ReleaseAll();
            _pointer!.Hold(null);
            return;
        }

        var state = view.Phase;
        if (state != _state)
        {
            EndPhase();
            _state = state;
            _phaseStart = _now;
            _walkRoute = null;
            _drive = null;
            _brakeDue = -1;
            _braking = false;
            _gasOn = false;
            hands.ReleaseAll();
            _pointer!.Hold(null);
        }

        if (view.Covered || state is < 0 or > 5)
        {
            hands.ReleaseAll();
            _pointer!.Hold(null);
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

    private long Lag => _now - _viewTick;

    private void WalkTick(IPilotView view, int state)
    {
        var hands = _hands!;
        var goal = view.Goal?.Position ?? view.Minimap.Goal;
        if (_doctor.Predict(Lag) is not { } doctor || goal is not { } goalPos)
        {
            return;
        }

        var offered = (view.Controls & PilotControls.Interact) != 0;
        hands.Hold(PilotKey.Run, !OnePointer);
        if (state != 5 && offered)
        {
            SetWalkKeys(0);
            TapInteract();
            return;
        }

        if (_walkRoute is null || Vector2.Distance(_walkRoute[^1], goalPos) > 0.5f)
        {
            var car = view.Ambulance ?? view.Minimap.Ambulance;
            var reach = _tuning.GoalReach;
            List<Vector2> route;
            if (state != 5 && MathF.Abs(doctor.Position.X - goalPos.X) < reach && MathF.Abs(doctor.Position.Y - goalPos.Y) < reach)
            {
                // The goal came to where the doctor stands: step out and walk back in.
                var away = car is { } c && Vector2.DistanceSquared(goalPos, c.Position) > 1e-4f ? Vector2.Normalize(goalPos - c.Position) : -doctor.Heading;
                route = [doctor.Position, goalPos + (away * 3.5f), goalPos];
            }
            else
            {
                route = WalkController.Plan(doctor.Position, goalPos, car, _tuning);
            }

            _walkRoute = route;
            _walkNext = 1;
            StartPhase(state, route, doctor.Heading, walking: true);
        }

        while (_walkNext < _walkRoute.Count - 1 && Vector2.Distance(doctor.Position, _walkRoute[_walkNext]) < 1f)
        {
            _walkNext++;
        }

        var target = _walkRoute[_walkNext];
        var to = target - doctor.Position;
        var last = _walkNext == _walkRoute.Count - 1;
        var inside = MathF.Abs(to.X) < _tuning.GoalReach - 0.4f && MathF.Abs(to.Y) < _tuning.GoalReach - 0.4f;
        if (last && inside)
        {
            // Deep enough in: stand and wait for the button.
            SetWalkKeys(0);
            return;
        }

        if (_tuning.ScreenRelativeWalk || OnePointer)
        {
            // Making no headway (the push object caught on the ambulance's corner, a passer-by):
            // a step back and to the side, then on.
            var moved = _doctor.PredictSpeed(0);
            var pushing = OnePointer ? _pointer!.Held == PilotControl.Joystick : _walkKeys != 0;
            if (pushing && MathF.Abs(moved) < 0.5f && _backUntil < _now)
            {
                _stillTicks++;
                if (_stillTicks * _dt > 0.5f)
                {
                    _stillTicks = 0;
                    _backUntil = _now + (long)(0.45f / _dt);
                    _back = (-Vector2.Normalize(to) * 0.8f) + (new Vector2(to.Y, -to.X) / to.Length() * 0.6f);
                }
            }
            else
            {
                _stillTicks = 0;
            }

            if (OnePointer)
            {
                PointerWalk(view, _backUntil >= _now ? _back : to, moved);
            }
            else
            {
                ScreenWalk(view, _backUntil >= _now ? _back : to);
            }
        }
        else
        {
            TankWalk(doctor.Heading, to);
        }
    }

    // Left and right turn the doctor, up walks him on.
    private void TankWalk(Vector2 heading, Vector2 to)
    {
        var error = Steering.SignedDegrees(heading, to);
        var turn = MathF.Abs(error) > 12f ? MathF.Sign(error) : 0;

        // Facing away, the two ways round are alike: keep turning the way already begun.
        var turning = (_walkKeys & 8) != 0 ? 1 : (_walkKeys & 4) != 0 ? -1 : 0;
        if (turning != 0 && MathF.Abs(error) > 60f)
        {
            turn = turning;
        }

        var forward = MathF.Abs(error) < 50f;
        SetWalkKeys((forward ? 1 : 0) | (turn > 0 ? 8 : 0) | (turn < 0 ? 4 : 0));
    }

    // The moves walk the doctor on the screen, in the view taken when the push began: of the eight
    // ways two keys give, the nearest the way to go; another only once it is clearly better.
    private void ScreenWalk(IPilotView view, Vector2 to)
    {
        // The push keeps the view it began in, which shows once the screen of that tick is seen;
        // until then the latest view seen stands in for it.
        if (!_pushViewSeen)
        {
            _pushView = view.Camera.Heading;
            _pushViewSeen = _walkKeys != 0 && view.Tick >= _pushStartTick;
        }

        var forward = _pushView.LengthSquared() > 1e-6f ? Vector2.Normalize(_pushView) : Vector2.UnitY;
        var right = new Vector2(forward.Y, -forward.X);
        var best = 0;
        var bestError = float.PositiveInfinity;
        var currentError = float.PositiveInfinity;
        for (var keys = 1; keys < 16; keys++)
        {
            var y = ((keys & 1) != 0 ? 1f : 0f) - ((keys & 2) != 0 ? 1f : 0f);
            var x = ((keys & 8) != 0 ? 1f : 0f) - ((keys & 4) != 0 ? 1f : 0f);
            if ((keys & 3) == 3 || (keys & 12) == 12 || (x == 0f && y == 0f))
            {
                continue;
            }

            var dir = (forward * y) + (right * x);
            var error = MathF.Abs(Steering.SignedDegrees(dir, to));
            if (error < bestError)
            {
                bestError = error;
                best = keys;
            }

            if (keys == _walkKeys)
            {
                currentError = error;
            }
        }

        SetWalkKeys(currentError < bestError + 20f && currentError < 35f ? _walkKeys : best);
    }

    // The joystick dragged toward the way to go, read in the latest view; run clicked on when
    // the doctor is seen only walking while pushed.
    private void PointerWalk(IPilotView view, Vector2 to, float speed)
    {
        var pointer = _pointer!;
        _walkKeys = 1;
        if (pointer.Held == PilotControl.Joystick && speed > 0.5f && speed < (_tuning.WalkSpeed + _tuning.RunSpeed) / 2f)
        {
            if (++_slowTicks * _dt > 0.5f)
            {
                _slowTicks = 0;
                pointer.Click(PilotControl.Run);
            }
        }
        else
        {
            _slowTicks = 0;
        }

        var forward = view.Camera.Heading.LengthSquared() > 1e-6f ? Vector2.Normalize(view.Camera.Heading) : Vector2.UnitY;
        var right = new Vector2(forward.Y, -forward.X);
        var push = new Vector2(Vector2.Dot(to, right), Vector2.Dot(to, forward));
        pointer.Hold(PilotControl.Joystick, push.LengthSquared() > 1e-6f ? Vector2.Normalize(push) * 0.95f : Vector2.Zero);
    }

    // Bits: 1 up, 2 down, 4 left, 8 right. A new way of the keys is a new push: the stick
    // takes the view's frame again (the eight ways lie further apart than the frame is kept for).
    private void SetWalkKeys(int keys)
    {
        var hands = _hands!;
        if (keys != 0 && keys != _walkKeys)
        {
            _pushStartTick = _now;
            _pushViewSeen = false;
        }

        _walkKeys = keys;
        if (OnePointer)
        {
            if (keys == 0)
            {
                _pointer!.Hold(null);
            }

            return;
        }

        hands.Hold(PilotKey.Up, (keys & 1) != 0);
        hands.Hold(PilotKey.Down, (keys & 2) != 0);
        hands.Hold(PilotKey.Left, (keys & 4) != 0);
        hands.Hold(PilotKey.Right, (keys & 8) != 0);
    }

    private void DriveTick(IPilotView view, int state)
    {
        var hands = _hands!;
        var goal = view.Goal?.Position ?? view.Minimap.Goal;
        if (_car.Predict(Lag) is not { } car || goal is not { } goalPos)
        {
            return;
        }

        var speed = _car.PredictSpeed(Lag);
        if ((view.Controls & PilotControls.Interact) != 0 && _car.Still)
        {
            hands.Drive(default);
            _pointer!.Hold(null);
            TapInteract();
            return;
        }

        if (_drive is null || _drive.NeedsNewPlan || Vector2.Distance(_drive.Goal, goalPos) > 0.5f)
        {
            var planned = view.Minimap.Route;
            if (planned.Count < 2 || Vector2.Distance(planned[^1], goalPos) > 0.5f)
            {
                return;
            }

            var route = RouteLine.From(planned, car.Position);
            var first = _drive is null;
            if (_drive?.HitSpot is { } spot)
            {
                _blocked.Add(spot);
            }

            _drive = new DriveController(route, car.Position, car.Heading, _tuning, _blocked, OnePointer ? PointerStyle : Style);
            if (first)
            {
                StartPhase(state, route, car.Heading, walking: false);
            }
        }

        var command = _drive.Step(car.Position, car.Heading, speed, _dt);
        if (command.Brake && !_braking)
        {
            // The expert would brake now; a person's foot gets there a little later.
            if (_brakeDue < 0)
            {
                _brakeDelay = LateBrakeMinSeconds + ((float)_random.NextDouble() * (LateBrakeMaxSeconds - LateBrakeMinSeconds));
                _brakeDue = _now + (long)MathF.Ceiling(_brakeDelay / _dt);
                _expertBrakeTick = _now;
            }

            if (_now < _brakeDue)
            {
                command = command with { Brake = false, Accelerate = OnePointer ? _gasOn : hands.IsDown(PilotKey.Up) };
            }
            else
            {
                // Decided: the brake stays wanted while the rule calls for it, however long the
                // hand takes to get there (a pointer first lets go of the steering).
                _brakes.Add(new BrakeReaction(_expertBrakeTick, _now, _brakeDelay));
                _brakeDue = -1;
                _braking = true;
            }
        }
        else if (!command.Brake)
        {
            _brakeDue = -1;
            _braking = false;
        }

        if (OnePointer)
        {
            PointerDrive(command, speed);
            return;
        }

        hands.Drive(command);
    }

    // One pointer: the brake held (it lets go of the latched accelerator), the accelerator
    // clicked on and off with some slack so the pointer is free to steer, else the steering held.
    private void PointerDrive(DriveCommand command, float speed)
    {
        var pointer = _pointer!;
        var allowed = _drive!.Allowed;

        // Well into a turn and not much too fast, the pointer stays on the steering: the
        // ambulance slows as it rolls round, and a turn given up for the brake runs wide.
        var turning = command.Steer != 0 && MathF.Abs(_drive.HeadingError) > 20f;
        if (command.Brake && !(turning && speed < allowed + 2f))
        {
            pointer.Hold(PilotControl.Brake);
            _gasOn = false;
            return;
        }

        var wantGas = _gasOn ? speed < allowed - 0.2f : command.Accelerate && speed < allowed - 1.5f;

        // In a turn the pointer stays on the steering: a click on the accelerator takes it off
        // for two presses' time, and the ambulance runs wide meanwhile. Only at a crawl, where it
        // would soon stop dead and turn no more, does the accelerator come first.
        if (wantGas != _gasOn && !pointer.Clicking && !(wantGas && command.Steer != 0 && speed > 2f))
        {
            pointer.Click(PilotControl.Gas);
            _gasOn = wantGas;
            return;
        }

        pointer.Hold(command.Steer < 0 ? PilotControl.Left : command.Steer > 0 ? PilotControl.Right : null);
    }

    // Once pressed, the button is not pressed again until the screen after the press is seen.
    private void TapInteract()
    {
        if (_viewTick > _tappedAt + 1)
        {
            if (OnePointer)
            {
                _pointer!.Click(PilotControl.Interact);
            }
            else
            {
                _hands!.Tap(PilotKey.Interact);
            }

            _tappedAt = _now;
        }
    }

    private void StartPhase(int state, IReadOnlyList<Vector2> route, Vector2 heading, bool walking) =>
        PhaseLog.Start(_phases, state, _phaseStart, route, heading, walking, _tuning, _dt);

    private void EndPhase() => PhaseLog.End(_phases, _now);

    /// <summary>
    /// The last poses seen of one body, carried on: where it will be after a lag at the speed
    /// and the turn between the last two sightings, and its speed at the change of speed
    /// between the last three.
    /// </summary>
    private sealed class Sighting
    {
        private PilotPose _last;
        private long _lastTick = -1;
        private Vector2 _velocity;
        private float _turnPerTick;
        private float _speed;
        private float _speedChangePerTick;
        private int _seen;

        /// <summary>The last two sightings stood still.</summary>
        public bool Still => _seen >= 2 && MathF.Abs(_speed) < 0.01f;

        public void Forget()
        {
            _seen = 0;
            _lastTick = -1;
        }

        public void See(PilotPose? pose, long tick, float dt)
        {
            if (pose is not { } p)
            {
                Forget();
                return;
            }

            if (_seen > 0 && tick > _lastTick)
            {
                var ticks = tick - _lastTick;
                var v = (p.Position - _last.Position) / ticks;
                if (v.Length() > 2f)
                {
                    // A jump (a new body in its place): start again from here.
                    _seen = 0;
                }
                else
                {
                    var speed = Vector2.Dot(v, _last.Heading) / dt;
                    _speedChangePerTick = _seen >= 2 ? (speed - _speed) / ticks : 0f;
                    _speed = speed;
                    _velocity = v;
                    _turnPerTick = Steering.SignedDegrees(_last.Heading, p.Heading) / ticks;
                }
            }

            if (_seen == 0)
            {
                _velocity = Vector2.Zero;
                _turnPerTick = 0f;
                _speed = 0f;
                _speedChangePerTick = 0f;
            }

            if (tick != _lastTick)
            {
                _seen++;
            }

            _last = p;
            _lastTick = tick;
        }

        public PilotPose? Predict(long lag)
        {
            if (_seen == 0)
            {
                return null;
            }

            var turn = _turnPerTick * lag * MathF.PI / 180f;
            var heading = Rotate(_last.Heading, turn);

            // Along the arc the turn and the speed make, as the middle heading's chord.
            var mid = Rotate(_last.Heading, turn / 2f);
            var travel = _velocity.Length() * lag * MathF.Sign(Vector2.Dot(_velocity, _last.Heading) + 1e-6f);
            return new PilotPose(_last.Position + (mid * travel), heading);
        }

        public float PredictSpeed(long lag) => _speed + (MathF.Min(0f, _speedChangePerTick) * lag * 0.5f);

        // Turning right (clockwise from above) takes +z toward +x.
        private static Vector2 Rotate(Vector2 v, float radians)
        {
            var c = MathF.Cos(radians);
            var s = MathF.Sin(radians);
            return new Vector2((v.X * c) + (v.Y * s), (-v.X * s) + (v.Y * c));
        }
    }
}

/// <summary>One brake: the tick the expert's rule called for it, the tick it went down, the delay drawn.</summary>
public readonly record struct BrakeReaction(long ExpertTick, long BrakeTick, float DelaySeconds);
