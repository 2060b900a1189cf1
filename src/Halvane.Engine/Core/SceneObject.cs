using System.Runtime.ExceptionServices;

namespace Halvane.Engine.Core;

/// <summary>
/// A node of the scene: name, tag, active flag, pose, components and children. Every object
/// belongs to one <see cref="World"/>; objects without a parent are the world's roots.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private string _name;
    private string _tag = Untagged;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    public SceneObject(World world, string name, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        World = world;
        _name = name ?? string.Empty;
        Transform = new Transform(this);
        Id = world.NextObjectId();
        if (parent is null)
        {
            world.AddRoot(this);
            _activeInHierarchy = true;
        }
        else
        {
            if (parent.World != world)
            {
                throw new ArgumentException("A parent must belong to the same world.", nameof(parent));
            }

            parent.ThrowIfDestroyed();
            Parent = parent;
            parent._children.Add(this);
            _activeInHierarchy = parent._activeInHierarchy;
        }
    }

    public World World { get; }

    /// <summary>Unique within its world, never reused; a stable key for pair tables.</summary>
    public int Id { get; }

    public string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>The object's tag; "Untagged" unless set (setting none restores it).</summary>
    public string Tag
    {
        get => _tag;
        set => _tag = value ?? Untagged;
    }

    public int Layer { get; set; }

    /// <summary>
    /// Scenery that stays where it was built (streets, buildings, trees): a renderer may merge
    /// its meshes at load. Moving, re-colouring or hiding a static object still shows correctly,
    /// at the cost of rebuilding what was merged with it. Set from a template node's "static".
    /// </summary>
    public bool IsStatic { get; set; }

    public Transform Transform { get; }

    public SceneObject? Parent { get; private set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    public bool IsDestroyed { get; private set; }

    public int ChildCount => _children.Count;

    public int ComponentCount => _components.Count;

    internal List<SceneObject> ChildList => _children;

    internal List<Component> ComponentList => _components;

    public SceneObject GetChild(int index) => _children[index];

    public Component GetComponentAt(int index) => _components[index];

    /// <summary>Index among the parent's children (or among the world's roots).</summary>
    public int SiblingIndex => Parent is null ? World.RootIndexOf(this) : Parent._children.IndexOf(this);

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>
    /// The descendant at a slash path of child names ("a/b/c"), or none. Each segment is a direct
    /// child by name (first match); inactive children count.
    /// </summary>
    public SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        var start = 0;
        while (start <= path.Length)
        {
            var slash = path.IndexOf('/', start);
            var end = slash < 0 ? path.Length : slash;
            var segment = path.AsSpan(start, end - start);
            if (segment.Length > 0)
            {
                current = current.FindChild(segment);
                if (current is null)
                {
                    return null;
                }
            }

            if (slash < 0)
            {
                break;
            }

            start = slash + 1;
        }

        return current;
    }

    /// <summary>The first direct child with this name, or none.</summary>
    public SceneObject? FindChild(string name) => FindChild(name.AsSpan());

    private SceneObject? FindChild(ReadOnlySpan<char> name)
    {
        for (var i = 0; i < _children.Count; i++)
        {
            if (name.SequenceEqual(_children[i]._name))
            {
                return _children[i];
            }
        }

        return null;
    }

    public bool IsChildOf(SceneObject ancestor)
    {
        for (var p = this; p is not null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    public void SetActive(bool active)
    {
        ThrowIfDestroyed();
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        var parentActive = Parent is null || Parent._activeInHierarchy;
        UpdateHierarchyActive(parentActive && active);
    }

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (or to the roots). With
    /// <paramref name="worldPositionStays"/> the world pose is kept and the local pose recomputed.
    /// </summary>
    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        ThrowIfDestroyed();
        if (parent == Parent)
        {
            return;
        }

        if (parent is not null)
        {
            if (parent.World != World)
            {
                throw new ArgumentException("A parent must belong to the same world.", nameof(parent));
            }

            parent.ThrowIfDestroyed();
            if (parent.IsChildOf(this))
            {
                throw new InvalidOperationException($"Cannot put '{Name}' under its own descendant '{parent.Name}'.");
            }
        }

        var position = Transform.Position;
        var rotation = Transform.Rotation;
        var scale = Transform.LossyScale;
        Transform.Placements++;

        if (Parent is null)
        {
            World.RemoveRoot(this);
        }
        else
        {
            Parent._children.Remove(this);
        }

        Parent = parent;
        if (parent is null)
        {
            World.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
        }

        Transform.MarkDirty();
        if (worldPositionStays)
        {
            Transform.Position = position;
            Transform.Rotation = rotation;
            var parentScale = parent?.Transform.LossyScale ?? System.Numerics.Vector3.One;
            Transform.LocalScale = new System.Numerics.Vector3(
                SafeDivide(scale.X, parentScale.X),
                SafeDivide(scale.Y, parentScale.Y),
                SafeDivide(scale.Z, parentScale.Z));
        }

        UpdateHierarchyActive((parent is null || parent._activeInHierarchy) && _activeSelf);
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        AddComponent(component);
        return component;
    }

    /// <summary>Attaches a new component. Its created hook runs now, or at the end of an open construction scope.</summary>
    public void AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        ThrowIfDestroyed();
        if (component.IsAttached)
        {
            throw new InvalidOperationException("The component already belongs to a scene object.");
        }

        component.Attach(this);
        _components.Add(component);
        World.OnComponentAdded(component);
    }

    public T? GetComponent<T>()
        where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T GetOrAddComponent<T>()
        where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>Appends this object's components of type T to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first component of type T on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        for (var i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Appends the components of type T on this object and below it, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>The first component of type T on this object or one of its ancestors.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var p = this; p is not null; p = p.Parent)
        {
            var c = p.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>
    /// Destroys the object and everything below it: first the disabled hooks of what was live,
    /// then, with the whole subtree already marked destroyed (so hooks that destroy or search find
    /// nothing of it), the destroyed hooks, children before their parents, and finally the object
    /// leaves its parent. Its components' timed sequences stop. Destroying twice does nothing.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        UpdateHierarchyActive(false);
        if (IsDestroyed)
        {
            // A disabled hook destroyed this object (or an ancestor) already.
            return;
        }

        var doomed = World.RentScratch();
        try
        {
            CollectPostOrder(doomed);
            for (var i = 0; i < doomed.Count; i++)
            {
                doomed[i].IsDestroyed = true;
            }

            if (Parent is null)
            {
                World.RemoveRoot(this);
            }
            else
            {
                Parent._children.Remove(this);
            }

            ExceptionDispatchInfo? fault = null;
            for (var i = 0; i < doomed.Count; i++)
            {
                doomed[i].RunDestroyedHooks(ref fault);
            }

            fault?.Throw();
        }
        finally
        {
            Parent = null;
            World.ReturnScratch(doomed);
        }
    }

    public override string ToString() => Name;

    internal void RefreshComponentState(Component component)
    {
        if (!component.Created || component.Destroyed)
        {
            return;
        }

        var live = _activeInHierarchy && !IsDestroyed && component.Enabled;
        if (live == component.LiveEnabled)
        {
            return;
        }

        component.LiveEnabled = live;
        World.OnLiveChanged(component, live);
        try
        {
            if (live)
            {
                component.OnEnabled();
            }
            else
            {
                World.Sequences.StopAll(component);
                component.OnDisabled();
            }
        }
        catch (Exception ex) when (World.IsolateFaults)
        {
            World.ReportFault(component, live ? nameof(Component.OnEnabled) : nameof(Component.OnDisabled), ex);
        }
    }

    private void UpdateHierarchyActive(bool active)
    {
        if (_activeInHierarchy == active)
        {
            return;
        }

        _activeInHierarchy = active;
        if (active)
        {
            Transform.Placements++;
        }

        for (var i = 0; i < _components.Count; i++)
        {
            RefreshComponentState(_components[i]);
        }

        // A snapshot: a hook may reparent or destroy children while the change spreads.
        var children = World.RentScratch();
        try
        {
            children.AddRange(_children);
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                if (child.Parent == this && !child.IsDestroyed)
                {
                    child.UpdateHierarchyActive(_activeInHierarchy && child._activeSelf);
                }
            }
        }
        finally
        {
            World.ReturnScratch(children);
        }
    }

    private void CollectPostOrder(List<SceneObject> into)
    {
        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].CollectPostOrder(into);
        }

        into.Add(this);
    }

    // Every component gets its hook even if an earlier one throws; the first fault is kept.
    private void RunDestroyedHooks(ref ExceptionDispatchInfo? fault)
    {
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.Destroyed)
            {
                continue;
            }

            World.Sequences.StopAll(c);
            c.Destroyed = true;
            if (c.LiveEnabled)
            {
                c.LiveEnabled = false;
                World.OnLiveChanged(c, false);
            }

            if (!c.Created)
            {
                continue;
            }

            try
            {
                c.OnDestroyed();
            }
            catch (Exception ex) when (World.IsolateFaults)
            {
                World.ReportFault(c, nameof(Component.OnDestroyed), ex);
            }
            catch (Exception ex)
            {
                fault ??= ExceptionDispatchInfo.Capture(ex);
            }
        }
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"The scene object '{Name}' has been destroyed.");
        }
    }

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;
}
