using System.Text.Json;

namespace Halvane.Engine.Templates;

/// <summary>
/// A parsed and validated template (<c>*.tmpl.json</c>) or scene (<c>*.scene.json</c>) document:
/// a tree of named nodes with tag, active flag, pose, components and children. Parsing checks
/// everything (JSON syntax, node members, component names against the registry, every component
/// field through its reader), so instantiating a document cannot fail.
/// </summary>
public sealed class TemplateDocument
{
    private TemplateDocument(string fileName) => FileName = fileName;

    public string FileName { get; }

    /// <summary>The root node's "logic" member (a form template names its form logic), or none.</summary>
    public string? Logic { get; private set; }

    /// <summary>The root node's "fields" member (a form's asset-field bindings), or none.</summary>
    public IReadOnlyDictionary<string, JsonElement>? Fields { get; private set; }

    /// <summary>Parses and validates; throws <see cref="TemplateException"/> naming the file and node path.</summary>
    public static TemplateDocument Parse(string json, string fileName, ComponentRegistry registry)
    {
        _ = json;
        _ = registry;
        _ = new TemplateDocument(fileName);
        throw new NotImplementedException();
    }
}
