using Raylib_cs;

namespace Halvane.Desktop.Input;

/// <summary>
/// Reads the mouse, the keyboard and every connected gamepad (<see cref="Gamepads"/>) through
/// Raylib into the frame's <see cref="InputState"/>s (see <see cref="FrameInput"/>: the keys through Raylib's key-pressed
/// queue as well as their states, so a tap shorter than a frame is not lost), the keys and
/// buttons through the <see cref="KeyMap"/>. Call once per frame, after Raylib has polled the
/// frame's events (after EndDrawing). Allocates nothing.
/// </summary>
internal static class InputMapper
{
    // Raylib keeps at most 16 presses a frame.
    private const int MaxPressed = 32;

    private static readonly Gamepads Pads = new(new RaylibGamepadSlots());
    private static readonly RaylibInput Raw = new(Pads);
    private static readonly FrameInput Frame = new();
    private static readonly KeyboardKey[] Pressed = new KeyboardKey[MaxPressed];

    /// <summary>Where gamepad connections are logged.</summary>
    public static Engine.Core.Logger? Log
    {
        get => Pads.Log;
        set => Pads.Log = value;
    }

    // Which device spoke last; kept while nothing is held, so the key help does not flicker.
    private static bool s_fromGamepad;

    // The frame's queued presses, taken from Raylib's queue (which gives each only once) by the
    // first look of the frame and kept until Read hands the frame on.
    private static int s_pressedCount;
    private static bool s_taken;

    /// <summary>
    /// Whether <paramref name="key"/> went down since the last frame, a tap shorter than the frame
    /// included: the window's own keys (F11, Escape on the error screen). Call before
    /// <see cref="Read"/> in the frame.
    /// </summary>
    public static bool WasPressed(KeyboardKey key)
    {
        TakePresses();
        for (var i = 0; i < s_pressedCount; i++)
        {
            if (Pressed[i] == key)
            {
                return true;
            }
        }

        return Raylib.IsKeyPressed(key);
    }

    /// <summary>The frame's states in order; the last is the full state now.</summary>
    public static ReadOnlySpan<InputState> Read()
    {
        Pads.Refresh();
        TakePresses();
        s_taken = false;
        var count = s_pressedCount;

        var pointer = new PointerState(
            Raylib.GetMousePosition(),
            Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonDown(MouseButton.Right),
            Raylib.IsMouseButtonDown(MouseButton.Middle),
            Raylib.GetMouseWheelMove());
        var states = Frame.Read(Raw, Pressed.AsSpan(0, count), pointer);
        var last = states[^1];
        if (last.FromGamepad)
        {
            s_fromGamepad = true;
        }
        else if (count > 0 || last.IsAnythingHeld || Raylib.GetMouseDelta() != System.Numerics.Vector2.Zero)
        {
            s_fromGamepad = false;
        }

        Frame.SetFromGamepad(s_fromGamepad);
        return Frame.States;
    }

    private static void TakePresses()
    {
        if (s_taken)
        {
            return;
        }

        s_taken = true;
        s_pressedCount = 0;
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (s_pressedCount < MaxPressed)
            {
                Pressed[s_pressedCount++] = (KeyboardKey)key;
            }
        }
    }

    private sealed class RaylibInput(Gamepads pads) : IRawInput
    {
        public bool IsGamepadAvailable => pads.IsAnyAvailable;

        public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

        public bool IsButtonDown(GamepadButton button) => pads.IsButtonDown(button);

        public float Axis(GamepadAxis axis) => pads.Axis(axis);
    }
}
