using Halvane.Engine.Core;

namespace Halvane.Framework.Entities;

/// <summary>
/// The behaviour of an entity: a component on the root object of the entity's instance, created by
/// the <see cref="EntityManager"/> from the type game code names in the show request. The manager
/// calls the hooks, always on the main thread; game code never calls them. The hooks are declared
/// in the order of an entity's life:
/// <list type="number">
/// <item><see cref="OnInit"/>: once per created instance, with the user data of the show that created it.</item>
/// <item><see cref="OnRecycle"/>: each time a hidden instance goes back to its group's pool.</item>
/// <item><see cref="OnShow"/>: each time the entity is shown, new or reused; the object is already active under its group object.</item>
/// <item><see cref="OnHide"/>: each time it is hidden; its attached children are hidden first and it is detached from its parent before this runs.</item>
/// <item><see cref="OnAttached"/> / <see cref="OnDetached"/>: on the parent, when a child entity is attached or detached.</item>
/// <item><see cref="OnAttachTo"/> / <see cref="OnDetachFrom"/>: on the child, when it is attached to or detached from a parent (before the parent's hook).</item>
/// <item><see cref="OnUpdate(float, float)"/>: every frame while shown (frame phase 5), even while its object is inactive in the hierarchy.</item>
/// </list>
/// Overrides call the base hook first.
/// </summary>
public abstract class EntityLogic : Component
{
    private Entity? _entity;

    /// <summary>The entity this logic belongs to; set before any hook runs.</summary>
    public Entity Entity => _entity ?? throw new InvalidOperationException("The entity logic has not been bound to an entity yet.");

    /// <summary>The name of the entity's root object.</summary>
    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    /// <summary>True from the show hook until the hide hook.</summary>
    public bool Available { get; private set; }

    /// <summary>Whether the entity's root object is active; setting it shows or hides the object only.</summary>
    public bool Visible
    {
        get => SceneObject.ActiveSelf;
        set => SceneObject.SetActive(value);
    }

    internal Entity? BoundEntity => _entity;

    internal void Bind(Entity entity) => _entity = entity;

    protected internal virtual void OnInit(object? userData)
    {
    }

    protected internal virtual void OnRecycle()
    {
    }

    protected internal virtual void OnShow(object? userData) => Available = true;

    /// <param name="isShutdown">True when the whole entity manager is shutting down.</param>
    protected internal virtual void OnHide(bool isShutdown, object? userData) => Available = false;

    /// <param name="parentPath">The path under this entity's root the child went under; none for the root itself.</param>
    protected internal virtual void OnAttached(EntityLogic childEntity, string? parentPath, object? userData)
    {
    }

    protected internal virtual void OnDetached(EntityLogic childEntity, object? userData)
    {
    }

    /// <param name="parentPath">The path under the parent's root this entity went under; none for the root itself.</param>
    protected internal virtual void OnAttachTo(EntityLogic parentEntity, string? parentPath, object? userData)
    {
    }

    protected internal virtual void OnDetachFrom(EntityLogic parentEntity, object? userData)
    {
    }

    /// <param name="elapseSeconds">Game seconds of this frame (0 while the game is paused).</param>
    /// <param name="realElapseSeconds">Real seconds of this frame.</param>
    protected internal virtual void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
    }
}
