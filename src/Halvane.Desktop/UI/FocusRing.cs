using Halvane.Engine.Core;
using Halvane.Engine.UI;
using EngineImage = Halvane.Engine.UI.Image;

namespace Halvane.Desktop.UI;

/// <summary>
/// Where the focus ring goes round a widget, in canvas units: the shape the player sees as the
/// widget. That is the widget's rectangle grown to take in the images drawn inside it (a slider's
/// knob that stands out of its track), rounded as the widget's own image is; a widget whose image
/// is a plain square picture on a rounded backing of the same centre (the menu's sound button on
/// its blue disc) takes the backing's outline. A shape whose radius reaches half its short side
/// is drawn as a circle. The ring itself lies <see cref="Gap"/> outside the shape.
/// </summary>
internal static class FocusRing
{
    /// <summary>Canvas units between the shape and the ring's inner edge.</summary>
    public const float Gap = 6f;

    /// <summary>The ring's line width in canvas units.</summary>
    public const float Thickness = 6f;

    /// <summary>Canvas units by which a centre may differ and still be the same centre.</summary>
    private const float SameCentre = 1f;

    /// <summary>How far the ring (with its dark edge) reaches outside the shape, in canvas units.</summary>
    public static float Reach => Gap + Thickness + 1.5f;

    /// <summary>The outline of <paramref name="widget"/> in canvas units and its corner radius.</summary>
    public static (UIRect Rect, float Radius, bool Round) ShapeOf(SceneObject widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        var rect = UILayout.GetCanvasRect(widget);
        var image = widget.GetComponent<EngineImage>();
        var radius = image?.CornerRadius ?? 0f;
        if (radius <= 0f && Backing(widget, rect) is { } backing)
        {
            rect = backing.Rect;
            radius = backing.Radius;
        }

        rect = TakeInChildren(widget, rect);
        var shortest = MathF.Min(rect.Width, rect.Height);
        radius = Math.Clamp(radius, 0f, shortest * 0.5f);
        var round = shortest > 0f && radius >= (shortest * 0.5f) - 0.5f && MathF.Abs(rect.Width - rect.Height) <= 1f;
        return (rect, radius, round);
    }

    // The rounded image drawn just before the widget (its parent or an earlier sibling) that
    // shares its centre and holds it.
    private static (UIRect Rect, float Radius)? Backing(SceneObject widget, UIRect rect)
    {
        var parent = widget.Parent;
        if (parent is null)
        {
            return null;
        }

        if (Fits(parent, rect) is { } own)
        {
            return own;
        }

        for (var i = widget.SiblingIndex - 1; i >= 0; i--)
        {
            if (Fits(parent.GetChild(i), rect) is { } sibling)
            {
                return sibling;
            }
        }

        return null;
    }

    private static (UIRect Rect, float Radius)? Fits(SceneObject candidate, UIRect rect)
    {
        if (!candidate.ActiveInHierarchy || candidate.GetComponent<EngineImage>() is not { Enabled: true, CornerRadius: > 0f } image
            || candidate.GetComponent<RectTransform>() is null)
        {
            return null;
        }

        var r = UILayout.GetCanvasRect(candidate);
        var holds = r.X <= rect.X + SameCentre && r.Y <= rect.Y + SameCentre && r.XMax >= rect.XMax - SameCentre && r.YMax >= rect.YMax - SameCentre;
        var centred = System.Numerics.Vector2.Distance(r.Center, rect.Center) <= SameCentre;
        return holds && centred ? (r, image.CornerRadius) : null;
    }

    // The images drawn inside the widget that stand out of it (a knob at the track's end).
    private static UIRect TakeInChildren(SceneObject widget, UIRect rect)
    {
        for (var i = 0; i < widget.ChildCount; i++)
        {
            var child = widget.GetChild(i);
            if (!child.ActiveInHierarchy || child.GetComponent<RectTransform>() is null)
            {
                continue;
            }

            if (child.GetComponent<EngineImage>() is { Enabled: true })
            {
                var r = UILayout.GetCanvasRect(child);
                if (r.Width > 0f && r.Height > 0f)
                {
                    var x0 = MathF.Min(rect.X, r.X);
                    var y0 = MathF.Min(rect.Y, r.Y);
                    rect = new UIRect(x0, y0, MathF.Max(rect.XMax, r.XMax) - x0, MathF.Max(rect.YMax, r.YMax) - y0);
                }
            }

            rect = TakeInChildren(child, rect);
        }

        return rect;
    }
}
