using Halvane.Desktop.Input;
using Raylib_cs;

namespace Halvane.Desktop.Hosting;

/// <summary>
/// The window's side of <see cref="FramePacer"/>: after each frame's ticks it gathers what the
/// pacer weighs (the game's screen through <see cref="ScreenActivity"/>, the player's input, the
/// window's size, focus and visibility) and answers whether that frame is drawn.
/// </summary>
internal sealed class WindowPacing
{
    private readonly FramePacer _pacer = new();
    private readonly ScreenActivity _screen;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private InputState _lastInput;
    private bool _wasFocused = true;

    public WindowPacing(ScreenActivity screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        _screen = screen;
    }

    public FramePacer Pacer => _pacer;

    /// <summary>Whether the window is minimised or hidden (nothing of it can be seen).</summary>
    public static bool WindowHidden => Raylib.IsWindowMinimized() || Raylib.IsWindowHidden();

    /// <summary>
    /// Whether the frame whose ticks just ran is drawn. <paramref name="input"/> is the frame's
    /// input as it stands now; <paramref name="keyChanges"/>, that keys went down or up within the
    /// frame (a tap shorter than the frame leaves the state as it was).
    /// </summary>
    public bool ShouldDraw(in InputState input, bool keyChanges, bool overlayShowing, bool faultsShown)
    {
        var focused = Raylib.IsWindowFocused();
        var changed = keyChanges | InputChanged(input) | _screen.FormsChanged() | Raylib.IsWindowResized() | (focused != _wasFocused);
        _wasFocused = focused;
        _lastInput = input;
        return _pacer.ShouldDraw(_clock.Elapsed.TotalSeconds, _screen.IsLively(overlayShowing, faultsShown), changed, WindowHidden);
    }

    private bool InputChanged(in InputState input) =>
        input.Wheel != 0f
        || input.Actions != _lastInput.Actions
        || input.Move != _lastInput.Move
        || input.LeftButton != _lastInput.LeftButton
        || input.RightButton != _lastInput.RightButton
        || input.MiddleButton != _lastInput.MiddleButton
        || input.CloseOverlay != _lastInput.CloseOverlay
        || !SamePointer(input.Pointer, _lastInput.Pointer);

    // NaN (no pointer) equals NaN here.
    private static bool SamePointer(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => a.Equals(b);
}
