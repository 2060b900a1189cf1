using Halvane.Framework.Localization;

namespace Halvane;

/// <summary>
/// The path of every asset the game loads, built from a short asset name taken from a data row or
/// a fixed name. Names are used as they stand, with no escaping: they come from the game's own
/// data files. The path is the key the resource loader finds the asset under.
/// </summary>
public static class AssetUtility
{
    /// <summary>Extension of scene documents.</summary>
    public const string SceneExtension = ".scene.json";

    /// <summary>Extension of object templates (entities and forms).</summary>
    public const string TemplateExtension = ".tmpl.json";

    private const string Root = "Assets/GameMain/";

    public static string GetConfigAsset(string assetName, bool fromBytes) =>
        string.Concat(Root, "Configs/", assetName, fromBytes ? ".bytes" : ".txt");

    public static string GetDataTableAsset(string assetName, bool fromBytes) =>
        string.Concat(Root, "DataTables/", assetName, fromBytes ? ".bytes" : ".txt");

    /// <summary>
    /// "Assets/GameMain/Localization/{language}/Dictionaries/{assetName}.xml" (or ".bytes"), with
    /// the localization service's current language at the moment of the call.
    /// </summary>
    public static string GetDictionaryAsset(LocalizationManager localization, string assetName, bool fromBytes)
    {
        ArgumentNullException.ThrowIfNull(localization);
        return GetDictionaryAsset(localization.Language, assetName, fromBytes);
    }

    /// <summary>The dictionary path of an explicit language.</summary>
    public static string GetDictionaryAsset(Language language, string assetName, bool fromBytes) =>
        string.Concat(Root, "Localization/", EnumUtility<Language>.Name(language), "/Dictionaries/", assetName, fromBytes ? ".bytes" : ".xml");

    public static string GetFontAsset(string assetName) => string.Concat(Root, "Fonts/", assetName, ".ttf");

    public static string GetSceneAsset(string assetName) => string.Concat(Root, "Scenes/", assetName, SceneExtension);

    public static string GetMusicAsset(string assetName) => string.Concat(Root, "Music/", assetName, ".mp3");

    public static string GetSoundAsset(string assetName) => string.Concat(Root, "Sound/", assetName, ".ogg");

    public static string GetEntityAsset(string assetName) => string.Concat(Root, "Entities/", assetName, TemplateExtension);

    public static string GetUIFormAsset(string assetName) => string.Concat(Root, "UI/UIForms/", assetName, TemplateExtension);

    public static string GetUISoundAsset(string assetName) => string.Concat(Root, "UI/UISounds/", assetName, ".wav");
}
