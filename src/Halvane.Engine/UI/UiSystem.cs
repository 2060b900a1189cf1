using System.Numerics;

namespace Halvane.Engine;

/// <summary>
/// The UI's screen mapping, draw order, pointer input, control presses and joysticks.
/// <para>
/// Layout: widgets are laid out on a reference canvas of 1920×1080 scaled to match the window's
/// height. The canvas is always <see cref="CanvasHeight"/> (1080) units high and
/// <see cref="CanvasWidth"/> = 1080 × aspect units wide; one unit is <see cref="ScaleFactor"/>
/// pixels. Canvas space has its origin at the bottom-left corner and Y up.
/// </para>
/// <para>
/// Draw order: canvas layers by sorting order (a root canvas and a nested canvas with override
/// sorting are layers; a nested canvas without it belongs to its parent's layer), equal orders in
/// hierarchy order; within a layer, hierarchy order, later siblings on top.
/// </para>
/// <para>
/// Pointer: a raycast target is an enabled <see cref="Graphic"/> with
/// <see cref="Graphic.RaycastTarget"/> set, on an active object, under a
/// <see cref="PointerHitTester"/>, not under a canvas group with
/// <see cref="CanvasGroup.BlocksRaycasts"/> false or a combined alpha of 0, and not clipped away
/// by a <see cref="RectMask"/>. The top-most target under the pointer (the last one in draw
/// order) is hit. An event bubbles from the hit object up to the first object with an active
/// handler for it, and every handler component of that object receives it. A press captures the
/// pointer: drags and the release go to the pressed object wherever the pointer is, and a click
/// follows only when the release is over it (and no drag of an object above took the press away).
/// Hover sends exit and enter to the objects the pointer left and entered, up to their common
/// ancestor. A handler that throws is logged and input goes on.
/// </para>
/// Main thread only. <see cref="ProcessInput"/> allocates nothing in steady state.
/// </summary>
public sealed class UiSystem
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    private const int ButtonCount = 3;

    private static readonly Comparison<UiDrawItem> DrawOrder = CompareDrawOrder;

    private readonly List<UiDrawItem> _items = [];
    private readonly List<Frame> _stack = [];
    private readonly List<SceneObject> _findStack = [];
    private readonly List<SceneObject> _hovered = [];
    private readonly List<SceneObject> _hoverScratch = [];
    private readonly PointerEventData[] _pointers = new PointerEventData[ButtonCount];
    private readonly bool[] _held = new bool[ButtonCount];
    private readonly bool[] _requested = new bool[ButtonCount];
    private readonly List<ControlRequest> _controlRequests = [];
    private readonly List<ControlRequest> _controlBatch = [];
    private readonly List<ControlPress> _controlPresses = [];
    private readonly Stack<PointerEventData> _eventDataPool = new();
    private readonly List<Joystick> _joysticks = [];
    private readonly List<JoystickTarget> _targets = [];

    private int _screenWidth = (int)ReferenceWidth;
    private int _screenHeight = (int)ReferenceHeight;
    private int _layerCount;
    private bool _stale = true;
    private bool _hasPointer;
    private Vector2 _pointerScreen;
    private Vector2 _pointerCanvas;
    private float _wheel;

    internal UiSystem(World world)
    {
        World = world;
        for (var i = 0; i < ButtonCount; i++)
        {
            _pointers[i] = new PointerEventData { Button = (PointerButton)i };
        }
    }

    public World World { get; }

    /// <summary>Window width in pixels (default 1920). Non-positive values, as a minimized window reports, are ignored.</summary>
    public int ScreenWidth
    {
        get => _screenWidth;
        set
        {
            if (value > 0)
            {
                _screenWidth = value;
            }
        }
    }

    /// <summary>Window height in pixels (default 1080). Non-positive values are ignored.</summary>
    public int ScreenHeight
    {
        get => _screenHeight;
        set
        {
            if (value > 0)
            {
                _screenHeight = value;
            }
        }
    }

    /// <summary>Pixels per canvas unit: window height / 1080.</summary>
    public float ScaleFactor => _screenHeight / ReferenceHeight;

    public float CanvasWidth => ReferenceHeight * _screenWidth / _screenHeight;

    public float CanvasHeight => ReferenceHeight;

    /// <summary>The whole canvas in canvas units; a root canvas fills it.</summary>
    public UiRect CanvasArea => new(0f, 0f, CanvasWidth, CanvasHeight);

    /// <summary>How far (canvas units) a press must move before a drag starts, unless a handler turned the threshold off.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The pointer position in canvas units, as of the last <see cref="ProcessInput"/>.</summary>
    public Vector2 PointerPosition => _pointerCanvas;

    /// <summary>The deepest object the pointer is over (the last hit), or none.</summary>
    public SceneObject? HoveredObject => _hovered.Count > 0 ? _hovered[0] : null;

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public Vector2 ScreenToCanvas(Vector2 screenPixels)
    {
        var scale = ScaleFactor;
        return new Vector2(screenPixels.X / scale, (_screenHeight - screenPixels.Y) / scale);
    }

    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        var scale = ScaleFactor;
        return new Vector2(canvasPoint.X * scale, _screenHeight - (canvasPoint.Y * scale));
    }

    /// <summary>A canvas rectangle in window pixels, top-left origin.</summary>
    public UiRect CanvasToScreen(UiRect canvasRect)
    {
        var scale = ScaleFactor;
        return new UiRect(canvasRect.X * scale, _screenHeight - (canvasRect.YMax * scale), canvasRect.Width * scale, canvasRect.Height * scale);
    }

    /// <summary>
    /// The pointer state for the next <see cref="ProcessInput"/>: position in window pixels
    /// (top-left origin), the three buttons' held states and this frame's wheel movement
    /// (positive away from the user). The host calls it every frame before the input phase.
    /// </summary>
    public void SetPointer(Vector2 screenPixels, bool left, bool right, bool middle, float wheel)
    {
        if (float.IsFinite(screenPixels.X) && float.IsFinite(screenPixels.Y))
        {
            _pointerScreen = screenPixels;
        }

        _requested[(int)PointerButton.Left] = left;
        _requested[(int)PointerButton.Right] = right;
        _requested[(int)PointerButton.Middle] = middle;
        _wheel = float.IsFinite(wheel) ? wheel : 0f;
        _hasPointer = true;
    }

    /// <summary>The object holding the capture of a button's press, or none.</summary>
    public SceneObject? GetPressedObject(PointerButton button) => _pointers[(int)button].PressedObject;

    /// <summary>
    /// Frame phase 2: delivers the queued control presses and releases, then the pointer's
    /// hover, press, drag, release, click and wheel events, then lets every active joystick move
    /// its targets (game time).
    /// </summary>
    public void ProcessInput()
    {
        _stale = true;
        DeliverControlRequests();
        if (_hasPointer)
        {
            ProcessPointer();
        }

        var dt = World.Time.DeltaTime;
        for (var i = 0; i < _joysticks.Count; i++)
        {
            _joysticks[i].Step(dt, _targets);
        }
    }

    /// <summary>
    /// Appends every graphic to draw to <paramref name="results"/>, bottom first, with resolved
    /// rectangles and alphas. Graphics under inactive objects, disabled graphics and anything
    /// under a disabled canvas are left out. Allocates nothing once the lists have grown.
    /// </summary>
    public void CollectDrawList(List<UiDrawItem> results)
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

    /// <summary>
    /// Queues a press of a control, delivered in the next <see cref="ProcessInput"/> exactly as a
    /// primary pointer press on it would be, without moving the pointer: pointer down to the first
    /// object from the widget upward that handles it (or click), with the widget's centre as the
    /// position. The control stays pressed until <see cref="ReleaseControl"/>. Pressing a control
    /// that is already pressed does nothing. At delivery a press is dropped when the widget is
    /// inactive, or when a pointer press at its centre would land on a widget that is neither it,
    /// inside it nor around it (the control is covered, for example by a form above it). Returns
    /// false when the widget is inactive now.
    /// </summary>
    public bool PressControl(SceneObject widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        if (!widget.ActiveInHierarchy)
        {
            return false;
        }

        _controlRequests.Add(new ControlRequest(widget, Press: true));
        return true;
    }

    /// <summary>
    /// Queues the release of a pressed control, delivered in the next <see cref="ProcessInput"/>:
    /// pointer up to the object that took the press, then a click when the widget is still active
    /// and not covered. Releasing a control that is not pressed does nothing.
    /// </summary>
    public void ReleaseControl(SceneObject widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        _controlRequests.Add(new ControlRequest(widget, Press: false));
    }

    /// <summary>Whether a control press of this widget has been delivered and not yet released.</summary>
    public bool IsControlPressed(SceneObject widget) => IndexOfControlPress(widget) >= 0;

    /// <summary>
    /// A control by slash path: "Root/Child/..." from a world root, or else relative to an object
    /// carrying a <see cref="Canvas"/> (a form root, a form group), such as
    /// "CarControl/AccelerateBtn". The first match in hierarchy order wins, active matches before
    /// inactive ones; none when nothing matches. Allocates nothing.
    /// </summary>
    public SceneObject? FindControl(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0)
        {
            return null;
        }

        SceneObject? inactive = null;
        var roots = World.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var hit = FindPath(roots[i], path, includeSelf: true);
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
                var hit = FindPath(o, path, includeSelf: false);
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

    /// <summary>The joystick with this name, active or not, from its creation to its destruction; none if there is none.</summary>
    public Joystick? FindJoystick(string name)
    {
        for (var i = 0; i < _joysticks.Count; i++)
        {
            if (string.Equals(_joysticks[i].Name, name, StringComparison.Ordinal))
            {
                return _joysticks[i];
            }
        }

        return null;
    }

    internal void Register(Joystick joystick)
    {
        if (!_joysticks.Contains(joystick))
        {
            _joysticks.Add(joystick);
        }
    }

    internal void Unregister(Joystick joystick) => _joysticks.Remove(joystick);

    internal void AddTarget(JoystickTarget target)
    {
        if (!_targets.Contains(target))
        {
            _targets.Add(target);
        }
    }

    internal void RemoveTarget(JoystickTarget target) => _targets.Remove(target);

    // ---- control presses -------------------------------------------------------------------

    private void DeliverControlRequests()
    {
        // Presses whose widget went away are dropped: their handlers cannot run any more, and a
        // button lets go by itself when it is hidden.
        for (var i = _controlPresses.Count - 1; i >= 0; i--)
        {
            if (!_controlPresses[i].Widget.ActiveInHierarchy)
            {
                _eventDataPool.Push(_controlPresses[i].Data);
                _controlPresses.RemoveAt(i);
            }
        }

        if (_controlRequests.Count == 0)
        {
            return;
        }

        // Handlers may queue more requests; those wait for the next frame.
        _controlBatch.Clear();
        _controlBatch.AddRange(_controlRequests);
        _controlRequests.Clear();
        for (var i = 0; i < _controlBatch.Count; i++)
        {
            var request = _controlBatch[i];
            if (request.Press)
            {
                DeliverControlPress(request.Widget);
            }
            else
            {
                DeliverControlRelease(request.Widget);
            }
        }

        _controlBatch.Clear();
    }

    private void DeliverControlPress(SceneObject widget)
    {
        if (!widget.ActiveInHierarchy || IndexOfControlPress(widget) >= 0 || IsCovered(widget, out var centre))
        {
            return;
        }

        var data = _eventDataPool.Count > 0 ? _eventDataPool.Pop() : new PointerEventData();
        data.ResetPress();
        data.Button = PointerButton.Left;
        data.Position = centre;
        data.PressPosition = centre;
        data.LastDragPosition = centre;
        data.HitObject = widget;
        data.ScrollDelta = 0f;
        data.EligibleForClick = true;
        var target = FindHandler<IPointerDownHandler>(widget) ?? FindHandler<IPointerClickHandler>(widget);
        data.PressedObject = target;
        _controlPresses.Add(new ControlPress(widget, data));
        if (target is not null)
        {
            Send<IPointerDownHandler, DownCall>(target, data);
        }
    }

    private void DeliverControlRelease(SceneObject widget)
    {
        var index = IndexOfControlPress(widget);
        if (index < 0)
        {
            return;
        }

        var data = _controlPresses[index].Data;
        _controlPresses.RemoveAt(index);
        var pressed = data.PressedObject;
        if (pressed is not null)
        {
            Send<IPointerUpHandler, UpCall>(pressed, data);
            if (widget.ActiveInHierarchy && !IsCovered(widget, out _) && FindHandler<IPointerClickHandler>(widget) == pressed)
            {
                Send<IPointerClickHandler, ClickCall>(pressed, data);
            }
        }

        data.ResetPress();
        _eventDataPool.Push(data);
    }

    private int IndexOfControlPress(SceneObject widget)
    {
        for (var i = 0; i < _controlPresses.Count; i++)
        {
            if (_controlPresses[i].Widget == widget)
            {
                return i;
            }
        }

        return -1;
    }

    // Covered: a pointer press at the widget's centre would hit a target off the widget's own
    // line (neither the widget, a descendant nor an ancestor of it). A widget with no target of
    // its own lets the press through to its ancestors, so it is not covered by them.
    private bool IsCovered(SceneObject widget, out Vector2 centre)
    {
        EnsureBuilt();
        centre = UiLayout.GetCanvasRect(widget).Center;
        var top = HitTest(centre);
        return top is not null && !top.IsChildOf(widget) && !widget.IsChildOf(top);
    }

    // ---- pointer ---------------------------------------------------------------------------

    private void ProcessPointer()
    {
        EnsureBuilt();
        var position = ScreenToCanvas(_pointerScreen);
        var moved = position - _pointerCanvas;
        _pointerCanvas = position;
        var hit = HitTest(position);
        for (var i = 0; i < ButtonCount; i++)
        {
            var data = _pointers[i];
            data.Position = position;
            data.HitObject = hit;
            data.ScrollDelta = 0f;
            if (!data.IsDragging)
            {
                data.Delta = moved;
            }
        }

        var left = _pointers[(int)PointerButton.Left];
        UpdateHover(hit, left);

        for (var i = 0; i < ButtonCount; i++)
        {
            var data = _pointers[i];
            var down = _requested[i];
            if (down && !_held[i])
            {
                Press(data, hit);
            }
            else if (_held[i])
            {
                Drag(data);
                if (!down)
                {
                    Release(data, hit);
                }
            }

            _held[i] = down;
        }

        if (_wheel != 0f && hit is not null)
        {
            var target = FindHandler<IScrollHandler>(hit);
            if (target is not null)
            {
                left.ScrollDelta = _wheel;
                Send<IScrollHandler, ScrollCall>(target, left);
                left.ScrollDelta = 0f;
            }
        }

        _wheel = 0f;
    }

    private void Press(PointerEventData data, SceneObject? hit)
    {
        data.ResetPress();
        data.PressPosition = data.Position;
        data.LastDragPosition = data.Position;
        if (hit is null)
        {
            return;
        }

        data.EligibleForClick = true;
        var target = FindHandler<IPointerDownHandler>(hit);
        data.PressedObject = target ?? FindHandler<IPointerClickHandler>(hit);
        data.DragObject = FindHandler<IDragHandler>(hit);
        if (target is not null)
        {
            Send<IPointerDownHandler, DownCall>(target, data);
        }
    }

    private void Drag(PointerEventData data)
    {
        var dragObject = data.DragObject;
        if (dragObject is null || !dragObject.ActiveInHierarchy)
        {
            return;
        }

        if (!data.IsDragging)
        {
            if (data.UseDragThreshold && Vector2.Distance(data.Position, data.PressPosition) < DragThreshold)
            {
                return;
            }

            data.IsDragging = true;

            // A drag handled above the pressed object (a list scrolled by dragging one of its
            // buttons) takes the press away: the button is released and will not be clicked.
            var pressed = data.PressedObject;
            if (pressed is not null && pressed != dragObject)
            {
                data.EligibleForClick = false;
                data.PressedObject = null;
                Send<IPointerUpHandler, UpCall>(pressed, data);
            }
        }

        if (data.Position != data.LastDragPosition)
        {
            data.Delta = data.Position - data.LastDragPosition;
            data.LastDragPosition = data.Position;
            Send<IDragHandler, DragCall>(dragObject, data);
        }
    }

    private void Release(PointerEventData data, SceneObject? hit)
    {
        var pressed = data.PressedObject;
        if (pressed is not null)
        {
            var eligible = data.EligibleForClick;
            Send<IPointerUpHandler, UpCall>(pressed, data);
            if (eligible && hit is not null && FindHandler<IPointerClickHandler>(hit) == pressed)
            {
                Send<IPointerClickHandler, ClickCall>(pressed, data);
            }
        }

        data.ResetPress();
    }

    private void UpdateHover(SceneObject? hit, PointerEventData data)
    {
        if (_hovered.Count > 0 ? _hovered[0] == hit : hit is null)
        {
            return;
        }

        var chain = _hoverScratch;
        chain.Clear();
        for (var o = hit; o is not null; o = o.Parent)
        {
            chain.Add(o);
        }

        SceneObject? common = null;
        for (var i = 0; i < chain.Count && common is null; i++)
        {
            if (_hovered.Contains(chain[i]))
            {
                common = chain[i];
            }
        }

        for (var i = 0; i < _hovered.Count && _hovered[i] != common; i++)
        {
            Send<IPointerExitHandler, ExitCall>(_hovered[i], data);
        }

        for (var i = 0; i < chain.Count && chain[i] != common; i++)
        {
            Send<IPointerEnterHandler, EnterCall>(chain[i], data);
        }

        _hovered.Clear();
        _hovered.AddRange(chain);
        chain.Clear();
    }

    // ---- handlers --------------------------------------------------------------------------

    // The first object from obj upward with an active handler of type T.
    private static SceneObject? FindHandler<T>(SceneObject obj)
        where T : class
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var components = o.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is T && c.IsActiveAndEnabled)
                {
                    return o;
                }
            }
        }

        return null;
    }

    // Delivers to every active handler component of one object. TCall is a struct so the
    // generic call is specialised and nothing is allocated.
    private void Send<THandler, TCall>(SceneObject target, PointerEventData data)
        where THandler : class
        where TCall : struct, IHandlerCall<THandler>
    {
        _stale = true;
        var components = target.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is THandler handler && c.IsActiveAndEnabled)
            {
                try
                {
                    TCall.Invoke(handler, data);
                }
#pragma warning disable CA1031 // A faulty handler must not wedge the pointer capture; it is logged and input goes on.
                catch (Exception ex)
#pragma warning restore CA1031
                {
                    World.Log.Error($"UI handler {c.GetType().Name}.{TCall.Name} on '{PathOf(target)}' failed: {ex}");
                }
            }
        }
    }

    private static string PathOf(SceneObject obj)
    {
        var path = obj.Name;
        for (var p = obj.Parent; p is not null; p = p.Parent)
        {
            path = p.Name + "/" + path;
        }

        return path;
    }

    private static SceneObject? FindPath(SceneObject start, string path, bool includeSelf)
    {
        var current = start;
        var index = 0;
        if (includeSelf)
        {
            var end = path.IndexOf('/', StringComparison.Ordinal);
            var first = end < 0 ? path.AsSpan() : path.AsSpan(0, end);
            if (!first.SequenceEqual(start.Name))
            {
                return null;
            }

            if (end < 0)
            {
                return start;
            }

            index = end + 1;
        }

        while (index <= path.Length)
        {
            var end = path.IndexOf('/', index);
            var segment = end < 0 ? path.AsSpan(index) : path.AsSpan(index, end - index);
            if (segment.Length > 0)
            {
                SceneObject? next = null;
                var children = current.ChildList;
                for (var i = 0; i < children.Count; i++)
                {
                    if (segment.SequenceEqual(children[i].Name))
                    {
                        next = children[i];
                        break;
                    }
                }

                if (next is null)
                {
                    return null;
                }

                current = next;
            }

            if (end < 0)
            {
                break;
            }

            index = end + 1;
        }

        return current;
    }

    // ---- layout pass -----------------------------------------------------------------------

    private void EnsureBuilt()
    {
        if (_stale)
        {
            Rebuild();
        }
    }

    private SceneObject? HitTest(Vector2 position)
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.Hittable && item.CanvasRect.Contains(position) && (!item.IsClipped || item.CanvasClip.Contains(position)))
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
        var area = CanvasArea;
        var scale = ScaleFactor;
        var sequence = 0;
        var roots = World.Roots;
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            _stack.Add(new Frame(roots[i], area, default, false, 1f, true, false, -1, 0));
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
                }
            }

            if (canvas is null && canvasDisabled)
            {
                continue;
            }

            var layer = frame.Layer;
            var sortingOrder = frame.SortingOrder;
            UiRect rect;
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
                _items.Add(new UiDrawItem(
                    graphic,
                    rect,
                    ToScreen(rect, scale),
                    alpha,
                    clipped,
                    clip,
                    clipped ? ToScreen(clip, scale) : default,
                    sortingOrder,
                    layer,
                    sequence++,
                    hittable));
            }

            PushChildren(obj, new Frame(obj, rect, clip, clipped, alpha, blocks, hitEnabled, layer, sortingOrder));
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

    private UiRect ToScreen(UiRect r, float scale) =>
        new(r.X * scale, _screenHeight - (r.YMax * scale), r.Width * scale, r.Height * scale);

    private static int CompareDrawOrder(UiDrawItem a, UiDrawItem b)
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
        UiRect ParentRect,
        UiRect Clip,
        bool Clipped,
        float Alpha,
        bool Blocks,
        bool HitEnabled,
        int Layer,
        int SortingOrder);

    private readonly record struct ControlRequest(SceneObject Widget, bool Press);

    private readonly record struct ControlPress(SceneObject Widget, PointerEventData Data);

    private interface IHandlerCall<in THandler>
    {
        static abstract string Name { get; }

        static abstract void Invoke(THandler handler, PointerEventData data);
    }

    private readonly struct DownCall : IHandlerCall<IPointerDownHandler>
    {
        public static string Name => nameof(IPointerDownHandler.OnPointerDown);

        public static void Invoke(IPointerDownHandler handler, PointerEventData data) => handler.OnPointerDown(data);
    }

    private readonly struct UpCall : IHandlerCall<IPointerUpHandler>
    {
        public static string Name => nameof(IPointerUpHandler.OnPointerUp);

        public static void Invoke(IPointerUpHandler handler, PointerEventData data) => handler.OnPointerUp(data);
    }

    private readonly struct ClickCall : IHandlerCall<IPointerClickHandler>
    {
        public static string Name => nameof(IPointerClickHandler.OnPointerClick);

        public static void Invoke(IPointerClickHandler handler, PointerEventData data) => handler.OnPointerClick(data);
    }

    private readonly struct DragCall : IHandlerCall<IDragHandler>
    {
        public static string Name => nameof(IDragHandler.OnDrag);

        public static void Invoke(IDragHandler handler, PointerEventData data) => handler.OnDrag(data);
    }

    private readonly struct ScrollCall : IHandlerCall<IScrollHandler>
    {
        public static string Name => nameof(IScrollHandler.OnScroll);

        public static void Invoke(IScrollHandler handler, PointerEventData data) => handler.OnScroll(data);
    }

    private readonly struct EnterCall : IHandlerCall<IPointerEnterHandler>
    {
        public static string Name => nameof(IPointerEnterHandler.OnPointerEnter);

        public static void Invoke(IPointerEnterHandler handler, PointerEventData data) => handler.OnPointerEnter(data);
    }

    private readonly struct ExitCall : IHandlerCall<IPointerExitHandler>
    {
        public static string Name => nameof(IPointerExitHandler.OnPointerExit);

        public static void Invoke(IPointerExitHandler handler, PointerEventData data) => handler.OnPointerExit(data);
    }
}
