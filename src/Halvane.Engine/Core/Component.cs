using System.Collections;
using Halvane.Engine.Physics;
using Halvane.Engine.Sequences;

namespace Halvane.Engine.Core;

/// <summary>
/// Behaviour and data attached to a <see cref="SceneObject"/>. The engine calls the hooks; game code
/// never calls them directly. Order of one component's life:
/// <list type="number">
/// <item><see cref="OnCreated"/>: once, when the component is added, or, inside a construction
/// scope (<see cref="World.BeginConstruction"/>, used by the template loader), when the scope
/// closes with the whole tree and every field in place.</item>
/// <item><see cref="OnEnabled"/>: each time it becomes active in the hierarchy and enabled.</item>
/// <item><see cref="OnFirstActive"/>: once, in the components phase of the first frame it is active, before its first update.</item>
/// <item><see cref="OnUpdate"/>: every frame while active and enabled, in hierarchy order.</item>
/// <item><see cref="OnDisabled"/>: each time it stops being active and enabled; its timed sequences stop with it.</item>
/// <item><see cref="OnDestroyed"/>: once, when its object is destroyed.</item>
/// </list>
/// A hook that throws propagates to the caller of the frame phase, unless
/// <see cref="World.IsolateFaults"/> is on.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    internal bool Created;
    internal bool Started;
    internal bool LiveEnabled;
    internal bool Destroyed;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public World World => SceneObject.World;

    public bool IsAttached => _sceneObject is not null;

    /// <summary>True once the component's object has been destroyed.</summary>
    public bool IsDestroyed => Destroyed;

    /// <summary>Whether the component takes part in updates and input while its object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            _sceneObject?.RefreshComponentState(this);
        }
    }

    /// <summary>Active in the hierarchy and enabled.</summary>
    public bool IsActiveAndEnabled => _enabled && _sceneObject is { ActiveInHierarchy: true } && !Destroyed;

    /// <summary>The first component of type T on this component's own object, or none.</summary>
    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    /// <summary>Starts a timed sequence owned by this component (see <see cref="SequenceRunner.Start"/>).</summary>
    public Sequence StartSequence(IEnumerator routine) => World.Sequences.Start(this, routine);

    /// <summary>Stops every timed sequence this component owns.</summary>
    public void StopAllSequences() => World.Sequences.StopAll(this);

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    protected internal virtual void OnCreated()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnFirstActive()
    {
    }

    protected internal virtual void OnUpdate()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }
}

/// <summary>Receives trigger-volume callbacks for the colliders of its own object.</summary>
public interface ITriggerListener
{
    /// <summary>Another collider started overlapping a collider of this object.</summary>
    void OnTriggerEnter(Collider other);

    /// <summary>Another collider stopped overlapping. Not called when either side became inactive.</summary>
    void OnTriggerExit(Collider other);
}
