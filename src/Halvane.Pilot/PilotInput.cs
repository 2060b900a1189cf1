using System.Numerics;

namespace Halvane.Pilot;

/// <summary>
/// Where a pilot's fingers land: keys going down and up, and a gamepad's stick. The game's side
/// turns them into input records exactly as its key table does for a person at the keyboard, so
/// a pilot presses what a person presses and nothing else.
/// </summary>
public interface IPilotInput
{
    /// <summary>A key goes down or comes up.</summary>
    void Key(PilotKey key, bool down);

    /// <summary>The stick's deflection (x right, y forward, each -1 to 1); zero when let go.</summary>
    void Stick(Vector2 deflection);

    /// <summary>
    /// The one pointer (a mouse, a finger): down on a control, or moved while down (on the
    /// joystick <paramref name="offset"/> is where from its middle, in shares of its reach; x
    /// right, y up the screen); <paramref name="control"/> none lets go.
    /// </summary>
    void Pointer(PilotControl? control, Vector2 offset);
}

/// <summary>The on-screen controls of a running level a pointer can press.</summary>
public enum PilotControl
{
    Joystick,
    Run,
    Interact,
    Gas,
    Brake,
    Left,
    Right,
}

/// <summary>The pointer going down on a control (or moving on it), or coming up (no control).</summary>
public readonly record struct PilotPointerEvent(long Tick, PilotControl? Control, Vector2 Offset, long ViewTick);

/// <summary>
/// One pointer's hand: at most one control held at a time, and each press and each let-go lasting
/// at least the shortest press. A click is a press of that length.
/// </summary>
public sealed class PointerHand
{
    private readonly int _minimumTicks;
    private PilotControl? _want;
    private Vector2 _wantOffset;
    private PilotControl? _held;
    private Vector2 _heldOffset;
    private long _changedAt = long.MinValue / 2;
    private long _movedAt = long.MinValue / 2;
    private PilotControl? _click;
    private bool _clickPressed;

    public PointerHand(int minimumTicks) => _minimumTicks = Math.Max(1, minimumTicks);

    public List<PilotPointerEvent> Record { get; } = [];

    /// <summary>The control held now, if any.</summary>
    public PilotControl? Held => _held;

    /// <summary>A click under way (pressed, or waiting to be).</summary>
    public bool Clicking => _click is not null;

    /// <summary>What to hold from now on (none: let go); the joystick at an offset.</summary>
    public void Hold(PilotControl? control, Vector2 offset = default)
    {
        _want = control;
        _wantOffset = offset;
    }

    /// <summary>Presses a control and lets go, once the hand is free.</summary>
    public void Click(PilotControl control) => _click ??= control;

    public void Flush(IPilotInput input, long now, long viewTick)
    {
        ArgumentNullException.ThrowIfNull(input);
        var settled = now - _changedAt >= _minimumTicks;
        if (_click is { } click)
        {
            if (!_clickPressed)
            {
                if (_held is not null && settled)
                {
                    Send(input, null, default, now, viewTick);
                }
                else if (_held is null && settled)
                {
                    Send(input, click, default, now, viewTick);
                    _clickPressed = true;
                }
            }
            else if (settled)
            {
                Send(input, null, default, now, viewTick);
                _click = null;
                _clickPressed = false;
            }

            return;
        }

        if (_want != _held)
        {
            if (!settled)
            {
                return;
            }

            // Another control: let go first, then press it once the let-go has lasted.
            Send(input, _held is null ? _want : null, _wantOffset, now, viewTick);
            return;
        }

        // Dragging the joystick: the offset may follow no faster than a hand moves it.
        if (_held == PilotControl.Joystick && Vector2.DistanceSquared(_wantOffset, _heldOffset) > 1e-4f && now - _movedAt >= _minimumTicks)
        {
            _heldOffset = _wantOffset;
            _movedAt = now;
            input.Pointer(PilotControl.Joystick, _wantOffset);
            Record.Add(new PilotPointerEvent(now, PilotControl.Joystick, _wantOffset, viewTick));
        }
    }

    private void Send(IPilotInput input, PilotControl? control, Vector2 offset, long now, long viewTick)
    {
        _held = control;
        _heldOffset = offset;
        _changedAt = now;
        _movedAt = now;
        input.Pointer(control, offset);
        Record.Add(new PilotPointerEvent(now, control, offset, viewTick));
    }
}

/// <summary>
/// The keys a level is played with: the four moves (walking; while driving up is the gas, down
/// the brake, left and right the steering), run and interact.
/// </summary>
public enum PilotKey
{
    Up,
    Down,
    Left,
    Right,
    Run,
    Interact,
}

