using System.Numerics;
using Halvane.Engine.Input;
using Halvane.Engine.UI;

namespace Halvane.Desktop.Input;

/// <summary>
/// Which device the player used last, from one frame's input after another: the gamepad once it
/// spoke, the mouse once it moved or clicked, the keyboard once a key went down. Nothing held
/// and the mouse still leaves it as it was. The game reads it from
/// <see cref="InputQueue.LastDevice"/> (the first start's controls card shows that device's
/// controls).
/// </summary>
internal sealed class DeviceTracker
{
    // Pixels the pointer must move before a still hand on the desk counts as the mouse.
    private const float MouseMoveThreshold = 2f;

    private Vector2 _pointer = new(float.NaN);
    private bool _keysHeld;
    private bool _padHeld;

    public InputDevice Last { get; private set; } = InputDevice.Keyboard;

    public InputDevice Update(in InputState input)
    {
        var moved = float.IsFinite(input.Pointer.X) && float.IsFinite(_pointer.X) && Vector2.Distance(input.Pointer, _pointer) >= MouseMoveThreshold;
        if (float.IsFinite(input.Pointer.X) && (moved || !float.IsFinite(_pointer.X)))
        {
            _pointer = input.Pointer;
        }

        var held = input.Actions != UIActions.None || input.Move != Vector2.Zero || input.CloseOverlay;
        var padNow = held && input.FromGamepad;
        var keysNow = held && !input.FromGamepad;
        if (padNow && !_padHeld)
        {
            Last = InputDevice.Gamepad;
        }
        else if (keysNow && !_keysHeld)
        {
            Last = InputDevice.Keyboard;
        }
        else if (moved || input.LeftButton || input.RightButton || input.MiddleButton)
        {
            Last = InputDevice.Mouse;
        }

        _padHeld = padNow;
        _keysHeld = keysNow;
        return Last;
    }
}
