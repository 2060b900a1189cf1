using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Rendering;
using EngineMesh = Halvane.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;

namespace Halvane.Desktop.Rendering;

/// <summary>
/// What the renderer derived from one mesh component: the matrix that places its unit primitive
/// in render space, the bounding sphere culling tests, and the primitive it is drawn from. It is
/// recomputed only when the object's pose (<see cref="Transform.Version"/>), the size, the offset
/// or the shape changed, so a frame over objects that did not move computes no matrix. Kept in
/// the component's <see cref="EngineMesh.RenderState"/>. For a mesh merged into a
/// <see cref="StaticChunk"/> it also remembers the look it was merged with.
/// </summary>
internal sealed class PlacedMesh
{
    private int _version = -1;
    private Vector3 _size;
    private Vector3 _offset;
    private MeshShape _shape;
    private int _segments;
    private bool _shadowCurrent;
    private float _shadowGround;
    private Matrix4x4 _shadowMatrix;
    private float _shadowFade;

    private PlacedMesh(EngineMesh mesh) => Mesh = mesh;

    public EngineMesh Mesh { get; }

    /// <summary>Raylib's layout (see <see cref="SpaceMapping.DrawMatrix"/>).</summary>
    public Matrix4x4 Matrix { get; private set; }

    public Vector3 Centre { get; private set; }

    public float Radius { get; private set; }

    public PrimitiveKey Primitive { get; private set; }

    /// <summary>The merged chunk this mesh is drawn in, or none (drawn on its own).</summary>
    public StaticChunk? Chunk { get; set; }

    /// <summary>A static mesh that changed after it was merged: drawn on its own from then on.</summary>
    public bool Demoted { get; set; }

    /// <summary>The renderer's frame number when this mesh was last seen active.</summary>
    public int SeenFrame { get; set; }

    /// <summary>The renderer's frame number when <see cref="BlendedMatrix"/> was last set.</summary>
    public int BlendedFrame { get; set; } = -1;

    /// <summary>The matrix this frame draws it with, when its pose is blended between two ticks (Raylib layout).</summary>
    public Matrix4x4 BlendedMatrix { get; set; }

    /// <summary>Colour and lighting the mesh was merged with.</summary>
    public RlColor MergedColor { get; set; }

    public bool MergedUnlit { get; set; }

    /// <summary>The component's record, made on first sight.</summary>
    public static PlacedMesh Of(EngineMesh mesh)
    {
        if (mesh.RenderState is PlacedMesh placed && placed.Mesh == mesh)
        {
            return placed;
        }

        placed = new PlacedMesh(mesh);
        mesh.RenderState = placed;
        return placed;
    }

    /// <summary>Brings the placement up to date; true when it had to be recomputed.</summary>
    public bool Update()
    {
        var m = Mesh;
        var t = m.Transform;
        var version = t.Version;
        if (version == _version && m.Size == _size && m.Offset == _offset && m.Shape == _shape && m.Segments == _segments)
        {
            return false;
        }

        var matrix = SpaceMapping.DrawMatrix(t.LocalToWorld, m.Size, m.Offset, flat: m.Shape == MeshShape.Plane);
        Matrix = matrix;
        (Centre, Radius) = BoundingSphere(matrix);
        Primitive = PrimitiveKey.Of(m.Shape, m.Segments, m.Size);
        _version = version;
        _size = m.Size;
        _offset = m.Offset;
        _shape = m.Shape;
        _segments = m.Segments;
        _shadowCurrent = false;
        return true;
    }

    /// <summary>
    /// The blob shadow under the placed primitive on the ground at <paramref name="groundHeight"/>:
    /// the disc's matrix and how strong it is (fading out as the caster rises, gone at 3 units).
    /// False when there is none. Kept until the placement changes, like the matrix.
    /// </summary>
    public bool Shadow(float groundHeight, out Matrix4x4 matrix, out float fade)
    {
        if (!_shadowCurrent || _shadowGround != groundHeight)
        {
            ShadowOf(Matrix, groundHeight, out _shadowMatrix, out _shadowFade);
            _shadowGround = groundHeight;
            _shadowCurrent = true;
        }

        matrix = _shadowMatrix;
        fade = _shadowFade;
        return fade > 0f;
    }

    /// <summary>The blob shadow of a unit primitive placed by <paramref name="drawMatrix"/>, as <see cref="Shadow"/> answers it.</summary>
    public static bool ShadowOf(in Matrix4x4 drawMatrix, float groundHeight, out Matrix4x4 matrix, out float fade)
    {
        // The unit primitive's axes as placed in render space (rows of the un-transposed matrix).
        var p = Matrix4x4.Transpose(drawMatrix);
        var ax = new Vector3(p.M11, p.M12, p.M13);
        var ay = new Vector3(p.M21, p.M22, p.M23);
        var az = new Vector3(p.M31, p.M32, p.M33);
        var centre = p.Translation;
        var halfX = 0.5f * (MathF.Abs(ax.X) + MathF.Abs(ay.X) + MathF.Abs(az.X));
        var halfY = 0.5f * (MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + MathF.Abs(az.Y));
        var halfZ = 0.5f * (MathF.Abs(ax.Z) + MathF.Abs(ay.Z) + MathF.Abs(az.Z));
        var lift = centre.Y - halfY - groundHeight;
        fade = Math.Clamp(1f - (lift / 3f), 0f, 1f);
        matrix = Matrix4x4.Transpose(
            // A little wider than the footprint, so the soft rim shows around the caster.
            Matrix4x4.CreateScale((halfX * 3.6f) + 0.3f, 1f, (halfZ * 3.6f) + 0.3f)
            * Matrix4x4.CreateTranslation(centre.X, groundHeight + 0.03f, centre.Z));
        return fade > 0f;
    }

    /// <summary>Whether the mesh still looks as it did when it was merged (its pose is checked by <see cref="Update"/>).</summary>
    public bool LooksAsMerged() =>
        Mesh.Unlit == MergedUnlit && SceneRenderer.ToRaylib(Mesh.Color) is var c
        && c.R == MergedColor.R && c.G == MergedColor.G && c.B == MergedColor.B && c.A == MergedColor.A;

    /// <summary>Whether the mesh has any extent to draw (content gives planes no height).</summary>
    public bool HasExtent
    {
        get
        {
            var size = Mesh.Size;
            return !(size.X == 0f && size.Z == 0f && (size.Y == 0f || Mesh.Shape == MeshShape.Plane));
        }
    }

    /// <summary>Centre and radius of a sphere around a unit primitive placed by <paramref name="drawMatrix"/>.</summary>
    public static (Vector3 Centre, float Radius) BoundingSphere(in Matrix4x4 drawMatrix)
    {
        // In Raylib's layout the columns of the placed matrix are the images of the unit axes.
        var ax = new Vector3(drawMatrix.M11, drawMatrix.M21, drawMatrix.M31);
        var ay = new Vector3(drawMatrix.M12, drawMatrix.M22, drawMatrix.M32);
        var az = new Vector3(drawMatrix.M13, drawMatrix.M23, drawMatrix.M33);
        var centre = new Vector3(drawMatrix.M14, drawMatrix.M24, drawMatrix.M34);
        return (centre, 0.5f * (ax.Length() + ay.Length() + az.Length()));
    }
}
