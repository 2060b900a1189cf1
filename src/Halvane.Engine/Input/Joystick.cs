using System.Numerics;

namespace Halvane.Engine;

/// <summary>
/// One axis of a <see cref="Joystick"/>: its deflection in [-1, 1] and the speed it stands for.
/// </summary>
public sealed class JoystickAxis
{
    private readonly Joystick _owner;
    private readonly bool _vertical;
    private float _speedFactor;

    internal JoystickAxis(Joystick owner, bool vertical, float speedFactor)
    {
        _owner = owner;
        _vertical = vertical;
        _speedFactor = speedFactor;
    }

    /// <summary>Speed at full deflection (units or degrees per second); a non-finite value is ignored.</summary>
    public float SpeedFactor
    {
        get => _speedFactor;
        set
        {
            if (float.IsFinite(value))
            {
                _speedFactor = value;
            }
        }
    }

    /// <summary>The deflection in [-1, 1]; 0 while the joystick is inactive.</summary>
    public float Value => _vertical ? _owner.Deflection.Y : _owner.Deflection.X;

    /// <summary>Deflection times <see cref="SpeedFactor"/>; 0 while the joystick is inactive.</summary>
    public float Speed => Value * _speedFactor;
}

/// <summary>
/// The on-screen stick. Its deflection comes from a primary press on the stick's base (the
/// object's rectangle, which needs a raycast-target graphic) dragged around its centre, from the
/// keys (<see cref="SetKeyDeflection"/>, set by the host every frame) and from
/// <see cref="Hold"/> (scripted input); the sources add up and the sum is kept inside the unit
/// circle. A drag keeps the stick after the pointer leaves the base; releasing springs it back.
/// Every frame, in the input phase, an active joystick moves its targets (the active
/// <see cref="JoystickTarget"/>s naming it) tank-style: they turn by <see cref="Horizontal"/>
/// speed × dt degrees about their up axis (positive turns right, clockwise seen from above) and
/// then move forward by <see cref="Vertical"/> speed × dt along their own forward axis, in game
/// time. A target with a live <see cref="Body"/> moves through it, so it stops at solid colliders
/// and slides along them. An inactive joystick moves nothing and reports speed 0. Joysticks are found by name
/// through <see cref="JoystickRegistry.Find"/> from creation to destruction, active or not.
/// </summary>
public sealed class Joystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IActionTarget
{
    public const string DefaultName = "Joystick";

    private Vector2 _pointer;
    private Vector2 _keys;
    private Vector2 _held;
    private bool _dragged;
    private float _radius = 100f;

    public Joystick()
    {
        Horizontal = new JoystickAxis(this, vertical: false, speedFactor: 120f);
        Vertical = new JoystickAxis(this, vertical: true, speedFactor: 3f);
    }

    public string Name { get; set; } = DefaultName;

    /// <summary><see cref="UiActions.Move"/> when the keys' walking direction deflects this stick (template field "action": "move").</summary>
    public UiActions Actions { get; set; }

    bool IActionTarget.Focusable => false;

    bool IActionTarget.IsInteractable => IsActiveAndEnabled;

