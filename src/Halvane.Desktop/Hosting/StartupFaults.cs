using System.Globalization;
using Halvane.Framework.Config;
using Halvane.Framework.DataTables;
using Halvane.Framework.Events;
using Halvane.Framework.Hosting;
using Halvane.Framework.Localization;
using Halvane.Framework.Scene;
using Halvane.Framework.UI;

namespace Halvane.Desktop.Hosting;

/// <summary>
/// What keeps the game from starting, gathered for the error screen: the asset-manifest check's
/// problems, every configuration, data table, dictionary, scene or form that failed to load, faults
/// the program itself met (the font, the launch), a scene id from the configuration that names no
/// scene row, what the game's own checks find its level data lacks (before the menu, and when a
/// level is set up: a point of the level scene), and, once the preload has run for <see cref="WaitReportSeconds"/> of real time
/// without finishing, what it still waits for. The game's procedures wait where they wait; this
/// only reads their state. Each line is written to the log once, as it first appears. Looks at the
/// game once per frame and allocates nothing while the game runs normally.
/// </summary>
internal sealed class StartupFaults
{
    /// <summary>Real seconds of an unfinished preload before the screen says what it waits for.</summary>
    public const float WaitReportSeconds = 5f;

    private readonly GameHost _host;
    private readonly List<string> _faults = [];
    private readonly List<string> _lines = [];
    private readonly HashSet<string> _logged = new(StringComparer.Ordinal);
    private readonly EventHandler<GameEventArgs> _onFailure;
    private int _subscribedRestart = -1;
    private float _preloadSeconds;
    private bool _manifestOnly;

    public StartupFaults(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
        _onFailure = OnLoadFailure;
        Subscribe();
    }

    /// <summary>The lines of the error screen; empty while the game is fine.</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>The error screen is up.</summary>
    public bool Shown => _lines.Count > 0;

    /// <summary>Every line comes from the asset-manifest check (reinstalling repairs it).</summary>
    public bool ManifestOnly => _manifestOnly;

    /// <summary>Adds a fault the program found itself ("file: what"); it stays for the rest of the run.</summary>
    public void Add(string fault)
    {
        ArgumentException.ThrowIfNullOrEmpty(fault);
        if (!_faults.Contains(fault))
        {
            _faults.Add(fault);
        }
    }

    /// <summary>Looks at the game after a frame of <paramref name="realSeconds"/>.</summary>
    public void Update(float realSeconds)
    {
        // A restart drops every subscription on the hub.
        if (_subscribedRestart != _host.RestartCount)
        {
            Subscribe();
        }

        if (_host.Localization.ParseProblem is { } dictionary)
        {
            Add($"{GameApp.DefaultDictionaryPath}: {dictionary}");
        }

        var manifest = _host.Resource.InitErrors;
        var current = _host.Procedure.CurrentProcedure;
        AddContentProblems(current);
        _preloadSeconds = current is ProcedurePreload ? _preloadSeconds + Math.Max(0f, realSeconds) : 0f;
        if (manifest.Count == 0 && _faults.Count == 0 && _lines.Count == 0 && !MayBeStuck(current))
        {
            return;
        }

        _lines.Clear();
        _lines.AddRange(manifest);
        _manifestOnly = _lines.Count > 0 && _faults.Count == 0;
        _lines.AddRange(_faults);
        var before = _lines.Count;
        switch (current)
        {
            case ProcedureChangeScene change:
                AddSceneWithoutRow(change.GotoSceneId);
                break;
            case ProcedurePreload preload:
                AddPreloadWaits(preload);
                break;
        }

        _manifestOnly &= _lines.Count == before;
        foreach (var line in _lines)
        {
            if (_logged.Add(line))
            {
                _host.Log.Error($"Start-up fault (on the error screen): {line}");
            }
        }
    }

    // What the game's own checks found the level data lacks: before the menu (the configuration's
    // scenes, the entity rows), and when a level is set up (the points of its scene).
    private void AddContentProblems(Framework.Procedure.ProcedureBase? current)
    {
        var problems = current switch
        {
            ProcedurePreload preload => preload.ContentProblems,
            ProcedureMain { CurrentGame: { } game } => game.Problems,
            _ => null,
        };

        if (problems is null)
        {
            return;
        }

        for (var i = 0; i < problems.Count; i++)
        {
            Add(problems[i]);
        }
    }

