using Halvane.Engine.Core;
using Halvane.Engine.Templates;
using Halvane.Framework.Events;
using Halvane.Framework.Resource;
using Halvane.Framework.Setting;

namespace Halvane.Framework.Scene;

/// <summary>
/// The scene service: loads scene documents (<c>*.scene.json</c>) into the world and unloads them.
/// <para>
/// A load runs over frames, one stage per frame once the file has arrived from the resource
/// loader: file read (progress 0.45), document parsed and checked (0.9), objects built (success).
/// Each stage is reported on the event hub with the request's user data. A scene's document root
/// becomes a root object of the world; unloading destroys it with everything below it.
/// </para>
/// <para>
/// A scene that is loaded or loading cannot be loaded again, and one that is not loaded cannot be
/// unloaded: both are refused with a failure event. Main thread only.
/// </para>
/// </summary>
public sealed class SceneManager
{
    /// <summary>The file extension of scene documents.</summary>
    public const string SceneExtension = ".scene.json";

    /// <summary>The progress reported once the scene file has been read.</summary>
    public const float ReadProgress = 0.45f;

    /// <summary>The progress reported once the document is parsed and checked; only building is left.</summary>
    public const float ParsedProgress = 0.9f;

    private readonly IAssetSource _assets;
    private readonly World _world;
    private readonly TemplateLibrary _templates;
    private readonly EventHub _events;
    private readonly Logger _log;
    private readonly List<LoadedScene> _loaded = [];
    private readonly List<LoadingScene> _loading = [];
    private readonly AssetLoadedCallback _onAssetLoaded;
    private readonly AssetFailedCallback _onAssetFailed;

    /// <param name="templates">Where the templates a scene places come from; without it a scene can place none.</param>
    public SceneManager(IAssetSource assets, World world, ComponentRegistry registry, EventHub events, Logger log, TemplateLibrary? templates = null)
    {
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(registry);
        ArgumentNullException.ThrowIfNull(events);
        ArgumentNullException.ThrowIfNull(log);
        _assets = assets;
        _world = world;
        _templates = templates ?? new TemplateLibrary(registry);
        _events = events;
        _log = log;
        _onAssetLoaded = OnAssetLoaded;
        _onAssetFailed = OnAssetFailed;
    }

    /// <summary>
    /// The settings store whose gathered saves are written before a scene is loaded or unloaded,
    /// so what was saved before a scene change is on disk before the change starts.
    /// </summary>
    public SettingStore? Settings { get; set; }

    public bool SceneIsLoaded(string sceneAssetName) => IndexOfLoaded(sceneAssetName) >= 0;

    public bool SceneIsLoading(string sceneAssetName) => IndexOfLoading(sceneAssetName) >= 0;

    /// <summary>Unloading completes inside <see cref="UnloadScene"/>, so no scene is ever unloading.</summary>
    public bool SceneIsUnloading(string sceneAssetName) => false;

