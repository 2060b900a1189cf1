using System.Numerics;
using Halvane.Engine.Rendering;

namespace Halvane.Engine.Core;

/// <summary>
/// The pose of a scene object: local position, rotation and scale relative to its parent, and the
/// world pose derived from them. World values are cached and recomputed only after a change above.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;
    private int _version;

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>
    /// Live colliders on this object. While there are any, the first change after the pose was
    /// last read is reported to the physics, so its grid follows moves without polling poses.
    /// </summary>
    internal int PhysicsWatchers;

    /// <summary>This object's row in the world's <see cref="PoseHistory"/>, or -1.</summary>
    internal int PoseSlot = -1;

    /// <summary>
    /// Counts fresh placements: the object became active in the hierarchy (shown) or moved under
    /// another parent. Drawing never blends a pose across one (<see cref="PoseHistory"/>).
    /// </summary>
    internal int Placements;

    public SceneObject SceneObject { get; }

    public Transform? Parent => SceneObject.Parent?.Transform;

    /// <summary>
    /// Changes whenever the world pose may have changed: this object or one above it moved,
    /// turned, scaled or changed parent. Whatever is derived from <see cref="LocalToWorld"/> (a
    /// renderer's placed matrix, say) can keep the version it was derived at and be recomputed
    /// only when this differs: a value derived from the world pose while the version was v is
    /// current for as long as the version is still v.
    /// </summary>
    public int Version => _version;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // A zero quaternion (an uninitialised value) is no rotation at all; keep the pose sane.
            _localRotation = value.LengthSquared() > 1e-12f ? Quaternion.Normalize(value) : Quaternion.Identity;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local Euler angles in degrees (order Z, X, Y), each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Space.ToEuler(_localRotation);
        set => LocalRotation = Space.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => Space.ToEuler(Rotation);
        set => Rotation = Space.Euler(value);
    }

    /// <summary>The world matrix (row-vector convention of System.Numerics: v' = v * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return _world;
        }
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return _world.Translation;
        }
        set
        {
            var parent = Parent;
            if (parent is null)
            {
                LocalPosition = value;
                return;
            }

            if (Matrix4x4.Invert(parent.LocalToWorld, out var inverse))
            {
                LocalPosition = Vector3.Transform(value, inverse);
                return;
            }

            // A parent flattened to zero scale has no inverse; place the child by the parent's
            // position and rotation alone rather than with NaNs.
            LocalPosition = Vector3.Transform(value - parent.Position, Quaternion.Inverse(parent.Rotation));
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set
        {
            var parent = Parent;
            LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    /// <summary>Scale of the world matrix along the object's own axes (no shear assumed).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var parent = Parent;
            return parent is null ? _localScale : parent.LossyScale * _localScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Space.Forward, Rotation);

    public Vector3 Up => Vector3.Transform(Space.Up, Rotation);

    public Vector3 Right => Vector3.Transform(Space.Right, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Moves along the object's own axes (a step of (0, 0, 1) goes one unit forward).</summary>
    public void Translate(Vector3 localDelta) => Position += Vector3.Transform(localDelta, Rotation);

    /// <summary>Turns about the object's own axes by Euler angles in degrees.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Space.Euler(eulerDegrees);

    /// <summary>Turns about the object's own up axis (positive is clockwise seen from above).</summary>
    public void RotateYaw(float degrees) => Rotate(new Vector3(0, degrees, 0));

    /// <summary>Turns so the forward axis points at <paramref name="worldTarget"/>.</summary>
    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Space.Up);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var direction = worldTarget - Position;
        if (direction.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = Space.LookRotation(direction, worldUp);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>A world point in this object's local space (position, rotation and scale undone).</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        if (Matrix4x4.Invert(LocalToWorld, out var inverse))
        {
            return Vector3.Transform(world, inverse);
        }

        return Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
    }

    /// <summary>A world direction in this object's local axes (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    internal void MarkDirty()
    {
        if (_dirty)
        {
            // Already dirty means every descendant is too: a clean child under a dirty parent
            // cannot exist, because children are only refreshed through their parent.
            return;
        }

        _dirty = true;
        _version++;
        if (PhysicsWatchers > 0)
        {
            SceneObject.World.Physics.OnMoved(SceneObject);
        }

        var children = SceneObject.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Transform.MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }

        var local = Matrix4x4.CreateScale(_localScale)
            * Matrix4x4.CreateFromQuaternion(_localRotation)
            * Matrix4x4.CreateTranslation(_localPosition);
        var parent = Parent;
        if (parent is null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = local * parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(parent.Rotation * _localRotation);
        }

        _dirty = false;
    }
}
