using Halvane.Engine.Core;

namespace Halvane.Engine.UI;

/// <summary>
/// The UI of one world, in parts: the <see cref="Screen"/> (window size and the canvas mapping),
/// the <see cref="DrawList"/> (graphics in draw order and the hit test), the
/// <see cref="Pointer"/> (per-button presses, drags, hover), the <see cref="Controls"/> (presses
/// of on-screen controls by keys, gamepad and scripts), the <see cref="Actions"/> (keys and
/// gamepad as actions, the focus ring) and the <see cref="Joysticks"/>.
/// <see cref="ProcessInput"/> runs them in the frame's input phase. Main thread only.
/// </summary>
public sealed class UISystem
{
    internal UISystem(World world)
    {
        World = world;
        Screen = new UIScreen();
        DrawList = new UIDrawList(world, Screen);
        var handlers = new UIHandlers(world, DrawList);
        Pointer = new PointerDispatcher(Screen, DrawList, handlers);
        Controls = new ControlPresses(world, DrawList, handlers, Pointer);
        Actions = new ActionDispatcher(DrawList, Controls, Pointer);
        Joysticks = new JoystickRegistry();
    }

    public World World { get; }

    public UIScreen Screen { get; }

    public UIDrawList DrawList { get; }

    public PointerDispatcher Pointer { get; }

    public ControlPresses Controls { get; }

    public ActionDispatcher Actions { get; }

    public JoystickRegistry Joysticks { get; }

    /// <summary>
    /// The frame's input phase: turns the held actions into control presses and moves the focus,
    /// delivers the queued control presses and releases, then the
    /// pointer's hover, press, drag, release, click and wheel events, then lets every active
    /// joystick move its targets (game time). Allocates nothing in steady state.
    /// </summary>
    public void ProcessInput()
    {
        DrawList.Invalidate();
        Actions.Process(World.Time.RealDeltaTime);
        Controls.Deliver();
        Pointer.Process();
        Joysticks.Step(World.Time.DeltaTime);
        InputProcessed?.Invoke();
    }

    /// <summary>
    /// Raised at the end of each input phase: what the input did to the controls (the actions
    /// held, the control the pointer holds, a stick's drag) is as the tick's game logic sees it.
    /// A replay's recorder reads it here.
    /// </summary>
    public event Action? InputProcessed;
}
