using System.Runtime.ExceptionServices;
using Halvane.Engine.Input;
using Halvane.Engine.Physics;
using Halvane.Engine.Platform;
using Halvane.Engine.Rendering;
using Halvane.Engine.Sequences;
using Halvane.Engine.UI;

namespace Halvane.Engine.Core;

/// <summary>
/// One running world: its scene objects, clock, random generator, log, timed sequences and the
/// engine systems. The host advances it phase by phase, once per tick; the order of the phases is
/// written down once, in docs/architecture.md ("The tick"), and each phase method says which one
/// it is. Main thread only: the world belongs to the thread that created it.
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _pendingCreated = [];
    private readonly List<Component> _frameComponents = [];
    private readonly List<SceneObject> _walkStack = [];
    private readonly Stack<List<SceneObject>> _scratchLists = new();
    private readonly List<ActiveSetBase> _activeSets = [];
    private int _constructionDepth;
    private int _drainDepth;
    private int _nextObjectId;

    public World(int seed = 0)
    {
        OwnerThreadId = Environment.CurrentManagedThreadId;
        Random = new EngineRandom(seed);
        Sequences = new SequenceRunner(this);
        Physics = new PhysicsSystem(this);
        Cameras = new CameraSystem(this);
        Native = new NativeBridge(this);
        Application = new AppControl(this);
        Ui = new UISystem(this);
        Input = new InputQueue(this);
    }

    public Logger Log { get; } = new();

    public GameTime Time { get; } = new();

    public EngineRandom Random { get; }

    public SequenceRunner Sequences { get; }

    /// <summary>Trigger volumes (phase 3) and solid bodies.</summary>
    public PhysicsSystem Physics { get; }

    /// <summary>The camera the world is seen through (phase 7).</summary>
    public CameraSystem Cameras { get; }

    /// <summary>Calls to the native host and the host's messages (phase 2).</summary>
    public NativeBridge Native { get; }

    /// <summary>Quit, screen size, quality level, build-time text assets.</summary>
    public AppControl Application { get; }

    /// <summary>UI pointer and control input, joysticks (phase 2).</summary>
    public UISystem Ui { get; }

    /// <summary>Input waiting for the next tick; applied at the start of its input phase (phase 2).</summary>
    public InputQueue Input { get; }

    /// <summary>The poses a window draws between ticks; off unless a window turns it on.</summary>
    public PoseHistory Poses { get; } = new();

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>
    /// What happens when game code called by the engine throws: a component hook, a trigger
    /// callback, a host-message receiver or a step of a timed sequence. False (the default): the
    /// exception propagates to the caller of the frame phase, after the engine has put its own
    /// state in order. True: the fault is written to the log as an error naming the component and
    /// the hook, and the frame goes on with the next component, as a player's build should.
    /// </summary>
    public bool IsolateFaults { get; set; }

    /// <summary>Number of faults written to the log while <see cref="IsolateFaults"/> was on.</summary>
    public int FaultCount { get; private set; }

    internal int OwnerThreadId { get; }

    internal bool IsOwnerThread => Environment.CurrentManagedThreadId == OwnerThreadId;

    internal int NextObjectId() => ++_nextObjectId;

    /// <summary>
    /// Opens a construction scope: components added while it is open get their created and enabled
    /// hooks only when the last open scope closes, after every object and field of the tree is in
    /// place. A scope opened and closed inside a created hook runs the hooks of its own components
    /// when it closes, so a hook that builds a tree gets it complete.
    /// </summary>
    public ConstructionScope BeginConstruction()
    {
        _constructionDepth++;
        return new ConstructionScope(this, _pendingCreated.Count);
    }

    internal void EndConstruction(int start)
    {
        if (_constructionDepth == 0)
        {
            throw new InvalidOperationException("No construction scope is open.");
        }

        if (--_constructionDepth > 0)
        {
            return;
        }

        // Hooks run in the order the components were added. A hook may add components (created
        // at once, no scope being open) or open a scope of its own, whose components are appended
        // and run by that scope's close; entries already created are skipped here. Every pending
        // component gets its hook even if an earlier one throws; the first fault is rethrown.
        _drainDepth++;
        ExceptionDispatchInfo? fault = null;
        try
        {
            for (var i = start; i < _pendingCreated.Count; i++)
            {
                try
                {
                    RunCreated(_pendingCreated[i]);
                }
                catch (Exception ex)
                {
                    fault ??= ExceptionDispatchInfo.Capture(ex);
                }
            }
        }
        finally
        {
            if (--_drainDepth == 0)
            {
                _pendingCreated.Clear();
            }
        }

        fault?.Throw();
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

    private void RunCreated(Component component)
    {
        if (component.Created || component.Destroyed)
        {
            return;
        }

        component.Created = true;
        try
        {
            component.OnCreated();
        }
        catch (Exception ex) when (IsolateFaults)
        {
            ReportFault(component, nameof(Component.OnCreated), ex);
        }

        if (!component.Destroyed)
        {
            component.SceneObject.RefreshComponentState(component);
        }
    }

    /// <summary>Logs a fault of game code under <see cref="IsolateFaults"/>.</summary>
    internal void ReportFault(object owner, string hook, Exception ex)
    {
        FaultCount++;
        var where = owner is Component { IsAttached: true } c
            ? $"{owner.GetType().Name} on \"{c.SceneObject.Name}\""
            : owner.GetType().Name;
        Log.Error($"{where}: {hook} failed: {ex}");
    }

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal List<SceneObject> RentScratch() => _scratchLists.Count > 0 ? _scratchLists.Pop() : [];

    internal void ReturnScratch(List<SceneObject> list)
    {
        list.Clear();
        _scratchLists.Push(list);
    }

    /// <summary>The first active object with this tag, in hierarchy order, or none.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        return Search(tag, byTag: true, results: null);
    }

    /// <summary>Appends every active object with this tag, in hierarchy order.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        ArgumentNullException.ThrowIfNull(tag);
        ArgumentNullException.ThrowIfNull(results);
        Search(tag, byTag: true, results);
    }

    /// <summary>
    /// The first active object with this name in hierarchy order, or, for a slash path
    /// ("Root/Child/Leaf", a leading slash allowed), the active object at that path from a root of
    /// that name. None when nothing matches.
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        var path = nameOrPath.AsSpan();
        var rooted = path.Length > 0 && path[0] == '/';
        if (rooted)
        {
            path = path[1..];
        }

        var slash = path.IndexOf('/');
        if (slash < 0 && !rooted)
        {
            return Search(nameOrPath, byTag: false, results: null);
        }

        var rootName = slash < 0 ? path : path[..slash];
        var rest = slash < 0 ? string.Empty : path[(slash + 1)..].ToString();
        for (var i = 0; i < _roots.Count; i++)
        {
            var root = _roots[i];
            if (root.ActiveInHierarchy && rootName.SequenceEqual(root.Name))
            {
                var hit = root.Find(rest);
                if (hit is { ActiveInHierarchy: true })
                {
                    return hit;
                }
            }
        }

        return null;
    }

    /// <summary>The first root object with this name, active or not, or none.</summary>
    public SceneObject? FindRoot(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (var i = 0; i < _roots.Count; i++)
        {
            if (_roots[i].Name == name)
            {
                return _roots[i];
            }
        }

        return null;
    }

    /// <summary>
    /// The first component of type T anywhere in the world, depth first in root order; only on
    /// active objects unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? FindComponent<T>(bool includeInactive = false)
        where T : class
    {
        for (var i = 0; i < _roots.Count; i++)
        {
            var c = _roots[i].GetComponentInChildren<T>(includeInactive);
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
        PushActiveRoots(stack);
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

            PushActiveChildren(stack, o);
        }
    }

    /// <summary>
    /// The live (active in the hierarchy and enabled) components of type T, kept up to date as
    /// they are enabled, disabled and destroyed: the cheap way for a system to visit its
    /// components every frame without walking the world. The set is made on the first call (one
    /// walk of the world) and the same set is returned afterwards.
    /// </summary>
    public ActiveSet<T> Active<T>()
        where T : class
    {
        var sets = _activeSets;
        for (var i = 0; i < sets.Count; i++)
        {
            if (sets[i] is ActiveSet<T> existing)
            {
                return existing;
            }
        }

        var set = new ActiveSet<T>();
        var found = new List<T>();
        CollectActive(found);
        for (var i = 0; i < found.Count; i++)
        {
            if (found[i] is Component { LiveEnabled: true })
            {
                set.Add(found[i]);
            }
        }

        sets.Add(set);
        return set;
    }

    /// <summary>A component became live or stopped being live; called before its enabled or disabled hook.</summary>
    internal void OnLiveChanged(Component component, bool live)
    {
        var sets = _activeSets;
        for (var i = 0; i < sets.Count; i++)
        {
            sets[i].OnLiveChanged(component, live);
        }
    }

    /// <summary>
    /// Whether <paramref name="a"/> comes before <paramref name="b"/> in hierarchy order (roots in
    /// order, depth first, an object's components before its children's). Walks both objects'
    /// ancestors only: meant for breaking rare ties, not for sorting many.
    /// </summary>
    internal bool PrecedesInHierarchy(Component a, Component b)
    {
        var objA = a.SceneObject;
        var objB = b.SceneObject;
        if (objA == objB)
        {
            var components = objA.ComponentList;
            return components.IndexOf(a) < components.IndexOf(b);
        }

        var pathA = RentScratch();
        var pathB = RentScratch();
        try
        {
            for (var o = objA; o is not null; o = o.Parent)
            {
                pathA.Add(o);
            }

            for (var o = objB; o is not null; o = o.Parent)
            {
                pathB.Add(o);
            }

            // Walk down from the roots until the two paths part.
            var i = pathA.Count - 1;
            var j = pathB.Count - 1;
            while (i >= 0 && j >= 0 && pathA[i] == pathB[j])
            {
                i--;
                j--;
            }

            if (i < 0)
            {
                return true; // a's object holds b's
            }

            if (j < 0)
            {
                return false;
            }

            return pathA[i].SiblingIndex < pathB[j].SiblingIndex;
        }
        finally
        {
            ReturnScratch(pathA);
            ReturnScratch(pathB);
        }
    }

    /// <summary>Tick phase 1: advance the clocks by the real seconds of this tick.</summary>
    public void AdvanceTime(float realSeconds) => Time.Advance(realSeconds);

    /// <summary>
    /// Tick phase 4: first-active hooks of components that became active, then the update of every
    /// active component in hierarchy order. Components that become active during the phase wait
    /// for the next tick; one that stops being active before its turn is skipped.
    /// </summary>
    public void UpdateComponents()
    {
        var list = _frameComponents;
        list.Clear();
        CollectActive(list);
        try
        {
            for (var i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!c.Started && c.IsActiveAndEnabled)
                {
                    c.Started = true;
                    try
                    {
                        c.OnFirstActive();
                    }
                    catch (Exception ex) when (IsolateFaults)
                    {
                        ReportFault(c, nameof(Component.OnFirstActive), ex);
                    }
                }
            }

            for (var i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.Started && c.IsActiveAndEnabled)
                {
                    try
                    {
                        c.OnUpdate();
                    }
                    catch (Exception ex) when (IsolateFaults)
                    {
                        ReportFault(c, nameof(Component.OnUpdate), ex);
                    }
                }
            }
        }
        finally
        {
            list.Clear();
        }
    }

    /// <summary>Tick phase 6: step the timed sequences in game time.</summary>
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

    // Depth-first search of active objects by name or tag, without allocating: the first match,
    // or every match appended to `results`.
    private SceneObject? Search(string key, bool byTag, List<SceneObject>? results)
    {
        var stack = _walkStack;
        var baseCount = stack.Count;
        PushActiveRoots(stack);
        while (stack.Count > baseCount)
        {
            var o = stack[^1];
            stack.RemoveAt(stack.Count - 1);
            if (byTag ? o.CompareTag(key) : o.Name == key)
            {
                if (results is null)
                {
                    stack.RemoveRange(baseCount, stack.Count - baseCount);
                    return o;
                }

                results.Add(o);
            }

            PushActiveChildren(stack, o);
        }

        return null;
    }

    private void PushActiveRoots(List<SceneObject> stack)
    {
        for (var r = _roots.Count - 1; r >= 0; r--)
        {
            if (_roots[r].ActiveInHierarchy)
            {
                stack.Add(_roots[r]);
            }
        }
    }

    private static void PushActiveChildren(List<SceneObject> stack, SceneObject o)
    {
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

/// <summary>Closes a construction scope of <see cref="World.BeginConstruction"/>.</summary>
public readonly struct ConstructionScope : IDisposable
{
    private readonly World _world;
    private readonly int _start;

    internal ConstructionScope(World world, int start)
    {
        _world = world;
        _start = start;
    }

    public void Dispose() => _world?.EndConstruction(_start);
}
