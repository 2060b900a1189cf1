using System.Numerics;
using Halvane.Engine.Core;

namespace Halvane.Engine.Physics;

public enum ColliderShape
{
    Box,
    Sphere,
}

/// <summary>
/// A volume on a scene object. Trigger volumes report other colliders entering and leaving them to
/// the <see cref="ITriggerListener"/> components on both objects (see <see cref="PhysicsSystem"/>).
/// A solid collider (<see cref="IsSolid"/>: a building, a wall, a tree, the town's edge) is one a
/// <see cref="Body"/> cannot move into; any collider that is not a trigger still sets off triggers.
/// <see cref="Size"/> is the full box extent; a sphere uses <see cref="Radius"/>. Both are centred
/// at <see cref="Center"/> in local space and follow the object's world pose: a box turns and
/// stretches with the object's world scale, a sphere's radius grows with the largest axis of it.
/// </summary>
public sealed class Collider : Component
{
    private ColliderShape _shape = ColliderShape.Box;
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    private float _radius = 0.5f;
    private bool _isTrigger;
    private bool _isSolid;

    public ColliderShape Shape
    {
        get => _shape;
        set => Set(ref _shape, value);
    }

    public Vector3 Center
    {
        get => _center;
        set => Set(ref _center, value);
    }

    public Vector3 Size
    {
        get => _size;
        set => Set(ref _size, value);
    }

    public float Radius
    {
        get => _radius;
        set => Set(ref _radius, value);
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set => Set(ref _isTrigger, value);
    }

    /// <summary>Bodies cannot enter it. A trigger is never solid, whatever this says.</summary>
    public bool IsSolid
    {
        get => _isSolid;
        set => Set(ref _isSolid, value);
    }

    /// <summary>Solid and not a trigger: what a body stops at.</summary>
    public bool BlocksBodies => _isSolid && !_isTrigger;

    // The physics system's bookkeeping while the collider is live.

    /// <summary>The pair key; 0 until it first becomes live.</summary>
    internal int PhysicsId;

    /// <summary>When it last became live: orders callbacks as the hierarchy order of a scene built in one go.</summary>
    internal long Sequence;

    /// <summary>The world volume as of the last refresh.</summary>
    internal Volume Volume;

    internal CellSpan Cells;

    internal int GridSlot = -1;

    internal int TriggerSlot = -1;

    internal int QueryStamp;

    /// <summary>Waiting for its volume and cells to be refreshed.</summary>
    internal bool Queued;

    /// <summary>Held by the physics system (live, and filed in its grid).</summary>
    internal bool Registered;

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        if (Registered)
        {
            World.Physics.OnMoved(this);
        }
    }
}
