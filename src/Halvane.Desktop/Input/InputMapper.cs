using Raylib_cs;

namespace Halvane.Desktop.Input;

/// <summary>
/// Reads the mouse, the keyboard and the first gamepad through Raylib into an
/// <see cref="InputState"/>, the keys and buttons through the <see cref="KeyMap"/>. Call after
/// Raylib has polled the frame's events (after EndDrawing).
/// </summary>
internal static class InputMapper
{
    private static readonly RaylibInput Raw = new();

    // Which device spoke last; kept while nothing is held, so the key help does not flicker.
    private static bool s_fromGamepad;

    public static InputState Read()
    {
        var state = KeyMap.Read(Raw);
        if (state.FromGamepad)
        {
            s_fromGamepad = true;
        }
        else if (state.IsAnythingHeld || Raylib.GetMouseDelta() != System.Numerics.Vector2.Zero)
        {
            s_fromGamepad = false;
        }

        state.FromGamepad = s_fromGamepad;
        state.Pointer = Raylib.GetMousePosition();
        state.LeftButton = Raylib.IsMouseButtonDown(MouseButton.Left);
        state.RightButton = Raylib.IsMouseButtonDown(MouseButton.Right);
        state.MiddleButton = Raylib.IsMouseButtonDown(MouseButton.Middle);
        state.Wheel = Raylib.GetMouseWheelMove();
        return state;
    }

    private sealed class RaylibInput : IRawInput
    {
        private const int Pad = 0;

        public bool IsGamepadAvailable => Raylib.IsGamepadAvailable(Pad);

        public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

        public bool IsButtonDown(GamepadButton button) => Raylib.IsGamepadButtonDown(Pad, button);

        public float Axis(GamepadAxis axis) => Raylib.GetGamepadAxisMovement(Pad, axis);
    }
}
