using System.Numerics;
using Halvane.Engine.Core;

namespace Halvane.Engine.UI;

/// <summary>
/// The layout rectangle of a widget, resolved against its parent's rectangle with the usual
/// anchored-rectangle rules. All values are canvas units, Y up:
/// <list type="bullet">
/// <item>the anchors are fractions of the parent's rectangle (0,0 bottom-left, 1,1 top-right);</item>
/// <item>the size is the distance between the anchors plus <see cref="SizeDelta"/>;</item>
/// <item>the pivot (a fraction of the own rectangle) sits at the point between the anchors given
/// by the pivot, moved by <see cref="AnchoredPosition"/>.</item>
/// </list>
/// A root canvas fills the whole canvas whatever its own values; an object under a canvas without
/// a RectTransform fills its parent. The scene object's <see cref="Transform"/> plays no part in UI
/// layout. See <see cref="UILayout"/> for the resolved rectangles.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from its anchor reference point (this is also the scroll offset of a scroll content).</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the distance between the anchors.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Anchors the rectangle to its parent's corners with no margin, so it fills the parent.</summary>
    public void FillParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>This rectangle placed in <paramref name="parent"/> (both in canvas units).</summary>
    public UIRect Resolve(UIRect parent)
    {
        var minX = parent.X + (AnchorMin.X * parent.Width);
        var maxX = parent.X + (AnchorMax.X * parent.Width);
        var minY = parent.Y + (AnchorMin.Y * parent.Height);
        var maxY = parent.Y + (AnchorMax.Y * parent.Height);
        var width = MathF.Max(0f, maxX - minX + SizeDelta.X);
        var height = MathF.Max(0f, maxY - minY + SizeDelta.Y);
        var pivotX = minX + ((maxX - minX) * Pivot.X) + AnchoredPosition.X;
        var pivotY = minY + ((maxY - minY) * Pivot.Y) + AnchoredPosition.Y;
        return new UIRect(pivotX - (Pivot.X * width), pivotY - (Pivot.Y * height), width, height);
    }
}
