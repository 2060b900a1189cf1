using System.Numerics;
using Halvane.Engine.Core;

namespace Halvane.Engine.UI;

/// <summary>
/// Scrolls a content rectangle inside a viewport with the wheel and by dragging, on the enabled
/// axes only. After each move the content is clamped so it covers the viewport: it never shows
/// empty space past its edges. Content smaller than the viewport along an axis stays pinned to
/// the viewport's top (vertical) or left (horizontal) edge. The viewport is the
/// <see cref="Viewport"/> rectangle, or the scroll rect's own one. Scrolling moves the content's
/// <see cref="RectTransform.AnchoredPosition"/>.
/// </summary>
public sealed class ScrollRect : Component, IDragHandler, IScrollHandler
{
    public bool Vertical { get; set; } = true;

    public bool Horizontal { get; set; } = true;

    /// <summary>Canvas units the content moves per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>Child path of the content (read from the template), or none.</summary>
    public string? ContentPath { get; set; }

    /// <summary>Child path of the viewport (read from the template), or none.</summary>
    public string? ViewportPath { get; set; }

    public RectTransform? Content { get; set; }

    public RectTransform? Viewport { get; set; }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.IsPrimary)
        {
            ScrollBy(eventData.Delta);
        }
    }

    public void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);

        // Turning the wheel toward the user goes on through the list: the content moves up to
        // show what lies below, or, in a horizontal-only list, left to show what lies right.
        var step = eventData.ScrollDelta * ScrollSensitivity;
        ScrollBy(Horizontal && !Vertical ? new Vector2(step, 0f) : new Vector2(0f, -step));
    }

    /// <summary>Moves the content by <paramref name="delta"/> canvas units on the enabled axes, then clamps it.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (Content is not { IsDestroyed: false } content)
        {
            return;
        }

        if (!Horizontal)
        {
            delta.X = 0f;
        }

        if (!Vertical)
        {
            delta.Y = 0f;
        }

        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y))
        {
            return;
        }

        content.AnchoredPosition += delta;
        ClampContent();
    }

    /// <summary>Moves the content back inside the bounds on the enabled axes (after code changed its size).</summary>
    public void ClampContent()
    {
        if (Content is not { IsDestroyed: false } content)
        {
            return;
        }

        var view = Viewport is { IsDestroyed: false } viewport
            ? UILayout.GetCanvasRect(viewport.SceneObject)
            : UILayout.GetCanvasRect(SceneObject);
        var rect = UILayout.GetCanvasRect(content.SceneObject);
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            if (rect.Width <= view.Width)
            {
                offset.X = view.X - rect.X;
            }
            else if (rect.X > view.X)
            {
                offset.X = view.X - rect.X;
            }
            else if (rect.XMax < view.XMax)
            {
                offset.X = view.XMax - rect.XMax;
            }
        }

        if (Vertical)
        {
            if (rect.Height <= view.Height)
            {
                offset.Y = view.YMax - rect.YMax;
            }
            else if (rect.YMax < view.YMax)
            {
                offset.Y = view.YMax - rect.YMax;
            }
            else if (rect.Y > view.Y)
            {
                offset.Y = view.Y - rect.Y;
            }
        }

        if (offset != Vector2.Zero)
        {
            content.AnchoredPosition += offset;
        }
    }

    protected internal override void OnCreated()
    {
        if (ContentPath is not null && Content is null)
        {
            Content = UIComponents.FindChildRect(this, ContentPath, "content");
        }

        if (ViewportPath is not null && Viewport is null)
        {
            Viewport = UIComponents.FindChildRect(this, ViewportPath, "viewport");
        }
    }
}
