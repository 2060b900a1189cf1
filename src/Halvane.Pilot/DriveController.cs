using System.Numerics;

namespace Halvane.Pilot;

/// <summary>
/// Drives the ambulance along a street route with the pedals and the two steering buttons, as a
/// player holding them would. It chases a point a little ahead on the route (farther at speed),
/// steering full left or right while that point is off the nose; it keeps near top speed on the
/// straights and brakes in time for the bends and for the stop at the goal, so that the turning
/// circle (speed over the fixed turning rate) fits the crossing. A goal behind it starts with a
/// turn-around at crawling speed toward the roomier side of the street. A stop just short of or
/// past the goal is corrected by creeping; a nose that stops dead (a solid) backs off and asks for
/// a new plan.
/// </summary>
internal sealed class DriveController
{
    private const float TurnAroundSpeed = 3f;
    private const float ShortLeg = 7f;

    // The chase point cuts a bend a little late; below this speed it still holds the asphalt.
    private const float BendCap = 9.5f;

    private readonly float _turnRadians;
    private readonly float _topSpeed;
    private readonly float _braking;
    private readonly float _roadHalfWidth;
    private readonly float _carHalfWidth;
    private readonly float _halfLength;
    private readonly List<Vector2> _path;
    private readonly float[] _along;
    private readonly float[] _bendSpeed;
    private readonly float[] _bendEntry;
    private int _segment;
    private Mode _mode;
    private int _turnSide;
    private float _stillSeconds;
    private float _modeSeconds;
    private float _stuckSeconds;
    private int _backOffSide;

    private readonly DriveStyle _style;

    /// <param name="blocked">Where the ambulance's nose met something solid earlier in the phase; the route steers round them.</param>
    public DriveController(IReadOnlyList<Vector2> route, Vector2 pos, Vector2 heading, PilotTuning tuning, IReadOnlyList<Vector2>? blocked = null, DriveStyle? style = null)
    {
        _style = style ?? DriveStyle.Expert;
        ArgumentNullException.ThrowIfNull(route);
        ArgumentNullException.ThrowIfNull(tuning);
        _turnRadians = tuning.CarTurnRadians;
        _topSpeed = tuning.CarTopSpeed;
        _braking = tuning.CarBraking;
        _roadHalfWidth = tuning.RoadHalfWidth;
        _carHalfWidth = tuning.CarHalfWidth;
        _halfLength = tuning.CarHalfLength;
        _path = [.. route];
        _path[0] = pos;

        // Where the ambulance stands across its street: the route's second point is where it
        // meets the street's centre line.
        var street = route.Count > 1 ? route[1] : pos;

        // The sideways hops between a lane and the centre line are taken as a drift, not a corner.
        if (_path.Count > 2 && Vector2.Distance(_path[0], _path[1]) < ShortLeg)
        {
            _path.RemoveAt(1);
        }

        // The goal stands beside the centre line: come in along its lane for the last stretch,
        // so the ambulance stops in the goal instead of arriving across it.
        if (_path.Count > 2 && Vector2.Distance(_path[^1], _path[^2]) < ShortLeg)
        {
            var along = _path[^2] - _path[^3];
            var length = along.Length();
            if (length > 1f)
            {
                _path[^2] = _path[^1] - (along / length * MathF.Min(20f, length * 0.6f));
            }
            else
            {
                _path.RemoveAt(_path.Count - 2);
            }
        }

        foreach (var spot in blocked ?? [])
        {
            SteerRound(spot, route);
        }

        var n = _path.Count;
        _along = new float[n];
        _bendSpeed = new float[n];
        _bendEntry = new float[n];
        for (var i = 1; i < n; i++)
        {
            _along[i] = _along[i - 1] + Vector2.Distance(_path[i - 1], _path[i]);
        }

        for (var i = 1; i < n - 1; i++)
        {
            var bend = MathF.Abs(Steering.SignedDegrees(_path[i] - _path[i - 1], _path[i + 1] - _path[i])) * MathF.PI / 180f;
            var v = BendSpeed(bend);
            _bendSpeed[i] = v;
            _bendEntry[i] = v / _turnRadians * MathF.Tan(MathF.Min(bend, 2.8f) / 2f);
        }

        var ahead = PointAt(8f) - pos;
        if (MathF.Abs(Steering.SignedDegrees(heading, ahead)) > 100f)
        {
            _mode = Mode.TurnAround;

            // Turn away from the side of the street the ambulance stands on, so the circle has
            // the whole width; from the middle, turn toward where the route goes.
            var right = new Vector2(heading.Y, -heading.X);
            var side = Vector2.Dot(pos - street, right);
            _turnSide = MathF.Abs(side) > 1f ? (side > 0f ? -1 : 1) : (Steering.SignedDegrees(heading, ahead) > 0f ? 1 : -1);
        }
    }

