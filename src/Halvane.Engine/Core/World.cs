namespace Halvane.Engine;

/// <summary>
/// One running world: its scene objects, clock, random generator, log and timed sequences. The
/// host advances it phase by phase (time, input, physics, components, services, sequences,
/// cameras); see <c>GameHost</c> for the order. Main thread only.
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _pendingCreated = [];
    private readonly List<Component> _frameComponents = [];
    private readonly List<SceneObject> _walkStack = [];
    private int _constructionDepth;
    private int _nextObjectId;

    public World(int seed = 0)
    {
        Random = new EngineRandom(seed);
        Sequences = new SequenceRunner(Time);
        Physics = new TriggerSystem(this);
        Cameras = new CameraSystem(this);
        Native = new NativeBridge(this);
        Application = new AppControl(this);
        Ui = new UiSystem(this);
    }

    public Logger Log { get; } = new();

    public GameTime Time { get; } = new();

    public EngineRandom Random { get; }

    public SequenceRunner Sequences { get; }

    /// <summary>Trigger volumes (phase 3).</summary>
    public TriggerSystem Physics { get; }

    /// <summary>The camera the world is seen through (phase 7).</summary>
    public CameraSystem Cameras { get; }

    /// <summary>Calls to the native host and the host's messages (phase 2).</summary>
    public NativeBridge Native { get; }

    /// <summary>Quit, screen size, quality level, build-time text assets.</summary>
    public AppControl Application { get; }

    /// <summary>UI pointer and control input, joysticks (phase 2).</summary>
    public UiSystem Ui { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal int NextObjectId() => ++_nextObjectId;

    /// <summary>
    /// Opens a construction scope: components added while it is open get their created and enabled
    /// hooks only when the last scope closes, after every object and field of the tree is in place.
    /// </summary>
    public ConstructionScope BeginConstruction()
    {
        _constructionDepth++;
        return new ConstructionScope(this);
    }

    internal void EndConstruction()
    {
        if (_constructionDepth == 0)
        {
            throw new InvalidOperationException("No construction scope is open.");
        }

        if (--_constructionDepth > 0)
        {
            return;
        }

        // Hooks may add components or open scopes of their own; drain until nothing is left.
        while (_pendingCreated.Count > 0)
        {
            var batch = _pendingCreated.ToArray();
            _pendingCreated.Clear();
            foreach (var c in batch)
            {
                RunCreated(c);
            }
        }
    }

    internal void OnComponentAdded(Component component)
    {
        if (_constructionDepth > 0)
        {
            _pendingCreated.Add(component);
            return;
        }

        RunCreated(component);
    }

    private static void RunCreated(Component component)
    {
        if (component.Created || component.Destroyed)
        {
            return;
        }

        component.Created = true;
        component.OnCreated();
        if (!component.Destroyed)
        {
            component.SceneObject.RefreshComponentState(component);
        }
    }

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    /// <summary>The first active object with this tag, in hierarchy order, or none.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        SceneObject? found = null;
        Walk(o =>
        {
            if (found is null && o.CompareTag(tag))
            {
                found = o;
            }

            return found is null;
        });
        return found;
    }

    /// <summary>Appends every active object with this tag, in hierarchy order.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        Walk(o =>
        {
            if (o.CompareTag(tag))
            {
                results.Add(o);
            }

            return true;
        });
    }

    /// <summary>
    /// The first active object with this name, or, for a slash path, the root of that name
    /// followed by child names. None when nothing matches.
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        var slash = nameOrPath.IndexOf('/', StringComparison.Ordinal);
        if (slash > 0)
        {
            var rootName = nameOrPath[..slash];
            foreach (var root in _roots)
            {
                if (root.ActiveInHierarchy && root.Name == rootName)
                {
                    var hit = root.Find(nameOrPath[(slash + 1)..]);
                    if (hit is { ActiveInHierarchy: true })
                    {
                        return hit;
                    }
                }
            }

            return null;
        }

        SceneObject? found = null;
        Walk(o =>
        {
            if (found is null && o.Name == nameOrPath)
            {
                found = o;
            }

            return found is null;
        });
        return found;
    }

    /// <summary>The first component of type T anywhere in the world, depth first in root order.</summary>
    public T? FindComponent<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var root in _roots)
        {
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>
    /// Appends every active and enabled component of type T, in hierarchy order (roots in order,
    /// depth first, an object's components before its children). Allocates nothing once the
    /// lists have grown.
    /// </summary>
    public void CollectActive<T>(List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        var stack = _walkStack;
        var baseCount = stack.Count;
        for (var r = _roots.Count - 1; r >= 0; r--)
        {
            if (_roots[r].ActiveInHierarchy)
            {
                stack.Add(_roots[r]);
            }
        }

        while (stack.Count > baseCount)
        {
            var o = stack[^1];
            stack.RemoveAt(stack.Count - 1);
            var components = o.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is T t && c.Enabled && c.Created && !c.Destroyed)
                {
                    results.Add(t);
                }
            }

            var children = o.ChildList;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                if (children[i].ActiveSelf)
                {
                    stack.Add(children[i]);
                }
            }
        }
    }

    /// <summary>Frame phase 1: advance the clocks by the real seconds of this frame.</summary>
    public void AdvanceTime(float realSeconds) => Time.Advance(realSeconds);

    /// <summary>
    /// Frame phase 4: first-active hooks of components that became active, then the update of every
    /// active component in hierarchy order. Components added during the phase wait for next frame.
    /// </summary>
    public void UpdateComponents()
    {
        var list = _frameComponents;
        list.Clear();
        CollectActive(list);
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Started && c.IsActiveAndEnabled)
            {
                c.Started = true;
                c.OnFirstActive();
            }
        }

        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Started && c.IsActiveAndEnabled)
            {
                c.OnUpdate();
            }
        }

        list.Clear();
    }

    /// <summary>Frame phase 6: step the timed sequences in game time.</summary>
    public void StepSequences() => Sequences.Step();

    /// <summary>Destroys every root object (and so everything).</summary>
    public void Clear()
    {
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            if (i < _roots.Count)
            {
                _roots[i].Destroy();
            }
        }
    }

    // Visits active objects depth first until the visitor answers false. Used by the find
    // operations, which are not per-frame paths.
    private void Walk(Func<SceneObject, bool> visit)
    {
        foreach (var root in _roots.ToArray())
        {
            if (!WalkFrom(root, visit))
            {
                return;
            }
        }
    }

    private static bool WalkFrom(SceneObject o, Func<SceneObject, bool> visit)
    {
        if (!o.ActiveInHierarchy)
        {
            return true;
        }

        if (!visit(o))
        {
            return false;
        }

        for (var i = 0; i < o.ChildCount; i++)
        {
            if (!WalkFrom(o.GetChild(i), visit))
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>Closes a construction scope of <see cref="World.BeginConstruction"/>.</summary>
public readonly struct ConstructionScope : IDisposable
{
    private readonly World _world;

    internal ConstructionScope(World world) => _world = world;

    public void Dispose() => _world?.EndConstruction();
}
