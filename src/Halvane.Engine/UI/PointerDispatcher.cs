using System.Numerics;
using Halvane.Engine.Core;

namespace Halvane.Engine.UI;

/// <summary>
/// The pointer: the window position and the held state of its three buttons, turned into hover,
/// press, drag, release, click and wheel events on the widgets under it (see
/// <see cref="UIDrawList"/> for what can be hit). Each button keeps its own press: a press
/// captures the pointer, so drags and the release go to the pressed object wherever the pointer
/// is, and a click follows only when the release is over it (and no drag of an object above took
/// the press away). Hover sends exit and enter to the objects the pointer left and entered, up to
/// their common ancestor. Main thread only; allocates nothing in steady state.
/// </summary>
public sealed class PointerDispatcher
{
    private const int ButtonCount = 3;

    private readonly UIScreen _screen;
    private readonly UIDrawList _drawList;
    private readonly UIHandlers _handlers;
    private readonly List<SceneObject> _hovered = [];
    private readonly List<SceneObject> _hoverScratch = [];
    private readonly PointerEventData[] _pointers = new PointerEventData[ButtonCount];
    private readonly bool[] _held = new bool[ButtonCount];
    private readonly bool[] _requested = new bool[ButtonCount];

    private bool _hasPointer;
    private Vector2 _pointerScreen;
    private Vector2 _pointerCanvas;
    private float _wheel;

    internal PointerDispatcher(UIScreen screen, UIDrawList drawList, UIHandlers handlers)
    {
        _screen = screen;
        _drawList = drawList;
        _handlers = handlers;
        for (var i = 0; i < ButtonCount; i++)
        {
            _pointers[i] = new PointerEventData { Button = (PointerButton)i };
        }
    }

    /// <summary>How far (canvas units) a press must move before a drag starts, unless a handler turned the threshold off.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The pointer position in canvas units, as of the last input phase.</summary>
    public Vector2 Position => _pointerCanvas;

    /// <summary>The deepest object the pointer is over (the last hit), or none.</summary>
    public SceneObject? HoveredObject => _hovered.Count > 0 ? _hovered[0] : null;

    /// <summary>
    /// The pointer state for the next input phase: position in window pixels (top-left origin),
    /// the three buttons' held states and this frame's wheel movement (positive away from the
    /// user). The host calls it every frame before the input phase.
    /// </summary>
    public void Set(Vector2 screenPixels, bool left, bool right, bool middle, float wheel)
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

    /// <summary>Whether the pointer is over <paramref name="widget"/> or something inside it.</summary>
    public bool IsHovering(SceneObject widget) => _hovered.Contains(widget);

    /// <summary>Delivers this frame's pointer events; called in the input phase.</summary>
    internal void Process()
    {
        if (!_hasPointer)
        {
            return;
        }

        var position = _screen.ScreenToCanvas(_pointerScreen);
        var moved = position - _pointerCanvas;
        _pointerCanvas = position;
        var hit = _drawList.HitTest(position);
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
            var target = UIHandlers.Find<IScrollHandler>(hit);
            if (target is not null)
            {
                left.ScrollDelta = _wheel;
                _handlers.Scroll(target, left);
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
        var target = UIHandlers.Find<IPointerDownHandler>(hit);
        data.PressedObject = target ?? UIHandlers.Find<IPointerClickHandler>(hit);
        data.DragObject = UIHandlers.Find<IDragHandler>(hit);
        if (target is not null)
        {
            _handlers.Down(target, data);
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
                _handlers.Up(pressed, data);
            }
        }

        if (data.Position != data.LastDragPosition)
        {
            data.Delta = data.Position - data.LastDragPosition;
            data.LastDragPosition = data.Position;
            _handlers.Drag(dragObject, data);
        }
    }

    private void Release(PointerEventData data, SceneObject? hit)
    {
        var pressed = data.PressedObject;
        if (pressed is not null)
        {
            var eligible = data.EligibleForClick;
            _handlers.Up(pressed, data);
            if (eligible && hit is not null && UIHandlers.Find<IPointerClickHandler>(hit) == pressed)
            {
                _handlers.Click(pressed, data);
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
            _handlers.Exit(_hovered[i], data);
        }

        for (var i = 0; i < chain.Count && chain[i] != common; i++)
        {
            _handlers.Enter(chain[i], data);
        }

        _hovered.Clear();
        _hovered.AddRange(chain);
        chain.Clear();
    }
}
