using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.UI;

namespace Halvane.Engine.Input;

/// <summary>
/// Receives input named by <see cref="InputQueue.EnqueueAction"/>: the host's key and gamepad
/// bindings turned into what they mean ("Interact", "Pause", "FocusNext", ...). Called on the
/// main thread at the start of a tick, before the UI handles its input.
/// </summary>
public interface IInputActionHandler
{
    /// <param name="action">The action's name, as it was enqueued.</param>
    /// <param name="down">True when the action starts (key down), false when it ends (key up).</param>
    void OnAction(string action, bool down);
}

/// <summary>
/// The one way input reaches the game: whatever reads the player's devices (the window once per
/// drawn frame, a test script once per tick) enqueues records here, and the host applies them, in
/// the order they came, at the start of the next tick. The records, and why a second change of a
/// button or an action within one tick waits for the next, are in docs/architecture.md ("Input").
/// Main thread only; allocates nothing once its list has grown.
/// </summary>
public sealed class InputQueue
{
    private const int ButtonCount = 3;

    private readonly World _world;
    private readonly List<Record> _records = [];
    private readonly bool[] _buttons = new bool[ButtonCount];
    private readonly bool[] _changed = new bool[ButtonCount];
    private readonly List<string> _actionsThisTick = [];
    private bool _moveCentred = true;

    internal InputQueue(World world) => _world = world;

    /// <summary>Records waiting for the next tick.</summary>
    public int Count => _records.Count;

    /// <summary>Receives the action records; none: they are dropped when applied.</summary>
    public IInputActionHandler? ActionHandler { get; set; }

    /// <summary>
    /// Presses applied so far: a pointer button going down, an action starting, a control
    /// pressed, a walking direction leaving the centre. A screen waiting for "any key" compares
    /// it with what it read when it opened.
    /// </summary>
    public long Presses { get; private set; }

    /// <summary>The device the player used last; the window sets it as it reads them (keyboard until then).</summary>
    public InputDevice LastDevice { get; set; }

    /// <summary>
    /// The pointer at <paramref name="screenPixels"/> (window pixels, top-left origin) with these
    /// buttons held and this wheel movement (positive away from the user) since the last record.
    /// A position that is not finite keeps the pointer where it was.
    /// </summary>
    public void EnqueuePointer(Vector2 screenPixels, bool left, bool right = false, bool middle = false, float wheel = 0f) =>
        _records.Add(new Record(RecordKind.Pointer, screenPixels, null, null, left, right, middle, float.IsFinite(wheel) ? wheel : 0f));

    /// <summary>
    /// A press (<paramref name="down"/>) or release of an on-screen control, delivered through
    /// <see cref="ControlPresses.Press(SceneObject)"/> or <see cref="ControlPresses.Release"/> when applied:
    /// a press of a widget that is inactive by then is dropped, as is a release of one not pressed.
    /// </summary>
    public void EnqueueControl(SceneObject widget, bool down)
    {
        ArgumentNullException.ThrowIfNull(widget);
        _records.Add(new Record(RecordKind.Control, Vector2.Zero, widget, null, down, false, false, 0f));
    }

    /// <summary>
    /// The key deflection (each axis -1..1, kept inside the unit circle) of the joystick named
    /// <paramref name="joystickName"/> (see <see cref="JoystickRegistry.Find"/>); it stays until the
    /// next axis record for that joystick. A name no joystick has is ignored when applied.
    /// </summary>
    public void EnqueueAxis(string joystickName, Vector2 deflection)
    {
        ArgumentNullException.ThrowIfNull(joystickName);
        _records.Add(new Record(RecordKind.Axis, deflection, null, joystickName, false, false, false, 0f));
    }

    /// <summary>A named action starting (<paramref name="down"/>) or ending, for <see cref="ActionHandler"/>.</summary>
    public void EnqueueAction(string action, bool down)
    {
        ArgumentException.ThrowIfNullOrEmpty(action);
        _records.Add(new Record(RecordKind.Action, Vector2.Zero, null, action, down, false, false, 0f));
    }

