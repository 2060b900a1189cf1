using System.Numerics;
using Halvane.Engine.Core;

namespace Halvane.Engine.UI;

/// <summary>
/// Every graphic of the UI in draw order, with resolved rectangles, alphas, clips and hit state,
/// and the hit test over them.
/// <para>
/// Draw order: canvas layers by sorting order (a root canvas and a nested canvas with override
/// sorting are layers; a nested canvas without it belongs to its parent's layer), equal orders in
/// hierarchy order; within a layer, hierarchy order, later siblings on top.
/// </para>
/// <para>
/// Hit test: a raycast target is an enabled <see cref="Graphic"/> with
/// <see cref="Graphic.RaycastTarget"/> set, on an active object, under a
/// <see cref="PointerHitTester"/>, not under a canvas group with
/// <see cref="CanvasGroup.BlocksRaycasts"/> false or a combined alpha of 0, and not clipped away
/// by a <see cref="RectMask"/>. The top-most target under a point (the last one in draw order) is
/// hit.
/// </para>
/// The list is rebuilt from the hierarchy when it is read after <see cref="Invalidate"/> (input
/// handlers ran, a frame began) and whenever it is collected for drawing. Main thread only;
/// allocates nothing once its lists have grown.
/// </summary>
public sealed class UIDrawList
{
    private static readonly Comparison<UIDrawItem> DrawOrder = CompareDrawOrder;

    private readonly World _world;
    private readonly UIScreen _screen;
    private readonly List<UIDrawItem> _items = [];
    private readonly List<Frame> _stack = [];
    private int _layerCount;
    private bool _stale = true;

    internal UIDrawList(World world, UIScreen screen)
    {
        _world = world;
        _screen = screen;
    }

    /// <summary>
    /// Appends every graphic to draw to <paramref name="results"/>, bottom first, with resolved
    /// rectangles and alphas. Graphics under inactive objects, disabled graphics and anything
    /// under a disabled canvas are left out. Allocates nothing once the lists have grown.
    /// </summary>
    public void Collect(List<UIDrawItem> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        Rebuild();
        for (var i = 0; i < _items.Count; i++)
        {
            results.Add(_items[i]);
        }
    }

    /// <summary>The top-most raycast target at a canvas position, or none (see the class remarks).</summary>
    public SceneObject? Raycast(Vector2 canvasPosition)
    {
        Rebuild();
        return HitTest(canvasPosition);
    }

    /// <summary>Marks the list out of date: the next input-side read rebuilds it.</summary>
    internal void Invalidate() => _stale = true;

    /// <summary>The items in draw order, rebuilt first when out of date.</summary>
    internal List<UIDrawItem> Current
    {
        get
        {
            if (_stale)
            {
                Rebuild();
            }

            return _items;
        }
    }

