using System.Numerics;

namespace Halvane.Engine.Physics;

/// <summary>
/// A collider's volume in world space: an oriented box or a sphere, with its bounds on the ground
/// plane for the broad phase. Computed from the collider and its object's world pose.
/// </summary>
internal readonly struct Volume
{
    public readonly Vector3 Center;
    public readonly bool IsSphere;
    public readonly float Radius;

    /// <summary>Radius of a sphere around <see cref="Center"/> that holds the whole volume.</summary>
    public readonly float Bound;

    /// <summary>Smallest X and Z (as X and Y) of the volume's world-aligned bounds.</summary>
    public readonly Vector2 Min;

    /// <summary>Largest X and Z (as X and Y) of the volume's world-aligned bounds.</summary>
    public readonly Vector2 Max;

    /// <summary>Half the volume's height: it spans Center.Y ± this.</summary>
    public readonly float HalfHeight;

    private readonly Vector3 _x, _y, _z;
    private readonly Vector3 _half;

    private Volume(Vector3 center, float radius)
    {
        Center = center;
        IsSphere = true;
        Radius = radius;
        Bound = radius;
        _x = _y = _z = default;
        _half = default;
        var flat = Flat(center);
        Min = flat - new Vector2(radius);
        Max = flat + new Vector2(radius);
        HalfHeight = radius;
    }

    private Volume(Vector3 center, Quaternion rotation, Vector3 half)
    {
        Center = center;
        IsSphere = false;
        Radius = 0f;
        Bound = half.Length();
        _x = Vector3.Transform(Vector3.UnitX, rotation);
        _y = Vector3.Transform(Vector3.UnitY, rotation);
        _z = Vector3.Transform(Vector3.UnitZ, rotation);
        _half = half;
        var reach = new Vector2(Projection(Vector3.UnitX), Projection(Vector3.UnitZ));
        var flat = Flat(center);
        Min = flat - reach;
        Max = flat + reach;
        HalfHeight = Projection(Vector3.UnitY);
    }

    public float Bottom => Center.Y - HalfHeight;

    public float Top => Center.Y + HalfHeight;

    public static Volume Of(Collider c)
    {
        var transform = c.Transform;
        var center = transform.TransformPoint(c.Center);
        var scale = Vector3.Abs(transform.LossyScale);
        if (c.Shape == ColliderShape.Sphere)
        {
            return new Volume(center, MathF.Abs(c.Radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
        }

        return new Volume(center, transform.Rotation, Vector3.Abs(c.Size) * 0.5f * scale);
    }

    /// <summary>A point of the world on the ground plane: (x, z).</summary>
    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    public Vector3 Axis(int i) => i switch
    {
        0 => _x,
        1 => _y,
        _ => _z,
    };

    public float Half(int i) => i switch
    {
        0 => _half.X,
        1 => _half.Y,
        _ => _half.Z,
    };

    // Half the length of the box's shadow on an axis (the axis need not be of unit length,
    // the test compares like with like).
    public float Projection(Vector3 axis) =>
        (_half.X * MathF.Abs(Vector3.Dot(_x, axis)))
        + (_half.Y * MathF.Abs(Vector3.Dot(_y, axis)))
        + (_half.Z * MathF.Abs(Vector3.Dot(_z, axis)));

    /// <summary>Whether two volumes overlap (touching counts).</summary>
    public static bool Intersect(in Volume a, in Volume b)
    {
        // Bounding spheres first: most pairs are far apart.
        var reach = a.Bound + b.Bound;
        if (Vector3.DistanceSquared(a.Center, b.Center) > reach * reach)
        {
            return false;
        }

        if (a.IsSphere && b.IsSphere)
        {
            var r = a.Radius + b.Radius;
            return Vector3.DistanceSquared(a.Center, b.Center) <= r * r;
        }

        if (a.IsSphere)
        {
            return SphereBox(a, b);
        }

        return b.IsSphere ? SphereBox(b, a) : BoxBox(a, b);
    }

    private static bool SphereBox(in Volume sphere, in Volume box)
    {
        // The sphere's centre in the box's frame, clamped onto the box: the nearest point.
        var d = sphere.Center - box.Center;
        var closest = box.Center;
        for (var i = 0; i < 3; i++)
        {
            var axis = box.Axis(i);
            var extent = box.Half(i);
            closest += axis * Math.Clamp(Vector3.Dot(d, axis), -extent, extent);
        }

        return Vector3.DistanceSquared(sphere.Center, closest) <= sphere.Radius * sphere.Radius;
    }

    // Separating-axis test of two oriented boxes: the three face normals of each and the nine
    // cross products of their edges.
    private static bool BoxBox(in Volume a, in Volume b)
    {
        var t = b.Center - a.Center;
        for (var i = 0; i < 3; i++)
        {
            if (Separates(a.Axis(i), a, b, t) || Separates(b.Axis(i), a, b, t))
            {
                return false;
            }
        }

        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a.Axis(i), b.Axis(j));

                // Parallel edges give no axis of their own; the face normals already cover them.
                if (axis.LengthSquared() > 1e-10f && Separates(axis, a, b, t))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static bool Separates(Vector3 axis, in Volume a, in Volume b, Vector3 t) =>
        MathF.Abs(Vector3.Dot(t, axis)) > a.Projection(axis) + b.Projection(axis) + 1e-5f;
}
