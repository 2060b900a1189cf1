using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Physics;

namespace Halvane;

/// <summary>
/// The line a following camera hangs on, from the point it keeps clear (the doctor's head, the
/// ambulance's roof) out to where it would like to be, and how much of that line is free of
/// solids. Shared by the walking and the driving view, which keep out of walls, trees and the
/// standing ambulance the same way: pulled in along the line at once when a solid truly crosses
/// it, eased back out when the way is clear, never closer than a least length unless rising over
/// the anchor cannot clear it either.
/// </summary>
internal sealed class CameraBoom
{
    /// <summary>How far in front of a solid in the way the camera stops, in world units.</summary>
    public const float WallMargin = 0.5f;

    /// <summary>
    /// How far beside the line a solid still counts as in the way: a little more than the
    /// camera's near plane, so no wall is close enough to the eye to be cut open.
    /// </summary>
    public const float Skin = 0.35f;

    // Directions tried, as shares of straight up, when even the least length is blocked.
    private static readonly float[] s_Rises = [0.25f, 0.5f, 0.75f, 0.9f];

    private readonly List<Collider> m_Near = [];
    private float m_Length = -1f;

    /// <summary>The length the camera hangs at now (after the last <see cref="Place"/>).</summary>
    public float Length => m_Length;

    /// <summary>Forgets the eased length: the next <see cref="Place"/> puts the camera straight where it may be.</summary>
    public void Reset() => m_Length = -1f;

    /// <summary>
    /// Where the camera goes this tick: on the line from <paramref name="anchor"/> along
    /// <paramref name="direction"/> (unit), at <paramref name="length"/> when nothing solid
    /// (but <paramref name="ignore"/> and what is below it) crosses the line, else
    /// <see cref="WallMargin"/> in front of the first such solid; a length that grew back since
    /// the last tick grows by at most <paramref name="outRate"/> × <paramref name="dt"/>. Below
    /// <paramref name="minLength"/> the line is tilted up toward the sky, at the least length,
    /// until it is clear.
    /// </summary>
    public Vector3 Place(World world, Vector3 anchor, Vector3 direction, float length, float minLength, float outRate, float dt, SceneObject? ignore)
    {
        var free = FreeLength(world, anchor, direction, length, ignore);
        m_Length = m_Length < 0f ? free : MathF.Min(free, m_Length + (outRate * dt));
        if (m_Length >= minLength)
        {
            return anchor + (direction * m_Length);
        }

        foreach (var rise in s_Rises)
        {
            var tilted = Vector3.Normalize(Vector3.Lerp(direction, Vector3.UnitY, rise));
            if (FreeLength(world, anchor, tilted, minLength, ignore) >= minLength)
            {
                m_Length = minLength;
                return anchor + (tilted * minLength);
            }
        }

        // Boxed in on every side: closer than the least length rather than inside a wall.
        return anchor + (direction * m_Length);
    }

    /// <summary>The ground direction of a yaw in degrees (positive turns +Z toward +X).</summary>
    public static Vector3 Ahead(float yawDegrees)
    {
        var r = yawDegrees * (MathF.PI / 180f);
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }

    /// <summary>The yaw of a direction on the ground, in degrees; none when it points straight up or down.</summary>
    public static float? YawOf(Vector3 direction)
    {
        if ((direction.X * direction.X) + (direction.Z * direction.Z) < 1e-8f)
        {
            return null;
        }

        return MathF.Atan2(direction.X, direction.Z) * (180f / MathF.PI);
    }

    /// <summary>The signed way from <paramref name="from"/> to <paramref name="to"/>, in degrees within (-180, 180].</summary>
    public static float DeltaDegrees(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d <= -180f)
        {
            d += 360f;
        }

