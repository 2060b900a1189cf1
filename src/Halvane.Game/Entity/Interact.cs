using System.Globalization;
using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Physics;
using Halvane.Framework.Events;

namespace Halvane;

/// <summary>
/// The interaction point: the one goal marker of a run. It stands where the current phase ends
/// (the ambulance's boarding point, the patient's drive and walk goals, the hospital's) and
/// moves on with each player-state change. Whatever tagged "Player" enters it (the walking doctor,
/// the driven ambulance) offers the interact button, which stays as long as anyone tagged
/// "Player" is inside, rolling or not; in the last phase entering it wins the level.
/// <para>
/// Each time the point takes a new place it starts afresh: whoever it appears around counts as
/// having walked in (a goal that comes to where the doctor stands offers its button at once,
/// instead of waiting for him to step out and back in). When the doctor pushes the patient back
/// while the ambulance is still rolling out, the point takes the boarding place once more when
/// the ambulance comes to rest, so it is never left where the ambulance used to be.
/// </para>
/// <para>
/// A drive goal that lies in a marked bay (<see cref="StopBay"/>) takes the whole bay as its
/// trigger, turned with it and centred on it (the marker stays at the goal): the ambulance stopped anywhere in the bay, or rolling through it,
/// is inside. The walking goals keep the point's own small square.
/// </para>
/// </summary>
public sealed class Interact : Entity, ITriggerListener
{
    public const string PlayerStateErrorText = "PlayerState数值错误, 状态值为:";

    private int m_CurrentPlayerState;
    private bool m_IsFindCar;
    private Engine.Core.Transform? m_DriveCarPos;
    private Vector3 m_DriveToPatient;
    private Vector3 m_WalkToPatient;
    private Vector3 m_DriveToHospital;
    private Vector3 m_WalkWithPatientToHospital;
    private EventHandler<GameEventArgs> m_OnPlayerStateChange = null!;
    private bool m_Registered;
    private Car? m_Car;
    private Collider? m_Trigger;
    private bool m_AwaitCarRest;
    private int m_RecheckTicks;
    private bool m_WasInside;
    private Vector3 m_SquareSize;
    private Vector3 m_SquareCenter;
    private bool m_HasSquare;
    private readonly List<StopBay> m_Bays = [];

    // The marker is modelled upright; this lays it flat on the ground.
    private static readonly Quaternion s_Flat = Space.Euler(-90f, 0f, 0f);

    // Whoever tagged "Player" is inside now: the button stays until the last of them leaves.
    private readonly List<Collider> m_Inside = [];

    /// <summary>The player state the point stands for.</summary>
    public int CurrentPlayerState => m_CurrentPlayerState;

    public void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (!other.SceneObject.CompareTag(Constant.Tag.Player))
        {
            return;
        }

        if (!m_Inside.Contains(other))
        {
            m_Inside.Add(other);
        }

        if (m_CurrentPlayerState == (int)PlayerState.WalkWithPatientToHospital)
        {
            GameEntry.Event.Fire(this, ReferencePool.Acquire<GameSuccessEventArgs>());
            return;
        }

