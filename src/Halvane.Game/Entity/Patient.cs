using Halvane.Engine.Animations;
using Halvane.Engine.Core;

namespace Halvane;

/// <summary>
/// The person to be rescued. At the start of a run it waits at the scene, lying; from the walking
/// phase with the patient on, every patient shown sits or lies on the current doctor's wheelchair
/// or bed and travels with it. While active it groans now and then.
/// </summary>
public sealed class Patient : Entity
{
    public const string IdleStateParameter = "idleState";

    /// <summary>Game seconds between two groans.</summary>
    public const float PainInterval = 15.0f;

    public const string WheelchairSeatPath = "Wheelchair/PutPatientPosition";
    public const string MedicineBedSeatPath = "MedicineBed/PutPatientPosition";

    private Animator? m_Animator;

    // Seconds since the last groan; kept across shows and hides of this instance.
    private float m_SoundTimer;

    /// <summary>Sets the "idleState" animation parameter: 0 idle or seated, 1 lying.</summary>
    public void ChangeState(int stateId) => m_Animator?.SetInteger(IdleStateParameter, stateId);

    internal float SoundTimer => m_SoundTimer;

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        Init(userData);
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);

        // Carried by a hidden doctor: silent, and the timer stands still.
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }

        m_SoundTimer += elapseSeconds;
        if (m_SoundTimer > PainInterval)
        {
            m_SoundTimer = 0f;
            GameEntry.Sound.PlaySound(Constant.Sound.Pain);
        }
    }

    private void Init(object? userData)
    {
        var data = userData as PatientData
            ?? throw new InvalidCastException($"A patient is shown with a {userData?.GetType().Name ?? "missing"} record instead of a {nameof(PatientData)}.");
        Transform.Position = data.Position;
        Transform.Rotation = data.Rotation;
        m_Animator = GetComponent<Animator>();
        ChangeState(data.patientState);

        var dataNode = GameEntry.DataNode;
        if (dataNode.GetOrAddNode(Constant.DataNode.PlayerState).GetInt() < (int)PlayerState.WalkWithPatientToCar)
        {
            return;
        }

        var (seatPath, seatAngles) = dataNode.GetOrAddNode(Constant.DataNode.PushObjId).GetInt() switch
        {
            0 => (WheelchairSeatPath, new System.Numerics.Vector3(90f, 0f, 0f)),
            1 => (MedicineBedSeatPath, new System.Numerics.Vector3(0f, 90f, 0f)),
            _ => (null, default),
        };
        if (seatPath is null)
        {
            return;
        }

        var doctor = GameEntry.Entity.GetEntity(dataNode.GetOrAddNode(Constant.DataNode.PlayerId).GetInt());
        var seat = doctor?.Handle.Find(seatPath);
        if (seat is null)
        {
            // No doctor to ride with (or an asset without the seat): the patient stays at its record's pose.
            World.Log.Warning($"{Name}: no \"{seatPath}\" of a shown doctor to ride on; the patient stays where it is.");
            return;
        }

        SceneObject.SetParent(seat, worldPositionStays: true);
        Transform.LocalPosition = System.Numerics.Vector3.Zero;
        Transform.LocalEulerAngles = seatAngles;
    }
}
