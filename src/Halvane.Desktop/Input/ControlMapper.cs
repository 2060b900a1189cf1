using System.Numerics;
using Halvane.Engine;

namespace Halvane.Desktop.Input;

/// <summary>
/// Turns one frame's <see cref="InputState"/> into the input the game's own on-screen controls
/// receive, so keyboard, gamepad and mouse run the same handlers. Everything goes into the world's
/// input queue and reaches the game at the start of its next tick: the pointer is the touch; held keys press and release the in-game form's buttons; the walking
/// direction deflects the joystick. While driving (the car controls are shown) the direction
/// presses the pedals and the steering buttons instead. A control is pressed only while its
/// widget is active, and every press is released with the key that made it, even if the widget
/// has been hidden since. Allocates nothing per frame.
/// </summary>
internal sealed class ControlMapper
{
    public const string JoystickPath = "PersonControl/Joystick";
    public const string RunPath = "PersonControl/RunBtn";
    public const string AcceleratePath = "CarControl/AccelerateBtn";
    public const string BrakePath = "CarControl/BrakeBtn";
    public const string LeftPath = "CarControl/LeftBtn";
    public const string RightPath = "CarControl/RightBtn";
    public const string InteractPath = "InteractBtn";
    public const string PausePath = "PauseBtn";

    /// <summary>Stick or key deflection beyond which a steering or pedal button counts as held.</summary>
    public const float ButtonThreshold = 0.5f;

    private readonly World _world;
    private readonly HeldControl _run = new(RunPath);
    private readonly HeldControl _accelerate = new(AcceleratePath);
    private readonly HeldControl _brake = new(BrakePath);
    private readonly HeldControl _left = new(LeftPath);
    private readonly HeldControl _right = new(RightPath);
    private readonly HeldControl _interact = new(InteractPath);
    private readonly HeldControl _pause = new(PausePath);
    private Joystick? _joystick;

    public ControlMapper(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
    }

    /// <summary>Queues this frame's input for the game's next tick; call before the host steps the frame.</summary>
    public void Apply(in InputState input)
    {
        _world.Input.EnqueuePointer(input.Pointer, input.LeftButton, input.RightButton, input.MiddleButton, input.Wheel);

        var move = Sanitize(input.Move);
        var moving = move != Vector2.Zero || input.Accelerate || input.Brake;
        var driving = moving && IsActive(AcceleratePath);
        ApplyJoystick(driving ? Vector2.Zero : move);

        _accelerate.Set(_world, driving && (input.Accelerate || move.Y > ButtonThreshold));
        _brake.Set(_world, driving && (input.Brake || move.Y < -ButtonThreshold));
        _left.Set(_world, driving && move.X < -ButtonThreshold);
        _right.Set(_world, driving && move.X > ButtonThreshold);
        _run.Set(_world, input.Run);
        _interact.Set(_world, input.Interact);
        _pause.Set(_world, input.Pause);
    }

    /// <summary>Lets go of everything the keys hold (the window lost focus, an overlay opened).</summary>
    public void ReleaseAll(Vector2 pointer) => Apply(new InputState { Pointer = pointer });

    private void ApplyJoystick(Vector2 deflection)
    {
        if (_joystick is { IsDestroyed: true })
        {
            _joystick = null;
        }

        if (_joystick is null)
        {
            if (deflection == Vector2.Zero)
            {
                return;
            }

            _joystick = _world.Ui.Controls.Find(JoystickPath)?.GetComponent<Joystick>();
            if (_joystick is null)
            {
                return;
            }
        }

        // An inactive stick ignores its deflection, so setting it while hidden is harmless and
        // keeps a key held across the switch back to walking working.
        _world.Input.EnqueueAxis(_joystick.Name, deflection);
    }

    private bool IsActive(string path) => _world.Ui.Controls.Find(path) is { ActiveInHierarchy: true };

    private static Vector2 Sanitize(Vector2 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y))
        {
            return Vector2.Zero;
        }

        var lengthSquared = v.LengthSquared();
        return lengthSquared > 1f ? v / MathF.Sqrt(lengthSquared) : v;
    }

    /// <summary>One on-screen button held by a key: pressed on the key's way down, released on its way up.</summary>
    private sealed class HeldControl(string path)
    {
        private SceneObject? _pressed;
        private bool _held;

        public void Set(World world, bool held)
        {
            if (held == _held)
            {
                return;
            }

            _held = held;
            if (held)
            {
                var widget = world.Ui.Controls.Find(path);
                if (widget is { ActiveInHierarchy: true })
                {
                    world.Input.EnqueueControl(widget, down: true);
                    _pressed = widget;
                }

                return;
            }

            if (_pressed is not null)
            {
                if (!_pressed.IsDestroyed)
                {
                    world.Input.EnqueueControl(_pressed, down: false);
                }

                _pressed = null;
            }
        }
    }
}
