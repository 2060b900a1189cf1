using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Input;
using Halvane.Engine.UI;
using Halvane.Pilot;

namespace Halvane;

/// <summary>
/// A pilot's keys into the world's input queue, as the desktop's key table puts a person's keys
/// there: each key's action ("moveUp", "moveDown", "moveLeft", "moveRight", "run", "interact")
/// when it goes down and when it comes up, then the walking direction the held moves make, when
/// it changed. The stick stands for a gamepad's stick past its dead zone: while it is pushed its
/// deflection is the walking direction.
/// </summary>
internal sealed class KeyTableInput : IPilotInput
{
    private static readonly string[] s_Actions = ["moveUp", "moveDown", "moveLeft", "moveRight", "run", "interact"];

    // By PilotControl: where each control sits in the in-game form.
    private static readonly string[] s_ControlPaths =
    [
        WidgetPaths.GameJoystick,
        WidgetPaths.GameRun,
        WidgetPaths.GameInteract,
        WidgetPaths.GameAccelerate,
        WidgetPaths.GameBrake,
        WidgetPaths.GameLeft,
        WidgetPaths.GameRight,
    ];

    private readonly World _world;
    private readonly bool[] _held = new bool[s_Actions.Length];
    private Vector2 _stick;
    private Vector2 _sentMove;
    private readonly List<SentInput> _sent = [];
    private bool _recording;
    private long _tick;
    private long _viewTick;

    private readonly List<PilotPointerEvent> _sentPointer = [];
    private Vector2 _pointerAt;

    public IReadOnlyList<SentInput> Sent => _sent;

    public IReadOnlyList<PilotPointerEvent> SentPointer => _sentPointer;

    /// <summary>Whether the coming tick's input is kept, and the ticks it is stamped with.</summary>
    public void Record(bool on, long tick, long viewTick)
    {
        _recording = on;
        _tick = tick;
        _viewTick = viewTick;
    }

    public KeyTableInput(World world) => _world = world;

    public void Key(PilotKey key, bool down)
    {
        _held[(int)key] = down;
        _world.Input.EnqueueAction(s_Actions[(int)key], down);
        if (_recording)
        {
            _sent.Add(new SentInput(_tick, _viewTick, key, down, null));
        }
    }

    public void Stick(Vector2 deflection)
    {
        // A stick gives no more than its full deflection on either axis; a pilot's push turned
        // into the view's frame can come out a hair over it (1.0000001), which no stick, and no
        // replay, holds.
        deflection = Vector2.Clamp(deflection, -Vector2.One, Vector2.One);
        _stick = deflection;
        if (_recording)
        {
            _sent.Add(new SentInput(_tick, _viewTick, null, false, deflection));
        }
    }

    /// <summary>
    /// The pointer as the window gives it: moved to the control's middle on the screen (on the
    /// joystick, its middle plus the offset times its reach) with the button held, or let up
    /// where it is.
    /// </summary>
    public void Pointer(PilotControl? control, Vector2 offset)
    {
        if (_recording)
        {
            _sentPointer.Add(new PilotPointerEvent(_tick, control, offset, _viewTick));
        }

        if (control is not { } c)
        {
            _world.Input.EnqueuePointer(_pointerAt, left: false);
            return;
        }

        if (_world.Ui.Controls.Find(s_ControlPaths[(int)c]) is not { } widget)
        {
            return;
        }

        var centre = UILayout.GetCanvasRect(widget).Center;
        if (c == PilotControl.Joystick && widget.GetComponent<Joystick>() is { } stick)
        {
            centre += offset * stick.Radius;
        }

        _pointerAt = _world.Ui.Screen.CanvasToScreen(centre);
        _world.Input.EnqueuePointer(_pointerAt, left: true);
    }

    /// <summary>Ends the tick's input: the walking direction, when it changed.</summary>
    public void Flush()
    {
        var move = _stick != Vector2.Zero ? _stick : new Vector2(Axis(PilotKey.Right, PilotKey.Left), Axis(PilotKey.Up, PilotKey.Down));
        if (move != _sentMove)
        {
            _sentMove = move;
            _world.Input.EnqueueMove(move);
        }
    }

    private float Axis(PilotKey plus, PilotKey minus) => (_held[(int)plus] ? 1f : 0f) - (_held[(int)minus] ? 1f : 0f);
}

/// <summary>One key change or stick move a pilot sent at <paramref name="Tick"/>, holding the view of <paramref name="ViewTick"/>.</summary>
public readonly record struct SentInput(long Tick, long ViewTick, PilotKey? Key, bool Down, Vector2? Stick);
