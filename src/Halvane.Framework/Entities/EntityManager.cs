using System.Diagnostics.CodeAnalysis;
using Halvane.Engine.Core;
using Halvane.Engine.Templates;
using Halvane.Framework.Events;
using Halvane.Framework.Resource;
using Halvane.Framework.Templates;

namespace Halvane.Framework.Entities;

/// <summary>
/// Shows, hides, attaches and updates the game's entities. Every entity belongs to a group and is
/// an instance of a template asset (<c>*.tmpl.json</c>) with an <see cref="EntityLogic"/> of a type
/// game code names; templates never name a logic.
/// <para>
/// A show completes inside the call when the group holds a hidden instance of the same asset and
/// logic type; otherwise the template is loaded through the asset source and the entity appears in
/// a later <see cref="Update"/> (frame phase 5). Either way the show ends with the logic's show hook
/// and a queued <see cref="ShowEntitySuccessEventArgs"/>; a template that cannot be loaded or built
/// ends with an error line and a queued <see cref="ShowEntityFailureEventArgs"/>.
/// </para>
/// Main thread only. Showing a pooled instance, hiding and the per-frame update allocate nothing
/// once the lists have grown.
/// </summary>
public sealed class EntityManager
{
    private const string RootName = "Entity Root";

    private readonly World _world;
    private readonly EventHub _events;
    private readonly TemplateAssets<TemplateDocument> _templates;
    private readonly TemplateLibrary _library;
    private readonly Dictionary<string, EntityGroup> _groups = new(StringComparer.Ordinal);
    private readonly List<EntityGroup> _groupOrder = [];
    private readonly Dictionary<int, Entity> _entities = [];
    private readonly List<Entity> _shownOrder = [];
    private readonly PendingTemplateRequests<ShowRequest, TemplateDocument> _loading;
    private readonly List<(Entity Entity, int Version)> _updateBuffer = [];
    private readonly List<Entity> _hideBuffer = [];
    private readonly List<EntityLogic> _logicBuffer = [];
    private readonly HashSet<Type> _checkedLogicTypes = [];
    private readonly Action<Entity> _destroyInstance;
    private float _realTime;

    /// <param name="templates">Where the templates an entity template places come from; without it it can place none.</param>
    public EntityManager(World world, EventHub events, IAssetSource assets, ComponentRegistry components, TemplateLibrary? templates = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(events);
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentNullException.ThrowIfNull(components);
        _world = world;
        _events = events;
        _library = templates ?? new TemplateLibrary(components);
        _templates = new TemplateAssets<TemplateDocument>(assets, PrepareTemplate);
        _loading = new PendingTemplateRequests<ShowRequest, TemplateDocument>(_templates, CreateInstance, Fail);
        _destroyInstance = DestroyInstance;
        Root = new SceneObject(world, RootName);
    }

    /// <summary>The object the group objects live under.</summary>
    public SceneObject Root { get; }

    public int EntityGroupCount => _groups.Count;

    /// <summary>Entities shown now.</summary>
    public int EntityCount => _entities.Count;

    /// <summary>Show requests waiting for their template.</summary>
    public int LoadingCount => _loading.Count;

    /// <summary>Live instances over all groups (shown plus waiting in pools).</summary>
    public int InstanceCount
    {
        get
        {
            var n = 0;
            foreach (var g in _groupOrder)
            {
                n += g.InstanceCount;
            }

            return n;
        }
    }

    /// <summary>Templates loaded and kept for later instances.</summary>
    public int LoadedTemplateCount => _templates.ReadyCount;

    /// <summary>Adds a group with its pool settings (real seconds). A name used twice is an error.</summary>
    public EntityGroup AddEntityGroup(string entityGroupName, float instanceAutoReleaseInterval, int instanceCapacity, float instanceExpireTime, int priority)
    {
        ArgumentException.ThrowIfNullOrEmpty(entityGroupName);
        ArgumentOutOfRangeException.ThrowIfNegative(instanceCapacity);
        if (_groups.ContainsKey(entityGroupName))
        {
            throw new InvalidOperationException($"The entity group '{entityGroupName}' already exists.");
        }

        var root = new SceneObject(_world, $"Entity Group - {entityGroupName}", Root);
        var group = new EntityGroup(entityGroupName, instanceAutoReleaseInterval, instanceCapacity, instanceExpireTime, priority, root, _destroyInstance);
        _groups.Add(entityGroupName, group);
        _groupOrder.Add(group);
        return group;
    }

    public bool HasEntityGroup(string entityGroupName) => _groups.ContainsKey(entityGroupName);

