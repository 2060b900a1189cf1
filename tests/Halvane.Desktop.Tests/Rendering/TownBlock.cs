using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Rendering;
using EngineMesh = Halvane.Engine.Rendering.Mesh;

namespace Halvane.Desktop.Tests.Rendering;

/// <summary>
/// A generated town of square blocks: streets with sidewalks and lane marks, buildings with
/// roofs, windows and doors, trees and street lamps, about 60 primitives a block in a dozen
/// colours, as the level scenes are built. The same seed gives the same town. Shared by the
/// renderer tests and the render benchmark.
/// </summary>
public static class TownBlock
{
    /// <summary>Side of one block, street included.</summary>
    public const float BlockSize = 30f;

    private static readonly Color[] Walls =
    [
        Hex("#d9c7a7"), Hex("#b8c4cc"), Hex("#c98f6b"), Hex("#e8e2d4"), Hex("#9fb59a"),
    ];

    private static readonly Color Roof = Hex("#5b4a45");
    private static readonly Color Window = Hex("#8fb8d8");
    private static readonly Color Door = Hex("#4a3a30");
    private static readonly Color Asphalt = Hex("#50545c");
    private static readonly Color Sidewalk = Hex("#c9c4b8");
    private static readonly Color Lane = Hex("#f5f5f5");
    private static readonly Color Trunk = Hex("#7a5236");
    private static readonly Color Leaves = Hex("#4f8f3f");
    private static readonly Color Pole = Hex("#3c4046");
    private static readonly Color Lamp = Hex("#ffe9a8");

    private static Color Hex(string text) => Color.TryParseHex(text, out var c) ? c : throw new ArgumentException(text, nameof(text));

    /// <summary>
    /// Builds <paramref name="blocksX"/> × <paramref name="blocksZ"/> blocks from the world origin
    /// toward +X and +Z under one root object; every object is marked static when asked.
    /// Answers the root; <paramref name="primitives"/> is the number of meshes made.
    /// </summary>
    public static SceneObject Build(World world, int blocksX, int blocksZ, int seed, bool isStatic, out int primitives)
    {
        ArgumentNullException.ThrowIfNull(world);
        var random = new Random(seed);
        var root = new SceneObject(world, "Town") { IsStatic = isStatic };
        var count = 0;
        void Add(SceneObject parent, string name, MeshShape shape, Vector3 position, Vector3 size, Color color, float yaw = 0f, bool unlit = false, int segments = 10)
        {
            var o = new SceneObject(world, name, parent) { IsStatic = isStatic };
            o.Transform.LocalPosition = position;
            o.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
            var m = o.AddComponent<EngineMesh>();
            m.Shape = shape;
            m.Size = size;
            m.Color = color;
            m.Unlit = unlit;
            m.Segments = segments;
            count++;
        }

        for (var bx = 0; bx < blocksX; bx++)
        {
            for (var bz = 0; bz < blocksZ; bz++)
            {
                var block = new SceneObject(world, $"Block{bx}_{bz}", root) { IsStatic = isStatic };
                block.Transform.LocalPosition = new Vector3(bx * BlockSize, 0, bz * BlockSize);

                // The street along the block's near edge (Z) and left edge (X), with sidewalks.
                Add(block, "StreetX", MeshShape.Box, new Vector3(BlockSize / 2, 0.01f, 0), new Vector3(BlockSize, 0.02f, 7), Asphalt);
                Add(block, "StreetZ", MeshShape.Box, new Vector3(0, 0.01f, BlockSize / 2), new Vector3(7, 0.02f, BlockSize), Asphalt);
                Add(block, "WalkX", MeshShape.Box, new Vector3(BlockSize / 2, 0.05f, 4.2f), new Vector3(BlockSize - 8.4f, 0.1f, 1.4f), Sidewalk);
                Add(block, "WalkZ", MeshShape.Box, new Vector3(4.2f, 0.05f, BlockSize / 2), new Vector3(1.4f, 0.1f, BlockSize - 8.4f), Sidewalk);
                for (var l = 0; l < 3; l++)
                {
                    Add(block, "LaneX" + l, MeshShape.Box, new Vector3(7 + (l * 8), 0.03f, 0), new Vector3(2.5f, 0.02f, 0.25f), Lane, unlit: true);
                }

                // Four buildings, one per quarter of the block.
                for (var q = 0; q < 4; q++)
                {
                    var x = 11f + ((q % 2) * 12f);
                    var z = 11f + ((q / 2) * 12f);
                    var w = 7f + (float)random.NextDouble() * 3f;
                    var d = 7f + (float)random.NextDouble() * 3f;
                    var h = 5f + (float)random.NextDouble() * 9f;
                    var house = new SceneObject(world, "House" + q, block) { IsStatic = isStatic };
                    house.Transform.LocalPosition = new Vector3(x, 0, z);
                    Add(house, "Body", MeshShape.Box, new Vector3(0, h / 2, 0), new Vector3(w, h, d), Walls[random.Next(Walls.Length)]);
                    Add(house, "Roof", MeshShape.Box, new Vector3(0, h + 0.25f, 0), new Vector3(w + 0.4f, 0.5f, d + 0.4f), Roof);
                    Add(house, "Door", MeshShape.Box, new Vector3(0, 1.1f, -d / 2), new Vector3(1.2f, 2.2f, 0.1f), Door);
                    for (var f = 0; f < 3; f++)
                    {
                        for (var c = -1; c <= 1; c += 2)
                        {
                            Add(house, $"Window{f}{c}", MeshShape.Box, new Vector3(c * w / 4, 3.2f + (f * (h - 3.5f) / 3f), -d / 2), new Vector3(1.1f, 1.1f, 0.08f), Window);
                        }
                    }
                }

                // Trees and lamps along the sidewalk.
                for (var t = 0; t < 4; t++)
                {
                    var x = 6f + (t * 6.5f);
                    Add(block, "Trunk" + t, MeshShape.Cylinder, new Vector3(x, 0.9f, 5.6f), new Vector3(0.3f, 1.8f, 0.3f), Trunk, segments: 8);
                    Add(block, "Crown" + t, MeshShape.Sphere, new Vector3(x, 2.6f, 5.6f), new Vector3(2f, 2.2f, 2f), Leaves, segments: 10);
                    Add(block, "Pole" + t, MeshShape.Cylinder, new Vector3(5.6f, 2f, x), new Vector3(0.15f, 4f, 0.15f), Pole, segments: 8);
                    Add(block, "Lamp" + t, MeshShape.Sphere, new Vector3(5.6f, 4.1f, x), new Vector3(0.5f), Lamp, unlit: true, segments: 8);
                }
            }
        }

        primitives = count;
        return root;
    }

    /// <summary>A static grass plane of <paramref name="size"/> units square centred on the origin.</summary>
    public static EngineMesh AddGround(World world, float size)
    {
        ArgumentNullException.ThrowIfNull(world);
        var ground = new SceneObject(world, "Ground") { IsStatic = true };
        var plane = ground.AddComponent<EngineMesh>();
        plane.Shape = MeshShape.Plane;
        plane.Size = new Vector3(size, 0, size);
        plane.Color = new Color(0.55f, 0.78f, 0.43f);
        return plane;
    }
}
