using Halvane.Engine.Core;
using Halvane.Engine.Physics;

namespace Halvane;

/// <summary>
/// On a trigger volume around a level: whatever leaves it goes. An actor is hidden through the
/// entity manager (its instance goes back to the pool); any other object is destroyed. Only the
/// leaving collider's own object is asked for an actor, not its parents.
/// </summary>
public sealed class HideByBoundary : Component, ITriggerListener
{
    public void OnTriggerEnter(Collider other)
    {
    }

    public void OnTriggerExit(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var leaving = other.SceneObject;
        var entity = leaving.GetComponent<Entity>();
        if (entity is null)
        {
            leaving.Destroy();
            return;
        }

        // An actor that is already on its way back to the pool has nothing left to hide.
        if (entity.Available)
        {
            GameEntry.Entity.HideEntity(entity);
        }
    }
}
