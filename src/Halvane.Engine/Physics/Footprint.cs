using System.Numerics;

namespace Halvane.Engine.Physics;

/// <summary>
/// A volume seen from above, for solid bodies: the town is a ground plane, so solids are resolved
/// in X and Z (as this struct's X and Y), with the volume's height kept only to decide whether two
/// shapes can meet at all (a body passes under nothing and over nothing it overlaps in height).
/// A box becomes a rectangle turned about Y (a box tilted out of the ground plane gets the
/// rectangle that holds its shadow); a sphere becomes a circle.
/// </summary>
internal readonly struct Footprint
{
    public readonly Vector2 Center;
    public readonly bool IsCircle;
    public readonly float Radius;

    /// <summary>The rectangle's own axes (unit length, at right angles).</summary>
    public readonly Vector2 U, W;

    /// <summary>The rectangle's half extents along <see cref="U"/> and <see cref="W"/>.</summary>
    public readonly float HalfU, HalfW;

    public readonly float Bottom, Top;

    private Footprint(Vector2 center, bool isCircle, float radius, Vector2 u, float halfU, float halfW, float bottom, float top)
    {
        Center = center;
        IsCircle = isCircle;
        Radius = radius;
        U = u;
        W = new Vector2(-u.Y, u.X);
        HalfU = halfU;
        HalfW = halfW;
        Bottom = bottom;
        Top = top;
    }

    public static Footprint Of(in Volume v)
    {
        var center = Volume.Flat(v.Center);
        if (v.IsSphere)
        {
            return new Footprint(center, true, v.Radius, Vector2.UnitX, 0f, 0f, v.Bottom, v.Top);
        }

        // The box axis that lies most nearly flat gives the rectangle's direction.
        var x = Volume.Flat(v.Axis(0));
        var z = Volume.Flat(v.Axis(2));
        var along = x.LengthSquared() >= z.LengthSquared() ? x : z;
        if (along.LengthSquared() < 1e-8f)
        {
            along = Volume.Flat(v.Axis(1));
        }

        var u = along.LengthSquared() < 1e-8f ? Vector2.UnitX : Vector2.Normalize(along);
        var w = new Vector2(-u.Y, u.X);
        var halfU = v.Projection(new Vector3(u.X, 0f, u.Y));
        var halfW = v.Projection(new Vector3(w.X, 0f, w.Y));
        return new Footprint(center, false, 0f, u, halfU, halfW, v.Bottom, v.Top);
    }

    /// <summary>A circle on the ground between two heights.</summary>
    public static Footprint Circle(Vector2 center, float radius, float bottom, float top) =>
        new(center, true, radius, Vector2.UnitX, 0f, 0f, bottom, top);

    public Footprint MovedBy(Vector2 delta) =>
        new(Center + delta, IsCircle, Radius, U, HalfU, HalfW, Bottom, Top);

    /// <summary>Whether the two are at overlapping heights (touching does not count).</summary>
    public bool SharesHeight(in Footprint other) => Bottom < other.Top && other.Bottom < Top;

    /// <summary>Half the length of the shape's shadow on a unit axis.</summary>
    public float Reach(Vector2 axis) =>
        IsCircle ? Radius : (HalfU * MathF.Abs(Vector2.Dot(U, axis))) + (HalfW * MathF.Abs(Vector2.Dot(W, axis)));

    /// <summary>The world-aligned bounds on the ground plane.</summary>
    public (Vector2 Min, Vector2 Max) Bounds()
    {
        var reach = new Vector2(Reach(Vector2.UnitX), Reach(Vector2.UnitY));
        return (Center - reach, Center + reach);
    }

    /// <summary>
    /// How far <paramref name="a"/> must move, and which way, to stop overlapping
    /// <paramref name="b"/>: false when they do not overlap (touching is not overlapping).
    /// <paramref name="normal"/> points from b towards a.
    /// </summary>
    public static bool Penetration(in Footprint a, in Footprint b, out Vector2 normal, out float depth)
    {
        if (a.IsCircle && b.IsCircle)
        {
            return CircleCircle(a.Center - b.Center, a.Radius + b.Radius, out normal, out depth);
        }

        if (a.IsCircle)
        {
            return CircleBox(a, b, out normal, out depth);
        }

        if (b.IsCircle)
        {
            var hit = CircleBox(b, a, out normal, out depth);
            normal = -normal;
            return hit;
        }

        return BoxBox(a, b, out normal, out depth);
    }

    /// <summary>
    /// The first moment, as a fraction t in [0, 1] of <paramref name="delta"/>, at which
    /// <paramref name="a"/> moving by delta touches <paramref name="b"/>; false when it does not
    /// within the move. A pair that already overlaps counts as met at t = 0 when the move goes
    /// further in, and not at all when it leads out. <paramref name="normal"/> points from b
    /// towards a at the contact.
    /// </summary>
    public static bool Sweep(in Footprint a, in Footprint b, Vector2 delta, out float t, out Vector2 normal)
    {
        t = 0f;
        if (Penetration(a, b, out normal, out _))
        {
            return Vector2.Dot(delta, normal) < 0f;
        }

        if (a.IsCircle && b.IsCircle)
        {
            return RayCircle(a.Center - b.Center, delta, a.Radius + b.Radius, out t, out normal);
        }

        if (a.IsCircle)
        {
            return SweepCircleBox(a, b, delta, out t, out normal);
        }

        if (b.IsCircle)
        {
            // The circle coming at the box the other way round.
            var hit = SweepCircleBox(b, a, -delta, out t, out normal);
            normal = -normal;
            return hit;
        }

        return SweepBoxBox(a, b, delta, out t, out normal);
    }

    private static bool CircleCircle(Vector2 offset, float reach, out Vector2 normal, out float depth)
    {
        var distanceSquared = offset.LengthSquared();
        if (distanceSquared >= reach * reach)
        {
            normal = default;
            depth = 0f;
            return false;
        }

        var distance = MathF.Sqrt(distanceSquared);

        // Two centres on one spot have no shortest way out; any fixed one keeps the run repeatable.
        normal = distance > 1e-6f ? offset / distance : -Vector2.UnitY;
        depth = reach - distance;
        return true;
    }

    private static bool CircleBox(in Footprint circle, in Footprint box, out Vector2 normal, out float depth)
    {
        var d = circle.Center - box.Center;
        var p = new Vector2(Vector2.Dot(d, box.U), Vector2.Dot(d, box.W));
        var inside = MathF.Abs(p.X) < box.HalfU && MathF.Abs(p.Y) < box.HalfW;
        if (inside)
        {
            // The centre is inside the rectangle: out through the nearest side.
            var toSideU = box.HalfU - MathF.Abs(p.X);
            var toSideW = box.HalfW - MathF.Abs(p.Y);
            if (toSideU <= toSideW)
            {
                normal = box.U * (p.X < 0f ? -1f : 1f);
                depth = toSideU + circle.Radius;
            }
            else
            {
                normal = box.W * (p.Y < 0f ? -1f : 1f);
                depth = toSideW + circle.Radius;
            }

            return true;
        }

        var closest = new Vector2(Math.Clamp(p.X, -box.HalfU, box.HalfU), Math.Clamp(p.Y, -box.HalfW, box.HalfW));
        var away = p - closest;
        var distanceSquared = away.LengthSquared();
        if (distanceSquared >= circle.Radius * circle.Radius)
        {
            normal = default;
            depth = 0f;
            return false;
        }

        var distance = MathF.Sqrt(distanceSquared);
        var local = distance > 1e-6f ? away / distance : Vector2.UnitX;
        normal = (box.U * local.X) + (box.W * local.Y);
        depth = circle.Radius - distance;
        return true;
    }

    // Separating axes of two rectangles: the two sides of each. The overlap is the smallest
    // shadow overlap, along the axis that gives it.
    private static bool BoxBox(in Footprint a, in Footprint b, out Vector2 normal, out float depth)
    {
        normal = default;
        depth = float.PositiveInfinity;
        var offset = a.Center - b.Center;
        for (var i = 0; i < 4; i++)
        {
            var axis = BoxAxis(a, b, i);
            var s = Vector2.Dot(offset, axis);
            var overlap = a.Reach(axis) + b.Reach(axis) - MathF.Abs(s);
            if (overlap <= 0f)
            {
                normal = default;
                depth = 0f;
                return false;
            }

            if (overlap < depth)
            {
                depth = overlap;
                normal = s < 0f ? -axis : axis;
            }
        }

        return true;
    }

    private static Vector2 BoxAxis(in Footprint a, in Footprint b, int i) => i switch
    {
        0 => a.U,
        1 => a.W,
        2 => b.U,
        _ => b.W,
    };

    // Moving rectangles: on each separating axis the shadows overlap during one interval of the
    // move; they touch when the last of those intervals begins, if it begins before any ends.
    private static bool SweepBoxBox(in Footprint a, in Footprint b, Vector2 delta, out float t, out Vector2 normal)
    {
        var enter = float.NegativeInfinity;
        var leave = float.PositiveInfinity;
        normal = default;
        t = 0f;
        var offset = a.Center - b.Center;
        for (var i = 0; i < 4; i++)
        {
            var axis = BoxAxis(a, b, i);
            var s = Vector2.Dot(offset, axis);
            var v = Vector2.Dot(delta, axis);
            var reach = a.Reach(axis) + b.Reach(axis);
            if (!Interval(s, v, reach, ref enter, ref leave, out var entered))
            {
                return false;
            }

            if (entered)
            {
                normal = s < 0f ? -axis : axis;
            }
        }

        return Finish(enter, leave, out t);
    }

    private static bool SweepCircleBox(in Footprint circle, in Footprint box, Vector2 delta, out float t, out Vector2 normal)
    {
        // In the box's frame, the circle's centre is a point moving against the box grown by the
        // radius, with rounded corners.
        var d = circle.Center - box.Center;
        var p = new Vector2(Vector2.Dot(d, box.U), Vector2.Dot(d, box.W));
        var v = new Vector2(Vector2.Dot(delta, box.U), Vector2.Dot(delta, box.W));
        var r = circle.Radius;
        var enter = float.NegativeInfinity;
        var leave = float.PositiveInfinity;
        var local = Vector2.Zero;
        normal = default;
        t = 0f;
        if (!Interval(p.X, v.X, box.HalfU + r, ref enter, ref leave, out var enteredU))
        {
            return false;
        }

        if (enteredU)
        {
            local = new Vector2(p.X < 0f ? -1f : 1f, 0f);
        }

        if (!Interval(p.Y, v.Y, box.HalfW + r, ref enter, ref leave, out var enteredW))
        {
            return false;
        }

        if (enteredW)
        {
            local = new Vector2(0f, p.Y < 0f ? -1f : 1f);
        }

        if (!Finish(enter, leave, out t))
        {
            return false;
        }

        // Entering the grown box beside a corner of the real one means meeting the corner's
        // circle instead, or passing it by: inside the grown box only the arcs bound the shape.
        var q = p + (v * t);
        if (MathF.Abs(q.X) > box.HalfU && MathF.Abs(q.Y) > box.HalfW)
        {
            var corner = new Vector2(q.X < 0f ? -box.HalfU : box.HalfU, q.Y < 0f ? -box.HalfW : box.HalfW);
            if (!RayCircle(p - corner, v, r, out t, out local))
            {
                return false;
            }
        }

        normal = (box.U * local.X) + (box.W * local.Y);
        return true;
    }

    // A point at `offset` from a circle's centre, moving by `delta`: when it first reaches the rim.
    private static bool RayCircle(Vector2 offset, Vector2 delta, float radius, out float t, out Vector2 normal)
    {
        t = 0f;
        normal = default;
        var a = delta.LengthSquared();
        var b = Vector2.Dot(offset, delta);
        var c = offset.LengthSquared() - (radius * radius);
        if (a < 1e-12f || b >= 0f)
        {
            return false;
        }

        var discriminant = (b * b) - (a * c);
        if (discriminant < 0f)
        {
            return false;
        }

        t = MathF.Max(0f, (-b - MathF.Sqrt(discriminant)) / a);
        if (t > 1f)
        {
            return false;
        }

        var at = offset + (delta * t);
        var length = at.Length();
        normal = length > 1e-6f ? at / length : -Vector2.Normalize(delta);
        return true;
    }

    // One axis of a moving shadow test: `s` the separation of the centres on the axis, `v` the
    // move along it, `reach` the sum of the half shadows. Narrows [enter, leave] to the times the
    // shadows overlap; false when they never do.
    private static bool Interval(float s, float v, float reach, ref float enter, ref float leave, out bool entered)
    {
        entered = false;
        if (MathF.Abs(v) < 1e-9f)
        {
            return MathF.Abs(s) < reach;
        }

        var t0 = (-reach - s) / v;
        var t1 = (reach - s) / v;
        if (t0 > t1)
        {
            (t0, t1) = (t1, t0);
        }

        if (t0 > enter)
        {
            enter = t0;
            entered = true;
        }

        leave = MathF.Min(leave, t1);
        return enter < leave;
    }

    private static bool Finish(float enter, float leave, out float t)
    {
        t = MathF.Max(enter, 0f);
        return enter <= 1f && leave > 0f && enter < leave;
    }
}
