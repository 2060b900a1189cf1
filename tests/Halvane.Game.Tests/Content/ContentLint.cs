using System.Globalization;
using System.Text.Json;
using Halvane.Engine.Core;
using Halvane.Engine.Templates;
using Halvane.Framework.Config;
using Halvane.Framework.DataTables;
using Halvane.Framework.Events;
using Halvane.Framework.Hosting;
using Halvane.Framework.Resource;
using Halvane.Framework.Scene;
using Halvane.Framework.UI;

namespace Halvane.Game.Tests.Content;

/// <summary>
/// Checks one content folder the way the game will use it, before a player opens anything: every
/// template and scene loads through the game's own registries (components, form logics, sprites,
/// placed templates), every table row's asset exists and loads, the configuration's scene ids have
/// rows, and the level scene has every patient point the Level table needs. Each check is an item
/// ("scene Assets/...", "row UIForm 1", "level 3", ...) so a table-driven test reports each one
/// apart; every problem names the file and the node or row it is about.
/// <para>
/// Assets that a later change of the game will add are listed as pending: their rows pass while
/// the asset is absent, and a pending asset that has arrived is itself a problem, so the list is
/// kept honest and shrinks to nothing.
/// </para>
/// </summary>
internal sealed class ContentLint : IDisposable
{
    private const string GameMain = "Assets/GameMain/";
    private const string SpriteFolder = GameMain + "UI/UISprites/";
    private const int MaxLoadFrames = 30;

    private static readonly string[] RowTables = ["Scene", "Entity", "UIForm", "Sound", "Music", "UISound"];

    private static readonly string[] SharedPoints =
        [GameInstance.PlayerBornPointPath, GameInstance.CarBornPointPath, GameInstance.DriveToHospitalPath, GameInstance.WalkWithPatientToHospitalPath, GameInstance.PasserbyBornPointsPath];

    private readonly string _root;
    private readonly IReadOnlySet<string> _pending;
    private readonly HeadlessHost _headless;
    private readonly List<string> _loadFailures = [];
    private readonly List<string> _warnings = [];
    private readonly HashSet<string>? _manifest;

    public ContentLint(string contentRoot, IEnumerable<string> pending)
    {
        _root = contentRoot;
        _pending = pending.ToHashSet(StringComparer.Ordinal);
        _manifest = ReadManifest(contentRoot);
        _headless = new HeadlessHost(new GameHostOptions
        {
            ConsoleLog = false,
            FileLog = false,
            EditorResourceMode = true,
            ContentRoot = contentRoot,
        });
        GameApp.Install(Host);
        Host.SpriteExists = name => File.Exists(Path.Combine(contentRoot, SpriteFolder + name + ".png"));
        Host.Event.Subscribe(LoadDataTableFailureEventArgs.EventId, (_, e) => _loadFailures.Add(((LoadDataTableFailureEventArgs)e).ErrorMessage));
        Host.Event.Subscribe(LoadConfigFailureEventArgs.EventId, (_, e) => _loadFailures.Add(((LoadConfigFailureEventArgs)e).ErrorMessage));
        Host.Config.LoadConfig("DefaultConfig", fromBytes: false);
        foreach (var schema in DataRowSchemas.All)
        {
            Host.DataTable.LoadDataTable(schema.TableName, fromBytes: false);
        }

        _headless.StepFrames(3);
    }

    private GameHost Host => _headless.Host;

    /// <summary>What the checks found worth a look but not wrong (a level without a time limit).</summary>
    public IReadOnlyList<string> Warnings => _warnings;

    /// <summary>
    /// Every check of the folder, found from its files and the text of its tables alone, so the
    /// list can be made before anything is loaded.
    /// </summary>
    public static IEnumerable<string> Items(string contentRoot, IEnumerable<string> pending)
    {
        var folder = Path.Combine(contentRoot, GameMain);
        foreach (var file in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var asset = Path.GetRelativePath(contentRoot, file).Replace('\\', '/');
            if (asset.EndsWith(AssetUtility.SceneExtension, StringComparison.Ordinal))
            {
                yield return "scene " + asset;
            }
            else if (asset.EndsWith(AssetUtility.TemplateExtension, StringComparison.Ordinal))
            {
                yield return "template " + asset;
            }
        }

        foreach (var table in RowTables)
        {
            foreach (var id in RowIds(contentRoot, table))
            {
                yield return string.Create(CultureInfo.InvariantCulture, $"row {table} {id}");
            }
        }

        yield return "config scenes";
        yield return "level data";

        // Every level the game has, whether the table has its row or not, and any row beyond.
        foreach (var id in Enumerable.Range(1, GameInstance.LevelCount).Union(RowIds(contentRoot, "Level")).Order())
        {
            yield return string.Create(CultureInfo.InvariantCulture, $"level {id}");
        }

        foreach (var asset in pending)
        {
            yield return "pending " + asset;
        }
    }

