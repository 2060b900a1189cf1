namespace Halvane.Engine.Core;

/// <summary>
/// The live components of one type: those active in the hierarchy and enabled, kept up to date as
/// components are enabled, disabled and destroyed (see <see cref="World.Active{T}"/>), so a system
/// that visits them every frame need not walk the whole world. Order: the order in which they last
/// became live (for a scene built in one go, its hierarchy order). A component leaves the set
/// before its disabled hook runs and joins it before its enabled hook runs.
/// </summary>
public sealed class ActiveSet<T> : ActiveSetBase
    where T : class
{
    // Removal leaves a hole so the order of the rest stands; holes are squeezed out once they are
    // the majority, which keeps removal O(1) amortised without a scan.
    private readonly List<T?> _items = [];
    private readonly Dictionary<T, int> _slots = new(ReferenceEqualityComparer.Instance);
    private int _holes;

    internal ActiveSet()
    {
    }

    /// <summary>Number of live components of the type.</summary>
    public int Count => _slots.Count;

    /// <summary>Told of each component as it joins or leaves the set (at most one, the engine's own system).</summary>
    internal IActiveSetListener<T>? Listener { get; set; }

    public bool Contains(T component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return _slots.ContainsKey(component);
    }

    /// <summary>Appends the live components in set order. Allocates nothing once the list has grown.</summary>
    public void CopyTo(List<T> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var items = _items;
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i] is { } item)
            {
                results.Add(item);
            }
        }
    }

    internal override void OnLiveChanged(Component component, bool live)
    {
        if (component is not T item)
        {
            return;
        }

        if (live)
        {
            Add(item);
        }
        else
        {
            Remove(item);
        }
    }

    internal void Add(T item)
    {
        if (!_slots.TryAdd(item, _items.Count))
        {
            return;
        }

        _items.Add(item);
        Listener?.OnJoined(item);
    }

    private void Remove(T item)
    {
        if (!_slots.Remove(item, out var slot))
        {
            return;
        }

        _items[slot] = null;
        _holes++;
        if (_holes > 16 && _holes > _slots.Count)
        {
            Compact();
        }

        Listener?.OnLeft(item);
    }

    private void Compact()
    {
        var items = _items;
        var write = 0;
        for (var read = 0; read < items.Count; read++)
        {
            if (items[read] is { } item)
            {
                items[write] = item;
                _slots[item] = write;
                write++;
            }
        }

        items.RemoveRange(write, items.Count - write);
        _holes = 0;
    }
}

/// <summary>The type-independent face of <see cref="ActiveSet{T}"/> that the world notifies.</summary>
public abstract class ActiveSetBase
{
    private protected ActiveSetBase()
    {
    }

    internal abstract void OnLiveChanged(Component component, bool live);
}

/// <summary>Hears components join and leave an <see cref="ActiveSet{T}"/>.</summary>
internal interface IActiveSetListener<in T>
{
    void OnJoined(T component);

    void OnLeft(T component);
}
