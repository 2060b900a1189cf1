namespace Halvane;

/// <summary>A patient: where it waits and how it lies.</summary>
public sealed class PatientData : EntityData
{
    /// <summary>The value the patient puts into its "idleState" animation parameter: 0 sitting or idle, 1 lying.</summary>
    public int patientState;

    /// <param name="pose">The point the patient waits at (or the doctor carrying it); its world pose is copied now.</param>
    public PatientData(int entityId, int typeId, Engine.Core.Transform pose, int patientState)
        : base(entityId, typeId)
    {
        CopyPose(pose);
        this.patientState = patientState;
    }
}
