using Halvane.Engine.Core;
using Halvane.Framework.Templates;

namespace Halvane.Framework.Entities;

/// <summary>
/// One instance of an entity asset, as the <see cref="EntityManager"/> keeps it. The same object
/// stands for the instance across shows: a hidden instance waits in its group's pool and may be
/// shown again under another id. Hold on to an <see cref="Entity"/> only while it is shown.
/// </summary>
public sealed class Entity : IPooledInstance
{
    private readonly List<Entity> _children = [];

    internal Entity(EntityGroup group, string assetName, SceneObject handle, EntityLogic logic)
    {
        EntityGroup = group;
        EntityAssetName = assetName;
        Handle = handle;
        Logic = logic;
    }

    /// <summary>The id of the current (or, once hidden, the last) show.</summary>
    public int Id { get; internal set; }

    public string EntityAssetName { get; }

    /// <summary>The root object of the instance.</summary>
    public SceneObject Handle { get; }

    public EntityGroup EntityGroup { get; }

    public EntityLogic Logic { get; }

    /// <summary>True while shown (between its show and its hide).</summary>
    public bool IsShown { get; internal set; }

    /// <summary>The entity this one is attached to, or none.</summary>
    public Entity? Parent { get; internal set; }

    /// <summary>The entities attached to this one, in the order they were attached.</summary>
    public IReadOnlyList<Entity> Children => _children;

    internal List<Entity> ChildList => _children;

    /// <summary>Bumped at every show and hide, so a frame's update list can tell a reused instance from the one it saw.</summary>
    internal int Version { get; set; }

    string IPooledInstance.AssetName => EntityAssetName;

    Type IPooledInstance.LogicType => Logic.GetType();

    float IPooledInstance.FreeSince { get; set; }

    public override string ToString() => $"Entity {Id} ({EntityAssetName})";
}
