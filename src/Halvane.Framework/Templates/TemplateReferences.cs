using Halvane.Engine.Templates;
using Halvane.Framework.Resource;

namespace Halvane.Framework.Templates;

/// <summary>
/// Where the templates that scenes and other templates place ("template": "Prefabs/Tree") are
/// found: a reference is an asset name below "Assets/GameMain/" without its extension, so
/// "Prefabs/Tree" is "Assets/GameMain/Prefabs/Tree.tmpl.json". Reusable scenery and widgets live
/// under "Prefabs/" ("Prefabs/UI/" for widgets); an entity template can be placed as "Entities/...".
/// The asset-name checks of <see cref="AssetPath"/> apply, so no reference reaches outside the
/// content folder.
/// </summary>
public static class TemplateReferences
{
    /// <summary>The file extension of object templates.</summary>
    public const string Extension = ".tmpl.json";

    /// <summary>The folder of reusable parts, as an asset name prefix.</summary>
    public const string PrefabFolder = AssetPath.Prefix + "Prefabs/";

    /// <summary>The asset name a reference names.</summary>
    public static string AssetNameOf(string reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        return string.Concat(AssetPath.Prefix, reference, Extension);
    }

    /// <summary>
    /// A library that reads placed templates from the content folder at once, as part of parsing
    /// the document that places them (their file is small, and the document being parsed has
    /// already arrived through the asynchronous loader).
    /// </summary>
    public static TemplateLibrary CreateLibrary(ComponentRegistry components, ResourceManager resources)
    {
        ArgumentNullException.ThrowIfNull(components);
        ArgumentNullException.ThrowIfNull(resources);
        return new TemplateLibrary(components, (string reference, out string fileName, out string text, out string error) =>
        {
            fileName = AssetNameOf(reference);
            return resources.TryReadText(fileName, out text, out error);
        });
    }
}