    public EntityGroup? GetEntityGroup(string entityGroupName) =>
        _groups.TryGetValue(entityGroupName, out var g) ? g : null;

    /// <summary>The groups in the order they were added.</summary>
    public IReadOnlyList<EntityGroup> GetAllEntityGroups() => _groupOrder;

    /// <summary>Shows an entity with logic type <typeparamref name="T"/>; see <see cref="ShowEntity(int, Type, string, string, int, object?)"/>.</summary>
    public void ShowEntity<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>(int entityId, string entityAssetName, string entityGroupName, int priority, object? userData)
        where T : EntityLogic, new() =>
        ShowEntity(entityId, typeof(T), entityAssetName, entityGroupName, priority, userData);

    /// <summary>
    /// Shows entity <paramref name="entityId"/> as an instance of the template asset with a logic of
    /// <paramref name="entityLogicType"/> (an <see cref="EntityLogic"/> type with a public
    /// parameterless constructor, supplied by code). Completes inside the call when the group holds
    /// a hidden instance of that asset and logic type, else in a later <see cref="Update"/>.
    /// <para>
    /// The annotation on the type tells the trimmer to keep its constructor: any <c>typeof</c> the
    /// game passes is a type known at compile time, so the logic is made without reflection that a
    /// trimmed or ahead-of-time compiled build would lose.
    /// </para>
    /// </summary>
    /// <exception cref="InvalidOperationException">The id is shown or loading already.</exception>
    /// <exception cref="ArgumentException">No such group, an empty asset name or an unusable logic type.</exception>
    public void ShowEntity(int entityId, [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type entityLogicType, string entityAssetName, string entityGroupName, int priority, object? userData)
    {
        ArgumentNullException.ThrowIfNull(entityLogicType);
        ArgumentException.ThrowIfNullOrEmpty(entityAssetName);
        ArgumentNullException.ThrowIfNull(entityGroupName);
        CheckLogicType(entityLogicType);
        if (!_groups.TryGetValue(entityGroupName, out var group))
        {
            throw new ArgumentException($"There is no entity group '{entityGroupName}' (showing entity {entityId}, '{entityAssetName}').", nameof(entityGroupName));
        }

        if (_entities.ContainsKey(entityId))
        {
            throw new InvalidOperationException($"Entity id {entityId} is already shown.");
        }

        if (_loading.Contains(entityId))
        {
            throw new InvalidOperationException($"Entity id {entityId} is already being loaded.");
        }

        var pooled = group.Pool.Take(entityAssetName, entityLogicType);
        if (pooled is not null)
        {
            ShowInstance(pooled, entityId, isNew: false, duration: 0f, userData);
            return;
        }

        _loading.Add(new ShowRequest(entityId, entityLogicType, entityAssetName, group, userData, _realTime), priority);
    }

    public bool HasEntity(int entityId) => _entities.ContainsKey(entityId);

    /// <summary>Whether any shown entity is an instance of the asset.</summary>
    public bool HasEntity(string entityAssetName) => GetEntity(entityAssetName) is not null;

    /// <summary>The shown entity with this id, or none (also none while it is still loading).</summary>
    public Entity? GetEntity(int entityId) => _entities.TryGetValue(entityId, out var e) ? e : null;

    /// <summary>The first shown entity of the asset, in show order, or none.</summary>
    public Entity? GetEntity(string entityAssetName)
    {
        foreach (var e in _shownOrder)
        {
            if (e.EntityAssetName == entityAssetName)
            {
                return e;
            }
        }

        return null;
    }

    public bool IsLoadingEntity(int entityId) => _loading.Contains(entityId);

    /// <summary>Every shown entity, in show order (a new array).</summary>
    public Entity[] GetAllLoadedEntities() => [.. _shownOrder];

    /// <summary>Appends every shown entity, in show order.</summary>
    public void GetAllLoadedEntities(List<Entity> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.AddRange(_shownOrder);
    }

    /// <summary>The ids of the show requests still loading (a new array).</summary>
    public int[] GetAllLoadingEntityIds() => _loading.GetIds();

    /// <summary>
    /// Hides a shown entity, or cancels the show of a loading one. Hiding: its attached children are
    /// hidden first, it is detached from its parent, its hide hook runs, its object is deactivated
    /// and put back under its group object, its recycle hook runs, and a
    /// <see cref="HideEntityCompleteEventArgs"/> is queued. A cancelled show fires nothing.
    /// </summary>
    /// <exception cref="InvalidOperationException">No entity with this id is shown or loading.</exception>
    public void HideEntity(int entityId, object? userData = null)
    {
        if (_loading.Cancel(entityId))
        {
            return;
        }

        if (!_entities.TryGetValue(entityId, out var entity))
        {
            throw new InvalidOperationException($"Cannot hide entity {entityId}: it is neither shown nor loading.");
        }

        HideCore(entity, isShutdown: false, userData);
    }

    /// <summary>Hides a shown entity; see <see cref="HideEntity(int, object?)"/>.</summary>
    public void HideEntity(Entity entity, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(entity);
        if (!entity.IsShown || GetEntity(entity.Id) != entity)
        {
            throw new InvalidOperationException($"Cannot hide {entity}: it is not shown.");
        }

        HideCore(entity, isShutdown: false, userData);
    }

    /// <summary>Cancels every show that is still loading.</summary>
    public void HideAllLoadingEntities() => _loading.CancelAll();

    /// <summary>Hides every shown entity, the most recently shown first (children before their parents).</summary>
    public void HideAllLoadedEntities(object? userData = null)
    {
        var buffer = _hideBuffer;
        var start = buffer.Count;
        buffer.AddRange(_shownOrder);
        try
        {
            for (var i = buffer.Count - 1; i >= start; i--)
            {
                if (buffer[i].IsShown)
                {
                    HideCore(buffer[i], isShutdown: false, userData);
                }
            }
        }
        finally
        {
            buffer.RemoveRange(start, buffer.Count - start);
        }
    }

    /// <summary>
    /// Attaches shown entity <paramref name="childEntityId"/> to shown entity
    /// <paramref name="parentEntityId"/>: the child's object goes under the parent's root object, or
    /// under the descendant at <paramref name="parentPath"/>, keeping its world pose. A child that
    /// is attached elsewhere is detached first. Then the child's attach-to hook runs, then the
    /// parent's attached hook. Hiding the parent later hides the child first.
    /// </summary>
    /// <exception cref="InvalidOperationException">Either is not shown, they are the same, the parent is attached below the child, or the path names nothing.</exception>
    public void AttachEntity(int childEntityId, int parentEntityId, string? parentPath = null, object? userData = null)
    {
        var child = GetEntity(childEntityId) ?? throw new InvalidOperationException($"Cannot attach entity {childEntityId}: it is not shown.");
        var parent = GetEntity(parentEntityId) ?? throw new InvalidOperationException($"Cannot attach entity {childEntityId} to entity {parentEntityId}: the parent is not shown.");
        AttachEntity(child, parent, parentPath, userData);
    }

    /// <summary>Attaches one shown entity to another; see <see cref="AttachEntity(int, int, string?, object?)"/>.</summary>
    public void AttachEntity(Entity childEntity, Entity parentEntity, string? parentPath = null, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(childEntity);
        ArgumentNullException.ThrowIfNull(parentEntity);
        if (!childEntity.IsShown || !parentEntity.IsShown)
        {
            throw new InvalidOperationException($"Cannot attach {childEntity} to {parentEntity}: both must be shown.");
        }

        if (childEntity == parentEntity)
        {
            throw new InvalidOperationException($"Cannot attach {childEntity} to itself.");
        }

        for (var p = parentEntity; p is not null; p = p.Parent)
        {
            if (p == childEntity)
            {
                throw new InvalidOperationException($"Cannot attach {childEntity} to {parentEntity}: the parent is attached below the child.");
            }
        }

        var target = string.IsNullOrEmpty(parentPath) ? parentEntity.Handle : parentEntity.Handle.Find(parentPath);
        if (target is null)
        {
            throw new InvalidOperationException($"Cannot attach {childEntity} to {parentEntity}: there is no object at '{parentPath}' under '{parentEntity.Handle.Name}'.");
        }

        if (childEntity.Parent is not null)
        {
            DetachCore(childEntity, userData);
        }

        childEntity.Handle.SetParent(target, worldPositionStays: true);
        childEntity.Parent = parentEntity;
        parentEntity.ChildList.Add(childEntity);
        var path = string.IsNullOrEmpty(parentPath) ? null : parentPath;
        childEntity.Logic.OnAttachTo(parentEntity.Logic, path, userData);
        parentEntity.Logic.OnAttached(childEntity.Logic, path, userData);
    }

    /// <summary>
    /// Detaches an attached entity: its object goes back under its group object (keeping its world
    /// pose), then its detach-from hook runs, then the parent's detached hook. An entity that is
    /// not attached is left alone.
    /// </summary>
    /// <exception cref="InvalidOperationException">The entity is not shown.</exception>
    public void DetachEntity(int childEntityId, object? userData = null)
    {
        var child = GetEntity(childEntityId) ?? throw new InvalidOperationException($"Cannot detach entity {childEntityId}: it is not shown.");
        if (child.Parent is not null)
        {
            DetachCore(child, userData);
        }
    }

    /// <summary>Detaches every entity attached to a shown entity, the last attached first.</summary>
    public void DetachChildEntities(int parentEntityId, object? userData = null)
    {
        var parent = GetEntity(parentEntityId) ?? throw new InvalidOperationException($"Cannot detach the children of entity {parentEntityId}: it is not shown.");
        while (parent.ChildList.Count > 0)
        {
            DetachCore(parent.ChildList[^1], userData);
        }
    }

    /// <summary>The entity a shown entity is attached to, or none.</summary>
    public Entity? GetParentEntity(int childEntityId) => GetEntity(childEntityId)?.Parent;

    /// <summary>Appends the entities attached to a shown entity, in attach order.</summary>
    public void GetChildEntities(int parentEntityId, List<Entity> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var parent = GetEntity(parentEntityId);
        if (parent is not null)
        {
            results.AddRange(parent.ChildList);
        }
    }

    /// <summary>
    /// Frame phase 5: finishes the shows whose templates have arrived (in request order), then runs
    /// the update hook of every shown entity in show order, then lets each group's pool release
    /// instances that have waited too long. Entities shown during the update hooks get their first
    /// update next frame; entities hidden during them get none.
    /// </summary>
    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (realElapseSeconds > 0f)
        {
            _realTime += realElapseSeconds;
        }

        _loading.FinishArrived();

        var buffer = _updateBuffer;
        buffer.Clear();
        foreach (var e in _shownOrder)
        {
            buffer.Add((e, e.Version));
        }

        try
        {
            for (var i = 0; i < buffer.Count; i++)
            {
                var (entity, version) = buffer[i];
                if (!entity.IsShown || entity.Version != version)
                {
                    continue;
                }

                if (entity.Handle.IsDestroyed)
                {
                    DropDestroyed(entity);
                    continue;
                }

                entity.Logic.OnUpdate(elapseSeconds, realElapseSeconds);
            }
        }
        finally
        {
            buffer.Clear();
        }

        foreach (var group in _groupOrder)
        {
            group.Pool.Update(realElapseSeconds, _realTime);
        }
    }

