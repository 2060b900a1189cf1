using System.Numerics;
using Halvane.Engine.Rendering;
using Halvane.Engine.Templates;

namespace Halvane.Desktop.Rendering;

/// <summary>
/// Vertex data of one primitive shape, built once and shared by every mesh component that uses
/// the same shape and segment count. Coordinates are the renderer's right-handed ones (our space
/// with Z mirrored); triangles wind counter-clockwise seen from outside.
/// </summary>
internal sealed class GeometryData
{
    public GeometryData(Vector3[] positions, Vector3[] normals, ushort[] indices)
    {
        Positions = positions;
        Normals = normals;
        Indices = indices;
    }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public ushort[] Indices { get; }

    public int TriangleCount => Indices.Length / 3;
}

/// <summary>
/// Builds the primitive shapes of <see cref="MeshShape"/>, each filling the unit box centred on
/// the origin (a plane: the unit square in XZ, facing up), so a component's size is its scale.
/// Round shapes go around the Y axis with the given segment count.
/// </summary>
internal static class MeshGeometry
{
    /// <summary>The range content may use (what templates accept).</summary>
    public const int MinSegments = BuiltinComponents.MinSegments;

    public const int MaxSegments = BuiltinComponents.MaxSegments;

    /// <summary>Segment counts outside the range templates accept are clamped (a component set from code).</summary>
    public static int ClampSegments(int segments) => Math.Clamp(segments, MinSegments, MaxSegments);

    /// <param name="aspect">Capsules only: height over diameter, at least 1 (a shorter capsule is a sphere).</param>
    public static GeometryData Build(MeshShape shape, int segments, float aspect = 1f)
    {
        segments = ClampSegments(segments);
        var b = new Builder();
        switch (shape)
        {
            case MeshShape.Box:
                BuildBox(b);
                break;
            case MeshShape.Plane:
                BuildPlane(b);
                break;
            case MeshShape.Cylinder:
                BuildCylinder(b, segments);
                break;
            case MeshShape.Cone:
                BuildCone(b, segments);
                break;
            case MeshShape.Sphere:
                BuildCapsule(b, segments, 1f);
                break;
            case MeshShape.Capsule:
                BuildCapsule(b, segments, aspect);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(shape), shape, "Unknown mesh shape.");
        }

