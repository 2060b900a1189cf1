using System.Numerics;

namespace Halvane.Engine;

public enum ColliderShape
{
    Box,
    Sphere,
}

/// <summary>
/// A volume on a scene object. Trigger volumes report other colliders entering and leaving them to
/// the <see cref="ITriggerListener"/> components on both objects (see <see cref="TriggerSystem"/>).
/// <see cref="Size"/> is the full box extent; a sphere uses <see cref="Radius"/>. Both are centred
/// at <see cref="Center"/> in local space and follow the object's world pose: a box turns and
/// stretches with the object's world scale, a sphere's radius grows with the largest axis of it.
/// </summary>
public sealed class Collider : Component
{
    public ColliderShape Shape { get; set; } = ColliderShape.Box;

    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    public float Radius { get; set; } = 0.5f;

    public bool IsTrigger { get; set; }

    /// <summary>The trigger system's key for this collider; 0 until it first takes part in a step.</summary>
    internal int PhysicsId;
}
