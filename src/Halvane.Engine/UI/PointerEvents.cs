using System.Numerics;
using Halvane.Engine.Core;

namespace Halvane.Engine.UI;

/// <summary>The mouse button (or touch) a pointer event comes from.</summary>
public enum PointerButton
{
    /// <summary>The primary button: the mouse's left button, a touch, or a control press.</summary>
    Left,
    Right,
    Middle,
}

/// <summary>
/// What a pointer handler is told about the pointer. One instance per button is reused from frame
/// to frame, so handlers must not keep it. Positions are in canvas units (Y up, origin at the
/// canvas's bottom-left corner).
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The button the event belongs to. Enter and exit carry <see cref="PointerButton.Left"/>.</summary>
    public PointerButton Button { get; internal set; }

    /// <summary>True for the primary button (left mouse button, touch, control press).</summary>
    public bool IsPrimary => Button == PointerButton.Left;

    /// <summary>The press comes from a key, the gamepad or a script pressing the control (<see cref="ControlPresses"/>), not from the pointer itself.</summary>
    public bool FromControl { get; internal set; }

    /// <summary>The pointer position this frame, in canvas units.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>
    /// For drag events, the movement since the previous drag event of this press (the first drag
    /// event carries the whole movement since the press); otherwise the movement since last frame.
    /// </summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current press started, in canvas units.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>
    /// The object that received the press and holds the capture (the first object from the hit
    /// upward that handles pointer down, or else click), or none.
    /// </summary>
    public SceneObject? PressedObject { get; internal set; }

    /// <summary>The top-most raycast target under the pointer this frame, or none.</summary>
    public SceneObject? HitObject { get; internal set; }

    /// <summary>Wheel movement of this frame: positive when the wheel turns away from the user.</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>
    /// Whether drags of this press wait until the pointer has moved <see cref="PointerDispatcher.DragThreshold"/>
    /// canvas units from the press. A pointer-down handler may clear it (a slider or a joystick
    /// follows the pointer from the first movement). Reset to true on every press.
    /// </summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Whether the drag of this press has started.</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>Whether a release over the pressed object will still count as a click.</summary>
    public bool EligibleForClick { get; internal set; }

    internal SceneObject? DragObject { get; set; }

    internal Vector2 LastDragPosition { get; set; }

    internal void ResetPress()
    {
        PressedObject = null;
        DragObject = null;
        IsDragging = false;
        EligibleForClick = false;
        UseDragThreshold = true;
        Delta = Vector2.Zero;
    }
}

/// <summary>The pointer came over the object (or one of its descendants).</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

/// <summary>The pointer left the object and all of its descendants.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}

/// <summary>A button went down over the object; the object then holds the pointer capture.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>The button that pressed the object went up, wherever the pointer is now.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>The button went down and up over the object, without a drag taking the press away.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>The pointer moved while a press that started on the object (or below it) is held.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

/// <summary>The wheel turned while the pointer is over the object (or below it).</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