    /// <summary>Appends the names of the loaded scenes, in the order they finished loading.</summary>
    public void GetLoadedSceneAssetNames(List<string> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var s in _loaded)
        {
            results.Add(s.AssetName);
        }
    }

    /// <summary>The names of the loaded scenes, in the order they finished loading.</summary>
    public string[] GetLoadedSceneAssetNames()
    {
        var names = new string[_loaded.Count];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = _loaded[i].AssetName;
        }

        return names;
    }

    /// <summary>Appends the names of the scenes being loaded, in the order they were requested.</summary>
    public void GetLoadingSceneAssetNames(List<string> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var s in _loading)
        {
            results.Add(s.AssetName);
        }
    }

    /// <summary>The root object of a loaded scene, or none.</summary>
    public SceneObject? GetSceneRoot(string sceneAssetName)
    {
        var i = IndexOfLoaded(sceneAssetName);
        return i >= 0 ? _loaded[i].Root : null;
    }

    /// <summary>
    /// Starts loading a scene. The outcome arrives as <see cref="LoadSceneSuccessEventArgs"/> or
    /// <see cref="LoadSceneFailureEventArgs"/>, after <see cref="LoadSceneUpdateEventArgs"/> for
    /// the stages that passed.
    /// </summary>
    /// <param name="priority">The asset load priority of the scene file.</param>
    public void LoadScene(string sceneAssetName, int priority = 0, object? userData = null)
    {
        Settings?.FlushPendingSave();
        if (string.IsNullOrEmpty(sceneAssetName))
        {
            Fail(string.Empty, "Scene asset name is empty.", userData);
            return;
        }

        if (SceneIsLoaded(sceneAssetName))
        {
            Fail(sceneAssetName, $"Scene '{sceneAssetName}' is already loaded.", userData);
            return;
        }

        if (SceneIsLoading(sceneAssetName))
        {
            Fail(sceneAssetName, $"Scene '{sceneAssetName}' is already being loaded.", userData);
            return;
        }

        _loading.Add(new LoadingScene(sceneAssetName, userData, _world.Time.RealTimeSinceStartup));
        _assets.LoadAsset(sceneAssetName, priority, _onAssetLoaded, _onAssetFailed);
    }

    /// <summary>
    /// Destroys a loaded scene's objects at once and queues <see cref="UnloadSceneSuccessEventArgs"/>;
    /// a scene that is not loaded (or still loading) gives <see cref="UnloadSceneFailureEventArgs"/>.
    /// </summary>
    public void UnloadScene(string sceneAssetName, object? userData = null)
    {
        Settings?.FlushPendingSave();
        var i = IndexOfLoaded(sceneAssetName);
        if (i < 0)
        {
            var why = SceneIsLoading(sceneAssetName)
                ? $"Scene '{sceneAssetName}' is still being loaded."
                : $"Scene '{sceneAssetName}' is not loaded.";
            _log.Warning($"Unload refused: {why}");
            _events.Fire(this, UnloadSceneFailureEventArgs.Create(sceneAssetName ?? string.Empty, why, userData));
            return;
        }

        var scene = _loaded[i];
        _loaded.RemoveAt(i);
        scene.Root.Destroy();
        _events.Fire(this, UnloadSceneSuccessEventArgs.Create(scene.AssetName, userData));
    }

    /// <summary>Frame phase 5, last service: moves each loading scene one stage on.</summary>
    public void Update()
    {
        for (var i = 0; i < _loading.Count; i++)
        {
            var s = _loading[i];
            switch (s.Stage)
            {
                case LoadStage.Read:
                    s.Stage = LoadStage.Reported;
                    _events.Fire(this, LoadSceneUpdateEventArgs.Create(s.AssetName, ReadProgress, s.UserData));
                    break;
                case LoadStage.Reported:
                    if (!Parse(s))
                    {
                        _loading.RemoveAt(i--);
                        break;
                    }

                    s.Stage = LoadStage.Parsed;
                    _events.Fire(this, LoadSceneUpdateEventArgs.Create(s.AssetName, ParsedProgress, s.UserData));
                    break;
                case LoadStage.Parsed:
                    _loading.RemoveAt(i--);
                    Build(s);
                    break;
                case LoadStage.Requested:
                default:
                    break;
            }
        }
    }

    /// <summary>Destroys every loaded scene and forgets the loading ones (restart, shutdown); raises no events.</summary>
    public void Shutdown()
    {
        _loading.Clear();
        for (var i = _loaded.Count - 1; i >= 0; i--)
        {
            _loaded[i].Root.Destroy();
        }

        _loaded.Clear();
    }

    private void OnAssetLoaded(string assetName, object asset, float duration)
    {
        var i = IndexOfLoading(assetName);
        if (i < 0 || _loading[i].Stage != LoadStage.Requested)
        {
            return;
        }

        var s = _loading[i];
        if (asset is not string text)
        {
            _loading.RemoveAt(i);
            Fail(s.AssetName, $"Scene '{assetName}' did not arrive as text.", s.UserData);
            return;
        }

        s.Text = text;
        s.Stage = LoadStage.Read;
    }

    private void OnAssetFailed(string assetName, string errorMessage)
    {
        var i = IndexOfLoading(assetName);
        if (i < 0 || _loading[i].Stage != LoadStage.Requested)
        {
            return;
        }

        var s = _loading[i];
        _loading.RemoveAt(i);
        Fail(s.AssetName, errorMessage, s.UserData);
    }

    private bool Parse(LoadingScene s)
    {
        try
        {
            s.Document = _templates.Parse(s.Text!, s.AssetName);
            s.Text = null;
            return true;
        }
        catch (TemplateException ex)
        {
            Fail(s.AssetName, ex.Message, s.UserData);
            return false;
        }
    }

    private void Build(LoadingScene s)
    {
        var rootsBefore = _world.Roots.Count;
        SceneObject root;
        try
        {
            root = TemplateLoader.Instantiate(_world, s.Document!, null);
        }
        catch (Exception ex)
        {
            // A component hook threw while the tree was being built: take down what was made.
            for (var r = _world.Roots.Count - 1; r >= rootsBefore; r--)
            {
                _world.Roots[r].Destroy();
            }

            Fail(s.AssetName, $"Scene '{s.AssetName}' could not be built: {ex.Message}", s.UserData);
            return;
        }

        _loaded.Add(new LoadedScene(s.AssetName, root));
        var duration = _world.Time.RealTimeSinceStartup - s.StartTime;
        _log.Info($"Scene loaded: {s.AssetName}");
        _events.Fire(this, LoadSceneSuccessEventArgs.Create(s.AssetName, duration, s.UserData));
    }

    private void Fail(string sceneAssetName, string message, object? userData)
    {
        _log.Error($"Scene '{sceneAssetName}' failed to load: {message}");
        _events.Fire(this, LoadSceneFailureEventArgs.Create(sceneAssetName, message, userData));
    }

    private int IndexOfLoaded(string name)
    {
        for (var i = 0; i < _loaded.Count; i++)
        {
            if (string.Equals(_loaded[i].AssetName, name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    private int IndexOfLoading(string name)
    {
        for (var i = 0; i < _loading.Count; i++)
        {
            if (string.Equals(_loading[i].AssetName, name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    private enum LoadStage
    {
        Requested,
        Read,
        Reported,
        Parsed,
    }

    private sealed class LoadingScene(string assetName, object? userData, float startTime)
    {
        public string AssetName { get; } = assetName;

        public object? UserData { get; } = userData;

        public float StartTime { get; } = startTime;

        public LoadStage Stage { get; set; }

        public string? Text { get; set; }

        public TemplateDocument? Document { get; set; }
    }

    private sealed record LoadedScene(string AssetName, SceneObject Root);
}
