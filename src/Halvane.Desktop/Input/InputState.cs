using System.Numerics;
using Halvane.Engine.UI;

namespace Halvane.Desktop.Input;

/// <summary>
/// The player's input of one frame, gathered from mouse, keyboard and gamepad: what is held now.
/// Keys and gamepad buttons are already turned into the game's actions by the <see cref="KeyMap"/>.
/// </summary>
internal struct InputState
{
    /// <summary>Pointer position in window pixels, top-left origin.</summary>
    public Vector2 Pointer;

    public bool LeftButton;
    public bool RightButton;
    public bool MiddleButton;

    /// <summary>Wheel movement this frame, positive away from the user.</summary>
    public float Wheel;

    /// <summary>The actions whose keys or buttons are held.</summary>
    public UIActions Actions;

    /// <summary>Walking direction from the keys or the left stick: x right, y forward, each in [-1, 1].</summary>
    public Vector2 Move;

    /// <summary>A key or button that closes the host's page or video overlay is held (Escape, Enter, east, south).</summary>
    public bool CloseOverlay;

    /// <summary>Whether the gamepad gave the last input (the key help then names its buttons).</summary>
    public bool FromGamepad;

    /// <summary>Whether any button, key or stick is held.</summary>
    public readonly bool IsAnythingHeld =>
        LeftButton || RightButton || MiddleButton || Actions != UIActions.None || Move != Vector2.Zero || CloseOverlay;

    /// <summary>A state with the pointer where it was and nothing pressed (input blocked by an overlay).</summary>
    public readonly InputState Released() => new() { Pointer = Pointer, FromGamepad = FromGamepad };
}