    private enum Mode
    {
        Follow,
        TurnAround,
        Creep,
        BackOff,
    }

    public IReadOnlyList<Vector2> Path => _path;

    public Vector2 Goal => _path[^1];

    /// <summary>Set once the ambulance has stopped dead against something; the pilot plans afresh.</summary>
    public bool NeedsNewPlan { get; private set; }

    /// <summary>The speed the last step aimed at while following the route.</summary>
    public float Allowed { get; private set; } = float.PositiveInfinity;

    /// <summary>Degrees from the nose to the chased point at the last step (positive to the right).</summary>
    public float HeadingError { get; private set; }

    /// <summary>Where the ambulance met something solid, once it has.</summary>
    public Vector2? HitSpot { get; private set; }

    /// <summary>This tick's pedals and steering, from the pose and the speed along the nose (negative reversing).</summary>
    public DriveCommand Step(Vector2 pos, Vector2 heading, float speed, float dt)
    {
        var command = Decide(pos, heading, speed, dt);

        // A pedal held and no movement: something solid is in the way. Back off and plan again.
        if (_mode != Mode.BackOff && ((command.Accelerate && speed < 0.3f) || (command.Brake && speed > -0.3f && speed < 0.3f)))
        {
            _stuckSeconds += dt;
            if (_stuckSeconds > 0.8f)
            {
                _stuckSeconds = 0f;
                _backOffSide = -command.Steer;
                HitSpot = command.Accelerate ? Nose(pos, heading) : pos - (heading * (_halfLength + 0.1f));
                Switch(Mode.BackOff);
            }
        }
        else
        {
            _stuckSeconds = 0f;
        }

        return command;
    }

