using System.Numerics;
using Halvane.Engine.UI;
using Raylib_cs;

namespace Halvane.Desktop.Input;

/// <summary>What the program reads of the keyboard and the first gamepad; Raylib in the window, a script in tests.</summary>
internal interface IRawInput
{
    bool IsKeyDown(KeyboardKey key);

    bool IsGamepadAvailable { get; }

    bool IsButtonDown(GamepadButton button);

    float Axis(GamepadAxis axis);
}

/// <summary>
/// The key table: which keys and gamepad buttons hold which actions. It is the one copy of the
/// bindings; docs/architecture.md ("Input actions and the key table") and README's controls
/// table describe it. No form or widget is named here: the forms' templates tag their widgets
/// with the actions they answer, and the engine presses them.
/// </summary>
internal static class KeyMap
{
    /// <summary>Stick travel ignored around the centre, so a worn stick does not creep.</summary>
    public const float StickDeadZone = 0.2f;

    /// <summary>Stick travel (after the dead zone) at which it counts as a held direction.</summary>
    public const float StickDirection = 0.5f;

    /// <summary>Keys: the arrows both move the focus and walk; WASD only walk (Tab is read apart, with Shift).</summary>
    public static readonly IReadOnlyList<(KeyboardKey Key, UIActions Actions, bool ClosesOverlay)> Keys =
    [
        (KeyboardKey.Up, UIActions.FocusUp | UIActions.MoveUp, false),
        (KeyboardKey.Down, UIActions.FocusDown | UIActions.MoveDown, false),
        (KeyboardKey.Left, UIActions.FocusLeft | UIActions.MoveLeft, false),
        (KeyboardKey.Right, UIActions.FocusRight | UIActions.MoveRight, false),
        (KeyboardKey.W, UIActions.MoveUp, false),
        (KeyboardKey.S, UIActions.MoveDown, false),
        (KeyboardKey.A, UIActions.MoveLeft, false),
        (KeyboardKey.D, UIActions.MoveRight, false),
        (KeyboardKey.Enter, UIActions.Submit, true),
        (KeyboardKey.KpEnter, UIActions.Submit, true),
        (KeyboardKey.Space, UIActions.Submit | UIActions.Interact, false),
        (KeyboardKey.E, UIActions.Interact, false),
        (KeyboardKey.LeftShift, UIActions.Run, false),
        (KeyboardKey.RightShift, UIActions.Run, false),
        (KeyboardKey.Escape, UIActions.Back, true),
        (KeyboardKey.K, UIActions.Skip, false),
        (KeyboardKey.R, UIActions.Restart, false),
    ];

    /// <summary>Keys the table reads apart from <see cref="Keys"/>: Tab, whose action depends on Shift.</summary>
    public static readonly IReadOnlyList<KeyboardKey> OtherKeys = [KeyboardKey.Tab];

    /// <summary>
    /// Gamepad buttons by position: south (A on an Xbox pad), east (B), west (X), the left
    /// bumper, start and the d-pad. East is back, so running sits on west and the bumper; north
    /// skips the level and the back (select, view) button asks to restart it.
    /// </summary>
    public static readonly IReadOnlyList<(GamepadButton Button, UIActions Actions, bool ClosesOverlay)> Buttons =
    [
        (GamepadButton.RightFaceDown, UIActions.Submit | UIActions.Interact, true),
        (GamepadButton.RightFaceRight, UIActions.Back, true),
        (GamepadButton.RightFaceLeft, UIActions.Run, false),
        (GamepadButton.LeftTrigger1, UIActions.Run, false),
        (GamepadButton.MiddleRight, UIActions.Pause, false),
        (GamepadButton.RightFaceUp, UIActions.Skip, false),
        (GamepadButton.MiddleLeft, UIActions.Restart, false),
        (GamepadButton.LeftFaceUp, UIActions.FocusUp, false),
        (GamepadButton.LeftFaceDown, UIActions.FocusDown, false),
        (GamepadButton.LeftFaceLeft, UIActions.FocusLeft, false),
        (GamepadButton.LeftFaceRight, UIActions.FocusRight, false),
    ];

