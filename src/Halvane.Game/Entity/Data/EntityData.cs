using System.Numerics;

namespace Halvane;

/// <summary>
/// Who an entity is, what it is and where it stands: the user data of every show request of a
/// level's actors. A record copies the pose it is built from; moving that pose later changes
/// nothing here. The entity keeps its record while it is shown.
/// </summary>
public abstract class EntityData
{
    protected EntityData(int entityId, int typeId)
    {
        Id = entityId;
        TypeId = typeId;
    }

    /// <summary>The entity's serial id (negative, from <see cref="EntityExtension.GenerateSerialId"/>).</summary>
    public int Id { get; }

    /// <summary>The row of the Entity table that names the asset (<see cref="EntityId"/>).</summary>
    public int TypeId { get; }

    /// <summary>Where the entity is placed, in world units.</summary>
    public Vector3 Position { get; set; } = Vector3.Zero;

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    /// <summary>Takes the world pose of <paramref name="pose"/> as it is now.</summary>
    protected void CopyPose(Engine.Core.Transform pose)
    {
        ArgumentNullException.ThrowIfNull(pose);
        Position = pose.Position;
        Rotation = pose.Rotation;
    }
}
