using Halvane.Engine.Core;

namespace Halvane.Engine.UI;

/// <summary>
/// An on/off control: a primary click flips <see cref="IsOn"/>. <see cref="ValueChanged"/> runs
/// only when the state really changes, whoever changed it. An optional child graphic (a check
/// mark) is shown exactly while the toggle is on. A toggle in a <see cref="ToggleGroup"/> turns
/// the group's other toggles off when it turns on (their callbacks run first, with false).
/// </summary>
public sealed class Toggle : Component, IPointerClickHandler, IActionTarget, IDefaultFocus
{
    private bool _isOn;
    private SceneObject? _graphic;
    private ToggleGroup? _group;

    public UIEvent<bool> ValueChanged { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The key actions that flip this toggle (template field "action").</summary>
    public UIActions Actions { get; set; }

    /// <summary>Where its form's focus ring starts (template field "defaultFocus").</summary>
    public bool DefaultFocus { get; set; }

    public bool IsInteractable => Interactable && IsActiveAndEnabled && UILayout.GroupsAllowInteraction(SceneObject);

    bool IActionTarget.Focusable => true;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Child path of the check-mark object (read from the template), or none.</summary>
    public string? GraphicPath { get; set; }

    /// <summary>The object shown while on.</summary>
    public SceneObject? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            UpdateGraphic();
        }
    }

    /// <summary>Whether the toggle joins the <see cref="ToggleGroup"/> of its nearest ancestor when created (read from the template).</summary>
    public bool JoinsParentGroup { get; set; }

    /// <summary>The group the toggle belongs to, or none. Joining while on turns the group's other toggles off.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value)
            {
                return;
            }

            _group?.Remove(this);
            _group = value;
            if (value is not null)
            {
                value.Add(this);
                if (_isOn)
                {
                    value.TurnOthersOff(this, notify: true);
                }
            }
        }
    }

    /// <summary>Sets the state without running <see cref="ValueChanged"/> (the group's other toggles are not told either).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.IsPrimary && IsInteractable)
        {
            IsOn = !_isOn;
        }
    }

    protected internal override void OnCreated()
    {
        if (GraphicPath is not null && _graphic is null)
        {
            _graphic = UIComponents.FindChild(this, GraphicPath, "graphic");
        }

        UpdateGraphic();
        if (JoinsParentGroup && _group is null)
        {
            var group = SceneObject.Parent?.GetComponentInParent<ToggleGroup>();
            if (group is null)
            {
                World.Log.Error($"Toggle on '{SceneObject.Name}' should join a toggle group, but none is above it.");
            }

            Group = group;
        }
    }

    protected internal override void OnDestroyed() => Group = null;

    private void Set(bool value, bool notify)
    {
        if (value == _isOn)
        {
            return;
        }

        // The last toggle on in a group that must keep one on stays on.
        if (!value && _group is { AllowSwitchOff: false } && _group.CountOn() == 1)
        {
            return;
        }

        _isOn = value;
        UpdateGraphic();
        if (value)
        {
            _group?.TurnOthersOff(this, notify);
        }

        if (notify)
        {
            ValueChanged.Invoke(value);
        }
    }

    // Turned off by its group because another toggle came on: the keep-one-on rule does not apply.
    internal void ForceOff(bool notify)
    {
        _isOn = false;
        UpdateGraphic();
        if (notify)
        {
            ValueChanged.Invoke(false);
        }
    }

    private void UpdateGraphic()
    {
        if (_graphic is { IsDestroyed: false })
        {
            _graphic.SetActive(_isOn);
        }
    }
}

/// <summary>
/// Makes its toggles exclusive: at most one is on. Unless <see cref="AllowSwitchOff"/> is set,
/// the toggle that is on cannot be turned off except by turning another one on.
/// </summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Add(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
        {
            _toggles.Add(toggle);
        }
    }

    internal void Remove(Toggle toggle) => _toggles.Remove(toggle);

    internal int CountOn()
    {
        var count = 0;
        for (var i = 0; i < _toggles.Count; i++)
        {
            if (_toggles[i].IsOn)
            {
                count++;
            }
        }

        return count;
    }

    internal void TurnOthersOff(Toggle keep, bool notify)
    {
        for (var i = 0; i < _toggles.Count; i++)
        {
            var other = _toggles[i];
            if (other != keep && other.IsOn)
            {
                other.ForceOff(notify);
            }
        }
    }
}
