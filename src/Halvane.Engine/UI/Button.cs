using Halvane.Engine.Core;

namespace Halvane.Engine.UI;

/// <summary>
/// A pressable control with three callback lists, all for the primary button only:
/// <see cref="Press"/> when it goes down on the control, <see cref="Release"/> when that press
/// ends (wherever the pointer is then), <see cref="Click"/> when the release of a press it
/// accepted happens over the control. Presses from several sources at once (the mouse and a key)
/// count as one: Press runs for the first, Release when the last one ends. A control that is
/// hidden or disabled while pressed runs Release at that moment, so nothing stays held down, and
/// that press no longer clicks.
/// <para>
/// With <see cref="PointerLatch"/> (template field "latch"), a press of the pointer itself (the
/// mouse, a finger) latches the control: Press runs and it stays down when the pointer lets go,
/// until the next pointer press on it, which runs Release (and no click). So one pointer can hold
/// this control and, meanwhile, another. Presses by keys, the gamepad and scripts still hold it
/// only while they are held.
/// </para>
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IActionTarget, IDefaultFocus
{
    // Each pointer button and each control press has its own event data, so the list tells the
    // sources apart and pairs every accepted press with exactly one release.
    private readonly List<PointerEventData> _pressers = [];

    // The press whose release has just been delivered: only it may click. A press this button
    // refused, or one it let go of when it was hidden, never clicks.
    private PointerEventData? _releasedPress;

    public UIEvent Press { get; } = new();

    public UIEvent Release { get; } = new();

    public UIEvent Click { get; } = new();

    /// <summary>False: presses and clicks are ignored (a press already held still ends with Release).</summary>
    public bool Interactable { get; set; } = true;

    public bool IsPressed => _pressers.Count > 0 || _latched;

    /// <summary>A pointer press latches the control down until the next pointer press (template field "latch").</summary>
    public bool PointerLatch { get; set; }

    /// <summary>A pointer press has latched the control down.</summary>
    public bool IsLatched => _latched;

    private bool _latched;

    /// <summary>Lets go of a latched control (Release runs when nothing else holds it); nothing happens when it is not latched.</summary>
    public void Unlatch()
    {
        if (!_latched)
        {
            return;
        }

        _latched = false;
        if (_pressers.Count == 0)
        {
            Release.Invoke();
        }
    }

    /// <summary>The key actions that press this button (template field "action").</summary>
    public UIActions Actions { get; set; }

    /// <summary>Where its form's focus ring starts (template field "defaultFocus").</summary>
    public bool DefaultFocus { get; set; }

    bool IActionTarget.Focusable => true;

    /// <summary>Active, enabled, <see cref="Interactable"/> and not under a non-interactable canvas group.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && UILayout.GroupsAllowInteraction(SceneObject);

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!eventData.IsPrimary || !IsInteractable || _pressers.Contains(eventData))
        {
            return;
        }

        if (PointerLatch && !eventData.FromControl)
        {
            // This press is not kept: its release leaves the latch as it is, and it never clicks.
            if (_latched)
            {
                Unlatch();
            }
            else
            {
                var wasPressed = IsPressed;
                _latched = true;
                if (!wasPressed)
                {
                    Press.Invoke();
                }
            }

            return;
        }

        var before = IsPressed;
        _pressers.Add(eventData);
        if (!before)
        {
            Press.Invoke();
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!_pressers.Remove(eventData))
        {
            return;
        }

        _releasedPress = eventData;
        if (!IsPressed)
        {
            Release.Invoke();
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!ReferenceEquals(_releasedPress, eventData))
        {
            return;
        }

        _releasedPress = null;
        if (IsInteractable)
        {
            Click.Invoke();
        }
    }

    protected internal override void OnDisabled()
    {
        _releasedPress = null;
        if (IsPressed)
        {
            _pressers.Clear();
            _latched = false;
            Release.Invoke();
        }
    }
}