    /// <summary>Destroys waiting instances now: all of them, or only those the pool rule would release.</summary>
    public void ReleaseUnusedInstances(bool releaseAll)
    {
        foreach (var group in _groupOrder)
        {
            group.Pool.Release(releaseAll, _realTime);
        }
    }

    /// <summary>
    /// Cancels every loading show, hides every entity with the shutdown flag (no events are queued)
    /// and destroys every instance. The groups stay.
    /// </summary>
    public void Shutdown()
    {
        _loading.Clear();
        var buffer = _hideBuffer;
        var start = buffer.Count;
        buffer.AddRange(_shownOrder);
        try
        {
            for (var i = buffer.Count - 1; i >= start; i--)
            {
                if (buffer[i].IsShown)
                {
                    HideCore(buffer[i], isShutdown: true, userData: null);
                }
            }
        }
        finally
        {
            buffer.RemoveRange(start, buffer.Count - start);
        }

        ReleaseUnusedInstances(releaseAll: true);
    }

    private TemplateDocument PrepareTemplate(string assetName, string text)
    {
        var document = _library.Parse(text, assetName);
        if (document.Logic is not null)
        {
            throw new TemplateException($"{assetName}: an entity template names no logic (\"logic\": \"{document.Logic}\"); the logic type comes from the show request.");
        }

        if (document.Fields is not null)
        {
            throw new TemplateException($"{assetName}: an entity template has no \"fields\" bindings.");
        }

        return document;
    }

