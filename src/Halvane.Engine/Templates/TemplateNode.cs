using System.Numerics;
using System.Text.Json;
using Halvane.Engine.Core;

namespace Halvane.Engine.Templates;

/// <summary>One validated node of a <see cref="TemplateDocument"/>: what one scene object is built from.</summary>
public sealed class TemplateNode
{
    internal TemplateNode(string name, string path)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; internal set; }

    /// <summary>Slash path of names from the document's root ("Doctor/Arrow"), as error messages use it.</summary>
    public string Path { get; private set; }

    public string Tag { get; internal set; } = SceneObject.Untagged;

    public bool Active { get; internal set; } = true;

    public int Layer { get; internal set; }

    /// <summary>
    /// The node's "static" member, or none when it has none: then it is static when the object it
    /// is built under is. So a static node's subtree is static unless a node in it says false.
    /// </summary>
    public bool? Static { get; internal set; }

    public Vector3 Position { get; internal set; }

    /// <summary>Local Euler angles in degrees, in the engine's order (see <see cref="Space"/>).</summary>
    public Vector3 Rotation { get; internal set; }

    public Vector3 Scale { get; internal set; } = Vector3.One;

    public IReadOnlyList<TemplateComponent> Components { get; internal set; } = [];

    public IReadOnlyList<TemplateNode> Children { get; internal set; } = [];

    /// <summary>
    /// A deep copy of this subtree named <paramref name="name"/> at <paramref name="path"/>, its
    /// descendants' paths rebased below it. Component entries are immutable and shared.
    /// </summary>
    internal TemplateNode Clone(string name, string path)
    {
        var copy = new TemplateNode(name, path)
        {
            Tag = Tag,
            Active = Active,
            Static = Static,
            Layer = Layer,
            Position = Position,
            Rotation = Rotation,
            Scale = Scale,
            Components = [.. Components],
        };
        var children = new TemplateNode[Children.Count];
        for (var i = 0; i < children.Length; i++)
        {
            var child = Children[i];
            children[i] = child.Clone(child.Name, path + "/" + child.Name);
        }

        copy.Children = children;
        return copy;
    }

    /// <summary>Renames this node and rebases the paths of its subtree.</summary>
    internal void Rename(string name)
    {
        Name = name;
        var slash = Path.LastIndexOf('/');
        Rebase(slash < 0 ? name : string.Concat(Path.AsSpan(0, slash + 1), name));
    }

    private void Rebase(string path)
    {
        Path = path;
        foreach (var child in Children)
        {
            child.Rebase(path + "/" + child.Name);
        }
    }

    /// <summary>The first direct child node with this name, or none.</summary>
    public TemplateNode? FindChild(string name)
    {
        foreach (var child in Children)
        {
            if (child.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>The node at a slash path of child names below this one, or none.</summary>
    public TemplateNode? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var node = this;
        foreach (var segment in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node.FindChild(segment);
            if (node is null)
            {
                return null;
            }
        }

        return node;
    }
}

/// <summary>One validated component entry of a <see cref="TemplateNode"/>.</summary>
public sealed class TemplateComponent
{
    internal TemplateComponent(string typeName, bool enabled, JsonElement element, string location)
    {
        TypeName = typeName;
        Enabled = enabled;
        Element = element;
        Location = location;
    }

    /// <summary>The registered component type name ("Mesh", "Arrow", ...).</summary>
    public string TypeName { get; }

    /// <summary>The component's initial <see cref="Component.Enabled"/> flag.</summary>
    public bool Enabled { get; }

    /// <summary>"file: Node/Path components[i] (Type)", the prefix of this entry's error messages.</summary>
    public string Location { get; }

    /// <summary>The entry's JSON object, detached from the parsed text so it outlives it.</summary>
    internal JsonElement Element { get; }
}
