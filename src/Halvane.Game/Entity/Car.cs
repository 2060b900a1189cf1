using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Physics;
using Halvane.Engine.Rendering;
using Halvane.Framework.Events;

namespace Halvane;

/// <summary>
/// The ambulance. A plain speed integrator: the accelerate pedal adds 4 units/s² until the speed
/// has reached 12, the brake takes 6 units/s² off until it has fallen to -6 (so braking carries on
/// into reversing), and with neither pedal it rolls out at 2 units/s² and stops dead below 1. It
/// turns at 35 degrees per second about its own up axis, only while moving at 1 unit/s or more
/// either way or held against a solid by a pedal (steering right turns it clockwise seen from
/// above going forward, the other way reversing). Enabled, it is the player: its own camera is the view, its arrow shows the goal,
/// its tag is "Player" and its siren sounds; disabled, it is tagged "Car" and rolls to a stop.
/// </summary>
public sealed class Car : Entity
{
    public const string CameraName = "Camera";
    public const string ArrowName = "Arrow";
    public const string DriveCarPosName = "DriveCarPos";

    /// <summary>Below this speed either way the ambulance cannot turn, and rolling out stops it dead.</summary>
    public const float CrawlSpeed = 1.0f;

    public Arrow arrow = null!;
    public Camera carCamera = null!;
    public float curSpeed;
    public CarTurnState curTurnState;
    public bool isAccelerate;
    public bool isBrake;
    public float maxSpeed;
    public float maxBackSpeed;
    public float rotateSpeed;
    public float accelerateUp;
    public float accelerateSlide;
    public float accelerateBrake;

    private int? m_SoundId;
    private EventHandler<GameEventArgs> m_OnAccelerateChange = null!;
    private EventHandler<GameEventArgs> m_OnBrakeChange = null!;
    private EventHandler<GameEventArgs> m_OnTurnStateChange = null!;
    private bool m_Registered;
    private Body? m_Body;

    // Stopped by a solid while a pedal pushed it there, and not yet moving again: +1 forward, -1
    // backward, 0 not.
    private int m_PressedOn;
    private DriveCamera? m_DriveCamera;

    /// <summary>The siren's serial id while it sounds.</summary>
    public int? SoundId => m_SoundId;

    /// <summary>The player drives: own camera, arrow, tag "Player", siren.</summary>
    public void EnableControl()
    {
        carCamera.Enabled = true;
        m_DriveCamera?.PlaceBehind();
        arrow.SceneObject.SetActive(true);
        SceneObject.Tag = Constant.Tag.Player;
        m_SoundId = GameEntry.Sound.PlaySound(Constant.Sound.Ambulance);
    }