    private DriveCommand Decide(Vector2 pos, Vector2 heading, float speed, float dt)
    {
        _modeSeconds += dt;
        var s = Project(pos);
        var lookahead = _style.LookaheadBase + (_style.LookaheadPerSpeed * MathF.Abs(speed));
        var target = PointAt(s + lookahead);
        var toGoal = Goal - pos;
        var left = _along[^1] - s;
        if (left < lookahead)
        {
            target = Goal;
        }

        var error = Steering.SignedDegrees(heading, target - pos);
        HeadingError = error;
        var steer = MathF.Abs(error) > _style.SteerDeadband ? MathF.Sign(error) : 0;
        if (speed < 0f)
        {
            steer = -steer;
        }

        switch (_mode)
        {
            case Mode.TurnAround:
                if (MathF.Abs(error) < 55f)
                {
                    Switch(Mode.Follow);
                    break;
                }

                Allowed = _style.TurnAroundSpeed;
                return new DriveCommand(speed < _style.TurnAroundSpeed, false, _turnSide);
            case Mode.BackOff:
                Allowed = 0f;
                // Reverse a couple of lengths with the wheel the other way, the back of a three-point turn.
                if (_modeSeconds > 1.6f)
                {
                    NeedsNewPlan = speed > -1f;
                    return new DriveCommand(speed < -1f, false, 0);
                }

                return new DriveCommand(false, speed > -4f, _backOffSide);
            case Mode.Creep:
                // Along the nose: positive when the goal is ahead.
                var ahead = Vector2.Dot(toGoal, heading);
                if (MathF.Abs(ahead) < 0.3f || _modeSeconds > 3f)
                {
                    Switch(Mode.Follow);
                }

                // Only ever forward: a stop past the goal, with the button not showing, plans
                // again from where it stands (a turn-around) rather than reversing.
                var creep = MathF.Min(4f, MathF.Sqrt(2f * 4f * MathF.Abs(ahead)));
                Allowed = ahead > 0f ? creep : 0f;
                if (ahead <= 0f)
                {
                    NeedsNewPlan = _modeSeconds > 0.6f;
                    return new DriveCommand(false, false, 0);
                }

                return new DriveCommand(speed < creep, speed > creep + 0.5f && speed > _style.MinBrakeSpeed, 0);
        }

        // Follow: the speed that still lets the ambulance slow down for every bend ahead and
        // stop at the goal, braking a little short of its full force to allow for a tick's delay.
        var allowed = _topSpeed * _style.TopSpeedFactor;
        var brakeRate = _braking * 0.85f;
        // Off the centre line (after a turn-around, say) the next bend has less room: slower.
        var offLine = Vector2.Distance(pos, PointAt(s));
        var room = Math.Clamp(1f - (0.09f * MathF.Max(0f, offLine - 2.5f)), 0.55f, 1f);
        for (var i = _segment + 1; i < _path.Count - 1; i++)
        {
            var d = _along[i] - s - _bendEntry[i] - (MathF.Abs(speed) * _style.BendLeadSeconds);
            var bendSpeed = _bendSpeed[i] * _style.BendFactor * (i == _segment + 1 ? room : 1f);
            allowed = MathF.Min(allowed, MathF.Sqrt((bendSpeed * bendSpeed) + (2f * brakeRate * MathF.Max(0f, d))));
        }

        // Still turning into the leg it is on (its corner taken wide, so the ambulance is nearer
        // the new leg than the old before it faces along it): the rest of the bend at its speed.
        if (_style.HoldBendSpeedIntoLeg && _segment < _path.Count - 1)
        {
            var leg = _path[_segment + 1] - _path[_segment];
            var across = leg.LengthSquared() > 1e-6f ? MathF.Abs(Steering.SignedDegrees(heading, leg)) : 0f;
            if (across > 20f)
            {
                allowed = MathF.Min(allowed, BendSpeed(across * MathF.PI / 180f) * _style.BendFactor);
            }
        }

        // The stop: along the route, and on the last leg also along the nose, so a goal beside
        // the lane is stopped at rather than circled.
        var stopAhead = Vector2.Dot(toGoal, heading);
        var lastLeg = _segment >= _path.Count - 2;
        var stopDistance = lastLeg ? MathF.Max(0f, stopAhead) : left;
        allowed = MathF.Min(allowed, MathF.Sqrt(2f * brakeRate * MathF.Max(0f, stopDistance - _style.StopShort)));
        if (left < _style.ApproachDistance)
        {
            allowed = MathF.Min(allowed, _style.ApproachSpeed);
        }
        if (MathF.Abs(error) > 70f)
        {
            allowed = MathF.Min(allowed, TurnAroundSpeed + 1f);
        }

        var atEnd = lastLeg && stopAhead < 0.5f;
        if (atEnd && MathF.Abs(speed) < 0.01f)
        {
            _stillSeconds += dt;
            if (_stillSeconds > 0.25f)
            {
                _stillSeconds = 0f;
                Switch(Mode.Creep);
            }

            return new DriveCommand(false, false, 0);
        }

        Allowed = atEnd ? 0f : allowed;
        var accelerate = !atEnd && speed < allowed - 0.2f;
        var brake = speed > allowed + 0.3f && speed > _style.MinBrakeSpeed;

        return new DriveCommand(accelerate, brake, steer);
    }

    /// <summary>The fastest speed at which a bend of this many radians keeps the ambulance on the asphalt.</summary>
    private float BendSpeed(float bend)
    {
        if (bend < 0.05f)
        {
            return _topSpeed;
        }

        // Inner asphalt corner 7 units from each centre line; the circle must pass it by the
        // ambulance's half width and a little: radius * (1/cos(b/2) - 1) <= 7/cos(b/2) - 2.5.
        var c = MathF.Cos(MathF.Min(bend, 2.8f) / 2f);
        var radius = ((_roadHalfWidth / c) - (_carHalfWidth + 1.4f)) / ((1f / c) - 1f);
        return Math.Clamp(radius * _turnRadians, TurnAroundSpeed, BendCap);
    }

    /// <summary>Where the nose stands: half the ambulance's length ahead of its middle.</summary>
    public Vector2 Nose(Vector2 pos, Vector2 heading) => pos + (heading * (_halfLength + 0.1f));

