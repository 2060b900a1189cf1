using System.Numerics;
using Halvane.Engine;

namespace Halvane;

/// <summary>
/// The level scene's walking view: stays behind and above the object the player controls (the
/// active object tagged "Player") and looks at it. The camera eases toward its place, so the
/// doctor turning does not whip the view round, and snaps there when the followed object changes
/// (a new doctor beside the ambulance), so the player never sees a long fly-over. A solid between
/// the followed object and the camera's place (a house behind the doctor, the standing
/// ambulance) pulls the camera in front of it at once, so the view is never from inside a wall.
/// While the ambulance is driven its own camera, drawn with a higher depth, takes over.
/// </summary>
public sealed class FollowCamera : Component
{
    /// <summary>How quickly the camera closes the gap to its place, per second (1 - e^(-k·dt) of it).</summary>
    public const float Stiffness = 5f;

    /// <summary>How far in front of a solid in the way the camera stops, in world units.</summary>
    public const float WallMargin = 0.5f;

    /// <summary>The least distance a solid in the way may pull the camera in to, from the point it looks at.</summary>
    public const float MinDistance = 1.5f;

    private readonly List<Collider> m_Colliders = [];
    private SceneObject? m_Target;

    /// <summary>Distance behind the followed object, along its facing, in world units.</summary>
    public float distance { get; set; } = 9.5f;

    /// <summary>Height above the followed object's feet.</summary>
    public float height { get; set; } = 6.5f;

    /// <summary>Height above the feet of the point the camera looks at.</summary>
    public float lookHeight { get; set; } = 1.2f;

    /// <summary>Registers the component and its "distance", "height" and "lookHeight" fields for scenes.</summary>
    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<FollowCamera>("FollowCamera", static (camera, r) =>
        {
            camera.distance = Positive(r, "distance", camera.distance);
            camera.height = r.Float("height", camera.height);
            camera.lookHeight = r.Float("lookHeight", camera.lookHeight);
        });
    }

    protected override void OnUpdate()
    {
        var target = FindTarget();
        if (target is null)
        {
            return;
        }

        var feet = target.Transform.Position;
        var facing = target.Transform.Forward;
        facing.Y = 0f;
        facing = facing.LengthSquared() > 1e-6f ? Vector3.Normalize(facing) : Space.Forward;
        var place = feet - (facing * distance) + new Vector3(0f, height, 0f);

        var snap = !ReferenceEquals(target, m_Target);
        m_Target = target;
        var dt = World.Time.DeltaTime;
        var eased = snap ? place : Vector3.Lerp(Transform.Position, place, 1f - MathF.Exp(-Stiffness * dt));
        var look = feet + new Vector3(0f, lookHeight, 0f);
        Transform.Position = ClearOfSolids(look, eased, target);
        Transform.LookAt(look);
    }

    /// <summary>
    /// <paramref name="place"/>, or the point on the way to it from <paramref name="look"/> just in
    /// front of the first solid in between (none of the followed object's own).
    /// </summary>
    private Vector3 ClearOfSolids(Vector3 look, Vector3 place, SceneObject target)
    {
        var boom = place - look;
        var length = boom.Length();
        if (length <= MinDistance)
        {
            return place;
        }

        m_Colliders.Clear();
        World.Active<Collider>().CopyTo(m_Colliders);
        var nearest = 1f;
        foreach (var c in m_Colliders)
        {
            if (!c.BlocksBodies || c.SceneObject == target || c.SceneObject.IsChildOf(target))
            {
                continue;
            }

            if (EntryFraction(c, look, place) is { } t && t < nearest)
            {
                nearest = t;
            }
        }

        m_Colliders.Clear();
        if (nearest >= 1f)
        {
            return place;
        }

        var distance = MathF.Max(MinDistance, (nearest * length) - WallMargin);
        return look + (boom * (distance / length));
    }

    // Where the segment from a to b first enters the collider's volume, as a fraction of the way
    // (0 when a is inside already); none when it never does.
    private static float? EntryFraction(Collider c, Vector3 a, Vector3 b)
    {
        var t = c.Transform;
        if (c.Shape == ColliderShape.Sphere)
        {
            var scale = t.LossyScale;
            var radius = c.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            var centre = t.TransformPoint(c.Center);
            var d = b - a;
            var f = a - centre;
            var qa = Vector3.Dot(d, d);
            var qb = 2f * Vector3.Dot(f, d);
            var qc = Vector3.Dot(f, f) - (radius * radius);
            if (qc <= 0f)
            {
                return 0f;
            }

            var disc = (qb * qb) - (4f * qa * qc);
            if (qa < 1e-9f || disc < 0f)
            {
                return null;
            }

            var hit = (-qb - MathF.Sqrt(disc)) / (2f * qa);
            return hit is >= 0f and <= 1f ? hit : null;
        }

        // A box: the slab test in the collider's own space.
        var la = t.InverseTransformPoint(a) - c.Center;
        var lb = t.InverseTransformPoint(b) - c.Center;
        var half = c.Size * 0.5f;
        var dir = lb - la;
        float enter = 0f, exit = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var start = la[axis];
            var step = dir[axis];
            var h = MathF.Abs(half[axis]);
            if (MathF.Abs(step) < 1e-9f)
            {
                if (start < -h || start > h)
                {
                    return null;
                }

                continue;
            }

            var t0 = (-h - start) / step;
            var t1 = (h - start) / step;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }

            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
            if (enter > exit)
            {
                return null;
            }
        }

        return enter;
    }

    private SceneObject? FindTarget()
    {
        if (m_Target is { ActiveInHierarchy: true } current && current.CompareTag(Constant.Tag.Player))
        {
            return current;
        }

        var found = World.FindWithTag(Constant.Tag.Player);
        return found is { ActiveInHierarchy: true } ? found : null;
    }

    private static float Positive(FieldReader r, string field, float fallback)
    {
        var value = r.Float(field, fallback);
        return value > 0f ? value : throw r.Error("must be greater than 0", field);
    }
}
