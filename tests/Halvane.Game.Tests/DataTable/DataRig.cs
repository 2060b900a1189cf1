using Halvane.Engine.Core;
using Halvane.Framework.Config;
using Halvane.Framework.DataTables;
using Halvane.Framework.Events;
using Halvane.Framework.Formats;
using Halvane.Framework.Localization;
using Halvane.Framework.Resource;

namespace Halvane.Game.Tests.DataTable;

/// <summary>
/// The real data services (tables, configuration, localization) wired as the game wires them,
/// over an in-memory or file asset source, with every load outcome recorded.
/// </summary>
internal sealed class DataRig
{
    public DataRig(IAssetSource? assets = null, Language language = Language.English)
    {
        Assets = assets ?? new MemoryAssets();
        Log.AddSink(LogLines);
        Tables = new DataTableManager(Hub, Assets, Log);
        Tables.SetDataTableHelper(new DataTableFormat());
        Tables.RegisterRowTypes();
        Config = new ConfigManager(Hub, Assets, Log);
        Config.SetConfigHelper(new ConfigFormat());
        Localization = new LocalizationManager(Hub, Assets, Log) { Language = language };
        Localization.SetLocalizationHelper(new XmlLocalizationHelper(Localization));

        Hub.Subscribe(LoadDataTableSuccessEventArgs.EventId, (_, e) => Loaded.Add(((LoadDataTableSuccessEventArgs)e).DataTableName));
        Hub.Subscribe(LoadDataTableFailureEventArgs.EventId, (_, e) => Failed.Add(((LoadDataTableFailureEventArgs)e).ErrorMessage));
        Hub.Subscribe(LoadConfigSuccessEventArgs.EventId, (_, e) => Loaded.Add(((LoadConfigSuccessEventArgs)e).ConfigName));
        Hub.Subscribe(LoadConfigFailureEventArgs.EventId, (_, e) => Failed.Add(((LoadConfigFailureEventArgs)e).ErrorMessage));
        Hub.Subscribe(LoadDictionarySuccessEventArgs.EventId, (_, e) => Loaded.Add(((LoadDictionarySuccessEventArgs)e).DictionaryName));
        Hub.Subscribe(LoadDictionaryFailureEventArgs.EventId, (_, e) => Failed.Add(((LoadDictionaryFailureEventArgs)e).ErrorMessage));
    }

    public EventHub Hub { get; } = new();

    public Logger Log { get; } = new();

    public MemoryLogSink LogLines { get; } = new();

    public IAssetSource Assets { get; }

    public DataTableManager Tables { get; }

    public ConfigManager Config { get; }

    public LocalizationManager Localization { get; }

    /// <summary>Names of the tables, configurations and dictionaries whose success event arrived.</summary>
    public List<string> Loaded { get; } = [];

    /// <summary>Messages of the failure events that arrived.</summary>
    public List<string> Failed { get; } = [];

    /// <summary>Completes the pending loads and delivers their events.</summary>
    public void Complete()
    {
        if (Assets is MemoryAssets memory)
        {
            memory.Complete();
        }

        Hub.Update();
    }

    /// <summary>Loads one text table from memory and completes it.</summary>
    public DataRig LoadTable(string dataTableName, object content)
    {
        var memory = (MemoryAssets)Assets;
        memory.Add(AssetUtility.GetDataTableAsset(dataTableName, content is byte[]), content);
        Tables.LoadDataTable(dataTableName, content is byte[]);
        Complete();
        return this;
    }

    /// <summary>The one failure message, after asserting there was exactly one outcome and it failed.</summary>
    public string SingleFailure()
    {
        Assert.Empty(Loaded);
        return Assert.Single(Failed);
    }
}

/// <summary>
/// Assets held in memory, by path. Loads complete only on <see cref="Complete"/>, as a real load
/// completes on a later frame; a path that holds nothing fails like a missing file.
/// </summary>
internal sealed class MemoryAssets : IAssetSource
{
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);
    private readonly List<(string Name, AssetLoadedCallback OnSuccess, AssetFailedCallback OnFailure)> _pending = [];

    /// <summary>Every path requested, in order, with its priority.</summary>
    public List<(string Name, int Priority)> Requests { get; } = [];

    public void Add(string assetName, object asset) => _assets[assetName] = asset;

    public void LoadAsset(string assetName, int priority, AssetLoadedCallback onSuccess, AssetFailedCallback onFailure)
    {
        Requests.Add((assetName, priority));
        _pending.Add((assetName, onSuccess, onFailure));
    }

    public void Complete()
    {
        var due = _pending.ToArray();
        _pending.Clear();
        foreach (var (name, onSuccess, onFailure) in due)
        {
            if (_assets.TryGetValue(name, out var asset))
            {
                onSuccess(name, asset, 0f);
            }
            else
            {
                onFailure(name, $"'{name}' does not exist");
            }
        }
    }
}

/// <summary>
/// Paths of the source tree: the folder of Halvane.sln, found above the test's folder or, when the
/// build put the binaries elsewhere (an artifacts path), above this source file.
/// </summary>
internal static class RepoPaths
{
    private static readonly Lazy<string> LazyRoot = new(() =>
        FindAbove(AppContext.BaseDirectory) ?? FindAbove(Path.GetDirectoryName(ThisFile())!)
        ?? throw new InvalidOperationException($"No Halvane.sln above {AppContext.BaseDirectory} or {ThisFile()}."));

    /// <summary>The folder of Halvane.sln, which is also the content root holding Assets/GameMain.</summary>
    public static string Root => LazyRoot.Value;

    /// <summary>The file of an asset path ("Assets/GameMain/...") in the source tree.</summary>
    public static string Asset(string assetName) => Path.Combine(Root, assetName);

    private static string? FindAbove(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Halvane.sln")))
            {
                return dir.FullName;
            }
        }

        return null;
    }

    private static string ThisFile([System.Runtime.CompilerServices.CallerFilePath] string path = "") => path;
}
