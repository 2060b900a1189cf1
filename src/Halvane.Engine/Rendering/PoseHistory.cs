using System.Numerics;
using Halvane.Engine.Core;

namespace Halvane.Engine.Rendering;

/// <summary>
/// The poses a window draws between two ticks: each moving object blended between its pose at
/// the start of the last tick (<see cref="Capture"/>) and its pose now, by <see cref="Fraction"/>.
/// Why, and which placements are drawn as they are instead (a fresh one, a jump farther than
/// <see cref="JumpDistance"/> or turning more than <see cref="JumpDegrees"/>): docs/architecture.md,
/// "Poses between ticks". Only drawing reads it; objects are tracked once drawing asks for them
/// (<see cref="TryBlend(Transform, out Matrix4x4)"/>) and forgotten when a frame no longer does.
/// Off (<see cref="Enabled"/>) until a window turns it on; headless runs never do. Main thread
/// only; allocates nothing once its table has grown.
/// </summary>
public sealed class PoseHistory
{
    /// <summary>A move longer than this in one tick is a jump, drawn where it ends (world units).</summary>
    public const float JumpDistance = 3f;

    /// <summary>A turn larger than this in one tick is a jump, drawn where it ends (degrees).</summary>
    public const float JumpDegrees = 60f;

    private static readonly float JumpDot = MathF.Cos(JumpDegrees * 0.5f * MathF.PI / 180f);

    private Entry[] _entries = new Entry[64];
    private int _count;
    private int _frame;

    internal PoseHistory()
    {
    }

    /// <summary>Whether drawing blends poses; a window sets it and calls <see cref="Capture"/> at each tick's start.</summary>
    public bool Enabled { get; set; }

    /// <summary>
    /// Where between the pose at the last tick's start (0) and the pose now (1) drawing is:
    /// the real time the frame left over, in ticks. Values outside 0..1 are clamped.
    /// </summary>
    public float Fraction
    {
        get;
        set => field = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    } = 1f;

    /// <summary>Objects tracked now.</summary>
    public int Count => _count;

    /// <summary>
    /// Keeps every tracked object's pose as the tick's starting pose; call before a tick moves
    /// anything. Objects that the last frame did not draw are forgotten.
    /// </summary>
    public void Capture()
    {
        for (var i = _count - 1; i >= 0; i--)
        {
            ref var e = ref _entries[i];
            var t = e.Transform!;
            if (e.Frame != _frame || t.SceneObject.IsDestroyed)
            {
                Remove(i);
                continue;
            }

            e.Valid = t.SceneObject.ActiveInHierarchy;
            e.Position = t.Position;
            e.Rotation = t.Rotation;
            e.Placements = t.Placements;
        }
    }

    /// <summary>Starts a drawn frame: what it asks for is kept for the next tick's capture.</summary>
    public void BeginFrame() => _frame++;

    /// <summary>
    /// The world matrix to draw <paramref name="transform"/> with this frame, when it differs from
    /// <see cref="Transform.LocalToWorld"/> (the object moved in the last tick and that was no
    /// jump); false: draw it as it is. Starts tracking the object.
    /// </summary>
    public bool TryBlend(Transform transform, out Matrix4x4 world)
    {
        if (!TryBlend(transform, out var position, out var rotation))
        {
            world = default;
            return false;
        }

        // The object's own shape as it is now, turned and moved rigidly onto the blended pose.
        var now = transform.Position;
        var turn = rotation * Quaternion.Conjugate(transform.Rotation);
        world = transform.LocalToWorld
            * Matrix4x4.CreateTranslation(-now)
            * Matrix4x4.CreateFromQuaternion(turn)
            * Matrix4x4.CreateTranslation(position);
        return true;
    }

    /// <summary>
    /// The world position and rotation to draw <paramref name="transform"/> at (a camera), as
    /// <see cref="TryBlend(Transform, out Matrix4x4)"/>; false: draw it as it is.
    /// </summary>
    public bool TryBlend(Transform transform, out Vector3 position, out Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(transform);
        position = default;
        rotation = default;
        if (!Enabled)
        {
            return false;
        }

        var slot = transform.PoseSlot;
        if (slot < 0 || slot >= _count || _entries[slot].Transform != transform)
        {
            Track(transform);
            return false;
        }

        ref var e = ref _entries[slot];
        e.Frame = _frame;
        if (!e.Valid || e.Placements != transform.Placements)
        {
            return false;
        }

        var nowPosition = transform.Position;
        var nowRotation = transform.Rotation;
        if (nowPosition == e.Position && nowRotation == e.Rotation)
        {
            return false;
        }

        if (Vector3.DistanceSquared(nowPosition, e.Position) > JumpDistance * JumpDistance
            || MathF.Abs(Quaternion.Dot(nowRotation, e.Rotation)) < JumpDot)
        {
            return false;
        }

        var f = Fraction;
        position = Vector3.Lerp(e.Position, nowPosition, f);
        rotation = Quaternion.Slerp(e.Rotation, nowRotation, f);
        return true;
    }

    private void Track(Transform transform)
    {
        if (_count == _entries.Length)
        {
            Array.Resize(ref _entries, _count * 2);
        }

        transform.PoseSlot = _count;
        _entries[_count++] = new Entry { Transform = transform, Frame = _frame };
    }

    private void Remove(int index)
    {
        _entries[index].Transform!.PoseSlot = -1;
        var last = _count - 1;
        if (index != last)
        {
            _entries[index] = _entries[last];
            _entries[index].Transform!.PoseSlot = index;
        }

        _entries[last] = default;
        _count--;
    }

    private struct Entry
    {
        public Transform? Transform;
        public Vector3 Position;
        public Quaternion Rotation;
        public int Placements;
        public int Frame;
        public bool Valid;
    }
}
