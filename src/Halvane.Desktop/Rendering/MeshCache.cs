using System.Numerics;
using Halvane.Engine.Rendering;
using RlMesh = Raylib_cs.Mesh;

namespace Halvane.Desktop.Rendering;

/// <summary>
/// The uploaded primitive meshes, one per <see cref="PrimitiveKey"/>. Each is built and uploaded
/// on first use and shared by every component that asks for it; steady-state lookups allocate
/// nothing. Needs a live graphics context.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private readonly Dictionary<PrimitiveKey, RlMesh> _meshes = [];

    public int Count => _meshes.Count;

    /// <summary>The mesh for a component's shape, segments and size.</summary>
    public RlMesh Get(MeshShape shape, int segments, Vector3 size) => Get(PrimitiveKey.Of(shape, segments, size));

    public RlMesh Get(PrimitiveKey key)
    {
        if (!_meshes.TryGetValue(key, out var mesh))
        {
            mesh = Upload(key.Build());
            _meshes.Add(key, mesh);
        }

        return mesh;
    }

    /// <summary>Copies geometry into Raylib-owned buffers and uploads it to the GPU.</summary>
    public static unsafe RlMesh Upload(GeometryData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var mesh = new RlMesh(data.Positions.Length, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        data.Positions.AsSpan().CopyTo(mesh.VerticesAs<Vector3>());
        data.Normals.AsSpan().CopyTo(mesh.NormalsAs<Vector3>());
        data.Indices.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var mesh in _meshes.Values)
        {
            Raylib_cs.Raylib.UnloadMesh(mesh);
        }

        _meshes.Clear();
    }
}

/// <summary>
/// Which unit primitive a mesh component is drawn from: its shape, the segment count of round
/// shapes and, for capsules, their rounded proportions (in twentieths). Boxes and planes share
/// one primitive each whatever their segments.
/// </summary>
internal readonly record struct PrimitiveKey(MeshShape Shape, int Segments, int AspectTwentieths)
{
    public static PrimitiveKey Of(MeshShape shape, int segments, Vector3 size)
    {
        var round = shape is MeshShape.Cylinder or MeshShape.Cone or MeshShape.Sphere or MeshShape.Capsule;
        return new PrimitiveKey(
            shape,
            round ? MeshGeometry.ClampSegments(segments) : 0,
            shape == MeshShape.Capsule ? (int)MathF.Round(MeshGeometry.CapsuleAspect(size) * 20f) : 0);
    }

    public GeometryData Build() => MeshGeometry.Build(Shape, Segments, AspectTwentieths / 20f);
}
