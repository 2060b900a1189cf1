using Halvane.Engine.Core;
using Halvane.Engine.Templates;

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

/// <summary>
/// The road graph's own facts, on its "RoadGraph" object: how wide a street is, kerb to kerb.
/// The route line on the road and the minimap draw streets this wide, and the route is planned
/// again once the player is more than half of it off the line.
/// </summary>
public sealed class RoadNetwork : Component
{
    /// <summary>A street's width when the scene does not say.</summary>
    public const float DefaultWidth = 14f;

    /// <summary>Kerb to kerb, in world units.</summary>
    public float width { get; private set; } = DefaultWidth;

    /// <summary>Registers the component and its "width" for scenes.</summary>
    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<RoadNetwork>("RoadNetwork", static (node, r) =>
        {
            var w = r.Float("width", DefaultWidth);
            if (!float.IsFinite(w) || w <= 0f)
            {
                throw r.Error("the street width must be a positive number", "width");
            }

            node.width = w;
        });
    }
}
