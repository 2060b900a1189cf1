/*
 * Pins down when component hooks run and in what order. Probes write each hook as "name:hook" into
 * one shared journal, Frame advances the world, and the tests compare the journal with the exact
 * sequence expected. Created and enabled run as soon as a component is added, or when the
 * outermost construction scope closes; first-active and update run inside a frame. Tests clear the
 * journal after their setup so that only the hooks under test remain.
 */
using Halvane.Engine.Core;
using static Halvane.Engine.Tests.Core.EngineTestKit;

namespace Halvane.Engine.Tests.Core;

public sealed class ComponentLifecycleTests
{
    private readonly World _world = new();
    private readonly List<string> _journal = [];

    [Fact]
    public void Hooks_run_created_enabled_then_first_active_before_the_first_update()
    {
        var obj = new SceneObject(_world, "Arrow");
        Probe(obj, _journal, "a");
        Assert.Equal(["a:created", "a:enabled"], _journal);

        Frame(_world);
        Frame(_world);
        Assert.Equal(["a:created", "a:enabled", "a:first", "a:update", "a:update"], _journal);
    }

    [Fact]
    public void First_active_hooks_of_a_frame_all_run_before_any_update_and_updates_follow_hierarchy_order()
    {
        var root = new SceneObject(_world, "Root");
        var child = new SceneObject(_world, "Child", root);
        var grandchild = new SceneObject(_world, "Grandchild", child);
        var second = new SceneObject(_world, "Second");
        // The probes are attached out of order on purpose, so the expected order can only come
        // from the hierarchy: parents before children, roots in creation order.
        Probe(second, _journal, "second");
        Probe(grandchild, _journal, "grandchild");
        Probe(root, _journal, "root");
        Probe(child, _journal, "child");
        _journal.Clear();

        Frame(_world);

        Assert.Equal(
            ["root:first", "child:first", "grandchild:first", "second:first",
             "root:update", "child:update", "grandchild:update", "second:update"],
            _journal);
    }

