using System.Numerics;
using Halvane.Engine.Core;

namespace Halvane.Engine.UI;

/// <summary>
/// Presses of on-screen controls that do not move the pointer: keys, the gamepad and test
/// scripts press widgets through here. A press is queued and delivered in the next input phase
/// exactly as a primary pointer press on the widget would be: pointer down to the first object
/// from the widget upward that handles it (or click), with the widget's centre as the position.
/// The control stays pressed until it is released; the release sends pointer up to the object
/// that took the press, then a click when the widget is still active and not covered. Each
/// press has its own event data, so a control held by a key and by the mouse at once tells the
/// two apart. Main thread only; allocates nothing in steady state.
/// </summary>
public sealed class ControlPresses
{
    private readonly World _world;
    private readonly UIDrawList _drawList;
    private readonly UIHandlers _handlers;
    private readonly PointerDispatcher _pointer;
    private readonly List<ControlRequest> _requests = [];
    private readonly List<ControlRequest> _batch = [];
    private readonly List<ControlPress> _presses = [];
    private readonly List<SceneObject> _findStack = [];
    private readonly Stack<PointerEventData> _eventDataPool = new();

    internal ControlPresses(World world, UIDrawList drawList, UIHandlers handlers, PointerDispatcher pointer)
    {
        _world = world;
        _drawList = drawList;
        _handlers = handlers;
        _pointer = pointer;
    }

    /// <summary>
    /// Queues a press of a control, delivered in the next input phase. Pressing a control that is
    /// already pressed does nothing. At delivery a press is dropped when the widget is inactive,
    /// or when a pointer press at its centre would land on a widget that is neither it, inside it
    /// nor around it (the control is covered, for example by a form above it). Returns false when
    /// the widget is inactive now.
    /// </summary>
    public bool Press(SceneObject widget) => Press(widget, tap: false);

    /// <summary>
    /// A press for a key action: as <see cref="Press(SceneObject)"/>, but the widget also gets
    /// pointer enter before the press and exit after the release, as under a finger, so a hover
    /// fade starts and ends (unless the mouse is over the widget, which keeps its hover); and a
    /// scope that takes no input does not cover it.
    /// </summary>
    internal bool Press(SceneObject widget, bool tap)
    {
        ArgumentNullException.ThrowIfNull(widget);
        if (!widget.ActiveInHierarchy)
        {
            return false;
        }

        _requests.Add(new ControlRequest(widget, Press: true, tap, Cancel: false));
        return true;
    }

    /// <summary>
    /// Queues the release of a pressed control, delivered in the next input phase. Releasing a
    /// control that is not pressed does nothing.
    /// </summary>
    public void Release(SceneObject widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        _requests.Add(new ControlRequest(widget, Press: false, Tap: false, Cancel: false));
    }

    /// <summary>
    /// Queues letting go of a pressed control without a click, as when a finger slides off: the
    /// press has lost its target (a dialog opened over it while the key was held).
    /// </summary>
    internal void Cancel(SceneObject widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        _requests.Add(new ControlRequest(widget, Press: false, Tap: false, Cancel: true));
    }

    /// <summary>Whether a control press of this widget has been delivered and not yet released.</summary>
    public bool IsPressed(SceneObject widget) => IndexOf(widget) >= 0;

