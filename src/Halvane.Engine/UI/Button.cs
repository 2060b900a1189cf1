namespace Halvane.Engine;

/// <summary>
/// A pressable control with three callback lists, all for the primary button only:
/// <see cref="Press"/> when it goes down on the control, <see cref="Release"/> when that press
/// ends (wherever the pointer is then), <see cref="Click"/> when the release of a press it
/// accepted happens over the control. Presses from several sources at once (the mouse and a key)
/// count as one: Press runs for the first, Release when the last one ends. A control that is
/// hidden or disabled while pressed runs Release at that moment, so nothing stays held down, and
/// that press no longer clicks.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IActionTarget, IDefaultFocus
{
    // Each pointer button and each control press has its own event data, so the list tells the
    // sources apart and pairs every accepted press with exactly one release.
    private readonly List<PointerEventData> _pressers = [];

    // The press whose release has just been delivered: only it may click. A press this button
    // refused, or one it let go of when it was hidden, never clicks.
    private PointerEventData? _releasedPress;

    public UiEvent Press { get; } = new();

    public UiEvent Release { get; } = new();

    public UiEvent Click { get; } = new();

    /// <summary>False: presses and clicks are ignored (a press already held still ends with Release).</summary>
    public bool Interactable { get; set; } = true;

    public bool IsPressed => _pressers.Count > 0;

    /// <summary>The key actions that press this button (template field "action").</summary>
    public UiActions Actions { get; set; }

    /// <summary>Where its form's focus ring starts (template field "defaultFocus").</summary>
    public bool DefaultFocus { get; set; }

    bool IActionTarget.Focusable => true;

    /// <summary>Active, enabled, <see cref="Interactable"/> and not under a non-interactable canvas group.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && UiLayout.GroupsAllowInteraction(SceneObject);

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!eventData.IsPrimary || !IsInteractable || _pressers.Contains(eventData))
        {
            return;
        }

        _pressers.Add(eventData);
        if (_pressers.Count == 1)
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
        if (_pressers.Count == 0)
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
        if (_pressers.Count > 0)
        {
            _pressers.Clear();
            Release.Invoke();
        }
    }
}
