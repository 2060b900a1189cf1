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
    public static readonly IReadOnlyList<(KeyboardKey Key, UiActions Actions, bool ClosesOverlay)> Keys =
    [
        (KeyboardKey.Up, UiActions.FocusUp | UiActions.MoveUp, false),
        (KeyboardKey.Down, UiActions.FocusDown | UiActions.MoveDown, false),
        (KeyboardKey.Left, UiActions.FocusLeft | UiActions.MoveLeft, false),
        (KeyboardKey.Right, UiActions.FocusRight | UiActions.MoveRight, false),
        (KeyboardKey.W, UiActions.MoveUp, false),
        (KeyboardKey.S, UiActions.MoveDown, false),
        (KeyboardKey.A, UiActions.MoveLeft, false),
        (KeyboardKey.D, UiActions.MoveRight, false),
        (KeyboardKey.Enter, UiActions.Submit, true),
        (KeyboardKey.KpEnter, UiActions.Submit, true),
        (KeyboardKey.Space, UiActions.Submit | UiActions.Interact, false),
        (KeyboardKey.E, UiActions.Interact, false),
        (KeyboardKey.LeftShift, UiActions.Run, false),
        (KeyboardKey.RightShift, UiActions.Run, false),
        (KeyboardKey.Escape, UiActions.Back, true),
        (KeyboardKey.K, UiActions.Skip, false),
        (KeyboardKey.R, UiActions.Restart, false),
    ];

    /// <summary>Keys the table reads apart from <see cref="Keys"/>: Tab, whose action depends on Shift.</summary>
    public static readonly IReadOnlyList<KeyboardKey> OtherKeys = [KeyboardKey.Tab];

    /// <summary>
    /// Gamepad buttons by position: south (A on an Xbox pad), east (B), west (X), the left
    /// bumper, start and the d-pad. East is back, so running sits on west and the bumper; north
    /// skips the level and the back (select, view) button asks to restart it.
    /// </summary>
    public static readonly IReadOnlyList<(GamepadButton Button, UiActions Actions, bool ClosesOverlay)> Buttons =
    [
        (GamepadButton.RightFaceDown, UiActions.Submit | UiActions.Interact, true),
        (GamepadButton.RightFaceRight, UiActions.Back, true),
        (GamepadButton.RightFaceLeft, UiActions.Run, false),
        (GamepadButton.LeftTrigger1, UiActions.Run, false),
        (GamepadButton.MiddleRight, UiActions.Pause, false),
        (GamepadButton.RightFaceUp, UiActions.Skip, false),
        (GamepadButton.MiddleLeft, UiActions.Restart, false),
        (GamepadButton.LeftFaceUp, UiActions.FocusUp, false),
        (GamepadButton.LeftFaceDown, UiActions.FocusDown, false),
        (GamepadButton.LeftFaceLeft, UiActions.FocusLeft, false),
        (GamepadButton.LeftFaceRight, UiActions.FocusRight, false),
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
            state.Actions |= shift ? UiActions.FocusPrevious : UiActions.FocusNext;
        }

        var x = Axis(state.Actions, UiActions.MoveRight, UiActions.MoveLeft);
        var y = Axis(state.Actions, UiActions.MoveUp, UiActions.MoveDown);
        state.Move = new Vector2(x, y);
        var keyboard = state.IsAnythingHeld;
        if (!raw.IsGamepadAvailable)
        {
            return state;
        }

        var pad = UiActions.None;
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
            pad |= UiActions.MoveUp;
        }

        if (raw.Axis(GamepadAxis.LeftTrigger) > 0f)
        {
            pad |= UiActions.MoveDown;
        }

        state.Actions |= pad;
        state.FromGamepad = !keyboard && (pad != UiActions.None || stick != Vector2.Zero);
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
    private static UiActions StickDirections(Vector2 stick)
    {
        var actions = UiActions.None;
        if (stick.X > StickDirection)
        {
            actions |= UiActions.MoveRight;
        }
        else if (stick.X < -StickDirection)
        {
            actions |= UiActions.MoveLeft;
        }

        if (stick.Y > StickDirection)
        {
            actions |= UiActions.MoveUp;
        }
        else if (stick.Y < -StickDirection)
        {
            actions |= UiActions.MoveDown;
        }

        if (Math.Max(Math.Abs(stick.X), Math.Abs(stick.Y)) > StickDirection)
        {
            actions |= Math.Abs(stick.X) > Math.Abs(stick.Y)
                ? stick.X > 0f ? UiActions.FocusRight : UiActions.FocusLeft
                : stick.Y > 0f ? UiActions.FocusUp : UiActions.FocusDown;
        }

        return actions;
    }

    private static float Axis(UiActions held, UiActions positive, UiActions negative) =>
        ((held & positive) != 0 ? 1f : 0f) - ((held & negative) != 0 ? 1f : 0f);
}
