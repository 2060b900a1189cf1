/*
 * Places real scene objects in a world, hands them to `StaticMerge.Plan` and compares the
 * resulting chunks with counts worked out by hand or from the primitives. Two tests go on to
 * `StaticMerge.Bake`, which turns one plan into a single vertex and index buffer. `Place` supplies
 * the input meshes and `Geometry` the primitive data for both stages, so planned and baked sizes
 * can be compared exactly.
 */
using System.Numerics;
using Halvane.Desktop.Rendering;
using Halvane.Engine.Core;
using Halvane.Engine.Rendering;
using EngineMesh = Halvane.Engine.Rendering.Mesh;

namespace Halvane.Desktop.Tests.Rendering;

/// <summary>How static meshes are grouped into chunks and baked, without a window.</summary>
public sealed class StaticMergeTests
{
    private static readonly Color Brick = new(0.8f, 0.4f, 0.3f);
    private static readonly Color Stone = new(0.6f, 0.6f, 0.6f);

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees objects placed
    /// by another.
    /// </summary>
    private readonly World _world = new();

    /// <summary>
    /// Sets transform and mesh properties before `Update`, so the returned placement reflects them.
    /// The segment count is the same for all, so meshes of one shape have equal vertex counts,
    /// which the vertex arithmetic in the tests relies on.
    /// </summary>
    private PlacedMesh Place(string name, Vector3 position, Color color, bool unlit = false, MeshShape shape = MeshShape.Box, float yaw = 0f, Vector3? size = null)
    {
        var o = new SceneObject(_world, name) { IsStatic = true };
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var m = o.AddComponent<EngineMesh>();
        m.Shape = shape;
        m.Color = color;
        m.Unlit = unlit;
        m.Size = size ?? Vector3.One;
        m.Segments = 24;
        var placed = PlacedMesh.Of(m);
        placed.Update();
        return placed;
    }

    private static GeometryData Geometry(PrimitiveKey key) => key.Build();

    public static TheoryData<string, int> Groupings => new()
    {
        // Same material, same cell: one chunk whatever the shapes.
        { "brick box, brick sphere, brick box", 1 },

        // Another colour, or the same colour unlit, is another material.
        { "brick box, stone box", 2 },
        { "brick box, brick box unlit", 2 },

        // A mesh a cell away goes into a chunk of its own, so culling can still skip it.
        { "brick box, brick box far", 2 },
        { "brick box, stone box, brick box far, stone box far, brick sphere", 4 },
    };

    [Theory]
    [MemberData(nameof(Groupings))]
    public void Meshes_share_a_chunk_when_they_share_material_and_cell(string meshes, int chunks)
    {
        var list = new List<PlacedMesh>();
        var i = 0;
        foreach (var entry in meshes.Split(", "))
        {
            var words = entry.Split(' ');
            // Near meshes stand one unit apart by list index, while far ones all share a single
            // spot two and a half cells along X. In the five-mesh row the sphere at x = 4 joins
            // the first brick box, leaving near brick, near stone, far brick and far stone: four
            // chunks.
            var position = words.Contains("far") ? new Vector3(StaticMerge.CellSize * 2.5f, 0, 3) : new Vector3(i, 0, 3);
            list.Add(Place(
                "M" + i++,
                position,
                words[0] == "brick" ? Brick : Stone,
                unlit: words.Contains("unlit"),
                shape: words[1] == "sphere" ? MeshShape.Sphere : MeshShape.Box));
        }

        var plans = StaticMerge.Plan(list, Geometry);

        Assert.Equal(chunks, plans.Count);
        // A mesh left out or planned twice would change this sum even if the chunk count were
        // right.
        Assert.Equal(list.Count, plans.Sum(p => p.Members.Count));
        foreach (var plan in plans)
        {
            // Every member of a chunk has the chunk's material.
            Assert.All(plan.Members, m => Assert.Equal(plan.Key.Unlit, m.Mesh.Unlit));
            // The colour takes the same route to packed bytes as the key, so the comparison is
            // exact, with no float tolerance.
            Assert.All(plan.Members, m => Assert.Equal(plan.Key.Rgba, ChunkKey.Pack(SceneRenderer.ToRaylib(m.Mesh.Color))));
        }
    }