    private void CheckLogicType([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        if (_checkedLogicTypes.Contains(type))
        {
            return;
        }

        if (!type.IsSubclassOf(typeof(EntityLogic)) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete entity logic type with a public parameterless constructor.", nameof(type));
        }

        _checkedLogicTypes.Add(type);
    }

    private void CreateInstance(ShowRequest request, TemplateDocument document)
    {
        var logic = (EntityLogic)Activator.CreateInstance(request.LogicType)!;
        Entity entity;
        using (_world.BeginConstruction())
        {
            var root = TemplateLoader.Instantiate(_world, document, request.Group.Root);
            entity = new Entity(request.Group, request.AssetName, root, logic);
            logic.Bind(entity);
            root.AddComponent(logic);
        }

        ShowInstance(entity, request.Id, isNew: true, duration: _realTime - request.StartTime, request.UserData);
    }

    private void ShowInstance(Entity entity, int entityId, bool isNew, float duration, object? userData)
    {
        var group = entity.EntityGroup;
        entity.Id = entityId;
        entity.IsShown = true;
        entity.Version++;
        _entities.Add(entityId, entity);
        _shownOrder.Add(entity);
        group.Shown.Add(entity);

        // A reused instance may have been carried off under another object while it was hidden.
        entity.Handle.SetParent(group.Root, worldPositionStays: true);
        entity.Handle.SetActive(true);
        if (isNew)
        {
            entity.Logic.OnInit(userData);
        }

        entity.Logic.OnShow(userData);
        _events.Fire(this, ShowEntitySuccessEventArgs.Create(entity, duration, userData));
    }

    private void Fail(ShowRequest request, string error)
    {
        _world.Log.Error($"Cannot show entity {request.Id} ('{request.AssetName}', group '{request.Group.Name}'): {error}");
        _events.Fire(this, ShowEntityFailureEventArgs.Create(request.Id, request.LogicType, request.AssetName, request.Group.Name, error, request.UserData));
    }

    private void HideCore(Entity entity, bool isShutdown, object? userData)
    {
        while (entity.ChildList.Count > 0)
        {
            var child = entity.ChildList[^1];
            if (child.IsShown)
            {
                HideCore(child, isShutdown, userData);
            }
            else
            {
                entity.ChildList.RemoveAt(entity.ChildList.Count - 1);
            }
        }

        if (entity.Parent is not null)
        {
            DetachCore(entity, userData);
        }

        var group = entity.EntityGroup;
        Unregister(entity);
        if (entity.Handle.IsDestroyed)
        {
            _world.Log.Warning($"{entity} was destroyed while shown; it is dropped from the entity manager.");
            return;
        }

        entity.Logic.OnHide(isShutdown, userData);
        if (entity.Handle.IsDestroyed)
        {
            return;
        }

        entity.Handle.SetActive(false);
        entity.Handle.SetParent(group.Root, worldPositionStays: true);
        entity.Logic.OnRecycle();
        group.Pool.Return(entity, _realTime);
        if (!isShutdown)
        {
            _events.Fire(this, HideEntityCompleteEventArgs.Create(entity.Id, entity.EntityAssetName, group, userData));
        }
    }

    private void DetachCore(Entity child, object? userData)
    {
        var parent = child.Parent!;
        parent.ChildList.Remove(child);
        child.Parent = null;
        if (!child.Handle.IsDestroyed)
        {
            child.Handle.SetParent(child.EntityGroup.Root, worldPositionStays: true);
        }

        child.Logic.OnDetachFrom(parent.Logic, userData);
        parent.Logic.OnDetached(child.Logic, userData);
    }

    private void Unregister(Entity entity)
    {
        entity.IsShown = false;
        entity.Version++;
        _entities.Remove(entity.Id);
        _shownOrder.Remove(entity);
        entity.EntityGroup.Shown.Remove(entity);
    }

    private void DropDestroyed(Entity entity)
    {
        _world.Log.Warning($"{entity} was destroyed while shown; it is dropped from the entity manager.");
        if (entity.Parent is not null)
        {
            entity.Parent.ChildList.Remove(entity);
            entity.Parent = null;
        }

        Unregister(entity);
    }

    // The pool's destroy: the instance's object is still there.
    private void DestroyInstance(Entity entity)
    {
        // A shown entity may have parented itself below this hidden one (a patient on a push
        // object); it must not be destroyed with it.
        var logics = _logicBuffer;
        logics.Clear();
        entity.Handle.GetComponentsInChildren(logics, includeInactive: true);
        foreach (var logic in logics)
        {
            // Only the top-most foreign entity moves; what is attached below it moves along.
            if (logic != entity.Logic && logic.BoundEntity is { } other && logic.SceneObject.IsChildOf(entity.Handle))
            {
                logic.SceneObject.SetParent(other.EntityGroup.Root, worldPositionStays: true);
            }
        }

        logics.Clear();
        entity.Handle.Destroy();
    }

    private sealed class ShowRequest(
        int entityId,
        [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type logicType,
        string assetName,
        EntityGroup group,
        object? userData,
        float startTime)
        : TemplateRequest(entityId, assetName)
    {
        [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)]
        public Type LogicType { get; } = logicType;

        public EntityGroup Group { get; } = group;

        public object? UserData { get; } = userData;

        public float StartTime { get; } = startTime;
    }
}