    /// <summary>The player gets out: the pedals and steering let go, the speed stays and rolls out.</summary>
    public void DisableControl()
    {
        carCamera.Enabled = false;
        arrow.SceneObject.SetActive(false);
        SceneObject.Tag = Constant.Tag.Car;
        curTurnState = CarTurnState.None;
        isAccelerate = false;
        isBrake = false;
        StopSiren();
    }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_OnAccelerateChange = OnAccelerateChange;
        m_OnBrakeChange = OnBrakeChange;
        m_OnTurnStateChange = OnTurnStateChange;
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        Init(userData);
        RegisterGameEvent();
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        base.OnHide(isShutdown, userData);
        UnRegisterGameEvent();
        StopSiren();
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        UpdateMove();
        UpdateRotate();
        m_DriveCamera?.Follow();
    }

    /// <summary>One step of the speed integrator, then the move along the ambulance's own forward axis.</summary>
    internal void UpdateMove()
    {
        // The limits are checked before a step, not clamped after it: the speed may pass them by
        // less than one step and stays there while the pedal is held.
        if (isAccelerate && curSpeed < maxSpeed)
        {
            curSpeed += accelerateUp * World.Time.DeltaTime;
        }

        if (isBrake && curSpeed > maxBackSpeed)
        {
            curSpeed -= accelerateBrake * World.Time.DeltaTime;
        }

        if (!isAccelerate && !isBrake)
        {
            var slide = curSpeed > 0f ? accelerateSlide : -accelerateSlide;
            curSpeed -= slide * World.Time.DeltaTime;
            if (MathF.Abs(curSpeed) < CrawlSpeed)
            {
                curSpeed = 0f;
            }
        }

        // Pressed stays until the ambulance is under way again or the pedal that pressed it is let go.
        if ((m_PressedOn > 0 && !isAccelerate) || (m_PressedOn < 0 && !isBrake) || MathF.Abs(curSpeed) >= CrawlSpeed)
        {
            m_PressedOn = 0;
        }

        var step = curSpeed * World.Time.DeltaTime;
        if (m_Body is not { } body || step == 0f)
        {
            Transform.Translate(new Vector3(0f, 0f, step));
            return;
        }

        // Among the town's solids the ambulance moves through its body, so it never passes
        // through a wall; a move cut short by one is a crash that stops it dead, whether it was
        // going forward or backward. Sliding along a kerb-side wall keeps what was left of it.
        var wanted = Transform.TransformDirection(new Vector3(0f, 0f, step));
        var moved = body.Move(wanted);
        if (moved.Hit && Vector3.Dot(moved.Delta, wanted) < (wanted.LengthSquared() * BlockedFraction))
        {
            // Held against the solid by a pedal, the ambulance may still steer off it (see
            // UpdateRotate): stopped dead every tick, it would never reach the speed a turn needs.
            if ((isAccelerate && step > 0f) || (isBrake && step < 0f))
            {
                m_PressedOn = step > 0f ? 1 : -1;
            }

            curSpeed = 0f;
        }
    }

    /// <summary>A move that makes less than this share of its step along its own direction was stopped by a solid.</summary>
    internal const float BlockedFraction = 0.5f;

    /// <summary>
    /// Turns about the own up axis at the fixed rate, nose the other way when reversing; not at all
    /// while crawling, unless a held pedal presses it against a solid: then it turns as if moving
    /// the way the pedal pushes, so gas and a turn against a wall swing the nose off it instead of
    /// leaving the ambulance stuck there (a crash stops it dead every tick, below the speed a turn
    /// needs).
    /// </summary>
    internal void UpdateRotate()
    {
        var way = curSpeed >= CrawlSpeed ? 1 : curSpeed <= -CrawlSpeed ? -1 : m_PressedOn;
        if (way == 0)
        {
            return;
        }

        var angle = rotateSpeed * World.Time.DeltaTime * (int)curTurnState;
        if (angle == 0f)
        {
            return;
        }

        Transform.RotateYaw(way > 0 ? angle : -angle);

        // A nose swung into a wall is pushed back out of it.
        m_Body?.Move(Vector3.Zero);
    }

    private void Init(object? userData)
    {
        var data = userData as CarData
            ?? throw new InvalidCastException($"The ambulance is shown with a {userData?.GetType().Name ?? "missing"} record instead of a {nameof(CarData)}.");
        m_Body = SceneObject.GetComponent<Body>();
        carCamera = RequireChildComponent<Camera>(CameraName);
        carCamera.Enabled = false;
        m_DriveCamera = carCamera.GetComponent<DriveCamera>();
        Transform.Position = data.Position;
        Transform.Rotation = data.Rotation;
        arrow = RequireChildComponent<Arrow>(ArrowName);
        arrow.Hide();

        // A reused ambulance's arrow still knows the interaction point of an earlier run; it must
        // look for this run's point when it is first shown.
        arrow.Init();
        curSpeed = 0f;
        m_PressedOn = 0;
        curTurnState = CarTurnState.None;
        isAccelerate = false;
        isBrake = false;
        maxSpeed = 12.0f;
        maxBackSpeed = -6.0f;
        rotateSpeed = 35.0f;
        accelerateUp = 4.0f;
        accelerateSlide = 2.0f;
        accelerateBrake = 6.0f;
        DisableControl();
    }

    private void OnAccelerateChange(object? sender, GameEventArgs e) => isAccelerate = ((AccelerateChangeGameEventArgs)e).IsAccelerate;

    private void OnBrakeChange(object? sender, GameEventArgs e) => isBrake = ((BrakeChangeGameEventArgs)e).IsBrake;

    private void OnTurnStateChange(object? sender, GameEventArgs e) => curTurnState = ((TurnStateChangeGameEventArgs)e).state;

    private void StopSiren()
    {
        if (m_SoundId is { } id)
        {
            GameEntry.Sound.StopSound(id);
            m_SoundId = null;
        }
    }

    private void RegisterGameEvent()
    {
        GameEntry.Event.Subscribe(AccelerateChangeGameEventArgs.EventId, m_OnAccelerateChange);
        GameEntry.Event.Subscribe(BrakeChangeGameEventArgs.EventId, m_OnBrakeChange);
        GameEntry.Event.Subscribe(TurnStateChangeGameEventArgs.EventId, m_OnTurnStateChange);
        m_Registered = true;
    }

    private void UnRegisterGameEvent()
    {
        if (!m_Registered)
        {
            return;
        }

        m_Registered = false;
        GameEntry.Event.Unsubscribe(AccelerateChangeGameEventArgs.EventId, m_OnAccelerateChange);
        GameEntry.Event.Unsubscribe(BrakeChangeGameEventArgs.EventId, m_OnBrakeChange);
        GameEntry.Event.Unsubscribe(TurnStateChangeGameEventArgs.EventId, m_OnTurnStateChange);
    }
}
