using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Physics;
using Halvane.Engine.Rendering;
using Halvane.Engine.UI;

namespace Halvane.Engine.Input;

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

/// <summary>How a <see cref="Joystick"/> moves its targets.</summary>
public enum JoystickSteering
{
    /// <summary>Left/right turns the target on the spot, up/down moves it along its own facing.</summary>
    Tank,

    /// <summary>
    /// The push is a direction on the screen: up walks away from the view, right to the view's
    /// right; the target walks that way at once and turns to face it.
    /// </summary>
    View,
}

/// <summary>
/// The on-screen stick. Its deflection comes from a primary press on the stick's base (the
/// object's rectangle, which needs a raycast-target graphic) dragged around its centre, from the
/// keys (<see cref="SetKeyDeflection"/>, set by the host every frame) and from
/// <see cref="Hold"/> (scripted input); the sources add up and the sum is kept inside the unit
/// circle. A drag keeps the stick after the pointer leaves the base; releasing springs it back.
/// Every frame, in the input phase, an active joystick moves its targets (the active
/// <see cref="JoystickTarget"/>s naming it), in game time, as its <see cref="Steering"/> says:
/// <list type="bullet">
/// <item><see cref="JoystickSteering.Tank"/>: they turn by <see cref="Horizontal"/> speed × dt
/// degrees about their up axis (positive turns right, clockwise seen from above) and then move
/// forward by <see cref="Vertical"/> speed × dt along their own forward axis.</item>
/// <item><see cref="JoystickSteering.View"/>: the push is read in the frame of the view (the
/// camera drawn last, <see cref="CameraSystem.Active"/>, flattened onto the ground): they move
/// by the push's length × <see cref="Vertical"/>'s speed factor × dt along the pushed direction
/// and turn toward it by at most <see cref="Horizontal"/>'s speed factor × dt degrees, so they
/// never spin in place. The frame is taken when a push starts and kept while it is held within
/// <see cref="FrameHoldDegrees"/> of the direction it started with: a view that swings round
/// behind the walker does not bend a steady push into a circle. Without a camera the frame is
/// the world's (up is +Z).</item>
/// </list>
/// A target with a live <see cref="Body"/> moves through it, so it stops at solid colliders
/// and slides along them. An inactive joystick moves nothing and reports speed 0. Joysticks are found by name
/// through <see cref="JoystickRegistry.Find"/> from creation to destruction, active or not.
/// </summary>
public sealed class Joystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IActionTarget
{
    public const string DefaultName = "Joystick";

    /// <summary>
    /// With <see cref="JoystickSteering.View"/>, a held push keeps the view frame it started in
    /// until its direction on the stick has moved more than this many degrees away.
    /// </summary>
    public const float FrameHoldDegrees = 25f;

    private static readonly float FrameHoldCos = MathF.Cos(FrameHoldDegrees * MathF.PI / 180f);

    private Vector2 _pointer;
    private Vector2 _keys;
    private Vector2 _held;
    private bool _dragged;
    private float _radius = 100f;
    private bool _frameHeld;
    private Vector2 _frameStick;
    private Vector3 _frameForward = Space.Forward;

    public Joystick()
    {
        Horizontal = new JoystickAxis(this, vertical: false, speedFactor: 120f);
        Vertical = new JoystickAxis(this, vertical: true, speedFactor: 3f);
    }

    public string Name { get; set; } = DefaultName;

    /// <summary>How the stick moves its targets (template field "steering": "tank" or "view").</summary>
    public JoystickSteering Steering { get; set; }

    /// <summary>
    /// The speed the stick stands for: the deflection's length times <see cref="Vertical"/>'s
    /// speed factor, so a push sideways or backward counts as much as one forward.
    /// </summary>
    public float PushSpeed => Deflection.Length() * Vertical.SpeedFactor;

    /// <summary>With <see cref="JoystickSteering.View"/>, the ground direction the stick's up stands for now (world +Z while no push holds a frame).</summary>
    public Vector3 FrameForward => _frameHeld ? _frameForward : Space.Forward;

    /// <summary><see cref="UIActions.Move"/> when the keys' walking direction deflects this stick (template field "action": "move").</summary>
    public UIActions Actions { get; set; }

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

    /// <summary>
    /// Left/right: turning speed, degrees per second (default 120): at full deflection with
    /// <see cref="JoystickSteering.Tank"/>, the most a target turns to face its walk with
    /// <see cref="JoystickSteering.View"/>.
    /// </summary>
    public JoystickAxis Horizontal { get; }

