using System.Numerics;

namespace Halvane.Desktop.Rendering;

/// <summary>
/// Maps the world's left-handed space (X right, Y up, Z forward) onto Raylib's right-handed one by
/// mirroring Z. A world matrix M becomes S·M·S with S = diag(1, 1, -1): its determinant keeps its
/// sign, so triangles keep their winding, and shapes symmetric in Z (all of ours) need no change.
/// </summary>
internal static class SpaceMapping
{
    /// <summary>Smallest extent a primitive is drawn with along any axis.</summary>
    public const float MinExtent = 1e-4f;

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToRender(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>
    /// The matrix Raylib's DrawMesh expects for a unit primitive scaled to <paramref name="size"/>,
    /// moved by <paramref name="offset"/> (both in the object's local space) and placed by the
    /// object's world matrix. Raylib stores matrices column-major, the transpose of System.Numerics.
    /// <paramref name="flat"/> marks a plane, whose Y extent is ignored.
    /// </summary>
    public static Matrix4x4 DrawMatrix(in Matrix4x4 localToWorld, Vector3 size, Vector3 offset, bool flat = false)
    {
        // A zero extent would make the matrix singular, and the normal matrix Raylib derives from
        // it (its inverse transpose) infinite: the mesh would come out black. A plane has no
        // height to scale; anything else flat keeps a sliver of one.
        size = new Vector3(Extent(size.X), flat ? 1f : Extent(size.Y), Extent(size.Z));
        var local = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(offset);
        return Matrix4x4.Transpose(Mirror * local * localToWorld * Mirror);
    }

    private static float Extent(float v) => MathF.Abs(v) < MinExtent ? (v < 0f ? -MinExtent : MinExtent) : v;

    /// <summary>Where a point of the unit primitive ends up in render space (for tests and culling).</summary>
    public static Vector3 TransformUnitPoint(Vector3 renderLocal, in Matrix4x4 drawMatrix) =>
        Vector3.Transform(renderLocal, Matrix4x4.Transpose(drawMatrix));
}