    /// <summary>Every problem of every item.</summary>
    public List<string> CheckAll(IEnumerable<string> pending)
    {
        var problems = new List<string>();
        foreach (var item in Items(_root, pending))
        {
            problems.AddRange(Check(item));
        }

        return problems;
    }

    /// <summary>The problems of one item; none when it is sound.</summary>
    public List<string> Check(string item)
    {
        var problems = new List<string>(_loadFailures);
        if (problems.Count > 0)
        {
            return problems;
        }

        var space = item.IndexOf(' ', StringComparison.Ordinal);
        var kind = item[..space];
        var subject = item[(space + 1)..];
        switch (kind)
        {
            case "scene":
                LoadScene(subject, problems);
                break;
            case "template":
                LoadTemplate(subject, problems);
                break;
            case "row":
                CheckRow(subject, problems);
                break;
            case "config":
                CheckConfiguredScenes(problems);
                break;
            case "level" when subject == "data":
                // The game's own check before the menu, on the same tables.
                problems.AddRange(LevelData.FindProblems(Host));
                break;
            case "level":
                CheckLevelPoints(int.Parse(subject, CultureInfo.InvariantCulture), problems);
                break;
            case "pending":
                if (File.Exists(Path.Combine(_root, subject)))
                {
                    problems.Add($"{subject}: is shipped now but still listed as pending; take it off the pending list so the lint checks it");
                }

                break;
            default:
                throw new ArgumentException($"Unknown lint item '{item}'.", nameof(item));
        }

        return problems;
    }

    public void Dispose() => _headless.Dispose();

    private void LoadTemplate(string asset, List<string> problems)
    {
        if (asset.StartsWith(GameMain + "UI/UIForms/", StringComparison.Ordinal))
        {
            OpenForm(asset, GameApp.UIGroups[0], problems);
            return;
        }

        if (!Host.Resource.TryReadText(asset, out var text, out var error))
        {
            problems.Add(error);
            return;
        }

        try
        {
            var document = Host.Templates.Parse(text, asset);
            // The entity manager refuses these when the entity is first shown; say so before.
            if ((document.Logic is not null || document.Fields is not null) && asset.StartsWith(GameMain + "Entities/", StringComparison.Ordinal))
            {
                problems.Add($"{asset}: an entity template carries no \"logic\" or \"fields\" (its logic type comes from the show request)");
            }

            CheckReferencesShipped(asset, document, problems);
        }
        catch (TemplateException ex)
        {
            problems.Add(ex.Message);
        }
    }

    // A form is opened for real: its logic, field bindings, handler bindings and sprites are
    // checked only against an instance, as a player's first open would check them.
    private void OpenForm(string asset, string group, List<string> problems)
    {
        string? failure = null;
        UIForm? opened = null;
        EventHandler<GameEventArgs> onSuccess = (_, e) => opened = ((OpenUIFormSuccessEventArgs)e).UIForm;
        EventHandler<GameEventArgs> onFailure = (_, e) => failure = ((OpenUIFormFailureEventArgs)e).ErrorMessage;
        Host.Event.Subscribe(EventId.Of<OpenUIFormSuccessEventArgs>(), onSuccess);
        Host.Event.Subscribe(EventId.Of<OpenUIFormFailureEventArgs>(), onFailure);
        try
        {
            if (Host.UI.GetUIGroup(group) is null)
            {
                problems.Add($"{asset}: the form group \"{group}\" does not exist (groups: {string.Join(", ", GameApp.UIGroups)})");
                return;
            }

            Host.UI.OpenUIForm(asset, group);
            for (var frame = 0; frame < MaxLoadFrames && opened is null && failure is null; frame++)
            {
                _headless.StepFrames(1);
            }

            if (failure is not null)
            {
                problems.Add(failure);
            }
            else if (opened is null)
            {
                problems.Add($"{asset}: the form neither opened nor failed within {MaxLoadFrames} frames");
            }
            else
            {
                Host.UI.CloseUIForm(opened);
                if (Host.Resource.TryReadText(asset, out var text, out _))
                {
                    CheckReferencesShipped(asset, Host.Templates.Parse(text, asset), problems);
                }
            }
        }
        finally
        {
            Host.Event.Unsubscribe(EventId.Of<OpenUIFormSuccessEventArgs>(), onSuccess);
            Host.Event.Unsubscribe(EventId.Of<OpenUIFormFailureEventArgs>(), onFailure);
        }
    }