        FireInside(true);
    }

    public void OnTriggerExit(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var counted = m_Inside.Remove(other);
        if ((counted || other.SceneObject.CompareTag(Constant.Tag.Player)) && !AnyoneInside())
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
        m_Inside.Clear();
        m_Car = null;
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);

        // A point that took a new place had a physics step to see who it stands around; whoever
        // was inside at the old place and is not at the new one has left.
        if (m_RecheckTicks > 0 && --m_RecheckTicks == 0)
        {
            var was = m_WasInside;
            m_WasInside = false;
            if (was && !AnyoneInside())
            {
                FireInside(false);
            }
        }

        if (!m_IsFindCar)
        {
            FindCar();
            return;
        }

        // Back to the ambulance while it rolls out: once it rests, its boarding place is final.
        if (m_AwaitCarRest && m_CurrentPlayerState == (int)PlayerState.WalkWithPatientToCar && m_Car is { } car && car.curSpeed == 0f)
        {
            m_AwaitCarRest = false;
            RefreshPos();
        }
    }

    private void FindCar()
    {
        // The ambulance may still be loading; look again next frame until it is there.
        var carNode = GameEntry.DataNode.GetNode(Constant.DataNode.CarId);
        var car = carNode is null ? null : GameEntry.Entity.GetEntity(carNode.GetInt());
        if (car is null)
        {
            return;
        }

        m_IsFindCar = true;
        m_Car = car.Logic as Car;
        m_DriveCarPos = car.Handle.FindChild(Car.DriveCarPosName)?.Transform;
        if (m_DriveCarPos is null)
        {
            World.Log.Error($"{Name}: the ambulance '{car.EntityAssetName}' has no \"{Car.DriveCarPosName}\"; the point cannot stand at its boarding place.");
        }

        RefreshPos();
    }

    private void Init(object? userData)
    {
        // The marker is modelled upright; this lays it flat on the ground.
        Transform.Rotation = s_Flat;
        m_IsFindCar = false;
        m_Car = null;
        m_AwaitCarRest = false;
        m_RecheckTicks = 0;
        m_WasInside = false;
        m_Inside.Clear();
        m_Trigger = GetComponent<Collider>();
        if (m_Trigger is not null && !m_HasSquare)
        {
            // The template's own square, kept for the walking goals (a pooled point may come back
            // still sized to a bay).
            m_SquareSize = m_Trigger.Size;
            m_SquareCenter = m_Trigger.Center;
            m_HasSquare = true;
        }
        var data = userData as InteractData
            ?? throw new InvalidCastException($"The interaction point is shown with a {userData?.GetType().Name ?? "missing"} record instead of an {nameof(InteractData)}.");
        m_DriveToPatient = data.driveToPatient;
        m_WalkToPatient = data.walkToPatient;
        m_DriveToHospital = data.driveToHospital;
        m_WalkWithPatientToHospital = data.walkWithPatientToHospital;
        m_CurrentPlayerState = GameEntry.DataNode.GetOrAddNode(Constant.DataNode.PlayerState).GetInt();
    }

    private void OnPlayerStateChange(object? sender, GameEventArgs e)
    {
        m_CurrentPlayerState = GameEntry.DataNode.GetOrAddNode(Constant.DataNode.PlayerState).GetInt();
        m_AwaitCarRest = m_CurrentPlayerState == (int)PlayerState.WalkWithPatientToCar && m_Car is { curSpeed: not 0f };
        RefreshPos();
    }

    /// <summary>
    /// Takes the goal of the current state, and starts afresh there: the next physics step
    /// reports whoever it stands around as entering. It does not follow a moving ambulance; the
    /// one exception is the boarding place taken once more when the ambulance comes to rest.
    /// </summary>
    private void RefreshPos()
    {
        if (m_CurrentPlayerState is >= 0 and <= (int)PlayerState.WalkWithPatientToHospital)
        {
            StartAfresh();
        }

        // Every goal starts as the point's own flat square; a drive goal then takes its bay.
        Transform.Rotation = s_Flat;
        if (m_Trigger is not null && m_HasSquare)
        {
            m_Trigger.Size = m_SquareSize;
            m_Trigger.Center = m_SquareCenter;
        }

        switch ((PlayerState)m_CurrentPlayerState)
        {
            case PlayerState.WalkToCar:
            case PlayerState.WalkWithPatientToCar:
                if (m_DriveCarPos is not null)
                {
                    Transform.Position = m_DriveCarPos.Position;
                }

                break;
            case PlayerState.DriveToPatient:
                Transform.Position = m_DriveToPatient;
                FitToBay(m_DriveToPatient);
                break;
            case PlayerState.WalkToPatient:
                Transform.Position = m_WalkToPatient;
                break;
            case PlayerState.DriveToHospital:
                Transform.Position = m_DriveToHospital;
                FitToBay(m_DriveToHospital);
                break;
            case PlayerState.WalkWithPatientToHospital:
                Transform.Position = m_WalkWithPatientToHospital;
                break;
            default:
                World.Log.Error(PlayerStateErrorText + m_CurrentPlayerState.ToString(CultureInfo.InvariantCulture));
                break;
        }
    }

    /// <summary>
    /// Sizes the trigger to the marked bay the goal lies in, turned with it and centred on it
    /// (the bay's length along the street, its width across), so the whole bay is the stop. A
    /// goal in no bay keeps the square; in a town that has bays, that is a content fault and is
    /// said in the log.
    /// </summary>
    private void FitToBay(Vector3 goal)
    {
        if (m_Trigger is null)
        {
            return;
        }

        World.Active<StopBay>().CopyTo(m_Bays);
        StopBay? bay = null;
        for (var i = 0; i < m_Bays.Count; i++)
        {
            var local = m_Bays[i].Transform.InverseTransformPoint(goal);
            if (MathF.Abs(local.X) <= m_Bays[i].length / 2f && MathF.Abs(local.Z) <= m_Bays[i].width / 2f)
            {
                bay = m_Bays[i];
                break;
            }
        }

        if (bay is null)
        {
            if (m_Bays.Count > 0)
            {
                World.Log.Warning($"{Name}: the drive goal at {goal} lies in none of the town's {m_Bays.Count} bays; the ambulance must stop on its {m_SquareSize.X}-unit square.");
            }

            m_Bays.Clear();
            return;
        }

        m_Bays.Clear();

        // The bay's frame is x along the street and z across it; laid flat, the trigger's x and y
        // span the ground, so the bay's yaw turns the flat square and its size takes the bay's.
        // The marker stays at the goal (where the route leads, in the middle of the lane); the
        // trigger's middle moves to the bay's.
        Transform.Rotation = Quaternion.Concatenate(s_Flat, bay.Transform.Rotation);
        var toBay = bay.Transform.Position - goal;
        toBay.Y = 0f;
        m_Trigger.Center = m_SquareCenter + Transform.InverseTransformDirection(toBay);
        m_Trigger.Size = new Vector3(bay.length, bay.width, m_SquareSize.Z);
    }

    private void StartAfresh()
    {
        // Checked after the next physics step (two updates on, whether this runs from an event or
        // from the point's own update).
        m_WasInside |= AnyoneInside();
        m_RecheckTicks = m_WasInside ? 2 : 0;
        m_Inside.Clear();
        if (m_Trigger is not null)
        {
            World.Physics.ForgetOverlaps(m_Trigger);
        }
    }

    // Someone tagged "Player" is inside; those that went out of play meanwhile (a doctor hidden
    // inside the point) left silently and count no more.
    private bool AnyoneInside()
    {
        for (var i = m_Inside.Count - 1; i >= 0; i--)
        {
            var c = m_Inside[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled)
            {
                m_Inside.RemoveAt(i);
            }
        }

        return m_Inside.Count > 0;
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
