using Halvane.Engine.Core;
using Halvane.Engine.Templates;
using Halvane.Framework.Events;
using Halvane.Framework.Resource;
using Halvane.Framework.Setting;
using Halvane.Framework.Templates;

namespace Halvane.Framework.UI;

/// <summary>
/// Opens, closes, stacks and updates the game's forms. A form is an instance of a form template
/// (<c>*.tmpl.json</c>) whose root names its logic (<c>"logic": "GameForm"</c>, from the
/// <see cref="FormLogicRegistry"/>) and binds widgets and fields to that logic (see
/// <see cref="FormBinder"/>); forms live in groups (<see cref="UIGroup"/>).
/// <para>
/// An open completes inside the call when the pool holds a closed instance of the asset; otherwise
/// the template is loaded through the asset source and the form opens in a later
/// <see cref="Update"/> (frame phase 5). Either way the open ends with the open hook, the group's
/// refresh and a queued <see cref="OpenUIFormSuccessEventArgs"/>. A template that cannot be
/// loaded, parsed or bound is refused before any instance of it is shown: an error line and a
/// queued <see cref="OpenUIFormFailureEventArgs"/>. A close is complete when the call returns.
/// </para>
/// This manager keeps no single-instance rule: opening an asset that is open or loading opens
/// another instance; the game checks first when it wants one. Main thread only. Opening a pooled
/// instance, closing and the per-frame update allocate nothing once the lists have grown.
/// </summary>
public sealed class FormManager
{
    private const string RootName = "UI Root";

    private readonly World _world;
    private readonly EventHub _events;
    private readonly FormLogicRegistry _logics;
    private readonly FormBinder _binder;
    private readonly TemplateAssets<FormTemplate> _templates;
    private readonly Dictionary<string, UIGroup> _groups = new(StringComparer.Ordinal);
    private readonly List<UIGroup> _groupOrder = [];
    private readonly List<UIForm> _open = [];
    private readonly InstancePool<UIForm> _pool = new(form => form.Handle.Destroy(), autoReleaseInterval: 60f, capacity: 16, expireTime: 60f);
    private readonly PendingTemplateRequests<OpenRequest, FormTemplate> _loading;
    private readonly List<(UIForm Form, int Version)> _updateBuffer = [];
    private readonly List<UIForm> _closeBuffer = [];
    private int _serialId;
    private float _realTime;

    /// <param name="localize">Gives the player's-language string of a dictionary key; texts with a key get it when a form is built.</param>
    /// <param name="spriteExists">Whether a sprite of that name exists; without it any sprite name in a template is accepted.</param>
    /// <param name="templates">Where the templates a form places (buttons, panels) come from; without it a form can place none.</param>
    public FormManager(World world, EventHub events, IAssetSource assets, ComponentRegistry components, FormLogicRegistry logics, Func<string, string> localize, Func<string, bool>? spriteExists = null, TemplateLibrary? templates = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(events);
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentNullException.ThrowIfNull(components);
        ArgumentNullException.ThrowIfNull(logics);
        ArgumentNullException.ThrowIfNull(localize);
        _world = world;
        _events = events;
        _logics = logics;
        _binder = new FormBinder(components, localize, spriteExists);
        var library = templates ?? new TemplateLibrary(components);
        _templates = new TemplateAssets<FormTemplate>(assets, (name, text) => PrepareTemplate(name, text, library));
        _loading = new PendingTemplateRequests<OpenRequest, FormTemplate>(_templates, OpenArrived, Fail);
        Root = new SceneObject(world, RootName);
    }

    /// <summary>The object the group objects live under.</summary>
    public SceneObject Root { get; }

    /// <summary>
    /// The settings store whose saves a form's opening gathers into one write (the toggles and
    /// sliders it sets may each save); none leaves every save as it comes.
    /// </summary>
    public SettingStore? Settings { get; set; }

    /// <summary>Real seconds between two pool releases.</summary>
    public float InstanceAutoReleaseInterval
    {
        get => _pool.AutoReleaseInterval;
        set => _pool.AutoReleaseInterval = value;
    }

    /// <summary>How many closed instances the pool keeps at most after a release.</summary>
    public int InstanceCapacity
    {
        get => _pool.Capacity;
        set => _pool.Capacity = value;
    }

    /// <summary>Real seconds a closed instance may wait in the pool before a release destroys it.</summary>
    public float InstanceExpireTime
    {
        get => _pool.ExpireTime;
        set => _pool.ExpireTime = value;
    }

    public int UIGroupCount => _groups.Count;

    /// <summary>Forms open now.</summary>
    public int UIFormCount => _open.Count;

