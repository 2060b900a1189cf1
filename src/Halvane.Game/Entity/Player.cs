using Halvane.Engine.Animations;
using Halvane.Engine.Core;
using Halvane.Engine.Input;
using Halvane.Framework.Events;

namespace Halvane;

/// <summary>
/// The doctor. The on-screen joystick named "Joystick" moves its object, in the direction pushed on
/// the screen; the doctor only reads how fast the stick moves it (the push's length times the
/// walking or running speed, whichever way it points), to animate its legs, roll its wheelchair
/// or bed with a sound and show the running effect, and switches the stick between walking and
/// running speed with the run button. It pushes the push object of the run (the "PushObjId" node), hides itself when a
/// driving phase begins and, from the walking phase with the patient on, carries a patient.
/// </summary>
public sealed class Player : Entity
{
    public const string JoystickName = "Joystick";
    public const string WheelchairName = "Wheelchair";
    public const string MedicineBedName = "MedicineBed";
    public const string RunEffectName = "RunEffect";
    public const string ArrowName = "Arrow";
    public const string IsRunningParameter = "isRunning";
    public const string PushObjectParameter = "pushObject";

    /// <summary>Push speeds below or at this (units per second) count as standing.</summary>
    public const float MoveThreshold = 0.01f;

    /// <summary>Speed of a full push of the stick, any way, while walking and while running.</summary>
    public const float WalkSpeedFactor = 3.0f;

    public const float RunSpeedFactor = 5.0f;

    private Joystick? m_Joystick;
    private bool m_IsGetJoystick;
    private Arrow? m_Arrow;
    private Animator? m_Animator;
    private SceneObject? m_WheelChair;
    private SceneObject? m_MedicineBed;
    private SceneObject m_RunEffect = null!;
    private bool m_IsRunning;
    private int? m_SoundId;

    private EventHandler<GameEventArgs> m_OnRunStateChange = null!;
    private EventHandler<GameEventArgs> m_OnPlayerStateChange = null!;
    private bool m_Registered;

    /// <summary>Run mode: the run button is held.</summary>
    public bool IsRunning => m_IsRunning;

    /// <summary>The rolling sound's serial id while it plays.</summary>
    public int? SoundId => m_SoundId;

    public Arrow? Arrow => m_Arrow;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_OnRunStateChange = OnRunStateChange;
        m_OnPlayerStateChange = OnPlayerStateChange;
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

