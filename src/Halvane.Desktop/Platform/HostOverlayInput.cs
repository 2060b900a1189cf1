using Halvane.Desktop.Input;

namespace Halvane.Desktop.Platform;

/// <summary>
/// The overlay's own input: a click on the close button (press and release over it, as buttons
/// work) or a fresh press of Escape closes it. The game beneath gets no input while it shows;
/// the app holds that back.
/// </summary>
internal sealed class HostOverlayInput
{
    private bool _pressedOnClose;

    // Starts as held, so an Escape still down from before the overlay opened does not close it.
    private bool _escapeHeld = true;

    /// <summary>Handles one frame of input for the overlay, for a window of the given size.</summary>
    public void Handle(HostOverlay overlay, in InputState input, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        if (!overlay.IsShowing)
        {
            _pressedOnClose = false;
            _escapeHeld = input.Pause;
            return;
        }

        // Escape closes on its way down; a press that opened nothing (held from before) does not count.
        if (input.Pause && !_escapeHeld)
        {
            overlay.Close();
        }

        _escapeHeld = input.Pause;
        var close = OverlayLayout.For(width, height).Close;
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
