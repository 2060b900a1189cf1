using System.Numerics;

namespace Halvane;

/// <summary>
/// The interaction point: the world positions of the goals of the four phases that do not end at
/// the ambulance. The point itself starts at the origin; it places itself once the ambulance exists.
/// </summary>
public sealed class InteractData : EntityData
{
    public const int GoalCount = 4;

    public Vector3 driveToPatient;
    public Vector3 walkToPatient;
    public Vector3 driveToHospital;
    public Vector3 walkWithPatientToHospital;

    /// <param name="positions">The goals in phase order: drive to the patient, walk to the patient, drive to the hospital, walk into the hospital.</param>
    /// <exception cref="ArgumentException">Fewer than four positions.</exception>
    public InteractData(int entityId, int typeId, Vector3[] positions)
        : base(entityId, typeId)
    {
        ArgumentNullException.ThrowIfNull(positions);
        if (positions.Length < GoalCount)
        {
            throw new ArgumentException($"The interaction point needs {GoalCount} goal positions, got {positions.Length}.", nameof(positions));
        }

        driveToPatient = positions[0];
        walkToPatient = positions[1];
        driveToHospital = positions[2];
        walkWithPatientToHospital = positions[3];
    }
}
