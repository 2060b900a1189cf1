using System.Numerics;

namespace Halvane.Desktop.Input;

/// <summary>
/// The player's input of one frame, gathered from mouse, keyboard and gamepad: what is held now.
/// Keys and gamepad are already merged into the game's controls.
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

    /// <summary>Walking / steering direction: x right, y forward, each in [-1, 1].</summary>
    public Vector2 Move;

    /// <summary>Accelerator and brake pedals (keys or triggers).</summary>
    public bool Accelerate;
    public bool Brake;

    public bool Run;
    public bool Interact;
    public bool Pause;

    /// <summary>Whether any button, key or stick is held.</summary>
    public readonly bool IsAnythingHeld =>
        LeftButton || RightButton || MiddleButton || Move != Vector2.Zero || Accelerate || Brake || Run || Interact || Pause;

    /// <summary>A state with the pointer where it was and nothing pressed (input blocked by an overlay).</summary>
    public readonly InputState Released() => new() { Pointer = Pointer };
}
