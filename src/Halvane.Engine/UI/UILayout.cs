using Halvane.Engine.Core;

namespace Halvane.Engine.UI;

/// <summary>
/// Resolved layout rectangles. Canvas rectangles are in canvas units with the origin at the
/// canvas's bottom-left corner and Y up; the canvas is at least 1920×1080 units, longer along the
/// window's spare side (see <see cref="UIScreen"/>). Screen rectangles are window pixels with
/// the origin at the top-left corner and Y down, ready for a renderer. Rectangles are computed
/// from the current hierarchy on each call (a walk up the ancestors), so they are never stale.
/// </summary>
public static class UILayout
{
    /// <summary>The widget's rectangle in canvas units.</summary>
    public static UIRect GetCanvasRect(RectTransform rectTransform)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        return GetCanvasRect(rectTransform.SceneObject);
    }

    /// <summary>
    /// The rectangle of an object in canvas units: its RectTransform resolved against its parent,
    /// or its parent's rectangle when it has none. A root canvas fills the whole canvas.
    /// </summary>
    public static UIRect GetCanvasRect(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return Resolve(obj, out _);
    }

    /// <summary>The widget's rectangle in window pixels, top-left origin.</summary>
    public static UIRect GetScreenRect(RectTransform rectTransform)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        return rectTransform.World.Ui.Screen.CanvasToScreen(GetCanvasRect(rectTransform.SceneObject));
    }

    /// <summary>
    /// Whether widgets on this object accept input as far as the canvas groups on it and above it
    /// are concerned (every enabled group is interactable).
    /// </summary>
    public static bool GroupsAllowInteraction(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        for (var o = obj; o is not null; o = o.Parent)
        {
            var components = o.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { Enabled: true, Interactable: false })
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>The product of the alphas of the enabled canvas groups on this object and above it.</summary>
    public static float GroupAlpha(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var alpha = 1f;
        for (var o = obj; o is not null; o = o.Parent)
        {
            var components = o.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { Enabled: true } group)
                {
                    alpha *= group.Alpha;
                }
            }
        }

        return alpha;
    }

    // underCanvas tells the caller whether an enabled canvas lies on this object or above it,
    // which decides whether a canvas found here is a root canvas (fills the canvas area).
    private static UIRect Resolve(SceneObject obj, out bool underCanvas)
    {
        UIRect parentRect;
        if (obj.Parent is null)
        {
            parentRect = obj.World.Ui.Screen.CanvasArea;
            underCanvas = false;
        }
        else
        {
            parentRect = Resolve(obj.Parent, out underCanvas);
        }

        RectTransform? rect = null;
        var isCanvas = false;
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas { Enabled: true }:
                    isCanvas = true;
                    break;
                case RectTransform rt when rect is null:
                    rect = rt;
                    break;
            }
        }

        if (isCanvas && !underCanvas)
        {
            underCanvas = true;
            return obj.World.Ui.Screen.CanvasArea;
        }

        underCanvas |= isCanvas;
        return rect is null ? parentRect : rect.Resolve(parentRect);
    }
}