    /// <summary>Down/up: forward speed, units per second at full deflection (default 3); with <see cref="JoystickSteering.View"/>, the speed of a full push in any direction.</summary>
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

    /// <summary>The deflection the pointer's drag gives the stick now (zero while no pointer drags it).</summary>
    public Vector2 PointerDeflection => _pointer;

    /// <summary>
    /// Drags the stick to <paramref name="deflection"/> as a pointer would, without a pointer: a
    /// replay sets again the exact deflection a recorded drag gave. A deflection already inside
    /// the unit circle (within rounding) is kept bit for bit. Ends with <see cref="EndDrag"/>, or
    /// as a pointer's drag ends when the stick is hidden.
    /// </summary>
    public void DragTo(Vector2 deflection)
    {
        _dragged = true;
        var finite = float.IsFinite(deflection.X) && float.IsFinite(deflection.Y);
        _pointer = !finite ? Vector2.Zero : deflection.LengthSquared() > 1.0001f ? ClampUnit(deflection) : deflection;
    }

    /// <summary>Lets go of a drag, as the pointer's release does.</summary>
    public void EndDrag()
    {
        _dragged = false;
        _pointer = Vector2.Zero;
    }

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
            Knob = UIComponents.FindChildRect(this, KnobPath, "knob");
        }

        World.Ui.Joysticks.Register(this);
    }

    protected internal override void OnDisabled()
    {
        // A hidden stick lets go: the drag that held it cannot end over it any more.
        _dragged = false;
        _pointer = Vector2.Zero;
        _frameHeld = false;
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

        if (Steering == JoystickSteering.View)
        {
            StepView(deflection, deltaTime, targets);
            return;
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
            if (!IsMine(target))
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

    private void StepView(Vector2 deflection, float deltaTime, List<JoystickTarget> targets)
    {
        var length = deflection.Length();
        if (length <= 0f)
        {
            _frameHeld = false;
            return;
        }

        var stick = deflection / length;
        if (!_frameHeld || Vector2.Dot(stick, _frameStick) < FrameHoldCos)
        {
            _frameHeld = true;
            _frameStick = stick;
            _frameForward = ViewForward();
        }

        if (deltaTime <= 0f)
        {
            return;
        }

        var forward = _frameForward;
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var direction = (right * stick.X) + (forward * stick.Y);
        var step = direction * (length * Vertical.SpeedFactor * deltaTime);
        var maxTurn = MathF.Abs(Horizontal.SpeedFactor) * deltaTime;
        for (var i = 0; i < targets.Count; i++)
        {
            var target = targets[i];
            if (!IsMine(target))
            {
                continue;
            }

            var transform = target.Transform;
            var turn = SignedYawDegrees(transform.Forward, direction);
            if (turn != 0f)
            {
                transform.RotateYaw(Math.Clamp(turn, -maxTurn, maxTurn));
            }

            if (target.GetComponent<Body>() is { IsActiveAndEnabled: true } body)
            {
                body.Move(step);
            }
            else
            {
                transform.Position += step;
            }
        }
    }

    // The drawn camera's facing on the ground; the world's forward when there is none or it looks straight down.
    private Vector3 ViewForward()
    {
        if (World.Cameras.Active is { IsDestroyed: false } camera)
        {
            var f = camera.Transform.Forward;
            f.Y = 0f;
            if (f.LengthSquared() > 1e-6f)
            {
                return Vector3.Normalize(f);
            }
        }

        return Space.Forward;
    }

    // How far to turn about the up axis from `from` to face `to`, in degrees, positive clockwise seen from above.
    private static float SignedYawDegrees(Vector3 from, Vector3 to)
    {
        var a = MathF.Atan2(from.X, from.Z);
        var b = MathF.Atan2(to.X, to.Z);
        var d = (b - a) * (180f / MathF.PI);
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d < -180f)
        {
            d += 360f;
        }

        return MathF.Abs(d) < 1e-4f ? 0f : d;
    }

    private bool IsMine(JoystickTarget target) =>
        target.IsActiveAndEnabled && string.Equals(target.JoystickName, Name, StringComparison.Ordinal);

    private void FollowPointer(Vector2 canvasPosition)
    {
        var centre = UILayout.GetCanvasRect(SceneObject).Center;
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
