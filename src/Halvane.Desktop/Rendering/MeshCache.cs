using System.Numerics;
using Halvane.Engine;
using RlMesh = Raylib_cs.Mesh;

namespace Halvane.Desktop.Rendering;

/// <summary>
/// The uploaded primitive meshes, one per shape and segment count (and, for capsules, rounded
/// proportions). Each is built and uploaded on first use and shared by every component that asks
/// for it; steady-state lookups allocate nothing. Needs a live graphics context.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private readonly Dictionary<Key, RlMesh> _meshes = [];

    public int Count => _meshes.Count;

    /// <summary>The mesh for a component's shape, segments and size.</summary>
    public RlMesh Get(MeshShape shape, int segments, Vector3 size)
    {
        // Segment counts only matter for round shapes; boxes and planes share one mesh each.
        var round = shape is MeshShape.Cylinder or MeshShape.Cone or MeshShape.Sphere or MeshShape.Capsule;
        var key = new Key(
            shape,
            round ? MeshGeometry.ClampSegments(segments) : 0,
            shape == MeshShape.Capsule ? (int)MathF.Round(MeshGeometry.CapsuleAspect(size) * 20f) : 0);
        if (!_meshes.TryGetValue(key, out var mesh))
        {
            mesh = Upload(MeshGeometry.Build(shape, key.Segments, key.AspectTwentieths / 20f));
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

    private readonly record struct Key(MeshShape Shape, int Segments, int AspectTwentieths);
}
