using Halvane.Framework.Events;

namespace Halvane.Framework.Entities;

/// <summary>An entity has been shown (its show hook has run). Fired by the <see cref="EntityManager"/>, queued.</summary>
public sealed class ShowEntitySuccessEventArgs : GameEventArgs
{
    public override int Id => EventId.Of<ShowEntitySuccessEventArgs>();

    /// <summary>The shown entity. Valid while it stays shown; check <see cref="Framework.Entities.Entity.IsShown"/> on delivery.</summary>
    public Entity Entity { get; private set; } = null!;

    public Type EntityLogicType { get; private set; } = null!;

    /// <summary>Real seconds from the request to the show (0 for a pooled instance).</summary>
    public float Duration { get; private set; }

    public object? UserData { get; private set; }

    public static ShowEntitySuccessEventArgs Create(Entity entity, float duration, object? userData)
    {
        ArgumentNullException.ThrowIfNull(entity);
        var e = ReferencePool.Acquire<ShowEntitySuccessEventArgs>();
        e.Entity = entity;
        e.EntityLogicType = entity.Logic.GetType();
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        Entity = null!;
        EntityLogicType = null!;
        Duration = 0f;
        UserData = null;
    }
}

/// <summary>A show request ended without an entity: its template could not be loaded or built. Queued.</summary>
public sealed class ShowEntityFailureEventArgs : GameEventArgs
{
    public override int Id => EventId.Of<ShowEntityFailureEventArgs>();

    public int EntityId { get; private set; }

    public Type EntityLogicType { get; private set; } = null!;

    public string EntityAssetName { get; private set; } = string.Empty;

    public string EntityGroupName { get; private set; } = string.Empty;

    /// <summary>Why, naming the file.</summary>
    public string ErrorMessage { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    public static ShowEntityFailureEventArgs Create(int entityId, Type entityLogicType, string entityAssetName, string entityGroupName, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<ShowEntityFailureEventArgs>();
        e.EntityId = entityId;
        e.EntityLogicType = entityLogicType;
        e.EntityAssetName = entityAssetName;
        e.EntityGroupName = entityGroupName;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        EntityId = 0;
        EntityLogicType = null!;
        EntityAssetName = string.Empty;
        EntityGroupName = string.Empty;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}

/// <summary>A shown entity has been hidden and its instance is back in the pool. Queued.</summary>
public sealed class HideEntityCompleteEventArgs : GameEventArgs
{
    public override int Id => EventId.Of<HideEntityCompleteEventArgs>();

    public int EntityId { get; private set; }

    public string EntityAssetName { get; private set; } = string.Empty;

    public EntityGroup EntityGroup { get; private set; } = null!;

    public object? UserData { get; private set; }

    public static HideEntityCompleteEventArgs Create(int entityId, string entityAssetName, EntityGroup entityGroup, object? userData)
    {
        var e = ReferencePool.Acquire<HideEntityCompleteEventArgs>();
        e.EntityId = entityId;
        e.EntityAssetName = entityAssetName;
        e.EntityGroup = entityGroup;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        EntityId = 0;
        EntityAssetName = string.Empty;
        EntityGroup = null!;
        UserData = null;
    }
}
