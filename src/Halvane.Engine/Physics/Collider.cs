using System.Numerics;

namespace Halvane.Engine;

public enum ColliderShape
{
    Box,
    Sphere,
}

/// <summary>
/// A volume on a scene object. Trigger volumes report other colliders entering and leaving them to
/// the <see cref="ITriggerListener"/> components on both objects (see <c>TriggerSystem</c>).
/// <see cref="Size"/> is the full box extent; a sphere uses <see cref="Radius"/>. Both scale with
/// the object's world scale and are centred at <see cref="Center"/> in local space.
/// </summary>
public sealed class Collider : Component
{
    public ColliderShape Shape { get; set; } = ColliderShape.Box;

    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    public float Radius { get; set; } = 0.5f;

    public bool IsTrigger { get; set; }
}
