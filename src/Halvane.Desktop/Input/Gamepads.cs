using Halvane.Engine.Core;
using Raylib_cs;

namespace Halvane.Desktop.Input;

/// <summary>What the program reads of each gamepad slot; Raylib in the window, a script in tests.</summary>
internal interface IGamepadSlots
{
    /// <summary>Slots the window library has (pads beyond them are not seen).</summary>
    int Count { get; }

    bool IsAvailable(int pad);

    string Name(int pad);

    bool IsButtonDown(int pad, GamepadButton button);

    float Axis(int pad, GamepadAxis axis);
}

/// <summary>
/// Every connected gamepad as the one pad the key table reads: a button is down when it is down on
/// any pad, each stick is the most deflected of the pads' sticks (its two axes from the same
/// pad, so a resting pad does not halve another's push), a trigger is the furthest pulled. So
/// whichever pad the player picks up drives the game, a pad plugged in mid-game works from the
/// frame it is seen, and one that is pulled out lets go of whatever it held. Connections and
/// disconnections are logged with the pad's name. Allocates nothing per frame.
/// </summary>
internal sealed class Gamepads
{
    private readonly IGamepadSlots _slots;
    private readonly bool[] _connected;

    public Gamepads(IGamepadSlots slots)
    {
        ArgumentNullException.ThrowIfNull(slots);
        _slots = slots;
        _connected = new bool[slots.Count];
    }

    /// <summary>Where connections and disconnections are written; none writes nothing.</summary>
    public Logger? Log { get; set; }

    /// <summary>Pads connected at the last <see cref="Refresh"/>.</summary>
    public int ConnectedCount { get; private set; }

    /// <summary>Looks at which slots hold a pad now; call once per frame before reading.</summary>
    public void Refresh()
    {
        var count = 0;
        for (var pad = 0; pad < _connected.Length; pad++)
        {
            var now = _slots.IsAvailable(pad);
            if (now != _connected[pad])
            {
                _connected[pad] = now;
                Log?.Info(now ? $"Gamepad connected: \"{_slots.Name(pad)}\" (slot {pad + 1})." : $"Gamepad disconnected (slot {pad + 1}).");
            }

            count += now ? 1 : 0;
        }

        ConnectedCount = count;
    }

    public bool IsAnyAvailable => ConnectedCount > 0;

    public bool IsButtonDown(GamepadButton button)
    {
        for (var pad = 0; pad < _connected.Length; pad++)
        {
            if (_connected[pad] && _slots.IsButtonDown(pad, button))
            {
                return true;
            }
        }

        return false;
    }

    public float Axis(GamepadAxis axis)
    {
        switch (axis)
        {
            case GamepadAxis.LeftTrigger:
            case GamepadAxis.RightTrigger:
                // Triggers rest at -1.
                var pulled = -1f;
                for (var pad = 0; pad < _connected.Length; pad++)
                {
                    if (_connected[pad] && _slots.Axis(pad, axis) is var v && float.IsFinite(v))
                    {
                        pulled = Math.Max(pulled, v);
                    }
                }

                return pulled;
            case GamepadAxis.LeftX:
            case GamepadAxis.LeftY:
                return Stick(axis, GamepadAxis.LeftX, GamepadAxis.LeftY);
            default:
                return Stick(axis, GamepadAxis.RightX, GamepadAxis.RightY);
        }
    }

    private float Stick(GamepadAxis axis, GamepadAxis x, GamepadAxis y)
    {
        var best = -1;
        var bestLength = 0f;
        for (var pad = 0; pad < _connected.Length; pad++)
        {
            if (!_connected[pad])
            {
                continue;
            }

            var dx = _slots.Axis(pad, x);
            var dy = _slots.Axis(pad, y);
            var length = (dx * dx) + (dy * dy);
            if (float.IsFinite(length) && length > bestLength)
            {
                (best, bestLength) = (pad, length);
            }
        }

        return best < 0 ? 0f : _slots.Axis(best, axis);
    }
}

/// <summary>Raylib's gamepad slots.</summary>
internal sealed class RaylibGamepadSlots : IGamepadSlots
{
    /// <summary>The window library's number of gamepad slots.</summary>
    public const int Slots = 4;

    public int Count => Slots;

    public bool IsAvailable(int pad) => Raylib.IsGamepadAvailable(pad);

    public string Name(int pad) => Raylib.GetGamepadName_(pad) ?? "unnamed pad";

    public bool IsButtonDown(int pad, GamepadButton button) => Raylib.IsGamepadButtonDown(pad, button);

    public float Axis(int pad, GamepadAxis axis) => Raylib.GetGamepadAxisMovement(pad, axis);
}