    [Fact]
    public void Inactive_objects_and_disabled_components_get_no_first_active_until_they_are_live()
    {
        var obj = new SceneObject(_world, "Arrow");
        obj.SetActive(false);
        var probe = Probe(obj, _journal, "a");
        Assert.Equal(["a:created"], _journal);

        Frame(_world);
        Assert.Equal(["a:created"], _journal);

        // Activating the object runs enabled at once, and switching the probe off runs disabled
        // before any frame has passed. The next frame therefore adds nothing, and first-active
        // waits for the frame after the probe is on again.
        obj.SetActive(true);
        probe.Enabled = false;
        Frame(_world);
        probe.Enabled = true;
        Frame(_world);
        // Off and on between two frames still runs both hooks, but the next frame brings only an
        // update.
        obj.SetActive(false);
        obj.SetActive(true);
        Frame(_world);

        // First-active runs once in the component's life, not on every activation.
        Assert.Equal(
            ["a:created", "a:enabled", "a:disabled", "a:enabled", "a:first", "a:update", "a:disabled", "a:enabled", "a:update"],
            _journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_live_components_below_it_once()
    {
        var parent = new SceneObject(_world, "Doctor");
        var child = new SceneObject(_world, "Wheelchair", parent);
        var hidden = new SceneObject(_world, "Bed", parent);
        hidden.SetActive(false);
        Probe(child, _journal, "child");
        Probe(hidden, _journal, "hidden");
        _journal.Clear();

        parent.SetActive(false);
        // The second call changes nothing and must not add another entry. The probe on the bed
        // stays silent as well, because its object was already inactive.
        parent.SetActive(false);
        Assert.Equal(["child:disabled"], _journal);

        parent.SetActive(true);
        Assert.Equal(["child:disabled", "child:enabled"], _journal);
        // The bed keeps its own inactive flag, so showing the parent does not show it.
        Assert.False(hidden.ActiveInHierarchy);
    }

    [Fact]
    public void An_object_activated_during_the_update_phase_starts_on_the_next_frame()
    {
        var late = new SceneObject(_world, "Late");
        late.SetActive(false);
        Probe(late, _journal, "late");
        var trigger = new SceneObject(_world, "Trigger");
        // The object is activated while updates are running: enabled runs at once, but
        // first-active and update wait for the next frame. There it comes before the trigger,
        // because it was created earlier.
        Probe(trigger, _journal, "trigger").OnUpdateAction = _ => late.SetActive(true);
        _journal.Clear();

        Frame(_world);
        Assert.Equal(["trigger:first", "trigger:update", "late:enabled"], _journal);

        _journal.Clear();
        Frame(_world);
        Assert.Equal(["late:first", "late:update", "trigger:update"], _journal);
    }

    [Fact]
    public void A_component_deactivated_earlier_in_the_frame_skips_its_update()
    {
        var first = new SceneObject(_world, "First");
        var second = new SceneObject(_world, "Second");
        Probe(first, _journal, "first").OnUpdateAction = _ => second.SetActive(false);
        Probe(second, _journal, "second");
        // This frame gets first-active out of the way and already leaves the second object
        // inactive, so it is activated again below.
        Frame(_world);
        _journal.Clear();

        second.SetActive(true);
        _journal.Clear();
        Frame(_world);
        // The second object was live when the frame began, so liveness has to be checked again
        // right before each update.
        Assert.Equal(["first:update", "second:disabled"], _journal);
    }

    [Fact]
    public void A_construction_scope_defers_created_hooks_until_the_whole_tree_and_its_fields_are_set()
    {
        HookProbe root, child;
        using (_world.BeginConstruction())
        {
            var rootObj = new SceneObject(_world, "Root");
            root = Probe(rootObj, _journal, "root");
            var childObj = new SceneObject(_world, "Child", rootObj);
            child = Probe(childObj, _journal, "child");

            using (_world.BeginConstruction())
            {
                Probe(new SceneObject(_world, "Nested", childObj), _journal, "nested");
            }

            // Closing the inner scope must not run any hooks, since the outer one is still open.
            // That leaves time to set the fields that the created hooks read.
            Assert.Empty(_journal);
            root.Value = 7;
            child.Value = 8;
        }

        // Each component gets created and enabled together before the next one has its turn, in
        // the order they were added.
        Assert.Equal(
            ["root:created", "root:enabled", "child:created", "child:enabled", "nested:created", "nested:enabled"],
            _journal);
        Assert.Equal(7, root.ValueSeenAtCreation);
        Assert.Equal(8, child.ValueSeenAtCreation);
    }

    [Fact]
    public void A_tree_built_by_a_created_hook_is_complete_when_its_own_scope_closes()
    {
        var builder = new BuildsInCreated(_journal);
        using (_world.BeginConstruction())
        {
            // When the outer scope closes, the builder's created hook opens a scope of its own
            // while the sibling is still waiting. Closing that scope runs only the inner tree's
            // hooks, and the sibling follows later.
            new SceneObject(_world, "Host").AddComponent(builder);
            Probe(new SceneObject(_world, "Sibling"), _journal, "sibling");
        }

        // The builder saw its inner tree created before its hook returned, and the sibling
        // queued before the inner tree still ran once.
        Assert.Equal(["built:created", "built:enabled", "builder:saw-inner-created", "sibling:created", "sibling:enabled"], _journal);
    }

    [Fact]
    public void A_component_destroyed_before_its_scope_closes_never_gets_hooks()
    {
        using (_world.BeginConstruction())
        {
            var obj = new SceneObject(_world, "Doomed");
            Probe(obj, _journal, "doomed");
            // Destroying the object inside the scope drops its waiting hooks; not even a disabled
            // entry is written.
            obj.Destroy();
        }

        Assert.Empty(_journal);
    }

    [Fact]
    public void With_isolated_faults_a_throwing_update_is_logged_and_the_others_still_run()
    {
        var log = new MemoryLogSink();
        _world.Log.AddSink(log);
        // With this on, an exception from a hook is logged and counted, and the frame goes on. The
        // broken probe is not switched off, so two frames give two faults.
        _world.IsolateFaults = true;
        Probe(new SceneObject(_world, "Broken"), _journal, "broken").OnUpdateAction = _ => throw new InvalidCastException("bad user data");
        Probe(new SceneObject(_world, "Fine"), _journal, "fine");

        Frame(_world);
        Frame(_world);

        Assert.Equal(2, _journal.Count(l => l == "fine:update"));
        Assert.Equal(2, _world.FaultCount);
        Assert.True(log.Contains(LogLevel.Error, "HookProbe on \"Broken\": OnUpdate failed: System.InvalidCastException: bad user data"));
    }

    [Fact]
    public void Without_isolation_a_throwing_update_propagates_and_the_next_frame_runs_normally()
    {
        var fail = true;
        Probe(new SceneObject(_world, "Broken"), _journal, "broken").OnUpdateAction = _ =>
        {
            if (fail)
            {
                fail = false;
                throw new InvalidOperationException("once");
            }
        };
        Probe(new SceneObject(_world, "Fine"), _journal, "fine");

        // The exception ends the frame before the second probe's update. Both first-active hooks
        // had already run by then, so the next frame brings only updates.
        Assert.Throws<InvalidOperationException>(() => Frame(_world));
        _journal.Clear();
        Frame(_world);
        Assert.Equal(["broken:update", "fine:update"], _journal);
    }

    /// <summary>
    /// Builds a child tree from inside its own created hook and notes in the journal whether that
    /// tree was ready before the hook returned.
    /// </summary>
    private sealed class BuildsInCreated(List<string> journal) : Component
    {
        protected internal override void OnCreated()
        {
            HookProbe inner;
            using (World.BeginConstruction())
            {
                inner = Probe(new SceneObject(World, "Built", SceneObject), journal, "built");
            }

            // The value -1 is taken to mean that the inner probe's created hook has not run. The
            // scope must be closed before this check, or the entry would be missing.
            if (inner.ValueSeenAtCreation != -1)
            {
                journal.Add("builder:saw-inner-created");
            }
        }
    }
}