    private bool MayBeStuck(Framework.Procedure.ProcedureBase? current) => current switch
    {
        ProcedureChangeScene change => !SceneRowExists(change.GotoSceneId),
        ProcedurePreload => _preloadSeconds >= WaitReportSeconds,
        _ => false,
    };

    private bool SceneRowExists(int sceneId)
    {
        // Until the scene table is there, the preload (not a scene id) is what is missing.
        var table = _host.DataTable.GetDataTable<DRScene>();
        return table is null || table.HasDataRow(sceneId);
    }

    private void AddSceneWithoutRow(int sceneId)
    {
        if (SceneRowExists(sceneId))
        {
            return;
        }

        var config = AssetUtility.GetConfigAsset(ProcedurePreload.DefaultConfigName, fromBytes: false);
        var table = AssetUtility.GetDataTableAsset("Scene", fromBytes: false);
        var named = false;
        foreach (var name in (ReadOnlySpan<string>)[ProcedurePreload.MenuSceneConfigName, ProcedureMenu.MainSceneConfigName])
        {
            if (!_host.Config.HasConfig(name))
            {
                continue;
            }

            var text = _host.Config.GetString(name);
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
            {
                _lines.Add($"{config}: \"{name}\" is \"{text}\", which is not a whole number, so it names no scene row of {table}");
                named = true;
            }
            else if (!SceneRowExists(id))
            {
                _lines.Add($"{config}: \"{name}\" is {id}, but {table} has no row {id}");
                named = true;
            }
        }

        if (!named)
        {
            _lines.Add($"The next scene to load is {sceneId}, but {table} has no row {sceneId}");
        }
    }

    private void AddPreloadWaits(ProcedurePreload preload)
    {
        if (_preloadSeconds < WaitReportSeconds)
        {
            return;
        }

        var all = true;
        foreach (var (name, loaded) in preload.LoadedFlags)
        {
            if (!loaded)
            {
                all = false;
                _lines.Add($"Still waiting after {WaitReportSeconds:0} s for {name}");
            }
        }

        if (all && !_host.Config.HasConfig(ProcedurePreload.MenuSceneConfigName))
        {
            var config = AssetUtility.GetConfigAsset(ProcedurePreload.DefaultConfigName, fromBytes: false);
            _lines.Add($"{config}: has no \"{ProcedurePreload.MenuSceneConfigName}\", so the menu scene is not known");
        }
    }

    private void Subscribe()
    {
        _subscribedRestart = _host.RestartCount;
        var hub = _host.Event;
        hub.Subscribe(LoadConfigFailureEventArgs.EventId, _onFailure);
        hub.Subscribe(LoadDataTableFailureEventArgs.EventId, _onFailure);
        hub.Subscribe(LoadDictionaryFailureEventArgs.EventId, _onFailure);
        hub.Subscribe(LoadSceneFailureEventArgs.EventId, _onFailure);
        hub.Subscribe(EventId.Of<OpenUIFormFailureEventArgs>(), _onFailure);
    }

    private void OnLoadFailure(object? sender, GameEventArgs e)
    {
        var (asset, error) = e switch
        {
            LoadConfigFailureEventArgs c => (c.ConfigAssetName, c.ErrorMessage),
            LoadDataTableFailureEventArgs t => (t.DataTableAssetName, t.ErrorMessage),
            LoadDictionaryFailureEventArgs d => (d.DictionaryAssetName, d.ErrorMessage),
            LoadSceneFailureEventArgs s => (s.SceneAssetName, s.ErrorMessage),
            OpenUIFormFailureEventArgs f => (f.UIFormAssetName, f.ErrorMessage),
            _ => (string.Empty, string.Empty),
        };

        if (error.Length == 0)
        {
            return;
        }

        Add(asset.Length == 0 || error.Contains(asset, StringComparison.Ordinal) ? error : $"{asset}: {error}");
    }
}
