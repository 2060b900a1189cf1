using Halvane.Engine.Core;
using Halvane.Framework.Templates;

namespace Halvane.Framework.Entities;

/// <summary>
/// A named set of entities with its own root object ("Entity Group - {name}") and its own pool of
/// hidden instances (<see cref="InstancePool{TInstance}"/>, the one the form manager uses too).
/// Pool rule: every <see cref="InstanceAutoReleaseInterval"/> real seconds the group destroys the
/// hidden instances that have waited at least <see cref="InstanceExpireTime"/> seconds, then the
/// oldest ones beyond <see cref="InstanceCapacity"/> waiting instances.
/// </summary>
public sealed class EntityGroup
{
    private readonly List<Entity> _shown = [];

    internal EntityGroup(string name, float instanceAutoReleaseInterval, int instanceCapacity, float instanceExpireTime, int priority, SceneObject root, Action<Entity> destroy)
    {
        Name = name;
        Pool = new InstancePool<Entity>(destroy, instanceAutoReleaseInterval, instanceCapacity, instanceExpireTime);
        Priority = priority;
        Root = root;
    }

    public string Name { get; }

    /// <summary>Real seconds between two pool releases.</summary>
    public float InstanceAutoReleaseInterval
    {
        get => Pool.AutoReleaseInterval;
        set => Pool.AutoReleaseInterval = value;
    }

    /// <summary>How many hidden instances the pool keeps at most after a release.</summary>
    public int InstanceCapacity
    {
        get => Pool.Capacity;
        set => Pool.Capacity = value;
    }

    /// <summary>Real seconds a hidden instance may wait in the pool before a release destroys it.</summary>
    public float InstanceExpireTime
    {
        get => Pool.ExpireTime;
        set => Pool.ExpireTime = value;
    }

    /// <summary>Kept for the game's configuration; it does not change the order of anything here.</summary>
    public int Priority { get; }

    /// <summary>The object every entity of the group lives under while it is not attached elsewhere.</summary>
    public SceneObject Root { get; }

    /// <summary>Entities shown now.</summary>
    public int EntityCount => _shown.Count;

    /// <summary>Hidden instances waiting in the pool.</summary>
    public int FreeInstanceCount => Pool.Count;

    /// <summary>Every live instance of the group: shown plus waiting.</summary>
    public int InstanceCount => _shown.Count + Pool.Count;

    internal List<Entity> Shown => _shown;

    /// <summary>The hidden instances waiting to be shown again.</summary>
    internal InstancePool<Entity> Pool { get; }

    public bool HasEntity(int entityId) => GetEntity(entityId) is not null;

    public bool HasEntity(string entityAssetName) => GetEntity(entityAssetName) is not null;

    public Entity? GetEntity(int entityId)
    {
        foreach (var e in _shown)
        {
            if (e.Id == entityId)
            {
                return e;
            }
        }

        return null;
    }

    /// <summary>The first shown entity of the asset, in show order, or none.</summary>
    public Entity? GetEntity(string entityAssetName)
    {
        foreach (var e in _shown)
        {
            if (e.EntityAssetName == entityAssetName)
            {
                return e;
            }
        }

        return null;
    }

    /// <summary>Appends the shown entities of the asset, in show order.</summary>
    public void GetEntities(string entityAssetName, List<Entity> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var e in _shown)
        {
            if (e.EntityAssetName == entityAssetName)
            {
                results.Add(e);
            }
        }
    }

    /// <summary>Appends every shown entity of the group, in show order.</summary>
    public void GetAllEntities(List<Entity> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.AddRange(_shown);
    }

    public override string ToString() => $"Entity group {Name}";
}