    /// <summary>How far (canvas units) the pointer must move from the centre for full deflection.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (float.IsFinite(value) && value > 0f)
            {
                _radius = value;
            }
        }
    }

    /// <summary>Left/right: turning speed, degrees per second at full deflection (default 120).</summary>
    public JoystickAxis Horizontal { get; }

    /// <summary>Down/up: forward speed, units per second at full deflection (default 3).</summary>
    public JoystickAxis Vertical { get; }

    /// <summary>Child path of the knob (read from the template), or none.</summary>
    public string? KnobPath { get; set; }

    /// <summary>
    /// The knob graphic: each frame its anchored position becomes <see cref="KnobOffset"/>, so a
    /// knob anchored at the stick's centre is drawn where the stick points.
    /// </summary>
    public RectTransform? Knob { get; set; }

    /// <summary>Whether a pointer press currently holds the stick.</summary>
    public bool IsDragged => _dragged;

    /// <summary>The combined deflection (x right, y up), inside the unit circle; zero while inactive.</summary>
    public Vector2 Deflection => IsActiveAndEnabled ? ClampUnit(_pointer + _keys + _held) : Vector2.Zero;

    /// <summary>Where the knob is drawn relative to the stick's centre, in canvas units.</summary>
    public Vector2 KnobOffset => Deflection * _radius;

    /// <summary>The keyboard or gamepad deflection; the host sets it every frame (zero when no key is held).</summary>
    public void SetKeyDeflection(Vector2 deflection) => _keys = Sanitize(deflection);

    /// <summary>Holds the stick at a deflection until <see cref="ReleaseHold"/> (scripted input).</summary>
    public void Hold(Vector2 deflection) => _held = Sanitize(deflection);

    public void ReleaseHold() => _held = Vector2.Zero;

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!eventData.IsPrimary)
        {
            return;
        }

        // The stick follows the pointer from the first movement, not after a drag threshold.
        eventData.UseDragThreshold = false;
        _dragged = true;
        FollowPointer(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.IsPrimary && _dragged)
        {
            FollowPointer(eventData.Position);
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.IsPrimary)
        {
            _dragged = false;
            _pointer = Vector2.Zero;
        }
    }

    protected internal override void OnCreated()
    {
        if (KnobPath is not null && Knob is null)
        {
            Knob = UiComponents.FindChildRect(this, KnobPath, "knob");
        }

        World.Ui.Joysticks.Register(this);
    }

    protected internal override void OnDisabled()
    {
        // A hidden stick lets go: the drag that held it cannot end over it any more.
        _dragged = false;
        _pointer = Vector2.Zero;
        if (Knob is { IsDestroyed: false } knob)
        {
            knob.AnchoredPosition = Vector2.Zero;
        }
    }

    protected internal override void OnDestroyed() => World.Ui.Joysticks.Unregister(this);

    /// <summary>Places the knob and moves the targets; called by the UI system in the input phase.</summary>
    internal void Step(float deltaTime, List<JoystickTarget> targets)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        var deflection = Deflection;
        if (Knob is { IsDestroyed: false } knob)
        {
            knob.AnchoredPosition = deflection * _radius;
        }

        var turn = deflection.X * Horizontal.SpeedFactor * deltaTime;
        var forward = deflection.Y * Vertical.SpeedFactor * deltaTime;
        if (turn == 0f && forward == 0f)
        {
            return;
        }

        for (var i = 0; i < targets.Count; i++)
        {
            var target = targets[i];
            if (!target.IsActiveAndEnabled || !string.Equals(target.JoystickName, Name, StringComparison.Ordinal))
            {
                continue;
            }

            var transform = target.Transform;
            if (turn != 0f)
            {
                transform.RotateYaw(turn);
            }

            if (target.GetComponent<Body>() is { IsActiveAndEnabled: true } body)
            {
                // Even a turn on the spot goes through the body: turning a long shape beside a
                // wall may swing it into the wall, and the move pushes it back out.
                body.Move(transform.TransformDirection(new Vector3(0f, 0f, forward)));
            }
            else if (forward != 0f)
            {
                transform.Translate(new Vector3(0f, 0f, forward));
            }
        }
    }

    private void FollowPointer(Vector2 canvasPosition)
    {
        var centre = UiLayout.GetCanvasRect(SceneObject).Center;
        _pointer = ClampUnit((canvasPosition - centre) / _radius);
    }

    private static Vector2 Sanitize(Vector2 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) ? ClampUnit(v) : Vector2.Zero;

    private static Vector2 ClampUnit(Vector2 v)
    {
        var lengthSquared = v.LengthSquared();
        return lengthSquared > 1f ? v / MathF.Sqrt(lengthSquared) : v;
    }
}

/// <summary>
/// Marks a scene object that a joystick moves: while active, the joystick named
/// <see cref="JoystickName"/> turns and moves this object every frame.
/// </summary>
public sealed class JoystickTarget : Component
{
    public string JoystickName { get; set; } = Joystick.DefaultName;

    protected internal override void OnEnabled() => World.Ui.Joysticks.AddTarget(this);

    protected internal override void OnDisabled() => World.Ui.Joysticks.RemoveTarget(this);
}
