/*
 * Pins the asset paths that AssetUtility builds from short names, and checks that configuration
 * and dictionary loading request those same paths. The theory compares finished strings, while the
 * other tests use a DataRig for a live localization service and for an in-memory asset store that
 * records requests. A change of folder, extension or load priority shows up here.
 */
using Halvane.Framework.Localization;
using Halvane.Game.Tests.DataTable;

namespace Halvane.Game.Tests.Utility;

public sealed class AssetUtilityTests
{
    /// <summary>
    /// The flag picks .bytes when true; when false, configurations and tables get .txt and
    /// dictionaries .xml. The last row shows that a name is inserted as it stands: the space and
    /// the ".." in "a b/../c" are neither escaped nor resolved.
    /// </summary>
    public static TheoryData<string, string> Paths => new()
    {
        { AssetUtility.GetConfigAsset("DefaultConfig", false), "Assets/GameMain/Configs/DefaultConfig.txt" },
        { AssetUtility.GetConfigAsset("DefaultConfig", true), "Assets/GameMain/Configs/DefaultConfig.bytes" },
        { AssetUtility.GetDataTableAsset("Level", false), "Assets/GameMain/DataTables/Level.txt" },
        { AssetUtility.GetDataTableAsset("Level", true), "Assets/GameMain/DataTables/Level.bytes" },
        { AssetUtility.GetDictionaryAsset(Language.English, "Default", false), "Assets/GameMain/Localization/English/Dictionaries/Default.xml" },
        { AssetUtility.GetDictionaryAsset(Language.ChineseTraditional, "Default", true), "Assets/GameMain/Localization/ChineseTraditional/Dictionaries/Default.bytes" },
        { AssetUtility.GetFontAsset("HalvaneSans"), "Assets/GameMain/Fonts/HalvaneSans.ttf" },
        { AssetUtility.GetSceneAsset("Menu"), "Assets/GameMain/Scenes/Menu.scene.json" },
        { AssetUtility.GetMusicAsset("menu"), "Assets/GameMain/Music/menu.mp3" },
        { AssetUtility.GetSoundAsset("siren"), "Assets/GameMain/Sound/siren.ogg" },
        { AssetUtility.GetEntityAsset("Doctor"), "Assets/GameMain/Entities/Doctor.tmpl.json" },
        { AssetUtility.GetUIFormAsset("MenuForm"), "Assets/GameMain/UI/UIForms/MenuForm.tmpl.json" },
        { AssetUtility.GetUISoundAsset("click"), "Assets/GameMain/UI/UISounds/click.wav" },
        { AssetUtility.GetSoundAsset("a b/../c"), "Assets/GameMain/Sound/a b/../c.ogg" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Builds_every_path_pattern(string actual, string expected) => Assert.Equal(expected, actual);

    [Fact]
    public void The_dictionary_path_follows_the_current_language_at_the_time_of_the_call()
    {
        var localization = new DataRig(language: Language.English).Localization;
        Assert.Equal("Assets/GameMain/Localization/English/Dictionaries/Default.xml", AssetUtility.GetDictionaryAsset(localization, "Default", false));

        // The same service object is switched between two calls, so a path cached from the first
        // call would still say English and fail the check below.
        localization.Language = Language.Korean;

        Assert.Equal("Assets/GameMain/Localization/Korean/Dictionaries/Default.xml", AssetUtility.GetDictionaryAsset(localization, "Default", false));
    }

    [Fact]
    public void Configurations_and_dictionaries_are_requested_by_their_paths_with_priority_100()
    {
        var rig = new DataRig(language: Language.ChineseSimplified);
        // The cast reaches the Requests list, which keeps the path and priority of each request in
        // order.
        var assets = (MemoryAssets)rig.Assets;

        rig.Config.LoadConfig("DefaultConfig", fromBytes: false);
        // An empty name must request nothing: four load calls are made, yet only two requests are
        // expected below.
        rig.Config.LoadConfig("", fromBytes: false);
        rig.Localization.LoadDictionary("Default", fromBytes: true);
        rig.Localization.LoadDictionary("", fromBytes: false);

        Assert.Equal(
            [("Assets/GameMain/Configs/DefaultConfig.txt", 100), ("Assets/GameMain/Localization/ChineseSimplified/Dictionaries/Default.bytes", 100)],
            assets.Requests);
    }
}
