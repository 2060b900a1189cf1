using Raylib_cs;

namespace Halvane.Desktop.Input;

/// <summary>
/// One frame of input as a short series of <see cref="InputState"/>s, so that no key press is
/// lost however long the frame took. The window library says which keys are down now and, in
/// order, which went down since the last frame (its key-pressed queue); a key that went down and
/// up again within the frame is down in no state of the frame, but it is in the queue. From the
/// two this replays the frame's key changes: keys let go first (but Shift, which changes what the
/// next key means, last), then each queued press in turn (a key pressed earlier in the frame and
/// no longer down is let go before the next press; a key that was down and is pressed again is
/// let go first), then the state now. Each step is one state; the last is the frame's full state,
/// with the pointer's wheel. Mouse and gamepad buttons are read as states only: one held for a
/// frame is seen, a shorter one may not be. Allocates nothing.
/// </summary>
internal sealed class FrameInput
{
    /// <summary>The most states a frame hands on; beyond it, further queued presses collapse into the last state.</summary>
    public const int MaxStates = 64;

    private static readonly KeyboardKey[] Tracked = TrackedKeys();

    private static readonly uint Modifiers = MaskOf(KeyboardKey.LeftShift) | MaskOf(KeyboardKey.RightShift);

    private readonly InputState[] _states = new InputState[MaxStates];
    private readonly ReplayedKeys _replay = new();
    private int _count;
    private uint _handedOn;

    /// <summary>The states of the last <see cref="Read"/>, in order; the last is the frame's full state.</summary>
    public ReadOnlySpan<InputState> States => _states.AsSpan(0, _count);

    /// <summary>
    /// Replays a frame: <paramref name="raw"/> is the devices now, <paramref name="pressed"/> the
    /// keys that went down during the frame in their order (keys the key table does not use are
    /// skipped). <paramref name="pointer"/> goes into the frame's full state (position, buttons, wheel);
    /// the states before it get the same position and buttons and no wheel.
    /// </summary>
    public ReadOnlySpan<InputState> Read(IRawInput raw, ReadOnlySpan<KeyboardKey> pressed, in PointerState pointer)
    {
        ArgumentNullException.ThrowIfNull(raw);
        _count = 0;
        _replay.Raw = raw;
        var now = 0u;
        for (var i = 0; i < Tracked.Length; i++)
        {
            if (raw.IsKeyDown(Tracked[i]))
            {
                now |= 1u << i;
            }
        }

        // Keys let go during the frame; Shift stays until the end, as it shapes the presses.
        var keys = _handedOn & (now | Modifiers);
        if (keys != _handedOn)
        {
            Add(keys, pointer);
        }

        var pressedThisFrame = 0u;
        foreach (var key in pressed)
        {
            var bit = MaskOf(key);
            if (bit == 0)
            {
                continue;
            }

            var tapped = pressedThisFrame & ~now & ~Modifiers & keys;
            if (tapped != 0)
            {
                keys &= ~tapped;
                Add(keys, pointer);
            }

            if ((keys & bit) != 0)
            {
                keys &= ~bit;
                Add(keys, pointer);
            }

            keys |= bit;
            pressedThisFrame |= bit;
            Add(keys, pointer);
        }

        // The full state of the frame, always last.
        if (_count == MaxStates)
        {
            _count--;
        }

        _replay.Keys = now;
        _states[_count++] = Complete(KeyMap.Read(_replay), pointer, wheel: true);
        _handedOn = now;
        _replay.Raw = null;
        return States;
    }

    /// <summary>Marks every state of the last read as coming from the gamepad or not (the key help names its buttons then).</summary>
    public void SetFromGamepad(bool fromGamepad)
    {
        for (var i = 0; i < _count; i++)
        {
            _states[i].FromGamepad = fromGamepad;
        }
    }

    private void Add(uint keys, in PointerState pointer)
    {
        // Room is kept for the frame's full state.
        if (_count >= MaxStates - 1)
        {
            return;
        }

        _replay.Keys = keys;
        _states[_count++] = Complete(KeyMap.Read(_replay), pointer, wheel: false);
    }

    private static InputState Complete(InputState state, in PointerState pointer, bool wheel)
    {
        state.Pointer = pointer.Position;
        state.LeftButton = pointer.Left;
        state.RightButton = pointer.Right;
        state.MiddleButton = pointer.Middle;
        state.Wheel = wheel ? pointer.Wheel : 0f;
        return state;
    }

    private static uint MaskOf(KeyboardKey key)
    {
        for (var i = 0; i < Tracked.Length; i++)
        {
            if (Tracked[i] == key)
            {
                return 1u << i;
            }
        }

        return 0;
    }

    private static KeyboardKey[] TrackedKeys()
    {
        var keys = new List<KeyboardKey>();
        foreach (var (key, _, _) in KeyMap.Keys)
        {
            if (!keys.Contains(key))
            {
                keys.Add(key);
            }
        }

        foreach (var key in KeyMap.OtherKeys)
        {
            if (!keys.Contains(key))
            {
                keys.Add(key);
            }
        }

        if (keys.Count > 32)
        {
            throw new InvalidOperationException("The key table uses more keys than a frame's replay can follow.");
        }

        return [.. keys];
    }

    // The keys as replayed, the gamepad as it is now.
    private sealed class ReplayedKeys : IRawInput
    {
        public IRawInput? Raw;
        public uint Keys;

        public bool IsGamepadAvailable => Raw!.IsGamepadAvailable;

        public bool IsKeyDown(KeyboardKey key) => (Keys & MaskOf(key)) != 0;

        public bool IsButtonDown(GamepadButton button) => Raw!.IsButtonDown(button);

        public float Axis(GamepadAxis axis) => Raw!.Axis(axis);
    }
}

/// <summary>The mouse of one frame: where it is, which buttons are held, the wheel's movement.</summary>
internal readonly record struct PointerState(System.Numerics.Vector2 Position, bool Left, bool Right, bool Middle, float Wheel);