    /// <summary>Open requests waiting for their template.</summary>
    public int LoadingCount => _loading.Count;

    /// <summary>Live instances: open plus waiting in the pool.</summary>
    public int InstanceCount => _open.Count + _pool.Count;

    /// <summary>Closed instances waiting in the pool.</summary>
    public int FreeInstanceCount => _pool.Count;

    /// <summary>Templates loaded, checked and kept for later instances.</summary>
    public int LoadedTemplateCount => _templates.ReadyCount;

    /// <summary>
    /// Adds a group: its root object "UI Group - {name}" goes under <see cref="Root"/>; a helper
    /// that is a component is added to that object; then the helper gets the depth. A name used
    /// twice is an error.
    /// </summary>
    public UIGroup AddUIGroup(string uiGroupName, int depth, IUIGroupHelper helper)
    {
        ArgumentException.ThrowIfNullOrEmpty(uiGroupName);
        ArgumentNullException.ThrowIfNull(helper);
        if (_groups.ContainsKey(uiGroupName))
        {
            throw new InvalidOperationException($"The UI group '{uiGroupName}' already exists.");
        }

        if (helper is Component { IsAttached: true })
        {
            throw new ArgumentException($"The helper of UI group '{uiGroupName}' already belongs to a scene object.", nameof(helper));
        }

        var root = new SceneObject(_world, $"UI Group - {uiGroupName}", Root);
        if (helper is Component component)
        {
            root.AddComponent(component);
        }

        var group = new UIGroup(uiGroupName, depth, helper, root);
        _groups.Add(uiGroupName, group);
        _groupOrder.Add(group);
        helper.SetDepth(depth);
        return group;
    }

    public bool HasUIGroup(string uiGroupName) => _groups.ContainsKey(uiGroupName);

    public UIGroup? GetUIGroup(string uiGroupName) => _groups.TryGetValue(uiGroupName, out var g) ? g : null;

    /// <summary>The groups in the order they were added.</summary>
    public IReadOnlyList<UIGroup> GetAllUIGroups() => _groupOrder;

    /// <summary>
    /// Opens a form of the asset in the group and returns its serial id (1, 2, 3, ... in call
    /// order, failed and cancelled opens included). Opens inside the call when a closed instance of
    /// the asset waits in the pool, else in a later <see cref="Update"/>.
    /// </summary>
    /// <param name="pauseCoveredUIForm">Pause the forms below this one in its group while it is open.</param>
    /// <exception cref="ArgumentException">No such group, or an empty asset name.</exception>
    public int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority = 0, bool pauseCoveredUIForm = false, object? userData = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(uiFormAssetName);
        ArgumentNullException.ThrowIfNull(uiGroupName);
        if (!_groups.TryGetValue(uiGroupName, out var group))
        {
            throw new ArgumentException($"There is no UI group '{uiGroupName}' (opening '{uiFormAssetName}').", nameof(uiGroupName));
        }

        var serialId = ++_serialId;
        var pooled = _pool.Take(uiFormAssetName);
        if (pooled is not null)
        {
            OpenInstance(pooled, serialId, group, pauseCoveredUIForm, isNew: false, duration: 0f, userData);
            return serialId;
        }

