using System.Globalization;
using System.Numerics;
using Halvane.Engine;
using Halvane.Framework;

namespace Halvane;

/// <summary>
/// The interaction point: the one goal marker of a run. It stands where the current phase ends
/// (the ambulance's boarding point, the patient's drive and walk goals, the hospital's) and
/// moves on with each player-state change. Whatever tagged "Player" enters it (the walking doctor,
/// the driven ambulance) offers the interact button; in the last phase entering it wins the level.
/// </summary>
public sealed class Interact : Entity, ITriggerListener
{
    public const string PlayerStateErrorText = "PlayerState数值错误, 状态值为:";

    private int currentPlayerState;
    private bool isFindCar;
    private Engine.Transform? driveCarPos;
    private Vector3 driveToPatient;
    private Vector3 walkToPatient;
    private Vector3 driveToHospital;
    private Vector3 walkWithPatientToHospital;
    private EventHandler<GameEventArgs> m_OnPlayerStateChange = null!;
    private bool m_Registered;

    /// <summary>The player state the point stands for.</summary>
    public int CurrentPlayerState => currentPlayerState;

    public void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (!other.SceneObject.CompareTag(Constant.Tag.Player))
        {
            return;
        }

        if (currentPlayerState == (int)PlayerState.WalkWithPatientToHospital)
        {
            GameEntry.Event.Fire(this, ReferencePool.Acquire<GameSuccessEventArgs>());
            return;
        }

        FireInside(true);
    }

    public void OnTriggerExit(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.SceneObject.CompareTag(Constant.Tag.Player))
        {
            FireInside(false);
        }
    }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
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
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (isFindCar)
        {
            return;
        }

        // The ambulance may still be loading; look again next frame until it is there.
        var carNode = GameEntry.DataNode.GetNode(Constant.DataNode.CarId);
        var car = carNode is null ? null : GameEntry.Entity.GetEntity(carNode.GetInt());
        if (car is null)
        {
            return;
        }

        isFindCar = true;
        driveCarPos = car.Handle.FindChild(Car.DriveCarPosName)?.Transform;
        if (driveCarPos is null)
        {
            World.Log.Error($"{Name}: the ambulance '{car.EntityAssetName}' has no \"{Car.DriveCarPosName}\"; the point cannot stand at its boarding place.");
        }

        RefreshPos();
    }

    private void Init(object? userData)
    {
        // The marker is modelled upright; this lays it flat on the ground.
        Transform.Rotation = Space.Euler(-90f, 0f, 0f);
        isFindCar = false;
        var data = userData as InteractData
            ?? throw new InvalidCastException($"The interaction point is shown with a {userData?.GetType().Name ?? "missing"} record instead of an {nameof(InteractData)}.");
        driveToPatient = data.driveToPatient;
        walkToPatient = data.walkToPatient;
        driveToHospital = data.driveToHospital;
        walkWithPatientToHospital = data.walkWithPatientToHospital;
        currentPlayerState = GameEntry.DataNode.GetOrAddNode(Constant.DataNode.PlayerState).GetInt();
    }

    private void OnPlayerStateChange(object? sender, GameEventArgs e)
    {
        currentPlayerState = GameEntry.DataNode.GetOrAddNode(Constant.DataNode.PlayerState).GetInt();
        RefreshPos();
    }

    /// <summary>Takes the goal of the current state once; the point does not follow a moving ambulance afterwards.</summary>
    private void RefreshPos()
    {
        switch ((PlayerState)currentPlayerState)
        {
            case PlayerState.WalkToCar:
            case PlayerState.WalkWithPatientToCar:
                if (driveCarPos is not null)
                {
                    Transform.Position = driveCarPos.Position;
                }

                break;
            case PlayerState.DriveToPatient:
                Transform.Position = driveToPatient;
                break;
            case PlayerState.WalkToPatient:
                Transform.Position = walkToPatient;
                break;
            case PlayerState.DriveToHospital:
                Transform.Position = driveToHospital;
                break;
            case PlayerState.WalkWithPatientToHospital:
                Transform.Position = walkWithPatientToHospital;
                break;
            default:
                World.Log.Error(PlayerStateErrorText + currentPlayerState.ToString(CultureInfo.InvariantCulture));
                break;
        }
    }

    private void FireInside(bool isInside)
    {
        var e = ReferencePool.Acquire<InteractTriggerGameEventArgs>();
        e.Fill(isInside);
        GameEntry.Event.Fire(this, e);
    }

    private void RegisterGameEvent()
    {
        GameEntry.Event.Subscribe(PlayerStateChangeGameEventArgs.EventId, m_OnPlayerStateChange);
        m_Registered = true;
    }

    private void UnRegisterGameEvent()
    {
        if (m_Registered)
        {
            m_Registered = false;
            GameEntry.Event.Unsubscribe(PlayerStateChangeGameEventArgs.EventId, m_OnPlayerStateChange);
        }
    }
}
