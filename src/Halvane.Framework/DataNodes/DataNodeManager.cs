namespace Halvane.Framework.DataNodes;

/// <summary>
/// The data-node tree: shared run state as integer nodes found by name. Names are flat keys,
/// compared ordinally: dots and slashes carry no meaning, so "A.B" and "A/B" are two unrelated
/// nodes and no parent node is created for either. Main thread only.
/// </summary>
public sealed class DataNodeManager
{
    private readonly Dictionary<string, DataNode> _nodes = new(StringComparer.Ordinal);

    /// <summary>How many nodes exist.</summary>
    public int Count => _nodes.Count;

    public bool HasNode(string name) => !string.IsNullOrEmpty(name) && _nodes.ContainsKey(name);

    /// <summary>The node of that name, or none when it was never added (an empty name has none either).</summary>
    public DataNode? GetNode(string name) =>
        !string.IsNullOrEmpty(name) && _nodes.TryGetValue(name, out var node) ? node : null;

    /// <summary>The node of that name, added (reading 0) when missing. An empty name is an error.</summary>
    public DataNode GetOrAddNode(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!_nodes.TryGetValue(name, out var node))
        {
            node = new DataNode(name);
            _nodes.Add(name, node);
        }

        return node;
    }

    /// <summary>
    /// Removes the node; false when there was none. A reference kept by a caller stays usable but
    /// is no longer part of the tree: a later <see cref="GetOrAddNode"/> makes a fresh node.
    /// </summary>
    public bool RemoveNode(string name) => !string.IsNullOrEmpty(name) && _nodes.Remove(name);

    /// <summary>Removes every node (shutdown, restart).</summary>
    public void Clear() => _nodes.Clear();
}
