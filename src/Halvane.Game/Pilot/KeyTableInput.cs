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

    private readonly World m_World;
    private readonly bool[] m_Held = new bool[s_Actions.Length];
    private Vector2 m_Stick;
    private Vector2 m_SentMove;
    private readonly List<SentInput> m_Sent = [];
    private bool m_Recording;
    private long m_Tick;
    private long m_ViewTick;

    private readonly List<PilotPointerEvent> m_SentPointer = [];
    private Vector2 m_PointerAt;

    public IReadOnlyList<SentInput> Sent => m_Sent;

    public IReadOnlyList<PilotPointerEvent> SentPointer => m_SentPointer;

    /// <summary>Whether the coming tick's input is kept, and the ticks it is stamped with.</summary>
    public void Record(bool on, long tick, long viewTick)
    {
        m_Recording = on;
        m_Tick = tick;
        m_ViewTick = viewTick;
    }

    public KeyTableInput(World world) => m_World = world;

    public void Key(PilotKey key, bool down)
    {
        m_Held[(int)key] = down;
        m_World.Input.EnqueueAction(s_Actions[(int)key], down);
        if (m_Recording)
        {
            m_Sent.Add(new SentInput(m_Tick, m_ViewTick, key, down, null));
        }
    }

    public void Stick(Vector2 deflection)
    {
        // A stick gives no more than its full deflection on either axis; a pilot's push turned
        // into the view's frame can come out a hair over it (1.0000001), which no stick, and no
        // replay, holds.
        deflection = Vector2.Clamp(deflection, -Vector2.One, Vector2.One);
        m_Stick = deflection;
        if (m_Recording)
        {
            m_Sent.Add(new SentInput(m_Tick, m_ViewTick, null, false, deflection));
        }
    }

    /// <summary>
    /// The pointer as the window gives it: moved to the control's middle on the screen (on the
    /// joystick, its middle plus the offset times its reach) with the button held, or let up
    /// where it is.
    /// </summary>
    public void Pointer(PilotControl? control, Vector2 offset)
    {
        if (m_Recording)
        {
            m_SentPointer.Add(new PilotPointerEvent(m_Tick, control, offset, m_ViewTick));
        }

        if (control is not { } c)
        {
            m_World.Input.EnqueuePointer(m_PointerAt, left: false);
            return;
        }

        if (m_World.Ui.Controls.Find(s_ControlPaths[(int)c]) is not { } widget)
        {
            return;
        }

        var centre = UILayout.GetCanvasRect(widget).Center;
        if (c == PilotControl.Joystick && widget.GetComponent<Joystick>() is { } stick)
        {
            centre += offset * stick.Radius;
        }

        m_PointerAt = m_World.Ui.Screen.CanvasToScreen(centre);
        m_World.Input.EnqueuePointer(m_PointerAt, left: true);
    }

    /// <summary>Ends the tick's input: the walking direction, when it changed.</summary>
    public void Flush()
    {
        var move = m_Stick != Vector2.Zero ? m_Stick : new Vector2(Axis(PilotKey.Right, PilotKey.Left), Axis(PilotKey.Up, PilotKey.Down));
        if (move != m_SentMove)
        {
            m_SentMove = move;
            m_World.Input.EnqueueMove(move);
        }
    }

    private float Axis(PilotKey plus, PilotKey minus) => (m_Held[(int)plus] ? 1f : 0f) - (m_Held[(int)minus] ? 1f : 0f);
}

/// <summary>One key change or stick move a pilot sent at <paramref name="Tick"/>, holding the view of <paramref name="ViewTick"/>.</summary>
public readonly record struct SentInput(long Tick, long ViewTick, PilotKey? Key, bool Down, Vector2? Stick);