        return d;
    }

    /// <summary>Moves <paramref name="current"/> toward <paramref name="target"/> at <paramref name="gain"/> times the gap beyond <paramref name="deadZone"/> per second, at most <paramref name="maxRate"/> degrees per second.</summary>
    public static float Follow(float current, float target, float deadZone, float gain, float maxRate, float dt)
    {
        var error = DeltaDegrees(current, target);
        var excess = MathF.Abs(error) - deadZone;
        if (excess <= 0f || dt <= 0f)
        {
            return current;
        }

        var step = MathF.Min(MathF.Min(gain * excess, maxRate) * dt, excess);
        return current + MathF.CopySign(step, error);
    }

    /// <summary>Whether <paramref name="point"/> lies inside the collider's volume grown by <paramref name="margin"/>.</summary>
    public static bool Contains(Collider c, Vector3 point, float margin)
    {
        ArgumentNullException.ThrowIfNull(c);
        var t = c.Transform;
        if (c.Shape == ColliderShape.Sphere)
        {
            var scale = t.LossyScale;
            var radius = c.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            return Vector3.Distance(point, t.TransformPoint(c.Center)) < radius + margin;
        }

        var local = t.InverseTransformPoint(point) - c.Center;
        var half = (c.Size * 0.5f) + new Vector3(margin);
        return MathF.Abs(local.X) < MathF.Abs(half.X) && MathF.Abs(local.Y) < MathF.Abs(half.Y) && MathF.Abs(local.Z) < MathF.Abs(half.Z);
    }

    /// <summary>How much of the line from the anchor along the direction is clear of solids, up to the wanted length.</summary>
    public float FreeLength(World world, Vector3 anchor, Vector3 direction, float length, SceneObject? ignore)
    {
        var reach = length + WallMargin;
        var end = anchor + (direction * reach);
        var near = m_Near;
        var skin = new Vector2(Skin);
        world.Physics.QueryNear(
            new Vector2(MathF.Min(anchor.X, end.X), MathF.Min(anchor.Z, end.Z)) - skin,
            new Vector2(MathF.Max(anchor.X, end.X), MathF.Max(anchor.Z, end.Z)) + skin,
            near);
        var nearest = 1f;
        for (var i = 0; i < near.Count; i++)
        {
            var c = near[i];
            if (!c.BlocksBodies || (ignore is not null && (c.SceneObject == ignore || c.SceneObject.IsChildOf(ignore))))
            {
                continue;
            }

            // A solid the anchor itself stands close to (the doctor's back to a wall) counts with
            // its own outline only, or it would fold the camera onto his head.
            var t = EntryFraction(c, anchor, end, Skin);
            if (t == 0f)
            {
                t = EntryFraction(c, anchor, end, 0f);
            }

            if (t is { } hit && hit < nearest)
            {
                nearest = hit;
            }
        }

        near.Clear();
        return nearest >= 1f ? length : MathF.Max(0f, (nearest * reach) - WallMargin);
    }

    /// <summary>
    /// Where the segment from a to b first enters the collider's volume (grown by
    /// <paramref name="skin"/>), as a fraction of the way (0 when a is inside already); none when
    /// it never does.
    /// </summary>
    internal static float? EntryFraction(Collider c, Vector3 a, Vector3 b, float skin)
    {
        var t = c.Transform;
        if (c.Shape == ColliderShape.Sphere)
        {
            var scale = t.LossyScale;
            var radius = (c.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)))) + skin;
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
        return BoxEntry(t.InverseTransformPoint(a) - c.Center, t.InverseTransformPoint(b) - c.Center, c.Size * 0.5f, skin);
    }

    /// <summary>
    /// Where the segment from <paramref name="a"/> to <paramref name="b"/>, both in a box's own
    /// space about its centre, first enters the box of half-size <paramref name="half"/> grown by
    /// <paramref name="margin"/> (the slab test), as a fraction of the way (0 when a is inside
    /// already); none when it never does.
    /// </summary>
    internal static float? BoxEntry(Vector3 a, Vector3 b, Vector3 half, float margin)
    {
        var dir = b - a;
        float enter = 0f, exit = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var start = a[axis];
            var step = dir[axis];
            var h = MathF.Abs(half[axis]) + margin;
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
}
