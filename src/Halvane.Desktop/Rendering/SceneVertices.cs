using Halvane.Engine.Core;
using EngineMesh = Halvane.Engine.Rendering.Mesh;

namespace Halvane.Desktop.Rendering;

/// <summary>
/// What a scene asks of the renderer in vertices: every active mesh component counted with the
/// geometry the renderer builds for it (<see cref="MeshGeometry"/>), and one blob-shadow disc per
/// mesh that casts one. Merging moves these vertices into chunks; it does not change their number.
/// </summary>
internal static class SceneVertices
{
    /// <summary>Segments of the blob-shadow disc the renderer draws.</summary>
    public const int ShadowSegments = 16;

    /// <summary>Counts the active meshes of <paramref name="world"/> (drawn or culled alike).</summary>
    public static SceneVertexCount Count(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var meshes = new List<EngineMesh>();
        world.CollectActive(meshes);
        return Count(meshes);
    }

    /// <summary>Counts the given mesh components.</summary>
    public static SceneVertexCount Count(IEnumerable<EngineMesh> meshes)
    {
        ArgumentNullException.ThrowIfNull(meshes);
        var sizes = new Dictionary<PrimitiveKey, int>();
        var shadow = DiscGeometry.Build(ShadowSegments).Positions.Length;
        var count = default(SceneVertexCount);
        foreach (var m in meshes)
        {
            var key = PrimitiveKey.Of(m.Shape, m.Segments, m.Size);
            if (!sizes.TryGetValue(key, out var vertices))
            {
                vertices = key.Build().Positions.Length;
                sizes.Add(key, vertices);
            }

            count = count with
            {
                Meshes = count.Meshes + 1,
                MeshVertices = count.MeshVertices + vertices,
                ShadowVertices = count.ShadowVertices + (m.CastsBlobShadow ? shadow : 0),
            };
        }

        return count;
    }
}

/// <summary>Mesh components, their vertices and the vertices of their blob shadows.</summary>
internal readonly record struct SceneVertexCount(int Meshes, int MeshVertices, int ShadowVertices)
{
    public int Total => MeshVertices + ShadowVertices;
}
