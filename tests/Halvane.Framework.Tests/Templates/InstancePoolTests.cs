using Halvane.Engine.Core;
using Halvane.Framework.Templates;

namespace Halvane.Framework.Tests.Templates;

/// <summary>The instance pool the entity groups and the form manager share.</summary>
public sealed class InstancePoolTests
{
    private readonly World _world = new();
    private readonly List<string> _destroyed = [];

    private sealed class Instance(SceneObject handle, string assetName, Type logicType) : IPooledInstance
    {
        public string AssetName { get; } = assetName;

        public Type LogicType { get; } = logicType;

        public SceneObject Handle { get; } = handle;

        public float FreeSince { get; set; }
    }

    private InstancePool<Instance> Pool(int capacity = 8, float expire = 10f, float interval = 5f) =>
        new(i => { _destroyed.Add(i.Handle.Name); i.Handle.Destroy(); }, interval, capacity, expire);

    private Instance Make(string name, string asset = "A", Type? logic = null) =>
        new(new SceneObject(_world, name), asset, logic ?? typeof(int));

    [Fact]
    public void Take_gives_the_latest_instance_of_the_asset_and_logic_type_and_drops_destroyed_ones()
    {
        var pool = Pool();
        var first = Make("first");
        var other = Make("other", asset: "B");
        var otherLogic = Make("otherLogic", logic: typeof(string));
        var gone = Make("gone");
        foreach (var i in new[] { first, other, otherLogic, gone })
        {
            pool.Return(i, now: 0f);
        }

        gone.Handle.Destroy();

        Assert.Same(first, pool.Take("A", typeof(int)));
        Assert.Null(pool.Take("A", typeof(int)));
        Assert.Equal(2, pool.Count);

        // Without a logic type, any instance of the asset will do (forms: the template names it).
        Assert.Same(otherLogic, pool.Take("A"));
        Assert.Same(other, pool.Take("B"));
        Assert.Equal(0, pool.Count);
        Assert.Empty(_destroyed);
    }

    [Fact]
    public void A_release_destroys_what_waited_too_long_then_the_oldest_beyond_the_capacity()
    {
        var pool = Pool(capacity: 2, expire: 10f, interval: 5f);
        pool.Return(Make("old"), now: 0f);
        pool.Return(Make("a"), now: 6f);
        pool.Return(Make("b"), now: 7f);
        pool.Return(Make("c"), now: 8f);

        // The timer runs out at 5 s of frames: "old" has waited 10 s, and one of the other three
        // is over the capacity, the oldest.
        pool.Update(4f, now: 10f);
        Assert.Empty(_destroyed);
        pool.Update(1f, now: 10f);
        Assert.Equal(["old", "a"], _destroyed);
        Assert.Equal(2, pool.Count);

        pool.Release(releaseAll: true, now: 10f);
        Assert.Equal(["old", "a", "c", "b"], _destroyed);
        Assert.Equal(0, pool.Count);
    }
}