    /// <summary>
    /// A control by slash path: "Root/Child/..." from a world root, or else relative to an object
    /// carrying a <see cref="Canvas"/> (a form root, a form group), such as
    /// "CarControl/AccelerateBtn". The first match in hierarchy order wins, active matches before
    /// inactive ones; none when nothing matches. Each step is <see cref="SceneObject.Find"/>.
    /// </summary>
    public SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0)
        {
            return null;
        }

        SceneObject? inactive = null;
        var roots = _world.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var hit = FindFromRoot(roots[i], path);
            if (hit is { ActiveInHierarchy: true })
            {
                return hit;
            }

            inactive ??= hit;
        }

        var stack = _findStack;
        stack.Clear();
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            stack.Add(roots[i]);
        }

        while (stack.Count > 0)
        {
            var o = stack[^1];
            stack.RemoveAt(stack.Count - 1);
            if (o.GetComponent<Canvas>() is not null)
            {
                var hit = o.Find(path);
                if (hit is { ActiveInHierarchy: true })
                {
                    stack.Clear();
                    return hit;
                }

                inactive ??= hit;
            }

            var children = o.ChildList;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                stack.Add(children[i]);
            }
        }

        return inactive;
    }

    /// <summary>Delivers the queued presses and releases; called in the input phase.</summary>
    internal void Deliver()
    {
        // Presses whose widget went away are dropped: their handlers cannot run any more, and a
        // button lets go by itself when it is hidden.
        for (var i = _presses.Count - 1; i >= 0; i--)
        {
            if (!_presses[i].Widget.ActiveInHierarchy)
            {
                _eventDataPool.Push(_presses[i].Data);
                _presses.RemoveAt(i);
            }
        }

        if (_requests.Count == 0)
        {
            return;
        }

        // Handlers may queue more requests; those wait for the next frame.
        _batch.Clear();
        _batch.AddRange(_requests);
        _requests.Clear();
        for (var i = 0; i < _batch.Count; i++)
        {
            var request = _batch[i];
            if (request.Press)
            {
                DeliverPress(request.Widget, request.Tap);
            }
            else
            {
                DeliverRelease(request.Widget, request.Cancel);
            }
        }

        _batch.Clear();
    }

    // "Root/a/b" names the root itself first; a root named like the whole path is the object.
    private static SceneObject? FindFromRoot(SceneObject root, string path)
    {
        var name = root.Name;
        if (!path.StartsWith(name, StringComparison.Ordinal))
        {
            return null;
        }

        if (path.Length == name.Length)
        {
            return root;
        }

        return path[name.Length] == '/' ? root.Find(path[(name.Length + 1)..]) : null;
    }

    private void DeliverPress(SceneObject widget, bool tap)
    {
        if (!widget.ActiveInHierarchy || IndexOf(widget) >= 0 || IsCovered(widget, tap, out var centre))
        {
            return;
        }

        var data = _eventDataPool.Count > 0 ? _eventDataPool.Pop() : new PointerEventData();
        data.ResetPress();
        data.FromControl = true;
        data.Button = PointerButton.Left;
        data.Position = centre;
        data.PressPosition = centre;
        data.LastDragPosition = centre;
        data.HitObject = widget;
        data.ScrollDelta = 0f;
        data.EligibleForClick = true;
        var target = UIHandlers.Find<IPointerDownHandler>(widget) ?? UIHandlers.Find<IPointerClickHandler>(widget);
        data.PressedObject = target;
        var hover = tap && !_pointer.IsHovering(widget);
        _presses.Add(new ControlPress(widget, data, tap, hover));
        if (hover)
        {
            _handlers.Enter(widget, data);
        }

        if (target is not null)
        {
            _handlers.Down(target, data);
        }
    }

    private void DeliverRelease(SceneObject widget, bool cancel)
    {
        var index = IndexOf(widget);
        if (index < 0)
        {
            return;
        }

        var press = _presses[index];
        var data = press.Data;
        _presses.RemoveAt(index);
        var pressed = data.PressedObject;
        if (pressed is not null)
        {
            _handlers.Up(pressed, data);
            if (!cancel && widget.ActiveInHierarchy && !IsCovered(widget, press.Tap, out _) && UIHandlers.Find<IPointerClickHandler>(widget) == pressed)
            {
                _handlers.Click(pressed, data);
            }
        }

        if (press.Hover && widget.ActiveInHierarchy && !_pointer.IsHovering(widget))
        {
            _handlers.Exit(widget, data);
        }

        data.ResetPress();
        _eventDataPool.Push(data);
    }

    private int IndexOf(SceneObject widget)
    {
        for (var i = 0; i < _presses.Count; i++)
        {
            if (_presses[i].Widget == widget)
            {
                return i;
            }
        }

        return -1;
    }

    // Covered: a pointer press at the widget's centre would hit a target off the widget's own
    // line (neither the widget, a descendant nor an ancestor of it). A widget with no target of
    // its own lets the press through to its ancestors, so it is not covered by them.
    internal bool IsCovered(SceneObject widget, bool forActions, out Vector2 centre)
    {
        centre = UILayout.GetCanvasRect(widget).Center;
        var top = _drawList.HitTest(centre, forActions);
        return top is not null && !top.IsChildOf(widget) && !widget.IsChildOf(top);
    }

    private readonly record struct ControlRequest(SceneObject Widget, bool Press, bool Tap, bool Cancel);

    private readonly record struct ControlPress(SceneObject Widget, PointerEventData Data, bool Tap, bool Hover);
}
