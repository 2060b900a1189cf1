using System.Numerics;
using Halvane.Desktop.Rendering;
using Halvane.Engine.Core;

namespace Halvane.Desktop.Tests.Rendering;

public sealed class SpaceMappingTests
{
    [Fact]
    public void A_placed_primitive_lands_where_the_world_puts_it_with_Z_mirrored()
    {
        var world = new World();
        var parent = new SceneObject(world, "Car");
        parent.Transform.LocalPosition = new Vector3(10, 0, 20);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject(world, "Roof", parent);
        child.Transform.LocalPosition = new Vector3(0, 1, 2);

        var size = new Vector3(2, 0.5f, 4);
        var offset = new Vector3(0, 0.25f, 0);
        var m = SpaceMapping.DrawMatrix(child.Transform.LocalToWorld, size, offset);

        // The unit primitive's centre goes to the object's point at the offset, in world space.
        var expectedCentre = child.Transform.TransformPoint(offset);
        var centre = SpaceMapping.TransformUnitPoint(Vector3.Zero, m);
        AssertClose(SpaceMapping.ToRender(expectedCentre), centre);

        // The unit primitive's +Z face centre (render space) is the object's -Z face in world space
        // (the mirror), i.e. half the size behind the object.
        var back = SpaceMapping.TransformUnitPoint(new Vector3(0, 0, 0.5f), m);
        AssertClose(SpaceMapping.ToRender(child.Transform.TransformPoint(offset + new Vector3(0, 0, -2))), back);

        // The parent's yaw of 90° turns forward (+Z) to right (+X), clockwise seen from above.
        AssertClose(new Vector3(1, 0, 0), child.Transform.Forward);
    }

    [Fact]
    public void Mirroring_keeps_the_winding_of_triangles()
    {
        var world = new World();
        var o = new SceneObject(world, "Box");
        o.Transform.LocalEulerAngles = new Vector3(10, 35, 5);
        var m = Matrix4x4.Transpose(SpaceMapping.DrawMatrix(o.Transform.LocalToWorld, new Vector3(1, 2, 3), Vector3.Zero));
        Assert.True(m.GetDeterminant() > 0f);
    }

    [Fact]
    public void The_draw_matrix_is_in_Raylib_column_major_layout()
    {
        var world = new World();
        var o = new SceneObject(world, "Marker");
        o.Transform.LocalPosition = new Vector3(3, 4, 5);
        var m = SpaceMapping.DrawMatrix(o.Transform.LocalToWorld, Vector3.One, Vector3.Zero);

        // Raylib reads the translation from the last column (m12, m13, m14).
        Assert.Equal(3f, m.M14, 4);
        Assert.Equal(4f, m.M24, 4);
        Assert.Equal(-5f, m.M34, 4);
        Assert.Equal(0f, m.M41, 4);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(true, 10f, 0f, 10f)]
    [InlineData(false, 10f, 0f, 10f)]
    [InlineData(false, 0f, 0f, 0f)]
    public void Flat_and_zero_extents_still_give_an_invertible_matrix(bool plane, float x, float y, float z)
    {
        // An uninvertible model matrix gives an infinite normal matrix: the mesh renders black.
        var m = Matrix4x4.Transpose(SpaceMapping.DrawMatrix(Matrix4x4.Identity, new Vector3(x, y, z), Vector3.Zero, flat: plane));
        Assert.True(Matrix4x4.Invert(m, out var inverse));
        Assert.True(float.IsFinite(inverse.M22) && float.IsFinite(inverse.M11));
        if (plane)
        {
            Assert.Equal(1f, m.M22);
        }
    }
}