        return b.ToData();
    }

    /// <summary>
    /// Height over the larger horizontal extent, rounded to a twentieth so that capsules of
    /// nearly the same proportions share one mesh.
    /// </summary>
    public static float CapsuleAspect(Vector3 size)
    {
        var diameter = MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Z));
        if (diameter < 1e-6f)
        {
            return 1f;
        }

        var aspect = MathF.Abs(size.Y) / diameter;
        return MathF.Max(1f, MathF.Round(aspect * 20f) / 20f);
    }

    private static void BuildBox(Builder b)
    {
        // Each face: normal n, and two axes u, v with u x v = n so the quad winds CCW seen from outside.
        Face(b, Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(b, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(b, Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(b, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(b, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(b, -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);

        static void Face(Builder b, Vector3 n, Vector3 u, Vector3 v)
        {
            var c = n * 0.5f;
            var i0 = b.Vertex(c - (u * 0.5f) - (v * 0.5f), n);
            var i1 = b.Vertex(c + (u * 0.5f) - (v * 0.5f), n);
            var i2 = b.Vertex(c + (u * 0.5f) + (v * 0.5f), n);
            var i3 = b.Vertex(c - (u * 0.5f) + (v * 0.5f), n);
            b.Quad(i0, i1, i2, i3);
        }
    }

    private static void BuildPlane(Builder b)
    {
        var n = Vector3.UnitY;
        var i0 = b.Vertex(new Vector3(-0.5f, 0, 0.5f), n);
        var i1 = b.Vertex(new Vector3(0.5f, 0, 0.5f), n);
        var i2 = b.Vertex(new Vector3(0.5f, 0, -0.5f), n);
        var i3 = b.Vertex(new Vector3(-0.5f, 0, -0.5f), n);
        b.Quad(i0, i1, i2, i3);
    }

    private static void BuildCylinder(Builder b, int segments)
    {
        var first = b.Count;
        for (var s = 0; s <= segments; s++)
        {
            var (x, z) = Ring(s, segments);
            var n = new Vector3(x, 0, z);
            b.Vertex(new Vector3(x * 0.5f, -0.5f, z * 0.5f), n);
            b.Vertex(new Vector3(x * 0.5f, 0.5f, z * 0.5f), n);
        }

        for (var s = 0; s < segments; s++)
        {
            var lo0 = first + (s * 2);
            var hi0 = lo0 + 1;
            var lo1 = lo0 + 2;
            var hi1 = lo0 + 3;
            b.Quad(lo0, hi0, hi1, lo1);
        }

        Cap(b, segments, 0.5f, Vector3.UnitY);
        Cap(b, segments, -0.5f, -Vector3.UnitY);
    }

    private static void BuildCone(Builder b, int segments)
    {
        // Side normals lean up by the slope: radius 0.5 over height 1.
        var slope = 0.5f;
        for (var s = 0; s < segments; s++)
        {
            var (x0, z0) = Ring(s, segments);
            var (x1, z1) = Ring(s + 1, segments);
            var (xm, zm) = Ring(s + 0.5f, segments);
            var n0 = Vector3.Normalize(new Vector3(x0, slope, z0));
            var n1 = Vector3.Normalize(new Vector3(x1, slope, z1));
            var nm = Vector3.Normalize(new Vector3(xm, slope, zm));
            var a = b.Vertex(new Vector3(x0 * 0.5f, -0.5f, z0 * 0.5f), n0);
            var c = b.Vertex(new Vector3(x1 * 0.5f, -0.5f, z1 * 0.5f), n1);
            var apex = b.Vertex(new Vector3(0, 0.5f, 0), nm);
            b.Triangle(a, apex, c);
        }

        Cap(b, segments, -0.5f, -Vector3.UnitY);
    }

    // A sphere is a capsule of aspect 1: two hemispheres with no band between them.
    private static void BuildCapsule(Builder b, int segments, float aspect)
    {
        aspect = MathF.Max(1f, aspect);

        // In the unit box the hemispheres are squashed vertically by 1/aspect, so that after the
        // component's scale they come out round.
        var capHeight = 0.5f / aspect;
        var band = 0.5f - capHeight;
        var rings = Math.Max(2, segments / 4);

        // Latitude rows from the bottom pole to the top pole; the equator row is doubled when a
        // band separates the hemispheres.
        var rows = new List<(float Y, float Radius, float NormalY, float NormalR)>();
        for (var r = 0; r <= rings; r++)
        {
            var phi = -MathF.PI / 2 + (MathF.PI / 2 * r / rings);
            rows.Add(((MathF.Sin(phi) * capHeight) - band, MathF.Cos(phi) * 0.5f, MathF.Sin(phi), MathF.Cos(phi)));
        }

        for (var r = band > 1e-5f ? 0 : 1; r <= rings; r++)
        {
            var phi = MathF.PI / 2 * r / rings;
            rows.Add(((MathF.Sin(phi) * capHeight) + band, MathF.Cos(phi) * 0.5f, MathF.Sin(phi), MathF.Cos(phi)));
        }

        var first = b.Count;
        foreach (var row in rows)
        {
            for (var s = 0; s <= segments; s++)
            {
                var (x, z) = Ring(s, segments);
                // The component's scale stretches Y by aspect relative to X and Z, and the normal
                // matrix divides by it; store the round normal pre-multiplied so it comes out round.
                var n = Vector3.Normalize(new Vector3(x * row.NormalR, row.NormalY * aspect, z * row.NormalR));
                b.Vertex(new Vector3(x * row.Radius, row.Y, z * row.Radius), n);
            }
        }

        var stride = segments + 1;
        for (var r = 0; r < rows.Count - 1; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var lo0 = first + (r * stride) + s;
                var lo1 = lo0 + 1;
                var hi0 = lo0 + stride;
                var hi1 = hi0 + 1;
                if (r == 0)
                {
                    b.Triangle(lo0, hi0, hi1);
                }
                else if (r == rows.Count - 2)
                {
                    b.Triangle(lo0, hi0, lo1);
                }
                else
                {
                    b.Quad(lo0, hi0, hi1, lo1);
                }
            }
        }
    }

    private static void Cap(Builder b, int segments, float y, Vector3 n)
    {
        var centre = b.Vertex(new Vector3(0, y, 0), n);
        var first = b.Count;
        for (var s = 0; s <= segments; s++)
        {
            var (x, z) = Ring(s, segments);
            b.Vertex(new Vector3(x * 0.5f, y, z * 0.5f), n);
        }

        for (var s = 0; s < segments; s++)
        {
            if (n.Y > 0)
            {
                b.Triangle(centre, first + s + 1, first + s);
            }
            else
            {
                b.Triangle(centre, first + s, first + s + 1);
            }
        }
    }

    // Angle runs from +X toward +Z: with Y up in a right-handed frame that is clockwise seen from
    // above, which is why side quads are wound (lo0, hi0, hi1, lo1).
    private static (float X, float Z) Ring(float s, int segments)
    {
        var a = MathF.Tau * s / segments;
        return (MathF.Cos(a), MathF.Sin(a));
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _positions = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<ushort> _indices = [];

        public int Count => _positions.Count;

        public int Vertex(Vector3 position, Vector3 normal)
        {
            _positions.Add(position);
            _normals.Add(normal);
            if (_positions.Count > ushort.MaxValue)
            {
                throw new InvalidOperationException("A primitive mesh may hold at most 65535 vertices.");
            }

            return _positions.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            _indices.Add((ushort)a);
            _indices.Add((ushort)b);
            _indices.Add((ushort)c);
        }

        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public GeometryData ToData() => new([.. _positions], [.. _normals], [.. _indices]);
    }
}

/// <summary>The flat unit disc the blob shadows are drawn with (diameter 1, in XZ, facing up).</summary>
internal static class DiscGeometry
{
    public static GeometryData Build(int segments)
    {
        segments = MeshGeometry.ClampSegments(segments);
        var positions = new Vector3[segments + 2];
        var normals = new Vector3[segments + 2];
        var indices = new ushort[segments * 3];
        positions[0] = Vector3.Zero;
        normals[0] = Vector3.UnitY;
        for (var s = 0; s <= segments; s++)
        {
            var a = MathF.Tau * s / segments;
            positions[s + 1] = new Vector3(MathF.Cos(a) * 0.5f, 0, MathF.Sin(a) * 0.5f);
            normals[s + 1] = Vector3.UnitY;
        }

        for (var s = 0; s < segments; s++)
        {
            indices[(s * 3) + 0] = 0;
            indices[(s * 3) + 1] = (ushort)(s + 2);
            indices[(s * 3) + 2] = (ushort)(s + 1);
        }

        return new GeometryData(positions, normals, indices);
    }
}
