using Halvane.Engine.Core;

namespace Halvane.Engine.UI;

/// <summary>
/// Something drawn in a widget's rectangle. A graphic with <see cref="RaycastTarget"/> set is what
/// the pointer hits (even when its colour is fully transparent); the hit then bubbles up to the
/// handlers above it.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; }
}

/// <summary>
/// A filled rectangle with optional rounded corners, or a sprite drawn in the rectangle tinted by
/// <see cref="Graphic.Color"/>. A raycast target by default.
/// </summary>
public sealed class Image : Graphic
{
    public Image() => RaycastTarget = true;

    /// <summary>The name of the sprite to draw, or none for a plain filled rectangle.</summary>
    public string? Sprite { get; set; }

    /// <summary>Corner radius in canvas units (0: square corners).</summary>
    public float CornerRadius { get; set; }
}

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlignment
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>
/// A line or block of text in the widget's rectangle ("\n" breaks lines; the renderer wraps lines
/// wider than the rectangle). Not a raycast target by default, so labels do not take presses away
/// from the buttons they sit on.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = string.Empty;

    public string Value
    {
        get => _value;
        set => _value = value ?? string.Empty;
    }

    /// <summary>
    /// A dictionary key, or none. The form manager replaces <see cref="Value"/> with the key's
    /// localized string when it builds a form, so every form shows the player's language.
    /// </summary>
    public string? Key { get; set; }

    /// <summary>Glyph height in canvas units.</summary>
    public float FontSize { get; set; } = 36f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
}