    /// <summary>Loads a scene into the world; the root stays loaded for the caller until the next load.</summary>
    private SceneObject? LoadScene(string asset, List<string> problems)
    {
        foreach (var loaded in Host.Scene.GetLoadedSceneAssetNames())
        {
            Host.Scene.UnloadScene(loaded);
        }

        string? failure = null;
        var done = false;
        EventHandler<GameEventArgs> onSuccess = (_, _) => done = true;
        EventHandler<GameEventArgs> onFailure = (_, e) => failure = ((LoadSceneFailureEventArgs)e).ErrorMessage;
        Host.Event.Subscribe(LoadSceneSuccessEventArgs.EventId, onSuccess);
        Host.Event.Subscribe(LoadSceneFailureEventArgs.EventId, onFailure);
        try
        {
            Host.Scene.LoadScene(asset);
            for (var frame = 0; frame < MaxLoadFrames && !done && failure is null; frame++)
            {
                _headless.StepFrames(1);
            }
        }
        finally
        {
            Host.Event.Unsubscribe(LoadSceneSuccessEventArgs.EventId, onSuccess);
            Host.Event.Unsubscribe(LoadSceneFailureEventArgs.EventId, onFailure);
        }

        if (failure is not null || !done)
        {
            problems.Add(failure ?? $"{asset}: the scene neither loaded nor failed within {MaxLoadFrames} frames");
            return null;
        }

        if (Host.Resource.TryReadText(asset, out var text, out _))
        {
            CheckReferencesShipped(asset, Host.Templates.Parse(text, asset), problems);
        }

        return Host.Scene.GetSceneRoot(asset);
    }

    // Placed templates are read from the content folder as the document loads, so on a player's
    // machine they must be among the files the asset manifest vouches for.
    private void CheckReferencesShipped(string asset, TemplateDocument document, List<string> problems)
    {
        foreach (var reference in document.References)
        {
            if (_manifest is not null && !_manifest.Contains(reference))
            {
                problems.Add($"{asset}: places {reference}, which the asset manifest does not list");
            }
        }
    }

    private void CheckRow(string subject, List<string> problems)
    {
        var parts = subject.Split(' ');
        var table = parts[0];
        var id = int.Parse(parts[1], CultureInfo.InvariantCulture);
        var where = string.Create(CultureInfo.InvariantCulture, $"{AssetUtility.GetDataTableAsset(table, false)}: row {id}");
        (string Asset, Action? Load) target = table switch
        {
            "Scene" => SceneRow(id),
            "Entity" => (AssetUtility.GetEntityAsset(Row<DREntity>(id).AssetName), null),
            "UIForm" => FormRow(id, where, problems),
            "Sound" => (AssetUtility.GetSoundAsset(Row<DRSound>(id).AssetName), null),
            "Music" => (AssetUtility.GetMusicAsset(Row<DRMusic>(id).AssetName), null),
            "UISound" => (AssetUtility.GetUISoundAsset(Row<DRUISound>(id).AssetName), null),
            _ => throw new ArgumentException($"No row check for the {table} table.", nameof(subject)),
        };

        if (_pending.Contains(target.Asset))
        {
            return;
        }

        if (!File.Exists(Path.Combine(_root, target.Asset)))
        {
            problems.Add($"{where}: its asset {target.Asset} is missing");
            return;
        }

        if (_manifest is not null && !_manifest.Contains(target.Asset))
        {
            problems.Add($"{where}: its asset {target.Asset} is not listed in the asset manifest");
        }

        var before = problems.Count;
        target.Load?.Invoke();
        if (target.Load is null && target.Asset.EndsWith(AssetUtility.TemplateExtension, StringComparison.Ordinal))
        {
            LoadTemplate(target.Asset, problems);
        }

        for (var i = before; i < problems.Count; i++)
        {
            problems[i] = $"{where}: {problems[i]}";
        }

        (string, Action?) SceneRow(int sceneId)
        {
            var row = Row<DRScene>(sceneId);
            if (row.BackgroundMusicId > 0 && !Host.DataTable.GetDataTable<DRMusic>()!.HasDataRow(row.BackgroundMusicId))
            {
                problems.Add($"{where}: plays music {row.BackgroundMusicId}, which has no Music row");
            }

            var asset = AssetUtility.GetSceneAsset(row.AssetName);
            return (asset, () => LoadScene(asset, problems));
        }
    }

    private (string, Action?) FormRow(int id, string where, List<string> problems)
    {
        var row = Row<DRUIForm>(id);
        var asset = AssetUtility.GetUIFormAsset(row.AssetName);
        return (asset, () => OpenForm(asset, row.UIGroupName, problems));
    }

    private T Row<T>(int id)
        where T : class, IDataRow =>
        Host.DataTable.GetDataTable<T>()!.GetDataRow(id)!;

