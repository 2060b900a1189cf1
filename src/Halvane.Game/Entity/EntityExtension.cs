using System.Diagnostics.CodeAnalysis;
using Halvane.Framework.Entities;

namespace Halvane;

/// <summary>
/// Serial ids and the show, hide, find and attach operations of the game's actors, each with its
/// logic class, entity group and priority. Callers set every data node the new entity reads
/// before they show it: a pooled instance shows inside the call.
/// </summary>
public static class EntityExtension
{
    public const string PlayerGroup = "Player";
    public const string CarGroup = "Car";
    public const string InteractGroup = "Interact";
    public const string PatientGroup = "Patient";
    public const string PasserbyGroup = "Passerby";
    public const string EffectGroup = "Effect";

    /// <summary>The priority the level's own actors are loaded with.</summary>
    public const int ActorPriority = 1;

    // Counted down from 0 for the life of the process and never reset, so ids of different
    // levels never meet in the entity manager. Games side by side (tests on several threads)
    // share the count, so it is taken atomically: no two shows get the same id.
    private static int s_SerialId;

    /// <summary>A new entity serial id: -1 first, then -2 and so on; never the same one twice.</summary>
    public static int GenerateSerialId(this EntityManager entityComponent)
    {
        ArgumentNullException.ThrowIfNull(entityComponent);
        return Interlocked.Decrement(ref s_SerialId);
    }

    /// <summary>
    /// Shows the entity of <paramref name="data"/> with the asset of its Entity-table row. No
    /// record, or a type id without a row (or no Entity table), shows nothing and says nothing.
    /// </summary>
    public static void ShowEntity(this EntityManager entityComponent, [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type logicType, string entityGroup, int priority, EntityData? data)
    {
        ArgumentNullException.ThrowIfNull(entityComponent);
        if (data is null)
        {
            return;
        }

        var drEntity = GameEntry.DataTable?.GetDataTable<DREntity>()?.GetDataRow(data.TypeId);
        if (drEntity is null)
        {
            return;
        }

        entityComponent.ShowEntity(data.Id, logicType, drEntity.AssetPath, entityGroup, priority, data);
    }

    public static void ShowPlayer(this EntityManager entityComponent, PlayerData data) =>
        entityComponent.ShowEntity(typeof(Player), PlayerGroup, ActorPriority, data);

    public static void ShowCar(this EntityManager entityComponent, CarData data) =>
        entityComponent.ShowEntity(typeof(Car), CarGroup, ActorPriority, data);

    public static void ShowInteract(this EntityManager entityComponent, InteractData data) =>
        entityComponent.ShowEntity(typeof(Interact), InteractGroup, ActorPriority, data);

    public static void ShowPatient(this EntityManager entityComponent, PatientData data) =>
        entityComponent.ShowEntity(typeof(Patient), PatientGroup, ActorPriority, data);

    public static void ShowPasserby(this EntityManager entityComponent, PasserbyData data) =>
        entityComponent.ShowEntity(typeof(Passerby), PasserbyGroup, ActorPriority, data);

    public static void ShowEffect(this EntityManager entityComponent, EffectData data) =>
        entityComponent.ShowEntity(typeof(Effect), EffectGroup, Constant.AssetPriority.EffectAsset, data);

    /// <summary>Hides the entity <paramref name="entity"/> is the logic of.</summary>
    public static void HideEntity(this EntityManager entityComponent, Entity entity)
    {
        ArgumentNullException.ThrowIfNull(entityComponent);
        ArgumentNullException.ThrowIfNull(entity);
        entityComponent.HideEntity(entity.Entity);
    }

    /// <summary>The logic of the shown entity with this id; none when there is no such entity.</summary>
    /// <exception cref="InvalidCastException">The entity's logic is not one of the game's actors.</exception>
    public static Entity? GetGameEntity(this EntityManager entityComponent, int entityId)
    {
        ArgumentNullException.ThrowIfNull(entityComponent);
        var entity = entityComponent.GetEntity(entityId);
        return entity is null ? null : (Entity)entity.Logic;
    }

    /// <summary>Attaches the entity <paramref name="entity"/> is the logic of to the shown entity <paramref name="ownerId"/>.</summary>
    public static void AttachEntity(this EntityManager entityComponent, Entity entity, int ownerId, string? parentPath = null, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(entityComponent);
        ArgumentNullException.ThrowIfNull(entity);
        entityComponent.AttachEntity(entity.Id, ownerId, parentPath, userData);
    }
}
