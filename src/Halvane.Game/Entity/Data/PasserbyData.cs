namespace Halvane;

/// <summary>A passer-by standing at a point of the street.</summary>
public sealed class PasserbyData : EntityData
{
    /// <param name="pose">The candidate point; its world pose is copied now.</param>
    public PasserbyData(int entityId, int typeId, Engine.Core.Transform pose)
        : base(entityId, typeId) => CopyPose(pose);
}