    private void CheckConfiguredScenes(List<string> problems)
    {
        var scenes = Host.DataTable.GetDataTable<DRScene>()!;
        foreach (var name in new[] { "Scene.Menu", "Scene.Main" })
        {
            if (!Host.Config.HasConfig(name))
            {
                problems.Add($"{AssetUtility.GetConfigAsset("DefaultConfig", false)}: {name}: missing");
            }
            else if (!scenes.HasDataRow(Host.Config.GetInt(name)))
            {
                problems.Add($"{AssetUtility.GetConfigAsset("DefaultConfig", false)}: {name}: scene {Host.Config.GetInt(name)} has no Scene row");
            }
        }
    }

    // The game instance finds each level's patient below the one object tagged "BornPoint", with
    // the two goals of the drive and the walk to the patient as its children, and the points every
    // level shares beside them. The level's row gives its time limit.
    private void CheckLevelPoints(int level, List<string> problems)
    {
        var levelTable = AssetUtility.GetDataTableAsset("Level", false);
        if (Host.DataTable.GetDataTable<DRLevel>()?.GetDataRow(level) is not { } levelRow)
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"{levelTable}: has no row {level}; every level 1 to {GameInstance.LevelCount} needs one"));
            return;
        }

        if (level > GameInstance.LevelCount)
        {
            _warnings.Add(string.Create(CultureInfo.InvariantCulture, $"{levelTable}: row {level}: no level {level} is ever played (the game has {GameInstance.LevelCount})"));
        }

        if (levelRow.MaxTime <= 0f)
        {
            _warnings.Add(string.Create(CultureInfo.InvariantCulture, $"{levelTable}: row {level}: MaxTime is {levelRow.MaxTime}, so level {level} has no time limit"));
        }

        var scenes = Host.DataTable.GetDataTable<DRScene>()!;
        if (!Host.Config.HasConfig("Scene.Main") || scenes.GetDataRow(Host.Config.GetInt("Scene.Main")) is not { } row)
        {
            return;
        }

        var asset = AssetUtility.GetSceneAsset(row.AssetName);
        if (_pending.Contains(asset) && !File.Exists(Path.Combine(_root, asset)))
        {
            return;
        }

        var root = LoadScene(asset, problems);
        if (root is null)
        {
            return;
        }

        var bornPoint = FindTagged(root, Constant.Tag.BornPoint);
        if (bornPoint is null)
        {
            problems.Add($"{asset}: {root.Name}: no object is tagged \"{Constant.Tag.BornPoint}\", so level {level} has no patient point");
            return;
        }

        // The points every level shares are said once, with level 1.
        foreach (var shared in level == 1 ? SharedPoints : [])
        {
            if (bornPoint.Find(shared) is null)
            {
                problems.Add($"{asset}: {PathOf(bornPoint)}: has no \"{shared}\", which every level needs");
            }
        }

        var pointPath = string.Create(CultureInfo.InvariantCulture, $"PatientBornPoints/point{level}");
        var point = bornPoint.Find(pointPath);
        if (point is null)
        {
            problems.Add($"{asset}: {PathOf(bornPoint)}: has no \"{pointPath}\" for level {level} of the Level table");
            return;
        }

        foreach (var goal in new[] { "DriveToPatient", "WalkToPatient" })
        {
            if (point.FindChild(goal) is null)
            {
                problems.Add($"{asset}: {PathOf(point)}: has no child \"{goal}\", the goal level {level} needs");
            }
        }
    }

    private static SceneObject? FindTagged(SceneObject node, string tag)
    {
        if (node.CompareTag(tag))
        {
            return node;
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            if (FindTagged(node.GetChild(i), tag) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static string PathOf(SceneObject node) => node.Parent is null ? node.Name : PathOf(node.Parent) + "/" + node.Name;

    // Row ids from the text of a table: column 1 of every row that is not a comment.
    private static IEnumerable<int> RowIds(string contentRoot, string table)
    {
        var file = Path.Combine(contentRoot, AssetUtility.GetDataTableAsset(table, false));
        if (!File.Exists(file))
        {
            yield break;
        }

        foreach (var line in File.ReadLines(file))
        {
            var columns = line.Split('\t');
            if (!line.StartsWith('#') && columns.Length > 1 && int.TryParse(columns[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            {
                yield return id;
            }
        }
    }

    // A folder without a manifest (a test fixture, editor resources) has nothing to be listed in.
    private static HashSet<string>? ReadManifest(string contentRoot)
    {
        var file = Path.Combine(contentRoot, ResourceManager.ManifestAssetName);
        if (!File.Exists(file))
        {
            return null;
        }

        var listed = new HashSet<string>(StringComparer.Ordinal);
        using var manifest = JsonDocument.Parse(File.ReadAllBytes(file));
        foreach (var entry in manifest.RootElement.GetProperty("assets").EnumerateArray())
        {
            listed.Add(entry.GetProperty("path").GetString()!);
        }

        return listed;
    }
}
