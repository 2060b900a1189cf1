namespace Halvane;

/// <summary>The doctor: where it appears and what it pushes.</summary>
public sealed class PlayerData : EntityData
{
    /// <param name="pose">The born point; its world pose is copied now.</param>
    /// <param name="pushObjId">0 the wheelchair, 1 the medical bed.</param>
    public PlayerData(int entityId, int typeId, Engine.Core.Transform pose, int pushObjId)
        : base(entityId, typeId)
    {
        CopyPose(pose);
        PushObjectId = pushObjId;
    }

    /// <summary>0 the wheelchair, 1 the medical bed; any other value shows neither.</summary>
    public int PushObjectId { get; set; }
}
