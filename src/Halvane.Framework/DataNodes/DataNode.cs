namespace Halvane.Framework.DataNodes;

/// <summary>
/// One named node of the data-node tree. Every node the game uses holds a 32-bit integer; a node
/// that was never set reads 0.
/// </summary>
public sealed class DataNode
{
    internal DataNode(string name) => Name = name;

    /// <summary>The full name the node was added under.</summary>
    public string Name { get; }

    /// <summary>The node's integer; the same value <see cref="GetInt"/> and <see cref="SetInt"/> reach.</summary>
    public int IntValue { get; set; }

    public int GetInt() => IntValue;

    public void SetInt(int value) => IntValue = value;

    public override string ToString() => $"{Name} = {IntValue}";
}
