/*
 * Checks shipped content in three ways: a lint of each asset, comparisons of loaded rows with the
 * ids and enums the code uses, and direct reads of the table and dictionary files. LoadEverything
 * builds a new world, resource manager and DataRig for each test that needs the loaded tables, so
 * those tests share no loaded state. The lint's own behaviour is tested on LintFixture, a small
 * content tree with known faults, which one theory copies to a temporary folder before changing
 * it. Many expectations are exact counts, ids or lists, so a change to the shipped data often
 * needs a matching change here.
 */
using System.Xml.Linq;
using Halvane.Engine.Core;
using Halvane.Framework.Localization;
using Halvane.Framework.Resource;
using Halvane.Game.Tests.DataTable;

namespace Halvane.Game.Tests.Content;

/// <summary>
/// The shipped configuration, tables and default dictionary, loaded from the source tree through
/// the real resource loader and services, and cross-checked against the ids the code names.
/// </summary>
public sealed class ShippedDataTests
{
    private const string DefaultDictionary = "Assets/GameMain/Localization/DefaultDictionary.xml";

    /// <summary>
    /// The assets that rows name but that the game does not ship yet (none today). This is the one list of them. A row
    /// whose asset is here passes the lint while the file is absent; once the file arrives, its
    /// entry fails the lint until it is taken off, so the list only ever shrinks.
    /// </summary>
    private static readonly string[] PendingAssets = [];

    /// <summary>
    /// Given to ContentLint as its root, so paths inside it follow the same Assets/GameMain layout
    /// as the repository. Tests below count on its faults, such as the missing Doctor template, so
    /// mending one breaks them.
    /// </summary>
    private static string LintFixture => Path.Combine(RepoPaths.Root, "tests", "Halvane.Game.Tests", "Content", "LintFixture");

    /// <summary>One case per shipped template and scene, per row of the asset tables, per level, plus the configuration and the pending list.</summary>
    public static TheoryData<string> LintItems => new(ContentLint.Items(RepoPaths.Root, PendingAssets));

