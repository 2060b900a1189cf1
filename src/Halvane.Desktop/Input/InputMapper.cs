using System.Numerics;
using Raylib_cs;

namespace Halvane.Desktop.Input;

/// <summary>
/// Reads the mouse, the keyboard and the first gamepad through Raylib into an
/// <see cref="InputState"/>. Keys: W/S or Up/Down and A/D or Left/Right move, Shift runs, Space or
/// E interacts, Escape pauses. Gamepad: the left stick moves and steers, the right and left
/// triggers accelerate and brake, the south button interacts, the east button runs, start
/// pauses. Call after Raylib has polled the frame's events (after EndDrawing).
/// </summary>
internal static class InputMapper
{
    /// <summary>Stick travel ignored around the centre, so a worn stick does not creep.</summary>
    public const float StickDeadZone = 0.2f;

    /// <summary>The one line of key help drawn on screen.</summary>
    public const string HelpLine =
        "WASD / arrows: walk, drive   Shift: run   Space / E: interact   Esc: pause   F11: fullscreen";

    public static InputState Read()
    {
        var state = new InputState
        {
            Pointer = Raylib.GetMousePosition(),
            LeftButton = Raylib.IsMouseButtonDown(MouseButton.Left),
            RightButton = Raylib.IsMouseButtonDown(MouseButton.Right),
            MiddleButton = Raylib.IsMouseButtonDown(MouseButton.Middle),
            Wheel = Raylib.GetMouseWheelMove(),
        };

        var x = (Down(KeyboardKey.D, KeyboardKey.Right) ? 1f : 0f) - (Down(KeyboardKey.A, KeyboardKey.Left) ? 1f : 0f);
        var y = (Down(KeyboardKey.W, KeyboardKey.Up) ? 1f : 0f) - (Down(KeyboardKey.S, KeyboardKey.Down) ? 1f : 0f);
        state.Move = new Vector2(x, y);
        state.Accelerate = Down(KeyboardKey.W, KeyboardKey.Up);
        state.Brake = Down(KeyboardKey.S, KeyboardKey.Down);
        state.Run = Down(KeyboardKey.LeftShift, KeyboardKey.RightShift);
        state.Interact = Down(KeyboardKey.Space, KeyboardKey.E);
        state.Pause = Raylib.IsKeyDown(KeyboardKey.Escape);

        const int pad = 0;
        if (Raylib.IsGamepadAvailable(pad))
        {
            // Raylib's stick Y grows downward; the game's forward is up.
            var stick = DeadZone(new Vector2(
                Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX),
                -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY)));
            if (stick != Vector2.Zero)
            {
                state.Move = stick;
            }

            // Triggers rest at -1 and travel to 1.
            state.Accelerate |= Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) > 0f;
            state.Brake |= Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) > 0f;
            state.Interact |= Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown);
            state.Run |= Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceRight);
            state.Pause |= Raylib.IsGamepadButtonDown(pad, GamepadButton.MiddleRight);
        }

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

    private static bool Down(KeyboardKey a, KeyboardKey b) => Raylib.IsKeyDown(a) || Raylib.IsKeyDown(b);
}
