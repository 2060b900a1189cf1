/*
 * Reads the menu scene's JSON from the test output folder and works on the parsed text alone,
 * without building a world or opening a window. FindNode locates the Life node, and Count walks
 * its subtree, building the geometry of each Mesh component to add up real vertex positions. The
 * test then holds the totals to a least number of meshes and a greatest number of vertices.
 */
using System.Numerics;
using System.Text.Json;
using Halvane.Desktop.Rendering;
using Halvane.Engine.Rendering;

namespace Halvane.Desktop.Tests.Rendering;

/// <summary>
/// What the menu scene's moving parts (its "Life" node: clouds, the ambulance's lamps, the
/// passers-by) add to the drawn menu, counted as the renderer builds their meshes: at most 5,000
/// vertices, so the software renderer's menu frame stays cheap.
/// </summary>
public sealed class MenuLifeBudgetTests
{
    private const int MaxVertices = 5000;

    [Fact]
    public void The_menu_scenes_moving_parts_add_at_most_5000_vertices()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Assets", "GameMain", "Scenes", "Menu.scene.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var life = FindNode(doc.RootElement, "Life") ?? throw new InvalidOperationException("the menu scene has no Life node");

        var (meshes, vertices) = Count(life);

        // Without this floor an emptied Life node would pass, since 0 vertices is within the
        // limit.
        Assert.True(meshes >= 10, $"only {meshes} meshes under Life");
        Assert.True(vertices <= MaxVertices, $"the menu's moving parts have {vertices} vertices in {meshes} meshes");
    }

    /// <summary>
    /// Searches depth first, the node itself before its children, so the first match in document
    /// order wins; null means the whole subtree has none.
    /// </summary>
    private static JsonElement? FindNode(JsonElement node, string name)
    {
        if (node.TryGetProperty("name", out var n) && n.GetString() == name)
        {
            return node;
        }

        if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
        {
            foreach (var child in children.EnumerateArray())
            {
                if (FindNode(child, name) is { } found)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private static (int Meshes, int Vertices) Count(JsonElement node)
    {
        // Checked again at each level of the recursion, so a template nested deep under Life fails
        // the test as well.
        Assert.False(node.TryGetProperty("template", out _), "a placed template under Life would hide its meshes from this count");
        var meshes = 0;
        var vertices = 0;
        if (node.TryGetProperty("components", out var components))
        {
            foreach (var c in components.EnumerateArray())
            {
                if (c.GetProperty("type").GetString() != "Mesh")
                {
                    continue;
                }

                var shape = Enum.Parse<MeshShape>(c.GetProperty("shape").GetString()!, ignoreCase: true);
                // Properties left out of the JSON get defaults: the segment count of a new Mesh,
                // and a size of one on each axis.
                var segments = c.TryGetProperty("segments", out var s) ? s.GetInt32() : new Mesh().Segments;
                var size = c.TryGetProperty("size", out var z) ? new Vector3(z[0].GetSingle(), z[1].GetSingle(), z[2].GetSingle()) : Vector3.One;
                // Size reaches the builder only as a capsule's aspect; other shapes are built with
                // 1, so resizing them does not alter the count.
                vertices += MeshGeometry.Build(shape, segments, shape == MeshShape.Capsule ? MeshGeometry.CapsuleAspect(size) : 1f).Positions.Length;
                meshes++;
            }
        }

        if (node.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray())
            {
                // Each call returns the totals of its own subtree, which are added to the node's
                // own meshes.
                var (m, v) = Count(child);
                meshes += m;
                vertices += v;
            }
        }

        return (meshes, vertices);
    }
}
