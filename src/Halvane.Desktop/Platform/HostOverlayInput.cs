using Halvane.Desktop.Input;

namespace Halvane.Desktop.Platform;

/// <summary>
/// The overlay's own input: a click on the close button (press and release over it, as buttons
/// work) or a fresh press of a closing key (Escape or Enter, the gamepad's east or south button)
/// closes it; a video closed early gives no reward. The game beneath gets no input while it
/// shows; the app holds that back.
/// </summary>
internal sealed class HostOverlayInput
{
    private bool _pressedOnClose;

    // Starts as held, so a key still down from before the overlay opened (the Enter that opened
    // a page) does not close it.
    private bool _closeHeld = true;

    /// <summary>
    /// Handles one frame of input for the overlay, for a window of the given size whose bottom
    /// <paramref name="reservedBottom"/> pixels the key help takes (as the overlay was drawn).
    /// </summary>
    public void Handle(HostOverlay overlay, in InputState input, int width, int height, int reservedBottom = 0)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        if (!overlay.IsShowing)
        {
            _pressedOnClose = false;
            _closeHeld = input.CloseOverlay;
            return;
        }

        // A closing key acts on its way down; one held from before does not count.
        if (input.CloseOverlay && !_closeHeld)
        {
            overlay.Close();
        }

        _closeHeld = input.CloseOverlay;
        var close = OverlayLayout.For(width, height, reservedBottom).Close;
        if (input.LeftButton)
        {
            _pressedOnClose |= close.Contains(input.Pointer);
        }
        else
        {
            if (_pressedOnClose && close.Contains(input.Pointer))
            {
                overlay.Close();
            }

            _pressedOnClose = false;
        }
    }
}
