namespace Halvane;

/// <summary>The ambulance at its born point.</summary>
public sealed class CarData : EntityData
{
    /// <param name="pose">The born point; its world pose is copied now.</param>
    public CarData(int entityId, int typeId, Engine.Core.Transform pose)
        : base(entityId, typeId) => CopyPose(pose);
}
