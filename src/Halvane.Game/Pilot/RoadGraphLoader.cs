using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Navigation;

namespace Halvane;

/// <summary>
/// Reads the level scene's road graph: the <see cref="RoadNode"/> objects under the scene's
/// "RoadGraph" object are the crossings, their links the streets, and its <see cref="RoadNetwork"/>
/// says how wide the streets are.
/// </summary>
public static class RoadGraphLoader
{
    /// <summary>
    /// Reads the graph under the object named "RoadGraph" among the world's roots' children; none
    /// when the scene has none. A link to a missing node is an error naming both.
    /// </summary>
    public static RoadGraph? FromWorld(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneObject? root = null;
        foreach (var scene in world.Roots)
        {
            root = scene.FindChild("RoadGraph");
            if (root is not null)
            {
                break;
            }
        }

        if (root is null)
        {
            return null;
        }

        var names = new List<string>();
        var nodes = new List<Vector2>();
        var links = new List<RoadNode>();
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.GetComponent<RoadNode>() is { } road)
            {
                names.Add(child.Name);
                var p = child.Transform.Position;
                nodes.Add(new Vector2(p.X, p.Z));
                links.Add(road);
            }
        }

        var streets = new List<(int, int)>();
        for (var i = 0; i < links.Count; i++)
        {
            foreach (var other in links[i].links)
            {
                var j = names.IndexOf(other);
                if (j < 0)
                {
                    throw new InvalidOperationException($"The road node \"{names[i]}\" links to \"{other}\", which the road graph does not have.");
                }

                if (i < j)
                {
                    streets.Add((i, j));
                }
            }
        }

        var width = root.GetComponent<RoadNetwork>()?.width ?? RoadNetwork.DefaultWidth;
        return new RoadGraph(nodes, names, streets, width);
    }
}