    [Theory]
    [MemberData(nameof(LintItems))]
    public void Shipped_content_passes_the_lint(string item)
    {
        // Each case makes and disposes its own lint, so one item's result cannot depend on
        // another's.
        using var lint = new ContentLint(RepoPaths.Root, PendingAssets);

        var problems = lint.Check(item);

        Assert.True(problems.Count == 0, $"{item}:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void The_lint_covers_every_shipped_template_scene_and_asset_row()
    {
        var items = ContentLint.Items(RepoPaths.Root, PendingAssets).ToList();

        // The named items prove that each kind is listed. The count below then catches a single
        // scene or template file that Items leaves out.
        Assert.Contains("scene Assets/GameMain/Scenes/Menu.scene.json", items);
        Assert.Contains("template Assets/GameMain/UI/UIForms/MenuForm.tmpl.json", items);
        Assert.Contains("template Assets/GameMain/Prefabs/UI/TextButton.tmpl.json", items);
        Assert.Contains("row UIForm 0", items);
        Assert.Contains("row Entity 9", items);
        Assert.Contains("row UISound 1", items);
        Assert.Contains("level 10", items);
        Assert.Contains("config scenes", items);
        Assert.Equal(
            Directory.EnumerateFiles(RepoPaths.Asset("Assets/GameMain"), "*.*.json", SearchOption.AllDirectories).Count(f => f.EndsWith(".tmpl.json", StringComparison.Ordinal) || f.EndsWith(".scene.json", StringComparison.Ordinal)),
            items.Count(i => i.StartsWith("scene ", StringComparison.Ordinal) || i.StartsWith("template ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_lint_reports_a_missing_asset_an_unresolved_binding_and_a_missing_level_point_by_file_and_node()
    {
        // Matches include the closing character where a number could run on: the quote in point1"
        // keeps point10 from matching, and the space after "level 1" keeps out level 10.
        using var lint = new ContentLint(LintFixture, []);

        var problems = lint.CheckAll([]);

        // Most checks use StartsWith because a problem has to open with the file, then the row or
        // node, so that its reader knows where to look.
        Assert.Contains(problems, p => p.StartsWith("Assets/GameMain/DataTables/Entity.txt: row 1: its asset Assets/GameMain/Entities/Doctor.tmpl.json is missing", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("Assets/GameMain/UI/UIForms/MenuForm.tmpl.json: ", StringComparison.Ordinal)
            && p.Contains("SoundBtn Button.click[0] \"OnNoSuchHandler\": MenuForm has no public handler method 'OnNoSuchHandler'", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("Assets/GameMain/Scenes/Main.scene.json: Main/BornPoint: has no \"PatientBornPoints/point2\" for level 2", StringComparison.Ordinal));
        // The scene names the template as Prefabs/Lamp; the problem must also give the full path
        // that was looked for.
        Assert.Contains(problems, p => p.StartsWith("Assets/GameMain/Scenes/Menu.scene.json: Menu/Lamp: \"template\": \"Prefabs/Lamp\": ", StringComparison.Ordinal)
            && p.Contains("Assets/GameMain/Prefabs/Lamp.tmpl.json", StringComparison.Ordinal));

        // Level 1 has its point and both goals; the menu row fails through its scene, by row.
        Assert.DoesNotContain(problems, p => p.Contains("point1\"", StringComparison.Ordinal) || p.Contains("level 1 ", StringComparison.Ordinal));

        // Every level of the game is looked at, its row or not; a point all levels share is said once.
        Assert.Contains(problems, p => p.StartsWith("Assets/GameMain/Scenes/Main.scene.json: Main/BornPoint: has no \"PatientBornPoints/point10\" for level 10", StringComparison.Ordinal));
        // Single rather than Contains: a point shared by the levels must not be reported once for
        // each of them.
        Assert.Single(problems, p => p.Contains("has no \"InteractPos/WalkWithPatientToHospital\", which every level needs", StringComparison.Ordinal));
        Assert.Single(problems, p => p.Contains("has no \"PasserbyBornPoints\"", StringComparison.Ordinal));

        // What a level run needs of the tables, as the game checks it before the menu.
        Assert.Contains(problems, p => p.StartsWith("Assets/GameMain/DataTables/Entity.txt: has no row 9", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("Assets/GameMain/DataTables/Scene.txt: row 1: Assets/GameMain/Scenes/Menu.scene.json: Menu/Lamp", StringComparison.Ordinal));
    }

    /// <summary>Rows: how the fixture's Level table is changed, and what the lint says (a problem, or with "warning: " a warning).</summary>
    public static TheoryData<string, string> LevelTableRows => new()
    {
        { "level 4 deleted", "Assets/GameMain/DataTables/Level.txt) failed to load: no row for level 4; every level 1 to 10 needs a row" },
        { "level 3 untimed", "warning: Assets/GameMain/DataTables/Level.txt: row 3: MaxTime is 0, so level 3 has no time limit" },
        { "level 5 negative", "warning: Assets/GameMain/DataTables/Level.txt: row 5: MaxTime is -5, so level 5 has no time limit" },
        { "level 11 added", "warning: Assets/GameMain/DataTables/Level.txt: row 11: no level 11 is ever played (the game has 10)" },
    };

    [Theory]
    [MemberData(nameof(LevelTableRows))]
    public void The_lint_checks_the_level_table_for_every_level_of_the_game(string change, string said)
    {
        // The change is made in a copy, so the fixture stays as it is for the other cases and
        // tests.
        var root = Directory.CreateTempSubdirectory("halvane-lint-").FullName;
        try
        {
            foreach (var file in Directory.EnumerateFiles(LintFixture, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(root, Path.GetRelativePath(LintFixture, file));
                // File.Copy does not create folders, so the target's folder has to exist first;
                // CreateDirectory does nothing when it already does.
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }

            var table = Path.Combine(root, "Assets/GameMain/DataTables/Level.txt");
            var lines = File.ReadAllLines(table).ToList();
            switch (change)
            {
                case "level 4 deleted":
                    // A data row starts with a tab because its first column is left for the # of
                    // comment rows. The tab after the id makes the match exact, so that "\t1\t",
                    // for example, would not match row 10.
                    lines.RemoveAll(l => l.StartsWith("\t4\t", StringComparison.Ordinal));
                    break;
                case "level 3 untimed":
                    // The whole row is replaced: empty first column, id, a descriptive text, then
                    // MaxTime.
                    lines = [.. lines.Select(l => l.StartsWith("\t3\t", StringComparison.Ordinal) ? "\t3\tLevel 3\t0" : l)];
                    break;
                case "level 5 negative":
                    lines = [.. lines.Select(l => l.StartsWith("\t5\t", StringComparison.Ordinal) ? "\t5\tLevel 5\t-5" : l)];
                    break;
                // Handles "level 11 added" and any label without a case of its own, so a new row
                // in LevelTableRows needs a case here too.
                default:
                    lines.Add("\t11\tLevel 11\t90");
                    break;
            }

            File.WriteAllLines(table, lines);
            // The lint is made after the table is written, so it sees the changed rows. Being
            // declared inside the try block, it is disposed before the finally block deletes the
            // folder.
            using var lint = new ContentLint(root, []);
            var problems = lint.CheckAll([]);

            if (said.StartsWith("warning: ", StringComparison.Ordinal))
            {
                // The prefix only marks the kind of case and is cut off before the comparison. A
                // warning must also stay a warning, so no problem may mention the level table.
                Assert.Contains(said["warning: ".Length..], lint.Warnings);
                Assert.DoesNotContain(problems, p => p.Contains("Level.txt", StringComparison.Ordinal));
            }
            else
            {
                // Contains, not StartsWith, because the expected text begins in the middle of the
                // message, as its closing parenthesis shows.
                Assert.Contains(problems, p => p.Contains(said, StringComparison.Ordinal));
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_pending_asset_that_has_arrived_fails_the_lint_until_it_is_taken_off_the_list()
    {
        // The fixture does contain this scene, so listing it as pending is out of date from the
        // start.
        const string Arrived = "Assets/GameMain/Scenes/Main.scene.json";
        using var lint = new ContentLint(LintFixture, [Arrived]);

        var problems = lint.Check("pending " + Arrived);

        Assert.Equal([$"{Arrived}: is shipped now but still listed as pending; take it off the pending list so the lint checks it"], problems);
        // The fixture lacks this template, so waiting for it is no problem.
        Assert.Empty(lint.Check("pending Assets/GameMain/Entities/Doctor.tmpl.json"));

        // While listed, its row is not held to the asset (here it would fail on its level points).
        Assert.Empty(lint.Check("row Scene 2"));
    }

    /// <summary>
    /// The order matters: English comes first and is skipped as the reference when translations are
    /// compared, and the last test expects the dictionary's blocks in this same order.
    /// </summary>
    private static readonly Language[] Languages =
        [Language.English, Language.ChineseSimplified, Language.ChineseTraditional, Language.Korean];

    /// <summary>
    /// Requests the configuration and each table the way the game does, runs a few frames so the
    /// loads can finish, and returns the rig only if they did.
    /// </summary>
    private static DataRig LoadEverything()
    {
        var world = new World();
        var resources = new ResourceManager(RepoPaths.Root, world.Time, world.Log);
        var rig = new DataRig(resources);
        rig.Config.LoadConfig("DefaultConfig", fromBytes: false);
        foreach (var schema in DataRowSchemas.All)
        {
            rig.Tables.LoadDataTable(schema.TableName, fromBytes: false);
        }

        // Each frame advances time, then lets the resource manager work, then updates the hub.
        // Three frames have to be enough: a load still running after them is missing from
        // rig.Loaded and fails the check below.
        for (var frame = 0; frame < 3; frame++)
        {
            world.AdvanceTime(1f / 60f);
            resources.Step();
            rig.Hub.Update();
        }

        // Failures are checked first, so a broken file shows up as a failed load and not just as a
        // missing name.
        Assert.Empty(rig.Failed);
        // Compares order as well as names: loads must be reported in the order they were
        // requested.
        Assert.Equal(["DefaultConfig", .. DataRowSchemas.All.Select(s => s.TableName)], rig.Loaded);
        return rig;
    }

    [Fact]
    public void The_configuration_names_the_menu_and_level_scenes()
    {
        var rig = LoadEverything();

        // The ids are pinned and so is the number of entries, so a new configuration value needs a
        // change here. The last two checks make sure both ids lead to a Scene row.
        Assert.Equal(1, rig.Config.GetInt("Scene.Menu"));
        Assert.Equal(2, rig.Config.GetInt("Scene.Main"));
        Assert.Equal(2, rig.Config.Count);
        Assert.NotNull(rig.Tables.GetDataTable<DRScene>()!.GetDataRow(rig.Config.GetInt("Scene.Menu")));
        Assert.NotNull(rig.Tables.GetDataTable<DRScene>()!.GetDataRow(rig.Config.GetInt("Scene.Main")));
    }

    [Fact]
    public void Every_id_the_code_names_has_its_row()
    {
        var rig = LoadEverything();

        var sounds = rig.Tables.GetDataTable<DRSound>()!;
        // Reflection picks up new constants by itself. GetValue(null) reads static and const
        // fields, and the cast unboxes, so a public field there that is not an int would throw.
        foreach (var field in typeof(Constant.Sound).GetFields())
        {
            Assert.True(sounds.HasDataRow((int)field.GetValue(null)!), $"Constant.Sound.{field.Name} has no Sound row");
        }

        var entities = rig.Tables.GetDataTable<DREntity>()!;
        // Walks the numbers from Doctor to Car, so a number in between without an enum name needs
        // a row as well. The next loop takes the named values, wherever they lie.
        for (var id = (int)EntityId.Doctor; id <= (int)EntityId.Car; id++)
        {
            Assert.True(entities.HasDataRow(id), $"entity id {id} has no Entity row");
        }

        foreach (var id in Enum.GetValues<EntityId>())
        {
            Assert.True(entities.HasDataRow((int)id), $"EntityId.{id} has no Entity row");
        }

        var forms = rig.Tables.GetDataTable<DRUIForm>()!;
        foreach (var id in Enum.GetValues<UIFormId>())
        {
            Assert.True(forms.HasDataRow((int)id), $"UIFormId.{id} has no UIForm row");
        }

        // The loop above found a row for each constant, so equal counts also rule out a Sound row
        // without a constant, provided no two constants share an id.
        Assert.Equal(sounds.Count, typeof(Constant.Sound).GetFields().Length);
        Assert.Equal(10, forms.Count);
        Assert.Equal(9, entities.Count);
    }

    [Fact]
    public void Every_level_has_a_time_limit_and_every_scene_music_has_its_row()
    {
        var rig = LoadEverything();

        var levels = rig.Tables.GetDataTable<DRLevel>()!;
        // The sequence must be exactly 1 to 10 in this order, so a gap, an extra level or a
        // reordered table fails.
        Assert.Equal(Enumerable.Range(1, 10), levels.GetAllDataRows().Select(r => r.Id));
        // Both ends are allowed. A level with MaxTime 0, which the lint only warns about, fails
        // here.
        Assert.All(levels.GetAllDataRows(), level => Assert.InRange(level.MaxTime, 30f, 600f));

        var music = rig.Tables.GetDataTable<DRMusic>()!;
        // A music id of zero or less means the scene names no music and needs no row.
        Assert.All(rig.Tables.GetDataTable<DRScene>()!.GetAllDataRows(), scene => Assert.True(
            scene.BackgroundMusicId <= 0 || music.HasDataRow(scene.BackgroundMusicId),
            $"scene {scene.Id} plays music {scene.BackgroundMusicId}, which has no row"));
        Assert.True(music.HasDataRow(1) && music.HasDataRow(3), "the about form plays music 3 and then 1");
    }

    [Fact]
    public void Form_groups_and_flags_are_the_ones_the_forms_expect()
    {
        var forms = LoadEverything().Tables.GetDataTable<DRUIForm>()!;

        // Each row becomes one line of id, asset, group and the two flags, so a failure shows the
        // row that differs. Booleans print as True and False.
        var rows = forms.GetAllDataRows().Select(r => $"{r.Id} {r.AssetName} {r.UIGroupName} {r.AllowMultiInstance} {r.PauseCoveredUIForm}");
        Assert.Equal(
            [
                "0 DialogForm Dialog True False",
                "1 MenuForm Default False False",
                "2 SelectLvForm Default False False",
                "3 GameForm Default False False",
                "4 ResultForm Dialog False False",
                "5 SkipForm Dialog False False",
                "6 LoadingForm Loading False False",
                "7 SettingForm Default False False",
                "8 AboutForm Default False False",
                "9 ControlsForm Dialog False False",
            ],
            rows);
    }

    [Fact]
    public void Every_audio_file_a_row_names_is_shipped()
    {
        var rig = LoadEverything();
        // Rows hold bare asset names. Each table has its own helper to turn them into paths, so
        // the three must not be mixed up.
        var paths = rig.Tables.GetDataTable<DRMusic>()!.GetAllDataRows().Select(r => AssetUtility.GetMusicAsset(r.AssetName))
            .Concat(rig.Tables.GetDataTable<DRSound>()!.GetAllDataRows().Select(r => AssetUtility.GetSoundAsset(r.AssetName)))
            .Concat(rig.Tables.GetDataTable<DRUISound>()!.GetAllDataRows().Select(r => AssetUtility.GetUISoundAsset(r.AssetName)));

        Assert.All(paths, path => Assert.True(File.Exists(RepoPaths.Asset(path)), $"{path} is named by a row but not shipped"));
    }

    [Fact]
    public void Table_headers_are_comment_rows_that_name_and_type_every_column()
    {
        foreach (var schema in DataRowSchemas.All)
        {
            var lines = File.ReadAllLines(RepoPaths.Asset(AssetUtility.GetDataTableAsset(schema.TableName, false)));
            // Only the unbroken run of # lines at the top counts as the header.
            var header = lines.TakeWhile(l => l.StartsWith('#')).Select(l => l.Split('\t')).ToArray();
            // The schema's fields do not include the id, so it is put in front here, and likewise
            // its type below.
            var names = new[] { "Id" }.Concat(schema.Fields.Select(f => f.Name));
            var types = new[] { "int" }.Concat(schema.Fields.Select(f => f.Kind switch
            {
                DataFieldKind.Int => "int",
                DataFieldKind.Real => "float",
                DataFieldKind.Bool => "bool",
                _ => "string",
            }));

            // Skip(1) drops the # column, and index 1 of the rest is the descriptive column that
            // the schema does not know. For the level table this leaves Id and then MaxTime.
            // Contains lets the name row and the type row stand anywhere in the header.
            Assert.Contains(header, h => h.Skip(1).Where((_, i) => i != 1).SequenceEqual(names));
            Assert.Contains(header, h => h.Skip(1).Where((_, i) => i != 1).SequenceEqual(types));
            // After the header each line must start with an empty first column, so a later # line
            // or a blank line fails.
            Assert.All(lines.SkipWhile(l => l.StartsWith('#')), l => Assert.StartsWith("\t", l, StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData(Language.English)]
    [InlineData(Language.ChineseSimplified)]
    [InlineData(Language.ChineseTraditional)]
    [InlineData(Language.Korean)]
    public void The_default_dictionary_reads_in_every_supported_language(Language language)
    {
        // The dictionary text is handed straight to the parser, without the resource loader, so a
        // failure here lies in the dictionary or its parsing.
        var localization = new DataRig(language: language).Localization;

        Assert.True(localization.ParseDictionary(File.ReadAllText(RepoPaths.Asset(DefaultDictionary))));

        // Only the chosen language's entries may be loaded. Comparing with the English count works
        // because the next test holds the languages to the same keys.
        Assert.Equal(KeysOf(Language.English).Count, localization.DictionaryCount);
        foreach (var key in new[] { "Dialog.ConfirmButton", "Dialog.CancelButton", "Dialog.OtherButton", "Loading.Text", "Menu.Title", "Cover.OffToPatient", "Cover.OnTheScene", "Cover.PatientPickedUp", "Cover.PatientOnBoard", "Cover.AtTheHospital" })
        {
            Assert.True(localization.HasRawString(key), $"{language} has no {key}");
            Assert.NotEqual(string.Empty, localization.GetString(key));
        }

        Assert.Equal("Halvane Rescue", localization.GetString("Menu.Title"));
        // XML turns a raw line break in an attribute into a space, so this shows that the credits
        // write theirs as an escape and that it is decoded.
        Assert.Contains('\n', localization.GetString("About.Credits"));
        // Formatting with 7 must use up the placeholder and put the number into the text.
        Assert.DoesNotContain("{0}", localization.GetString("SelectLv.LevelLabel", 7), StringComparison.Ordinal);
        Assert.Contains("7", localization.GetString("SelectLv.LevelLabel", 7), StringComparison.Ordinal);
    }

    [Fact]
    public void Every_language_has_the_same_keys_and_formats_take_the_same_arguments()
    {
        var english = KeysOf(Language.English);
        Assert.NotEmpty(english);
        // English is included although it is the reference, so its own values are checked for
        // being empty too.
        foreach (var language in Languages)
        {
            var keys = KeysOf(language);
            // Both sides are sorted, so the languages may list their keys in different orders.
            Assert.Equal(english.Keys.Order(StringComparer.Ordinal), keys.Keys.Order(StringComparer.Ordinal));
            foreach (var (key, value) in keys)
            {
                Assert.Equal(Placeholders(english[key]), Placeholders(value));
                Assert.False(string.IsNullOrWhiteSpace(value), $"{language} {key} is empty");
            }
        }

        // Each language reads in its own script, apart from names that stay as they are.
        var untranslated = new[] { "Menu.Title", "Settings.LanguageEnglish", "Settings.LanguageChineseSimplified", "Settings.LanguageChineseTraditional", "Settings.LanguageKorean" };
        foreach (var language in Languages.Skip(1))
        {
            // Finds texts equal to the English ones, which points to a missed translation. A name
            // meant to stay the same in a language has to be added to the untranslated list.
            // Looking up english[p.Key] cannot fail, as the loop above proved the keys equal.
            var keys = KeysOf(language);
            var same = keys.Where(p => english[p.Key] == p.Value).Select(p => p.Key).Except(untranslated);
            Assert.Empty(same);
        }
    }

    /// <summary>
    /// Reads the XML directly, independent of the game's parser. ToDictionary throws on a repeated
    /// key, so a key given twice for one language fails the tests that call this; a language
    /// without a block gives an empty dictionary.
    /// </summary>
    private static Dictionary<string, string> KeysOf(Language language) =>
        XDocument.Load(RepoPaths.Asset(DefaultDictionary)).Root!.Elements("Dictionary")
            .Where(d => (string?)d.Attribute("Language") == language.ToString())
            .SelectMany(d => d.Elements("String"))
            .ToDictionary(s => (string)s.Attribute("Key")!, s => (string)s.Attribute("Value")!, StringComparer.Ordinal);

    /// <summary>
    /// Sorting lets a translation change the word order: "{0} of {1}" and "{1}: {0}" both give
    /// "{0},{1}". Repeats are kept, so using a placeholder twice in one language only counts as a
    /// difference.
    /// </summary>
    private static string Placeholders(string value) =>
        string.Join(",", System.Text.RegularExpressions.Regex.Matches(value, @"\{\d+\}").Select(m => m.Value).Order(StringComparer.Ordinal));

    [Fact]
    public void The_dictionary_uses_no_language_outside_the_four()
    {
        var languages = XDocument.Load(RepoPaths.Asset(DefaultDictionary)).Root!.Elements("Dictionary")
            .Select(d => (string)d.Attribute("Language")!);

        // Comparing the sequences also catches a second block for a language and a changed order.
        Assert.Equal(Languages.Select(l => l.ToString()), languages);
    }
}