/// <summary>One key going down or up, as the pilot's hands sent it.</summary>
public readonly record struct PilotKeyEvent(long Tick, PilotKey Key, bool Down, long ViewTick);

/// <summary>
/// A pilot's hands: which keys it wants held this tick and the stick's deflection; once a tick
/// <see cref="Flush"/> sends what changed. A tap is a key held for the shortest press the hands
/// make. With a minimum above one tick, a key that went down stays down at
/// least that many ticks and one that came up stays up as long, as a person's fingers do.
/// </summary>
public sealed class PilotHands
{
    private const int KeyCount = 6;

    private readonly int _minimumTicks;
    private readonly bool[] _want = new bool[KeyCount];
    private readonly bool[] _sent = new bool[KeyCount];
    private readonly long[] _changedAt = new long[KeyCount];
    private readonly bool[] _tapPending = new bool[KeyCount];
    private readonly long[] _tapRelease = new long[KeyCount];
    private Vector2 _stick;
    private Vector2 _sentStick;

    /// <param name="minimumTicks">The fewest ticks a key stays down, or up, between two changes.</param>
    public PilotHands(int minimumTicks = 1)
    {
        _minimumTicks = Math.Max(1, minimumTicks);
        Array.Fill(_changedAt, long.MinValue / 2);
    }

    /// <summary>When set, every key change sent is added here with its tick and the tick of the view it came from.</summary>
    public List<PilotKeyEvent>? Record { get; set; }

    /// <summary>The stick was used (a gamepad): the deflections sent.</summary>
    public int StickMoves { get; private set; }

    public bool IsDown(PilotKey key) => _sent[(int)key];

    public void Hold(PilotKey key, bool down) => _want[(int)key] = down;

    /// <summary>The stick's deflection (x right, y forward).</summary>
    public void Stick(Vector2 deflection) => _stick = deflection;

    /// <summary>The pedals and the steering of a driving tick.</summary>
    internal void Drive(DriveCommand command)
    {
        Hold(PilotKey.Up, command.Accelerate);
        Hold(PilotKey.Down, command.Brake);
        Hold(PilotKey.Left, command.Steer < 0);
        Hold(PilotKey.Right, command.Steer > 0);
    }

    /// <summary>Presses a key and lets it go after the shortest press (a click on the way up).</summary>
    public void Tap(PilotKey key)
    {
        var i = (int)key;
        if (!_sent[i] && _tapRelease[i] == 0)
        {
            _tapPending[i] = true;
        }
    }

    /// <summary>Lets go of everything held (taps under way still finish).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_want);
        Array.Clear(_tapPending);
        _stick = Vector2.Zero;
    }

    /// <summary>Sends this tick's changes: releases first, so one steering key let go and the other pressed read as none, then the new side.</summary>
    public void Flush(IPilotInput input, long now, long viewTick)
    {
        ArgumentNullException.ThrowIfNull(input);
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < KeyCount; i++)
            {
                var want = _want[i] || _tapPending[i];
                if (_tapRelease[i] != 0)
                {
                    if (now < _tapRelease[i])
                    {
                        want = true;
                    }
                    else
                    {
                        _tapRelease[i] = 0;
                    }
                }

                // A key goes down no sooner than the tick after its opposite came up: the game
                // takes one tick's presses and releases in its own order, and the steering
                // released after the other side's press would leave the wheel straight.
                // Nor while the opposite key is still held: the two steering keys held together
                // steer straight once either comes up.
                var opposite = i ^ 1;
                var steering = i is (int)PilotKey.Left or (int)PilotKey.Right;
                var afterOpposite = !want || i > (int)PilotKey.Right || (!_sent[opposite] && (!steering || _changedAt[opposite] != now));
                if (want != _sent[i] && want == (pass == 1) && now - _changedAt[i] >= _minimumTicks && afterOpposite)
                {
                    _sent[i] = want;
                    _changedAt[i] = now;
                    if (want && _tapPending[i])
                    {
                        _tapPending[i] = false;
                        _tapRelease[i] = now + _minimumTicks;
                    }

                    input.Key((PilotKey)i, want);
                    Record?.Add(new PilotKeyEvent(now, (PilotKey)i, want, viewTick));
                }
            }
        }

        if (_stick != _sentStick)
        {
            input.Stick(_stick);
            _sentStick = _stick;
            StickMoves++;
        }
    }
}

/// <summary>One tick's pedals and steering: -1 left, 0 none, 1 right.</summary>
internal readonly record struct DriveCommand(bool Accelerate, bool Brake, int Steer);
