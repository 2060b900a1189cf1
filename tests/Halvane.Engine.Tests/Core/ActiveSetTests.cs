/*
 * Checks the sets that World.Active hands out, which hold the live components of a type. A
 * component is live while it is enabled and its object and all parents are active; the sets follow
 * such changes by themselves. Order is the order of becoming live, so a component that leaves and
 * returns goes to the end.
 */
using Halvane.Engine.Core;
using Halvane.Engine.Rendering;

namespace Halvane.Engine.Tests.Core;

public sealed class ActiveSetTests
{
    private readonly World _world = new();

    /// <summary>
    /// Copies the set into a new list, so a comparison covers both members and order.
    /// </summary>
    private static List<T> Items<T>(ActiveSet<T> set)
        where T : class
    {
        var list = new List<T>();
        set.CopyTo(list);
        return list;
    }

    [Fact]
    public void The_set_follows_enabling_hiding_and_destroying_in_the_order_components_became_live()
    {
        var set = _world.Active<Camera>();
        var street = new SceneObject(_world, "Street");
        var a = new SceneObject(_world, "A", street).AddComponent<Camera>();
        var b = new SceneObject(_world, "B", street).AddComponent<Camera>();
        var c = new SceneObject(_world, "C").AddComponent<Camera>();
        Assert.Equal([a, b, c], Items(set));

        // The camera a is now held back twice, by its own switch and by its hidden parent. Showing
        // the street brings back only b, and a must wait until it is enabled too.
        a.Enabled = false;
        street.SetActive(false);
        Assert.Equal([c], Items(set));

        // Back in the order they came back: b with its parent, a when enabled again.
        street.SetActive(true);
        a.Enabled = true;
        Assert.Equal([c, b, a], Items(set));

        b.SceneObject.Destroy();
        Assert.Equal([c, a], Items(set));
        Assert.Equal(2, set.Count);
        Assert.False(set.Contains(b));

        // A component added to a hidden object joins only once the object shows.
        var hidden = new SceneObject(_world, "Hidden");
        hidden.SetActive(false);
        var d = hidden.AddComponent<Camera>();
        Assert.False(set.Contains(d));
        hidden.SetActive(true);
        Assert.Equal([c, a, d], Items(set));
    }

    [Fact]
    public void A_set_asked_for_late_starts_with_what_is_live_and_is_the_same_set_afterwards()
    {
        var probes = new List<string>();
        var on = EngineTestKit.Probe(new SceneObject(_world, "On"), probes, "on");
        var off = EngineTestKit.Probe(new SceneObject(_world, "Off"), probes, "off");
        // Disabled before the set is first asked for, so the set has to check liveness when it
        // gathers existing components.
        off.Enabled = false;

        var set = _world.Active<HookProbe>();
        Assert.Equal([on], Items(set));
        Assert.Same(set, _world.Active<HookProbe>());

        // Sets are by type as code asks for it: an interface sees every component that has it.
        Assert.Equal([on], Items(_world.Active<ITriggerListener>()));
    }

    [Fact]
    public void Many_removals_keep_the_order_of_the_rest()
    {
        var set = _world.Active<Camera>();
        var cameras = Enumerable.Range(0, 100).Select(i => new SceneObject(_world, "C" + i).AddComponent<Camera>()).ToList();
        for (var i = 0; i < 100; i++)
        {
            // Keeps every fifth camera, 20 of 100, so there are far more removals than survivors.
            if (i % 5 != 0)
            {
                cameras[i].Enabled = false;
            }
        }

        Assert.Equal(cameras.Where((_, i) => i % 5 == 0), Items(set));
        // Camera 3 comes back at the end, not in its old place between 0 and 5.
        cameras[3].Enabled = true;
        Assert.Equal(cameras.Where((_, i) => i % 5 == 0).Append(cameras[3]), Items(set));
    }
}
