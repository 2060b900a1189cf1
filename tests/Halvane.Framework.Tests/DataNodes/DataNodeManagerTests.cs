/*
 * Checks the store of named integer nodes: finding, creating, sharing, removing and clearing them.
 * A name leads to one node object, so a value written through one reference is seen through
 * another until the node is removed. Looking up a missing name gives null, while GetOrAddNode
 * creates the node with the value zero.
 */
using Halvane.Framework.DataNodes;

namespace Halvane.Framework.Tests.DataNodes;

public sealed class DataNodeManagerTests
{
    private readonly DataNodeManager _nodes = new();

    [Fact]
    public void A_missing_node_is_none_and_get_or_add_makes_one_node_that_reads_zero()
    {
        Assert.Null(_nodes.GetNode("PlayerState"));

        var node = _nodes.GetOrAddNode("PlayerState");

        Assert.Equal(0, node.GetInt());
        Assert.Same(node, _nodes.GetOrAddNode("PlayerState"));
        Assert.Same(node, _nodes.GetNode("PlayerState"));
        Assert.Equal(1, _nodes.Count);
    }

    [Fact]
    public void A_value_set_through_one_reference_is_read_through_every_other()
    {
        _nodes.GetOrAddNode("CurrentLvId").SetInt(7);
        Assert.Equal(7, _nodes.GetNode("CurrentLvId")!.IntValue);

        // Writes through the property and reads through the method, with the lowest integer to
        // show that the full range is kept.
        _nodes.GetNode("CurrentLvId")!.IntValue = int.MinValue;
        Assert.Equal(int.MinValue, _nodes.GetOrAddNode("CurrentLvId").GetInt());
    }

    /// <summary>
    /// Adding "A.B" creates no parent "A", the two separators are not interchangeable, and letter
    /// case counts.
    /// </summary>
    [Theory]
    [InlineData("A.B", "A")]
    [InlineData("A/B", "A")]
    [InlineData("A/B", "A.B")]
    [InlineData("PlayerId", "playerid")]
    public void Names_are_flat_ordinal_keys(string added, string other)
    {
        _nodes.GetOrAddNode(added).SetInt(5);

        Assert.Null(_nodes.GetNode(other));
        Assert.False(_nodes.HasNode(other));
        Assert.Equal(1, _nodes.Count);
    }

    [Fact]
    public void A_removed_node_is_gone_and_adding_it_again_starts_from_zero()
    {
        var old = _nodes.GetOrAddNode("CarId");
        old.SetInt(-3);

        Assert.True(_nodes.RemoveNode("CarId"));
        Assert.False(_nodes.RemoveNode("CarId"));
        Assert.Null(_nodes.GetNode("CarId"));

        // The old reference still exists, but the name now leads to a new object, so the -3 is not
        // carried over.
        var fresh = _nodes.GetOrAddNode("CarId");
        Assert.NotSame(old, fresh);
        Assert.Equal(0, fresh.GetInt());
    }

    [Fact]
    public void Clear_removes_every_node()
    {
        _nodes.GetOrAddNode("A").SetInt(1);
        _nodes.GetOrAddNode("B").SetInt(2);

        _nodes.Clear();

        Assert.Equal(0, _nodes.Count);
        Assert.Null(_nodes.GetNode("A"));
    }

    [Fact]
    public void An_empty_name_has_no_node_and_cannot_be_added()
    {
        // Looking up or removing an empty name is a harmless miss; only creating one is an error.
        Assert.Null(_nodes.GetNode(""));
        Assert.Throws<ArgumentException>(() => _nodes.GetOrAddNode(""));
        Assert.False(_nodes.RemoveNode(""));
    }
}
