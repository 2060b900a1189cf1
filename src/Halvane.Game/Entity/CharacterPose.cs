using System.Numerics;
using Halvane.Engine.Animations;
using Halvane.Engine.Core;

namespace Halvane;

/// <summary>
/// The procedural animation of the low-poly characters, driven by the animation parameters of
/// the character's own controller: the legs and arms swing while "isRunning" is true; at
/// "idleState" 1 the figure lies on its back; at "idleState" 0 on a push object's
/// "PutPatientPosition" it sits. A doctor with a wheelchair or bed in front reaches for its
/// handles. The figure's parts are the children "Model", "Model/LegL", "Model/LegR",
/// "Model/ArmL" and "Model/ArmR" of the character's template; whatever is missing stays still.
/// </summary>
public sealed class CharacterPose : Component
{
    public const string ModelPath = "Model";
    public const string SeatName = "PutPatientPosition";

    private const float DegToRad = MathF.PI / 180f;

    private Animator? m_Animator;
    private Engine.Core.Transform? m_Model;
    private Engine.Core.Transform? m_LegL;
    private Engine.Core.Transform? m_LegR;
    private Engine.Core.Transform? m_ArmL;
    private Engine.Core.Transform? m_ArmR;
    private SceneObject? m_Wheelchair;
    private SceneObject? m_MedicineBed;
    private float m_Phase;
    private float m_Swing;

    /// <summary>Largest swing of the legs, in degrees.</summary>
    public float SwingAngle { get; set; } = 35f;

    /// <summary>Strides per second while moving.</summary>
    public float StrideRate { get; set; } = 1.6f;

    /// <summary>How the figure stands now.</summary>
    public CharacterPosture Posture { get; private set; }

    /// <summary>The legs' angle about x this frame (positive swings the left leg back).</summary>
    public float LegAngle { get; private set; }

    protected override void OnCreated()
    {
        m_Animator = GetComponent<Animator>();
        m_Model = SceneObject.Find(ModelPath)?.Transform;
        m_LegL = SceneObject.Find("Model/LegL")?.Transform;
        m_LegR = SceneObject.Find("Model/LegR")?.Transform;
        m_ArmL = SceneObject.Find("Model/ArmL")?.Transform;
        m_ArmR = SceneObject.Find("Model/ArmR")?.Transform;
        m_Wheelchair = SceneObject.FindChild(Player.WheelchairName);
        m_MedicineBed = SceneObject.FindChild(Player.MedicineBedName);
    }

    protected override void OnUpdate()
    {
        if (m_Model is null)
        {
            return;
        }

        var dt = World.Time.DeltaTime;
        var moving = m_Animator is not null && m_Animator.TryGetBool(Player.IsRunningParameter, out var running) && running;
        var idle = m_Animator is not null && m_Animator.TryGetInteger(Patient.IdleStateParameter, out var state) ? state : -1;
        Posture = idle == 1
            ? CharacterPosture.Lying
            : idle == 0 && SceneObject.Parent is { Name: SeatName }
                ? CharacterPosture.Seated
                : CharacterPosture.Standing;

        // The swing eases in and out instead of snapping, so a stop does not freeze a stride.
        m_Swing = moving ? MathF.Min(1f, m_Swing + (dt * 6f)) : MathF.Max(0f, m_Swing - (dt * 6f));
        if (m_Swing > 0f)
        {
            m_Phase = (m_Phase + (dt * StrideRate * 2f * MathF.PI)) % (2f * MathF.PI);
        }

        var hip = (m_LegL?.LocalPosition.Y ?? 0.8f) * m_Model.LocalScale.Y;
        switch (Posture)
        {
            case CharacterPosture.Lying:
                // On its back, centred on the object: feet ahead, head behind.
                m_Model.LocalPosition = new Vector3(0f, 0.17f, hip);
                m_Model.LocalRotation = Space.Euler(-90f, 0f, 0f);
                LegAngle = 0f;
                SetLimbs(0f, 0f, 0f, 0f);
                break;
            case CharacterPosture.Seated:
                m_Model.LocalPosition = new Vector3(0f, -hip, -0.1f);
                m_Model.LocalRotation = Quaternion.Identity;
                LegAngle = -75f;
                SetLimbs(LegAngle, LegAngle, -20f, -20f);
                break;
            default:
                m_Model.LocalPosition = Vector3.Zero;
                m_Model.LocalRotation = Quaternion.Identity;
                LegAngle = SwingAngle * m_Swing * MathF.Sin(m_Phase);
                // Left and right swing against each other; a doctor pushing holds the handles.
                var pushing = m_Wheelchair is { ActiveSelf: true } || m_MedicineBed is { ActiveSelf: true };
                SetLimbs(LegAngle, -LegAngle, pushing ? -75f : -LegAngle, pushing ? -75f : LegAngle);
                break;
        }
    }

    private void SetLimbs(float legL, float legR, float armL, float armR)
    {
        SetPitch(m_LegL, legL);
        SetPitch(m_LegR, legR);
        SetPitch(m_ArmL, armL);
        SetPitch(m_ArmR, armR);
    }

    private static void SetPitch(Engine.Core.Transform? limb, float degrees)
    {
        if (limb is not null)
        {
            limb.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * DegToRad);
        }
    }
}

/// <summary>How a character's figure is posed.</summary>
public enum CharacterPosture
{
    Standing,
    Lying,
    Seated,
}