        // The patient riding on the push object goes out of sight with it.
        m_WheelChair?.SetActive(false);
        m_MedicineBed?.SetActive(false);
        StopRollingSound();
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);

        // A stick that went with its form is forgotten, so the one of the form opened next is found.
        if (m_Joystick is { IsDestroyed: true })
        {
            m_Joystick = null;
            m_IsGetJoystick = false;
        }

        if (!m_IsGetJoystick)
        {
            m_Joystick = World.Ui.Joysticks.Find(JoystickName);
            m_IsGetJoystick = m_Joystick is not null;
        }

        if (m_IsGetJoystick)
        {
            UpdateAnimation();
        }
    }

    private void Init(object? userData)
    {
        m_Joystick = null;
        m_IsGetJoystick = false;
        m_WheelChair = RequireChild(WheelchairName);
        m_MedicineBed = RequireChild(MedicineBedName);
        m_RunEffect = RequireChild(RunEffectName);
        m_RunEffect.SetActive(false);
        m_IsRunning = false;
        m_Animator = GetComponent<Animator>();
        m_Arrow = SceneObject.FindChild(ArrowName)?.GetComponent<Arrow>();
        m_Arrow?.Init();

        if (userData is not PlayerData data)
        {
            return;
        }

        Transform.Position = data.Position;
        Transform.Rotation = data.Rotation;
        m_Animator?.SetInteger(PushObjectParameter, data.PushObjectId);
        if (data.PushObjectId == 1)
        {
            m_MedicineBed!.SetActive(true);
        }
        else if (data.PushObjectId == 0)
        {
            m_WheelChair!.SetActive(true);
        }

        // Shown for the last walk: the patient left with the hidden doctor of the phase before
        // is replaced by one on this doctor's push object.
        if (GameEntry.DataNode.GetOrAddNode(Constant.DataNode.PlayerState).GetInt() > (int)PlayerState.WalkToPatient)
        {
            ShowNewPatient();
        }
    }

    private void UpdateAnimation()
    {
        // A push sideways or back walks as much as one forward, so it animates and sounds the same.
        var speed = m_Joystick!.PushSpeed;
        if (speed > MoveThreshold)
        {
            m_Animator?.SetBool(IsRunningParameter, true);
            m_SoundId ??= GameEntry.Sound.PlaySound(Constant.Sound.Wheelchair);
            if (m_IsRunning)
            {
                m_RunEffect.SetActive(true);
            }
        }
        else
        {
            m_Animator?.SetBool(IsRunningParameter, false);
            StopRollingSound();
            m_RunEffect.SetActive(false);
        }
    }

    private void OnRunStateChange(object? sender, GameEventArgs e)
    {
        if (!m_IsGetJoystick)
        {
            return;
        }

        var args = (RunStateChangeGameEventArgs)e;
        if (args.IsRunning)
        {
            m_Joystick!.Vertical.SpeedFactor = RunSpeedFactor;
            m_IsRunning = true;
        }
        else
        {
            m_Joystick!.Vertical.SpeedFactor = WalkSpeedFactor;
            m_IsRunning = false;
            m_RunEffect.SetActive(false);
        }
    }

    private void OnPlayerStateChange(object? sender, GameEventArgs e)
    {
        switch ((PlayerState)GameEntry.DataNode.GetOrAddNode(Constant.DataNode.PlayerState).GetInt())
        {
            case PlayerState.DriveToPatient:
            case PlayerState.DriveToHospital:
                GameEntry.Entity.HideEntity(this);
                break;
            case PlayerState.WalkWithPatientToCar:
                ShowNewPatient();
                break;
        }
    }

    /// <summary>Puts a new patient of the run's patient type onto the push object, in place of the one shown so far.</summary>
    private void ShowNewPatient()
    {
        var dataNode = GameEntry.DataNode;
        var entities = GameEntry.Entity;
        var oldPatientId = dataNode.GetOrAddNode(Constant.DataNode.PatientId).GetInt();
        if (entities.HasEntity(oldPatientId) || entities.IsLoadingEntity(oldPatientId))
        {
            entities.HideEntity(oldPatientId);
        }

        var patientId = entities.GenerateSerialId();
        entities.ShowPatient(new PatientData(
            patientId,
            dataNode.GetOrAddNode(Constant.DataNode.PatientEntityId).GetInt(),
            Transform,
            dataNode.GetOrAddNode(Constant.DataNode.PushObjId).GetInt()));
        dataNode.GetOrAddNode(Constant.DataNode.PatientId).SetInt(patientId);
    }

    private void StopRollingSound()
    {
        if (m_SoundId is { } id)
        {
            GameEntry.Sound.StopSound(id);
            m_SoundId = null;
        }
    }

    private void RegisterGameEvent()
    {
        GameEntry.Event.Subscribe(RunStateChangeGameEventArgs.EventId, m_OnRunStateChange);
        GameEntry.Event.Subscribe(PlayerStateChangeGameEventArgs.EventId, m_OnPlayerStateChange);
        m_Registered = true;
    }

    // Only what the show subscribed: a show that failed half-way leaves nothing to unsubscribe.
    private void UnRegisterGameEvent()
    {
        if (!m_Registered)
        {
            return;
        }

        m_Registered = false;
        GameEntry.Event.Unsubscribe(RunStateChangeGameEventArgs.EventId, m_OnRunStateChange);
        GameEntry.Event.Unsubscribe(PlayerStateChangeGameEventArgs.EventId, m_OnPlayerStateChange);
    }
}