    [Fact]
    public void A_chunk_never_holds_more_vertices_than_16_bit_indices_reach()
    {
        const int Balls = 300;
        var list = new List<PlacedMesh>();
        for (var i = 0; i < Balls; i++)
        {
            list.Add(Place("Ball" + i, new Vector3(i * 0.1f, 0, 0), Brick, shape: MeshShape.Sphere));
        }

        var perSphere = Geometry(list[0].Primitive).Positions.Length;
        var plans = StaticMerge.Plan(list, Geometry);

        Assert.True(plans.Count > 1, $"{Balls * perSphere} vertices fit one chunk?");
        Assert.All(plans, p => Assert.InRange(p.VertexCount, 1, StaticMerge.MaxVertices));
        // Splitting must neither lose nor repeat a sphere's vertices.
        Assert.Equal(Balls * perSphere, plans.Sum(p => p.VertexCount));
        foreach (var plan in plans)
        {
            var data = StaticMerge.Bake(plan, Geometry, out _, out _);
            Assert.Equal(plan.VertexCount, data.Positions.Length);
            // Indices count from the start of their own chunk, so the largest legal one is the
            // vertex count less one.
            Assert.True(data.Indices.All(x => x < data.Positions.Length));
        }
    }

    [Fact]
    public void Baked_geometry_is_each_primitive_where_its_own_matrix_would_draw_it()
    {
        var a = Place("Shed", new Vector3(2, 1, 5), Brick, size: new Vector3(4, 2, 1), yaw: 30f);
        var b = Place("Kiosk", new Vector3(6, 0.5f, 8), Brick, size: new Vector3(1, 1, 3), yaw: -70f);
        // Both boxes must land in one chunk, because the loop below walks a single buffer, the
        // shed's vertices first and then the kiosk's.
        var plan = Assert.Single(StaticMerge.Plan([a, b], Geometry));

        var data = StaticMerge.Bake(plan, Geometry, out var centre, out var radius);

        // Both members are boxes, so the shed's unit geometry serves for the kiosk too.
        var unit = Geometry(a.Primitive);
        Assert.Equal(unit.Positions.Length * 2, data.Positions.Length);
        var offset = 0;
        foreach (var member in new[] { a, b })
        {
            // The draw matrix keeps its translation in the last column, so it is transposed for
            // System.Numerics before inverting. The outer transpose then gives the inverse
            // transpose, which keeps normals perpendicular to faces under uneven scaling.
            var gpuNormal = Matrix4x4.Transpose(Matrix4x4.Invert(Matrix4x4.Transpose(member.Matrix), out var inverse) ? inverse : throw new InvalidOperationException());
            for (var i = 0; i < unit.Positions.Length; i++)
            {
                var expected = SpaceMapping.TransformUnitPoint(unit.Positions[i], member.Matrix);
                Assert.True(Vector3.Distance(expected, data.Positions[offset + i]) < 1e-4f, $"vertex {i} of {member.Mesh.SceneObject.Name}");

                // The direction the lit shader's normal matrix would give (length does not matter: it is normalised per pixel).
                var n = Vector3.Normalize(Vector3.TransformNormal(unit.Normals[i], gpuNormal));
                // A dot product of 0.9999 allows about 0.8 degrees between the two directions.
                Assert.True(Vector3.Dot(n, Vector3.Normalize(data.Normals[offset + i])) > 0.9999f, $"normal {i} of {member.Mesh.SceneObject.Name}");
            }

            offset += unit.Positions.Length;
        }

        // The second member's triangles index its own vertices.
        Assert.All(data.Indices.Skip(unit.Indices.Length), x => Assert.True(x >= unit.Positions.Length));
        Assert.All(data.Positions, p => Assert.True(Vector3.Distance(p, centre) <= radius + 1e-4f));
    }
}
