using Halvane.Engine;

namespace Halvane.Framework;

/// <summary>
/// A named set of entities with its own root object ("Entity Group - {name}") and its own pool of
/// hidden instances. Pool rule: every <see cref="InstanceAutoReleaseInterval"/> real seconds the
/// group destroys the hidden instances that have waited at least <see cref="InstanceExpireTime"/>
/// seconds, then the oldest ones beyond <see cref="InstanceCapacity"/> waiting instances.
/// </summary>
public sealed class EntityGroup
{
    private readonly List<Entity> _shown = [];
    private readonly List<Entity> _free = [];

    internal EntityGroup(string name, float instanceAutoReleaseInterval, int instanceCapacity, float instanceExpireTime, int priority, SceneObject root)
    {
        Name = name;
        InstanceAutoReleaseInterval = instanceAutoReleaseInterval;
        InstanceCapacity = instanceCapacity;
        InstanceExpireTime = instanceExpireTime;
        Priority = priority;
        Root = root;
    }

    public string Name { get; }

    /// <summary>Real seconds between two pool releases.</summary>
    public float InstanceAutoReleaseInterval { get; set; }

    /// <summary>How many hidden instances the pool keeps at most after a release.</summary>
    public int InstanceCapacity { get; set; }

    /// <summary>Real seconds a hidden instance may wait in the pool before a release destroys it.</summary>
    public float InstanceExpireTime { get; set; }

    /// <summary>Kept for the game's configuration; it does not change the order of anything here.</summary>
    public int Priority { get; }

    /// <summary>The object every entity of the group lives under while it is not attached elsewhere.</summary>
    public SceneObject Root { get; }

    /// <summary>Entities shown now.</summary>
    public int EntityCount => _shown.Count;

    /// <summary>Hidden instances waiting in the pool.</summary>
    public int FreeInstanceCount => _free.Count;

    /// <summary>Every live instance of the group: shown plus waiting.</summary>
    public int InstanceCount => _shown.Count + _free.Count;

    internal List<Entity> Shown => _shown;

    internal List<Entity> Free => _free;

    internal float ReleaseTimer { get; set; }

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

    /// <summary>The most recently hidden waiting instance of the asset with that logic type, taken out of the pool.</summary>
    internal Entity? TakeFree(string entityAssetName, Type logicType)
    {
        for (var i = _free.Count - 1; i >= 0; i--)
        {
            var e = _free[i];
            if (e.EntityAssetName == entityAssetName && e.Logic.GetType() == logicType)
            {
                _free.RemoveAt(i);
                if (!e.Handle.IsDestroyed)
                {
                    return e;
                }
            }
        }

        return null;
    }

    public override string ToString() => $"Entity group {Name}";
}