    /// <summary>
    /// The top-most raycast target at a canvas position in the current list; with
    /// <paramref name="forActions"/> graphics under a scope that takes no input are looked through.
    /// </summary>
    internal SceneObject? HitTest(Vector2 position, bool forActions = false)
    {
        var items = Current;
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.Hittable && !(forActions && item.InputTransparent) && item.CanvasRect.Contains(position) && (!item.IsClipped || item.CanvasClip.Contains(position)))
            {
                return item.Graphic.SceneObject;
            }
        }

        return null;
    }

    // One walk over the active hierarchy: resolves every rectangle from its parent's, gathers the
    // graphics with their layer, alpha, clip and hit state, and sorts them into draw order.
    private void Rebuild()
    {
        _stale = false;
        _items.Clear();
        _stack.Clear();
        _layerCount = 0;
        var area = _screen.CanvasArea;
        var sequence = 0;
        var roots = _world.Roots;
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            _stack.Add(new Frame(roots[i], area, default, false, 1f, true, false, false, -1, 0));
        }

        while (_stack.Count > 0)
        {
            var frame = _stack[^1];
            _stack.RemoveAt(_stack.Count - 1);
            var obj = frame.Object;
            if (!obj.ActiveSelf || obj.IsDestroyed)
            {
                continue;
            }

            Canvas? canvas = null;
            RectTransform? rectTransform = null;
            CanvasGroup? group = null;
            Graphic? graphic = null;
            var canvasDisabled = false;
            var hitTester = false;
            var mask = false;
            var transparent = frame.InputTransparent;
            var components = obj.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsDestroyed)
                {
                    continue;
                }

                switch (c)
                {
                    case Canvas cv:
                        if (cv.Enabled)
                        {
                            canvas ??= cv;
                        }
                        else
                        {
                            canvasDisabled = true;
                        }

                        break;
                    case RectTransform rt:
                        rectTransform ??= rt;
                        break;
                    case CanvasGroup g when g.Enabled:
                        group ??= g;
                        break;
                    case Graphic gr when gr.Enabled:
                        graphic ??= gr;
                        break;
                    case PointerHitTester { Enabled: true }:
                        hitTester = true;
                        break;
                    case RectMask { Enabled: true }:
                        mask = true;
                        break;
                    case ActionScope { Enabled: true, TakesInput: false }:
                        transparent = true;
                        break;
                }
            }

            if (canvas is null && canvasDisabled)
            {
                continue;
            }

            var layer = frame.Layer;
            var sortingOrder = frame.SortingOrder;
            UIRect rect;
            if (canvas is not null && layer < 0)
            {
                rect = area;
                layer = _layerCount++;
                sortingOrder = canvas.SortingOrder;
            }
            else if (layer < 0)
            {
                // Not under any canvas: nothing here is UI, but a canvas may sit further down.
                PushChildren(obj, frame);
                continue;
            }
            else
            {
                rect = rectTransform?.Resolve(frame.ParentRect) ?? frame.ParentRect;
                if (canvas is { OverrideSorting: true })
                {
                    layer = _layerCount++;
                    sortingOrder = canvas.SortingOrder;
                }
            }

            var alpha = frame.Alpha;
            var blocks = frame.Blocks;
            if (group is not null)
            {
                alpha *= group.Alpha;
                blocks &= group.BlocksRaycasts;
            }

            var hitEnabled = frame.HitEnabled || hitTester;
            var clipped = frame.Clipped;
            var clip = frame.Clip;
            if (mask)
            {
                clip = clipped ? clip.Intersect(rect) : rect;
                clipped = true;
            }

            if (graphic is not null)
            {
                var hittable = graphic.RaycastTarget && hitEnabled && blocks && alpha > 0f;
                _items.Add(new UIDrawItem(
                    graphic,
                    rect,
                    _screen.CanvasToScreen(rect),
                    alpha,
                    clipped,
                    clip,
                    clipped ? _screen.CanvasToScreen(clip) : default,
                    sortingOrder,
                    layer,
                    sequence++,
                    hittable,
                    transparent));
            }

            PushChildren(obj, new Frame(obj, rect, clip, clipped, alpha, blocks, hitEnabled, transparent, layer, sortingOrder));
        }

        _items.Sort(DrawOrder);
    }

    private void PushChildren(SceneObject obj, Frame frame)
    {
        var children = obj.ChildList;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            _stack.Add(frame with { Object = children[i] });
        }
    }

    private static int CompareDrawOrder(UIDrawItem a, UIDrawItem b)
    {
        var c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0)
        {
            return c;
        }

        c = a.Layer.CompareTo(b.Layer);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    // What the walk carries from a parent to its children. ParentRect is the parent's resolved
    // rectangle; Layer is -1 until a canvas is met.
    private readonly record struct Frame(
        SceneObject Object,
        UIRect ParentRect,
        UIRect Clip,
        bool Clipped,
        float Alpha,
        bool Blocks,
        bool HitEnabled,
        bool InputTransparent,
        int Layer,
        int SortingOrder);
}
