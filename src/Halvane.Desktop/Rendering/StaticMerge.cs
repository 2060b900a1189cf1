using System.Numerics;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Halvane.Desktop.Rendering;

/// <summary>Material of a merged chunk and the square of ground it covers.</summary>
internal readonly record struct ChunkKey(bool Unlit, uint Rgba, int CellX, int CellZ)
{
    public RlColor Color => new((byte)(Rgba >> 24), (byte)(Rgba >> 16), (byte)(Rgba >> 8), (byte)Rgba);

    public static uint Pack(RlColor c) => ((uint)c.R << 24) | ((uint)c.G << 16) | ((uint)c.B << 8) | c.A;
}

/// <summary>The meshes that go into one merged chunk, before anything is uploaded.</summary>
internal sealed class ChunkPlan(ChunkKey key)
{
    public ChunkKey Key { get; } = key;

    public List<PlacedMesh> Members { get; } = [];

    public int VertexCount { get; set; }

    public int IndexCount { get; set; }
}

/// <summary>
/// One merged mesh: static opaque meshes of one material (lit or unlit, one colour) in one cell
/// of the ground, baked into render space and uploaded once, then drawn with one call. It stays
/// valid while every member is seen each frame unchanged; a member that moved, changed its look,
/// was hidden or destroyed breaks it, and the renderer merges the rest again.
/// </summary>
internal sealed class StaticChunk
{
    private int _seenFrame = -1;
    private int _seenCount;

    public StaticChunk(ChunkKey key, RlMesh mesh, PlacedMesh[] members, Vector3 centre, float radius)
    {
        Key = key;
        Mesh = mesh;
        Members = members;
        Centre = centre;
        Radius = radius;
    }

    public ChunkKey Key { get; }

    public RlMesh Mesh { get; }

    public PlacedMesh[] Members { get; }

    public Vector3 Centre { get; }

    public float Radius { get; }

    /// <summary>A member changed after the merge.</summary>
    public bool Broken { get; set; }

    public void See(int frame)
    {
        if (_seenFrame != frame)
        {
            _seenFrame = frame;
            _seenCount = 0;
        }

        _seenCount++;
    }

    /// <summary>Some member was seen this frame.</summary>
    public bool AnySeen(int frame) => _seenFrame == frame && _seenCount > 0;

    /// <summary>Every member was seen this frame, none changed.</summary>
    public bool IsIntact(int frame) => !Broken && _seenFrame == frame && _seenCount == Members.Length;
}

/// <summary>
/// Groups static meshes into chunks and bakes their geometry. A chunk holds one material in one
/// <see cref="CellSize"/> square of ground, so culling still skips the parts of a town out of
/// view, and at most <see cref="MaxVertices"/> vertices, what 16-bit indices reach.
/// </summary>
internal static class StaticMerge
{
    /// <summary>Side of the square of ground one chunk covers, in world units.</summary>
    public const float CellSize = 128f;

    public const int MaxVertices = ushort.MaxValue + 1;

    /// <summary>
    /// The chunks <paramref name="meshes"/> (placed, opaque, static) go into, in the order their
    /// first member comes. <paramref name="geometry"/> gives a primitive's unit geometry.
    /// </summary>
    public static List<ChunkPlan> Plan(IReadOnlyList<PlacedMesh> meshes, Func<PrimitiveKey, GeometryData> geometry)
    {
        ArgumentNullException.ThrowIfNull(meshes);
        ArgumentNullException.ThrowIfNull(geometry);
        var plans = new List<ChunkPlan>();
        var open = new Dictionary<ChunkKey, ChunkPlan>();
        foreach (var placed in meshes)
        {
            var m = placed.Mesh;
            var key = new ChunkKey(
                m.Unlit,
                ChunkKey.Pack(SceneRenderer.ToRaylib(m.Color)),
                (int)MathF.Floor(placed.Centre.X / CellSize),
                (int)MathF.Floor(placed.Centre.Z / CellSize));
            var data = geometry(placed.Primitive);
            if (!open.TryGetValue(key, out var plan) || plan.VertexCount + data.Positions.Length > MaxVertices)
            {
                plan = new ChunkPlan(key);
                open[key] = plan;
                plans.Add(plan);
            }

            plan.Members.Add(placed);
            plan.VertexCount += data.Positions.Length;
            plan.IndexCount += data.Indices.Length;
        }

        return plans;
    }

    /// <summary>
    /// The plan's geometry in render space: each member's unit primitive moved by its placed
    /// matrix, its normals by the inverse transpose, as the lit shader would have done with the
    /// member's own matrix. Also answers the bounding sphere of the result.
    /// </summary>
    public static GeometryData Bake(ChunkPlan plan, Func<PrimitiveKey, GeometryData> geometry, out Vector3 centre, out float radius)
    {
        ArgumentNullException.ThrowIfNull(plan);
        ArgumentNullException.ThrowIfNull(geometry);
        var positions = new Vector3[plan.VertexCount];
        var normals = new Vector3[plan.VertexCount];
        var indices = new ushort[plan.IndexCount];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var v = 0;
        var n = 0;
        foreach (var placed in plan.Members)
        {
            var data = geometry(placed.Primitive);

            // The stored matrix is Raylib's column-major layout; System.Numerics works on its transpose.
            var place = Matrix4x4.Transpose(placed.Matrix);
            var normalMatrix = Matrix4x4.Invert(place, out var inverse) ? Matrix4x4.Transpose(inverse) : place;
            for (var i = 0; i < data.Positions.Length; i++)
            {
                var p = Vector3.Transform(data.Positions[i], place);
                positions[v + i] = p;
                normals[v + i] = Vector3.TransformNormal(data.Normals[i], normalMatrix);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }

            for (var i = 0; i < data.Indices.Length; i++)
            {
                indices[n + i] = (ushort)(data.Indices[i] + v);
            }

            v += data.Positions.Length;
            n += data.Indices.Length;
        }

        centre = (min + max) * 0.5f;
        radius = (max - min).Length() * 0.5f;
        return new GeometryData(positions, normals, indices);
    }
}