    /// <summary>
    /// The walking direction of the keys or the stick (x right, y forward, each -1..1), for
    /// <see cref="ActionDispatcher"/>: it deflects the joystick the forms on screen tag with
    /// "move". It stays until the next move record.
    /// </summary>
    public void EnqueueMove(Vector2 direction) =>
        _records.Add(new Record(RecordKind.Move, direction, null, null, false, false, false, 0f));

    /// <summary>Drops every waiting record.</summary>
    public void Clear() => _records.Clear();

    /// <summary>
    /// Applies the waiting records in order (see the class remarks for what waits); the host calls
    /// it at the start of each tick's input phase. Answers how many were applied.
    /// </summary>
    public int Apply()
    {
        Array.Clear(_changed);
        _actionsThisTick.Clear();
        var pointer = false;
        var position = new Vector2(float.NaN);
        var wheel = 0f;
        var applied = 0;
        for (; applied < _records.Count; applied++)
        {
            var r = _records[applied];
            if (r.Kind == RecordKind.Pointer)
            {
                if (ChangesAgain(0, r.A) || ChangesAgain(1, r.B) || ChangesAgain(2, r.C))
                {
                    break;
                }

                Note(0, r.A);
                Note(1, r.B);
                Note(2, r.C);
                if (float.IsFinite(r.Vector.X) && float.IsFinite(r.Vector.Y))
                {
                    position = r.Vector;
                }

                wheel += r.Wheel;
                pointer = true;
                continue;
            }

            if (r.Kind == RecordKind.Action)
            {
                if (AppliedThisTick(r.Name!))
                {
                    break;
                }

                _actionsThisTick.Add(r.Name!);
            }

            ApplyOther(r);
        }

        _records.RemoveRange(0, applied);
        if (pointer)
        {
            _world.Ui.Pointer.Set(position, _buttons[0], _buttons[1], _buttons[2], wheel);
        }

        return applied;
    }

    // Names compare as the action dispatcher reads them, without case.
    private bool AppliedThisTick(string action)
    {
        for (var i = 0; i < _actionsThisTick.Count; i++)
        {
            if (string.Equals(_actionsThisTick[i], action, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    private bool ChangesAgain(int button, bool held) => held != _buttons[button] && _changed[button];

    private void Note(int button, bool held)
    {
        if (held != _buttons[button])
        {
            _buttons[button] = held;
            _changed[button] = true;
            if (held)
            {
                Presses++;
            }
        }
    }

    private void ApplyOther(in Record r)
    {
        switch (r.Kind)
        {
            case RecordKind.Control:
                if (r.A)
                {
                    Presses++;
                    _world.Ui.Controls.Press(r.Widget!);
                }
                else if (!r.Widget!.IsDestroyed)
                {
                    _world.Ui.Controls.Release(r.Widget);
                }

                break;
            case RecordKind.Axis:
                _world.Ui.Joysticks.Find(r.Name!)?.SetKeyDeflection(r.Vector);
                break;
            case RecordKind.Action:
                if (r.A)
                {
                    Presses++;
                }

                ActionHandler?.OnAction(r.Name!, r.A);
                break;
            case RecordKind.Move:
                if (_moveCentred && r.Vector != Vector2.Zero)
                {
                    Presses++;
                }

                _moveCentred = r.Vector == Vector2.Zero;
                _world.Ui.Actions.SetMove(r.Vector);
                break;
        }
    }

    private enum RecordKind
    {
        Pointer,
        Control,
        Axis,
        Action,
        Move,
    }

    // A: left button / control down / action down; B, C: right and middle buttons.
    private readonly record struct Record(RecordKind Kind, Vector2 Vector, SceneObject? Widget, string? Name, bool A, bool B, bool C, float Wheel);
}
