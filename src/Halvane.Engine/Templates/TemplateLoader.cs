namespace Halvane.Engine.Templates;

/// <summary>Builds scene-object trees from validated documents.</summary>
public static class TemplateLoader
{
    /// <summary>
    /// Builds the document's tree under <paramref name="parent"/> (or as a root) inside one
    /// construction scope: every object and field is in place before any created hook runs.
    /// </summary>
    public static SceneObject Instantiate(World world, TemplateDocument document, SceneObject? parent = null)
    {
        _ = world;
        _ = document;
        _ = parent;
        throw new NotImplementedException();
    }
}
