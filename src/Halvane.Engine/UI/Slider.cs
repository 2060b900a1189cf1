using Halvane.Engine.Core;

namespace Halvane.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set from code or by pressing
/// and dragging along the slider's rectangle (left is the minimum). <see cref="ValueChanged"/>
/// runs only when the value really changes, whoever changed it. An optional fill child is
/// stretched from the left edge to the value.
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler, IActionTarget, IDefaultFocus
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private RectTransform? _fill;

    public UIEvent<float> ValueChanged { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The key actions tagged on this slider (template field "action").</summary>
    public UIActions Actions { get; set; }

    /// <summary>Where its form's focus ring starts (template field "defaultFocus").</summary>
    public bool DefaultFocus { get; set; }

    public bool IsInteractable => Interactable && IsActiveAndEnabled && UILayout.GroupsAllowInteraction(SceneObject);

    bool IActionTarget.Focusable => true;

    public float MinValue
    {
        get => _min;
        set
        {
            if (!float.IsFinite(value))
            {
                return;
            }

            _min = value;
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            if (!float.IsFinite(value))
            {
                return;
            }

            _max = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>The value, clamped into the range; a NaN is ignored.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 when the range is empty.</summary>
    public float NormalizedValue
    {
        get
        {
            var span = _max - _min;
            return span == 0f ? 0f : Math.Clamp((_value - _min) / span, 0f, 1f);
        }
    }

    /// <summary>Child path of the fill rectangle (read from the template), or none.</summary>
    public string? FillPath { get; set; }

    /// <summary>The rectangle stretched to the value: its horizontal anchors become 0 and the normalized value.</summary>
    public RectTransform? Fill
    {
        get => _fill;
        set
        {
            _fill = value;
            UpdateFill();
        }
    }

    /// <summary>Sets the value without running <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!eventData.IsPrimary || !IsInteractable)
        {
            return;
        }

        eventData.UseDragThreshold = false;
        SetFromPointer(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.IsPrimary && IsInteractable)
        {
            SetFromPointer(eventData);
        }
    }

    protected internal override void OnCreated()
    {
        if (FillPath is not null && _fill is null)
        {
            _fill = UIComponents.FindChildRect(this, FillPath, "fill");
        }

        UpdateFill();
    }

    private void SetFromPointer(PointerEventData eventData)
    {
        var rect = UILayout.GetCanvasRect(SceneObject);
        if (rect.Width <= 0f)
        {
            return;
        }

        var t = Math.Clamp((eventData.Position.X - rect.X) / rect.Width, 0f, 1f);
        Value = _min + ((_max - _min) * t);
    }

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value))
        {
            return;
        }

        var clamped = Math.Clamp(value, MathF.Min(_min, _max), MathF.Max(_min, _max));
        if (clamped == _value)
        {
            return;
        }

        _value = clamped;
        UpdateFill();
        if (notify)
        {
            ValueChanged.Invoke(clamped);
        }
    }

    private void UpdateFill()
    {
        if (_fill is null)
        {
            return;
        }

        _fill.AnchorMin = _fill.AnchorMin with { X = 0f };
        _fill.AnchorMax = _fill.AnchorMax with { X = NormalizedValue };
    }
}