    /// <summary>The held actions, the walking direction and the overlay's close key of one frame.</summary>
    public static InputState Read(IRawInput raw)
    {
        ArgumentNullException.ThrowIfNull(raw);
        var state = default(InputState);

        // Indexed, not foreach: enumerating a read-only list allocates, and this runs several
        // times a frame.
        for (var i = 0; i < Keys.Count; i++)
        {
            var (key, actions, closes) = Keys[i];
            if (raw.IsKeyDown(key))
            {
                state.Actions |= actions;
                state.CloseOverlay |= closes;
            }
        }

        if (raw.IsKeyDown(KeyboardKey.Tab))
        {
            var shift = raw.IsKeyDown(KeyboardKey.LeftShift) || raw.IsKeyDown(KeyboardKey.RightShift);
            state.Actions |= shift ? UIActions.FocusPrevious : UIActions.FocusNext;
        }

        var x = Axis(state.Actions, UIActions.MoveRight, UIActions.MoveLeft);
        var y = Axis(state.Actions, UIActions.MoveUp, UIActions.MoveDown);
        state.Move = new Vector2(x, y);
        var keyboard = state.IsAnythingHeld;
        if (!raw.IsGamepadAvailable)
        {
            return state;
        }

        var pad = UIActions.None;
        for (var i = 0; i < Buttons.Count; i++)
        {
            var (button, actions, closes) = Buttons[i];
            if (raw.IsButtonDown(button))
            {
                pad |= actions;
                state.CloseOverlay |= closes;
            }
        }

        // Raylib's stick Y grows downward; the game's forward is up.
        var stick = DeadZone(new Vector2(raw.Axis(GamepadAxis.LeftX), -raw.Axis(GamepadAxis.LeftY)));
        if (stick != Vector2.Zero)
        {
            state.Move = stick;
            pad |= StickDirections(stick);
        }

        // The triggers rest at -1 and travel to 1: gas and brake while driving.
        if (raw.Axis(GamepadAxis.RightTrigger) > 0f)
        {
            pad |= UIActions.MoveUp;
        }

        if (raw.Axis(GamepadAxis.LeftTrigger) > 0f)
        {
            pad |= UIActions.MoveDown;
        }

        state.Actions |= pad;
        state.FromGamepad = !keyboard && (pad != UIActions.None || stick != Vector2.Zero);
        return state;
    }

    /// <summary>Maps stick travel past the dead zone back onto [0, 1], keeping the direction.</summary>
    public static Vector2 DeadZone(Vector2 stick)
    {
        var length = stick.Length();
        if (!float.IsFinite(length) || length <= StickDeadZone)
        {
            return Vector2.Zero;
        }

        var scaled = Math.Min(1f, (length - StickDeadZone) / (1f - StickDeadZone));
        return stick / length * scaled;
    }

    // The stick as held directions: the focus moves along its main axis only, so a diagonal
    // push does not move it twice; walking and driving take both axes.
    private static UIActions StickDirections(Vector2 stick)
    {
        var actions = UIActions.None;
        if (stick.X > StickDirection)
        {
            actions |= UIActions.MoveRight;
        }
        else if (stick.X < -StickDirection)
        {
            actions |= UIActions.MoveLeft;
        }

        if (stick.Y > StickDirection)
        {
            actions |= UIActions.MoveUp;
        }
        else if (stick.Y < -StickDirection)
        {
            actions |= UIActions.MoveDown;
        }

        if (Math.Max(Math.Abs(stick.X), Math.Abs(stick.Y)) > StickDirection)
        {
            actions |= Math.Abs(stick.X) > Math.Abs(stick.Y)
                ? stick.X > 0f ? UIActions.FocusRight : UIActions.FocusLeft
                : stick.Y > 0f ? UIActions.FocusUp : UIActions.FocusDown;
        }

        return actions;
    }

    private static float Axis(UIActions held, UIActions positive, UIActions negative) =>
        ((held & positive) != 0 ? 1f : 0f) - ((held & negative) != 0 ? 1f : 0f);
}