    // A leg that passes a spot where the ambulance met a solid gets a dog-leg round it by a
    // little more than the ambulance's width, on the side nearer the street's centre line (the
    // route's inner points lie on centre lines), so the way round stays on the asphalt.
    private void SteerRound(Vector2 spot, IReadOnlyList<Vector2> route)
    {
        var centre = spot;
        var nearest = float.PositiveInfinity;
        for (var i = 1; i < route.Count - 2; i++)
        {
            var ab = route[i + 1] - route[i];
            var u = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector2.Dot(spot - route[i], ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            var q = route[i] + (ab * u);
            if (Vector2.DistanceSquared(q, spot) < nearest)
            {
                nearest = Vector2.DistanceSquared(q, spot);
                centre = q;
            }
        }

        const float Clear = 3.8f;
        const float Before = 7f;
        for (var i = 0; i < _path.Count - 1; i++)
        {
            var a = _path[i];
            var leg = _path[i + 1] - a;
            var length = leg.Length();
            if (length < 1e-3f)
            {
                continue;
            }

            var d = leg / length;
            var t = Vector2.Dot(spot - a, d);
            var normal = new Vector2(d.Y, -d.X);
            var side = Vector2.Dot(spot - a, normal);
            if (t < 0f || t > length || MathF.Abs(side) > Clear)
            {
                continue;
            }

            var left = normal * (side + Clear);
            var right = normal * (side - Clear);
            var mid = a + (d * t);
            var shift = Vector2.DistanceSquared(mid + left, centre) < Vector2.DistanceSquared(mid + right, centre) ? left : right;
            var first = a + (d * MathF.Max(0f, t - Before)) + shift;
            var second = a + (d * MathF.Min(length, t + Before)) + shift;
            _path.Insert(i + 1, second);
            _path.Insert(i + 1, first);
            return;
        }
    }

    private void Switch(Mode mode)
    {
        _mode = mode;
        _modeSeconds = 0f;
    }

    // Distance along the route of the point nearest the ambulance, looking a few legs ahead only,
    // so a route that passes near itself is not cut short.
    private float Project(Vector2 pos)
    {
        var best = float.PositiveInfinity;
        var bestS = _along[_segment];
        var bestSegment = _segment;
        for (var i = _segment; i < Math.Min(_segment + 2, _path.Count - 1); i++)
        {
            var a = _path[i];
            var ab = _path[i + 1] - a;
            var t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector2.Dot(pos - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            var d = Vector2.DistanceSquared(pos, a + (ab * t));
            if (d < best - 1e-3f)
            {
                best = d;
                bestS = _along[i] + (t * ab.Length());
                bestSegment = i;
            }
        }

        _segment = bestSegment;
        return bestS;
    }

    private Vector2 PointAt(float s)
    {
        for (var i = 1; i < _path.Count; i++)
        {
            if (_along[i] >= s)
            {
                var leg = _along[i] - _along[i - 1];
                var t = leg > 1e-6f ? (s - _along[i - 1]) / leg : 1f;
                return Vector2.Lerp(_path[i - 1], _path[i], Math.Clamp(t, 0f, 1f));
            }
        }

        return _path[^1];
    }
}

/// <summary>How a driver holds the road: how finely it steers, how hard it takes bends and where it aims its stop.</summary>
internal sealed record DriveStyle
{
    public static DriveStyle Expert { get; } = new();

    /// <summary>Degrees off the chased point before a steering key goes down.</summary>
    public float SteerDeadband { get; init; } = 1.5f;

    /// <summary>The share of a bend's fastest speed aimed at.</summary>
    public float BendFactor { get; init; } = 1f;

    /// <summary>The share of the top speed cruised at.</summary>
    public float TopSpeedFactor { get; init; } = 1f;

    /// <summary>How far before the goal's middle the stop is aimed.</summary>
    public float StopShort { get; init; } = 0.4f;

    public float LookaheadBase { get; init; } = 3f;

    public float LookaheadPerSpeed { get; init; } = 1.1f;

    /// <summary>Within this distance of the goal along the route, the speed is held to <see cref="ApproachSpeed"/>.</summary>
    public float ApproachDistance { get; init; }

    public float ApproachSpeed { get; init; } = float.PositiveInfinity;

    /// <summary>The speed a turn-around is driven at: its circle must fit the street.</summary>
    public float TurnAroundSpeed { get; init; } = 3f;

    /// <summary>
    /// Seconds at the present speed by which a bend's speed is reached before its turn-in, for a
    /// hand that cannot brake and steer at once.
    /// </summary>
    public float BendLeadSeconds { get; init; }

    /// <summary>
    /// Whether the ambulance, nearer its next leg than its last before it faces along it (a
    /// corner taken wide), keeps to the speed of what is left of the bend.
    /// </summary>
    public bool HoldBendSpeedIntoLeg { get; init; } = true;

    /// <summary>Below this speed the brake is never pressed (it would carry on into reversing).</summary>
    public float MinBrakeSpeed { get; init; } = 1.05f;
}
