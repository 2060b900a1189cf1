using Halvane.Engine;

namespace Halvane;

/// <summary>
/// A crossing of the level scene's road graph: its object's position is the middle of the
/// crossing, and <see cref="links"/> names the sibling crossings a street joins it to. The graph
/// is written with the town by its generator; the pilot routes along it, and the content tests
/// measure the levels' routes over it. Nothing else reads it.
/// </summary>
public sealed class RoadNode : Component
{
    private readonly List<string> m_Links = [];

    /// <summary>Names of the sibling nodes a street joins this one to.</summary>
    public IReadOnlyList<string> links => m_Links;

    /// <summary>Registers the component and its "links" list for scenes.</summary>
    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<RoadNode>("RoadNode", static (node, r) =>
        {
            foreach (var link in r.StringList("links"))
            {
                if (link.Length == 0)
                {
                    throw r.Error("a link names no node", "links");
                }

                node.m_Links.Add(link);
            }
        });
    }
}
