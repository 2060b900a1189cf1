using System.Globalization;
using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Framework.Entities;

namespace Halvane;

/// <summary>
/// The base of every actor of a level run. Each show takes its <see cref="EntityData"/>: the
/// object is named after the serial id and placed at the record's pose, relative to its entity
/// group's object, at unit scale (a reused instance may have been scaled or carried off). A show
/// whose user data is not a record leaves name and pose alone. Subclasses run this show step
/// first and their own after it.
/// </summary>
public abstract class Entity : EntityLogic
{
    public const string NameFormat = "[Entity {0}]";

    /// <summary>The record of the last show; none when that show's user data was not an <see cref="EntityData"/>.</summary>
    protected EntityData? m_EntityData;

    /// <summary>The legacy clip player on the entity's own object, found once when the instance is created.</summary>
    public Engine.Animations.Animation? CachedAnimation { get; set; }

    /// <summary>The id the entity manager knows the entity by (that of the record it was shown with).</summary>
    public int Id => base.Entity.Id;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        CachedAnimation = GetComponent<Engine.Animations.Animation>();
    }

    protected override void OnRecycle() => base.OnRecycle();

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        m_EntityData = userData as EntityData;
        if (m_EntityData is null)
        {
            return;
        }

        Name = string.Format(CultureInfo.InvariantCulture, NameFormat, Id);
        Transform.LocalPosition = m_EntityData.Position;
        Transform.LocalRotation = m_EntityData.Rotation;
        Transform.LocalScale = Vector3.One;
    }

    protected override void OnHide(bool isShutdown, object? userData) => base.OnHide(isShutdown, userData);

    protected override void OnAttached(EntityLogic childEntity, string? parentPath, object? userData) =>
        base.OnAttached(childEntity, parentPath, userData);

    protected override void OnDetached(EntityLogic childEntity, object? userData) => base.OnDetached(childEntity, userData);

    protected override void OnAttachTo(EntityLogic parentEntity, string? parentPath, object? userData) =>
        base.OnAttachTo(parentEntity, parentPath, userData);

    protected override void OnDetachFrom(EntityLogic parentEntity, object? userData) => base.OnDetachFrom(parentEntity, userData);

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds) => base.OnUpdate(elapseSeconds, realElapseSeconds);

    /// <summary>A direct child the entity's asset must have; its absence names the asset and the child.</summary>
    protected SceneObject RequireChild(string name) =>
        SceneObject.FindChild(name)
        ?? throw new InvalidOperationException($"The asset '{base.Entity.EntityAssetName}' of {GetType().Name} has no direct child \"{name}\".");

    /// <summary>A component the entity's asset must have on a direct child.</summary>
    protected T RequireChildComponent<T>(string name)
        where T : class =>
        RequireChild(name).GetComponent<T>()
        ?? throw new InvalidOperationException($"The asset '{base.Entity.EntityAssetName}' of {GetType().Name} has no {typeof(T).Name} on \"{name}\".");
}
