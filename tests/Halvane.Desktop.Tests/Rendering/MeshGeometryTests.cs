/*
 * Checks generated meshes by their vertices and indices alone, without opening a window. The shape
 * tests take their cases from the two data methods, build each mesh with MeshGeometry.Build, and
 * look at its extents, winding, normals or vertex count. The capsule tests cover CapsuleAspect,
 * which turns a size into the proportion handed to Build, so that scaling the unit mesh afterwards
 * leaves the caps round. The last test checks the winding of the separate disc mesh.
 */
using System.Numerics;
using Halvane.Desktop.Rendering;
using Halvane.Engine.Rendering;

namespace Halvane.Desktop.Tests.Rendering;

public sealed class MeshGeometryTests
{
    /// <summary>
    /// Enumerates the enum itself, so a newly added shape is tested without touching this list.
    /// </summary>
    public static TheoryData<MeshShape, int> Shapes()
    {
        var data = new TheoryData<MeshShape, int>();
        foreach (var shape in Enum.GetValues<MeshShape>())
        {
            data.Add(shape, 8);
            data.Add(shape, 12);
        }

        return data;
    }

    /// <summary>
    /// Three segments are kept out of Shapes because so coarse a ring cannot fill the box: with a
    /// corner at X = 0.5, the other two reach only X = -0.25.
    /// </summary>
    public static TheoryData<MeshShape, int> ShapesWithCoarse()
    {
        var data = Shapes();
        data.Add(MeshShape.Cylinder, 3);
        data.Add(MeshShape.Sphere, 3);
        data.Add(MeshShape.Cone, 3);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_shape_fills_the_unit_box(MeshShape shape, int segments)
    {
        var g = MeshGeometry.Build(shape, segments);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in g.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        var expectedY = shape == MeshShape.Plane ? 0f : 0.5f;
        // A corner must sit exactly on +X; the other three sides get a range below, since a ring
        // need not have a corner there.
        Assert.Equal(0.5f, max.X, 3);
        Assert.Equal(expectedY, max.Y, 3);
        Assert.Equal(-expectedY, min.Y, 3);

        Assert.InRange(min.X, -0.5001f, -0.39f);
        Assert.InRange(max.Z, 0.39f, 0.5001f);
        Assert.InRange(min.Z, -0.5001f, -0.39f);
    }

    [Theory]
    [MemberData(nameof(ShapesWithCoarse))]
    public void Triangles_face_outward_and_indices_are_in_range(MeshShape shape, int segments)
    {
        var g = MeshGeometry.Build(shape, segments);
        Assert.Equal(0, g.Indices.Length % 3);
        Assert.Equal(g.Positions.Length, g.Normals.Length);
        Assert.All(g.Indices, i => Assert.InRange(i, 0, g.Positions.Length - 1));

        for (var t = 0; t < g.Indices.Length; t += 3)
        {
            var a = g.Positions[g.Indices[t]];
            var b = g.Positions[g.Indices[t + 1]];
            var c = g.Positions[g.Indices[t + 2]];
            // The cross product's length is twice the triangle's area, so the cutoff below skips
            // areas under about 5e-7.
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f)
            {
                continue; // a pole's sliver has no direction to check
            }

            // Counter-clockwise seen from outside: the face normal leaves the shape's centre, so
            // back-face culling keeps the outside and drops the inside.
            var centroid = (a + b + c) / 3f;
            // The plane's centroids lie in the plane itself, so their dot product with an upward
            // face would be 0; up is used instead.
            var outward = shape == MeshShape.Plane ? Vector3.UnitY : centroid;
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{shape} triangle {t / 3} winds inward");

            // Shading normals agree with the faces they belong to.
            var n = g.Normals[g.Indices[t]];
            Assert.True(Vector3.Dot(n, face) > 0f, $"{shape} triangle {t / 3} has a normal against its face");
        }

        Assert.All(g.Normals, n => Assert.Equal(1f, n.Length(), 3));
    }

    [Fact]
    public void Round_shapes_stay_low_poly_for_the_software_renderer()
    {
        foreach (var shape in new[] { MeshShape.Cylinder, MeshShape.Sphere, MeshShape.Capsule, MeshShape.Cone })
        {
            var g = MeshGeometry.Build(shape, 12, shape == MeshShape.Capsule ? 3.4f : 1f);
            Assert.True(g.Positions.Length <= 160, $"{shape} has {g.Positions.Length} vertices");
        }

        // Out-of-range requests are pulled to the nearest limit, at both ends.
        Assert.Equal(MeshGeometry.MaxSegments, MeshGeometry.ClampSegments(100000));
        Assert.Equal(MeshGeometry.MinSegments, MeshGeometry.ClampSegments(-4));
    }

    [Fact]
    public void A_capsule_scaled_to_its_size_has_round_caps()
    {
        // A doctor-sized capsule: 0.5 wide, 1.7 high. The caps must come out as half-spheres of
        // radius 0.25 once scaled, not as a stretched sphere.
        var size = new Vector3(0.5f, 1.7f, 0.5f);
        var aspect = MeshGeometry.CapsuleAspect(size);
        Assert.Equal(3.4f, aspect, 3);
        var g = MeshGeometry.Build(MeshShape.Capsule, 12, aspect);
        // Half the height less the radius: 0.85 - 0.25 = 0.6.
        var capCentre = new Vector3(0, (1.7f / 2f) - 0.25f, 0);
        var onTopCap = 0;
        foreach (var p in g.Positions)
        {
            var scaled = p * size;
            if (scaled.Y > capCentre.Y + 1e-4f)
            {
                Assert.Equal(0.25f, Vector3.Distance(scaled, capCentre), 3);
                onTopCap++;
            }
        }

        // More than one ring's worth of 12 vertices must have been checked, so the loop cannot
        // pass by finding no cap.
        Assert.True(onTopCap > 12);
    }

    /// <summary>
    /// The wider of X and Z counts: 1.7 / 0.6 = 2.833 becomes 2.85. A capsule lower than it is
    /// wide, or one with no width, gets 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 1f)]
    [InlineData(0.5f, 0.2f, 0.5f, 1f)]
    [InlineData(0.4f, 1.7f, 0.6f, 2.85f)]
    [InlineData(0f, 2f, 0f, 1f)]
    public void Capsule_proportions_are_rounded_so_similar_capsules_share_a_mesh(float x, float y, float z, float expected)
    {
        Assert.Equal(expected, MeshGeometry.CapsuleAspect(new Vector3(x, y, z)), 3);
    }

    [Fact]
    public void The_shadow_disc_faces_up()
    {
        var g = DiscGeometry.Build(16);
        for (var t = 0; t < g.Indices.Length; t += 3)
        {
            var a = g.Positions[g.Indices[t]];
            var face = Vector3.Cross(g.Positions[g.Indices[t + 1]] - a, g.Positions[g.Indices[t + 2]] - a);
            // Strictly positive, so a triangle with no area fails here too.
            Assert.True(face.Y > 0f);
        }
    }
}
