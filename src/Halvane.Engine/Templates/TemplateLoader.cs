using Halvane.Engine.Core;

namespace Halvane.Engine.Templates;

/// <summary>Builds scene-object trees from validated documents.</summary>
public static class TemplateLoader
{
    /// <summary>
    /// Builds the document's tree under <paramref name="parent"/> (or as a root) inside one
    /// construction scope: every object and field is in place before any created hook runs, and
    /// the hooks then run in document order (an object's components before its children's).
    /// </summary>
    public static SceneObject Instantiate(World world, TemplateDocument document, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(document);
        if (parent is not null && parent.World != world)
        {
            throw new ArgumentException("The parent belongs to another world.", nameof(parent));
        }

        using (world.BeginConstruction())
        {
            return Build(world, document.Registry, document.Root, parent);
        }
    }

    /// <summary>
    /// Creates the entry's component with its enabled flag and fields, unattached. While
    /// validating, errors of the reader become <see cref="TemplateException"/>s at the entry.
    /// </summary>
    internal static Component CreateComponent(ComponentRegistry registry, TemplateComponent entry, bool validating)
    {
        var component = registry.Create(entry.TypeName, out var readFields)
            ?? throw new TemplateException($"{entry.Location}: unknown component type \"{entry.TypeName}\"");
        component.Enabled = entry.Enabled;
        var reader = new JsonFieldReader(entry.Element, entry.Location, registry);
        try
        {
            readFields?.Invoke(component, reader);
            reader.ThrowIfUnknownFields();
        }
        catch (Exception ex) when (validating && ex is not TemplateException)
        {
            // A setter refusing a value (a negative radius, say) is a content error like any other.
            throw new TemplateException($"{entry.Location}: {ex.Message}", ex);
        }

        return component;
    }

    private static SceneObject Build(World world, ComponentRegistry registry, TemplateNode node, SceneObject? parent)
    {
        var obj = new SceneObject(world, node.Name, parent)
        {
            Tag = node.Tag,
            Layer = node.Layer,
            IsStatic = node.Static ?? parent?.IsStatic ?? false,
        };
        var transform = obj.Transform;
        transform.LocalPosition = node.Position;
        transform.LocalRotation = Space.Euler(node.Rotation);
        transform.LocalScale = node.Scale;
        if (!node.Active)
        {
            obj.SetActive(false);
        }

        foreach (var entry in node.Components)
        {
            obj.AddComponent(CreateComponent(registry, entry, validating: false));
        }

        foreach (var child in node.Children)
        {
            Build(world, registry, child, obj);
        }

        return obj;
    }
}