        _loading.Add(new OpenRequest(serialId, uiFormAssetName, group, pauseCoveredUIForm, userData, _realTime), priority);
        return serialId;
    }

    public bool HasUIForm(int serialId) => GetUIForm(serialId) is not null;

    public bool HasUIForm(string uiFormAssetName) => GetUIForm(uiFormAssetName) is not null;

    /// <summary>The open form with this serial id, or none (also none while it is loading).</summary>
    public UIForm? GetUIForm(int serialId)
    {
        foreach (var form in _open)
        {
            if (form.SerialId == serialId)
            {
                return form;
            }
        }

        return null;
    }

    /// <summary>The most recently opened open form of the asset, or none.</summary>
    public UIForm? GetUIForm(string uiFormAssetName)
    {
        for (var i = _open.Count - 1; i >= 0; i--)
        {
            if (_open[i].UIFormAssetName == uiFormAssetName)
            {
                return _open[i];
            }
        }

        return null;
    }

    /// <summary>The open forms of the asset, in open order (a new array).</summary>
    public UIForm[] GetUIForms(string uiFormAssetName)
    {
        var results = new List<UIForm>();
        GetUIForms(uiFormAssetName, results);
        return [.. results];
    }

    /// <summary>Appends the open forms of the asset, in open order.</summary>
    public void GetUIForms(string uiFormAssetName, List<UIForm> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var form in _open)
        {
            if (form.UIFormAssetName == uiFormAssetName)
            {
                results.Add(form);
            }
        }
    }

    /// <summary>Every open form, in open order (a new array).</summary>
    public UIForm[] GetAllLoadedUIForms() => [.. _open];

    /// <summary>The serial ids of the opens still loading (a new array).</summary>
    public int[] GetAllLoadingUIFormSerialIds() => _loading.GetIds();

    public bool IsLoadingUIForm(int serialId) => _loading.Contains(serialId);

    public bool IsLoadingUIForm(string uiFormAssetName) => _loading.ContainsAsset(uiFormAssetName);

    /// <summary>
    /// Closes an open form, or cancels an open that is still loading. Closing: the form leaves its
    /// group, its close hook runs, the group is refreshed, its recycle hook runs and the instance
    /// waits in the pool. Done when the call returns.
    /// </summary>
    /// <exception cref="InvalidOperationException">No form with this serial id is open or loading.</exception>
    public void CloseUIForm(int serialId, object? userData = null)
    {
        if (_loading.Cancel(serialId))
        {
            return;
        }

        var form = GetUIForm(serialId)
            ?? throw new InvalidOperationException($"Cannot close UI form {serialId}: it is neither open nor loading.");
        CloseCore(form, isShutdown: false, userData);
    }

    /// <summary>Closes an open form; see <see cref="CloseUIForm(int, object?)"/>.</summary>
    /// <exception cref="InvalidOperationException">The form is not open.</exception>
    public void CloseUIForm(UIForm uiForm, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(uiForm);
        if (!uiForm.IsOpen)
        {
            throw new InvalidOperationException($"Cannot close {uiForm}: it is not open.");
        }

        CloseCore(uiForm, isShutdown: false, userData);
    }

    /// <summary>Closes every open form, the most recently opened first.</summary>
    public void CloseAllLoadedUIForms(object? userData = null) => CloseAll(isShutdown: false, userData);

    /// <summary>Cancels every open that is still loading.</summary>
    public void CloseAllLoadingUIForms() => _loading.CancelAll();

    /// <summary>Brings an open form to the top of its group, refreshes the group, then runs its refocus hook.</summary>
    /// <exception cref="InvalidOperationException">The form is not open.</exception>
    public void RefocusUIForm(UIForm uiForm, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(uiForm);
        if (!uiForm.IsOpen)
        {
            throw new InvalidOperationException($"Cannot refocus {uiForm}: it is not open.");
        }

        var group = uiForm.UIGroup;
        group.MoveToTop(uiForm);
        group.Refresh();
        if (uiForm.IsOpen)
        {
            uiForm.Logic.OnRefocus(userData);
        }
    }

    /// <summary>
    /// Frame phase 5: finishes the opens whose templates have arrived (in request order), then runs
    /// the update hook of every open form, group by group in the order the groups were added, top
    /// form first, then lets the pool release instances that have waited too long. Forms opened
    /// during the update hooks get their first update next frame; forms closed during them get none.
    /// </summary>
    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        var real = Math.Max(0f, realElapseSeconds);
        _realTime += real;
        _loading.FinishArrived();

        var buffer = _updateBuffer;
        buffer.Clear();
        foreach (var group in _groupOrder)
        {
            foreach (var form in group.Stack)
            {
                buffer.Add((form, form.Version));
            }
        }

        try
        {
            for (var i = 0; i < buffer.Count; i++)
            {
                var (form, version) = buffer[i];
                if (form.IsOpen && form.Version == version && !form.Handle.IsDestroyed)
                {
                    form.Logic.OnUpdate(elapseSeconds, realElapseSeconds);
                }
            }
        }
        finally
        {
            buffer.Clear();
        }

        _pool.Update(real, _realTime);
    }

    /// <summary>Destroys closed instances now: all of them, or only those the pool rule would release.</summary>
    public void ReleaseUnusedInstances(bool releaseAll) => _pool.Release(releaseAll, _realTime);

    /// <summary>Cancels every loading open, closes every form with the shutdown flag and destroys every instance. The groups stay.</summary>
    public void Shutdown()
    {
        _loading.Clear();
        CloseAll(isShutdown: true, userData: null);
        _pool.Release(releaseAll: true, _realTime);
    }

    private FormTemplate PrepareTemplate(string assetName, string text, TemplateLibrary library)
    {
        var document = library.Parse(text, assetName);
        if (string.IsNullOrEmpty(document.Logic))
        {
            throw new TemplateException($"{assetName}: a form template names its logic (\"logic\": \"...\") on its root node.");
        }

        if (!_logics.Contains(document.Logic))
        {
            throw new TemplateException($"{assetName}: unknown form logic \"{document.Logic}\".");
        }

        return new FormTemplate(document, document.Logic);
    }

    private void OpenArrived(OpenRequest request, FormTemplate template)
    {
        var form = BuildInstance(request, template, out var buildError);
        if (form is null)
        {
            _templates.MarkFailed(request.AssetName, buildError!);
            Fail(request, buildError!);
        }
        else
        {
            OpenInstance(form, request.Id, request.Group, request.PauseCoveredUIForm, isNew: true, _realTime - request.StartTime, request.UserData);
        }
    }

    private UIForm? BuildInstance(OpenRequest request, FormTemplate template, out string? error)
    {
        error = null;
        var logic = _logics.Create(template.LogicName)!;
        using (_world.BeginConstruction())
        {
            var root = TemplateLoader.Instantiate(_world, template.Document, request.Group.Root);
            try
            {
                root.AddComponent(logic);
                var form = new UIForm(request.AssetName, root, logic, request.Group);
                logic.Bind(form);
                _binder.Bind(request.AssetName, template.LogicName, template.Document, logic, root);
                FormBinder.CheckWidgets(request.AssetName, root, _logics.WidgetsOf(template.LogicName));
                return form;
            }
            catch (TemplateException ex)
            {
                // Destroyed before the construction scope closes: no hook of the tree ever runs.
                root.Destroy();
                error = ex.Message;
                return null;
            }
        }
    }

    private void OpenInstance(UIForm form, int serialId, UIGroup group, bool pauseCoveredUIForm, bool isNew, float duration, object? userData)
    {
        using var saves = Settings?.DeferSaves() ?? default;
        form.SerialId = serialId;
        form.UIGroup = group;
        form.PauseCoveredUIForm = pauseCoveredUIForm;
        form.DepthInUIGroup = 0;
        form.IsPaused = false;
        form.IsCovered = false;
        form.Handle.SetParent(group.Root, worldPositionStays: false);
        if (isNew)
        {
            form.Logic.OnInit(userData);
        }

        form.IsOpen = true;
        form.Version++;
        _open.Add(form);
        group.Push(form);
        form.Logic.OnOpen(userData);
        if (!IsStillOpen(form, serialId))
        {
            return;
        }

        group.Refresh();
        if (IsStillOpen(form, serialId))
        {
            _events.Fire(this, OpenUIFormSuccessEventArgs.Create(form, duration, userData));
        }
    }

    private static bool IsStillOpen(UIForm form, int serialId) => form.IsOpen && form.SerialId == serialId;

    private void Fail(OpenRequest request, string error)
    {
        _world.Log.Error($"Cannot open UI form {request.Id} ('{request.AssetName}', group '{request.Group.Name}'): {error}");
        _events.Fire(this, OpenUIFormFailureEventArgs.Create(request.Id, request.AssetName, request.Group.Name, request.PauseCoveredUIForm, error, request.UserData));
    }

    private void CloseCore(UIForm form, bool isShutdown, object? userData)
    {
        var group = form.UIGroup;
        form.IsOpen = false;
        form.Version++;
        _open.Remove(form);
        group.Remove(form);
        if (form.Handle.IsDestroyed)
        {
            _world.Log.Warning($"{form} was destroyed while open; it is dropped from the form manager.");
            group.Refresh();
            return;
        }

        form.Logic.OnClose(isShutdown, userData);
        form.DepthInUIGroup = 0;
        form.IsPaused = false;
        form.IsCovered = false;
        if (!isShutdown)
        {
            group.Refresh();
        }

        form.Logic.OnRecycle();
        _pool.Return(form, _realTime);
    }

    private void CloseAll(bool isShutdown, object? userData)
    {
        var buffer = _closeBuffer;
        var start = buffer.Count;
        buffer.AddRange(_open);
        try
        {
            for (var i = buffer.Count - 1; i >= start; i--)
            {
                if (buffer[i].IsOpen)
                {
                    CloseCore(buffer[i], isShutdown, userData);
                }
            }
        }
        finally
        {
            buffer.RemoveRange(start, buffer.Count - start);
        }
    }

    private sealed record FormTemplate(TemplateDocument Document, string LogicName);

    private sealed class OpenRequest(int serialId, string assetName, UIGroup group, bool pauseCoveredUIForm, object? userData, float startTime)
        : TemplateRequest(serialId, assetName)
    {
        public UIGroup Group { get; } = group;

        public bool PauseCoveredUIForm { get; } = pauseCoveredUIForm;

        public object? UserData { get; } = userData;

        public float StartTime { get; } = startTime;
    }
}
