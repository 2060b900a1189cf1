/*
 * Checks the entity manager through its visible results: hook order, delivered events, object
 * parents, and counts of shown, loading and pooled instances. Each test builds its own harness,
 * requests shows, and calls Step so that loads complete and updates run. Hooks and DeliverEvents
 * empty what they return, so a bare call to either discards setup noise before the action under
 * test. Expected lists are compared whole, which makes both the order and the absence of extra
 * calls part of the check.
 */
using Halvane.Engine.Core;
using Halvane.Framework.Entities;

namespace Halvane.Framework.Tests.Entities;

public sealed class EntityManagerTests
{
    [Fact]
    public void A_new_instance_appears_on_a_later_frame_and_a_pooled_one_inside_the_call()
    {
        var h = new EntityHarness();

        // The first show has no instance to reuse, so it only registers the id as loading; no hook
        // runs until the next step.
        h.Show<Walker>(-1, EntityHarness.Doctor, "Player", "first");
        Assert.True(h.Entities.IsLoadingEntity(-1));
        Assert.Null(h.Entities.GetEntity(-1));
        Assert.Empty(h.Hooks());

        h.Step();
        Assert.Equal(["-1 init first", "-1 show first", "-1 update 0.1 0.1"], h.Hooks());
        var doctor = h.Shown(-1);
        Assert.False(h.Entities.IsLoadingEntity(-1));
        Assert.Equal("Entity Group - Player", doctor.Handle.Parent!.Name);
        Assert.Equal("Entity Root", doctor.Handle.Parent.Parent!.Name);
        Assert.True(doctor.Handle.ActiveInHierarchy);
        Assert.True(doctor.Logic.Available);
        // The duration is the time spent waiting for the load: one step of 0.1 seconds. The pooled
        // show further down reports 0.0 because it completes inside the call.
        Assert.Equal(["shown -1 Walker first 0.1"], h.DeliverEvents());

        h.Entities.HideEntity(-1, "bye");
        Assert.Equal(["-1 hide False bye", "-1 recycle"], h.Hooks());
        Assert.False(doctor.Handle.ActiveSelf);
        Assert.False(doctor.Logic.Available);
        var group = h.Entities.GetEntityGroup("Player")!;
        // The counts are shown, waiting and total. Hiding moves the one instance from shown to
        // waiting, (0, 1, 1), and reusing it gives (1, 0, 1).
        Assert.Equal((0, 1, 1), (group.EntityCount, group.FreeInstanceCount, group.InstanceCount));
        Assert.Equal(["hidden -1 Player bye"], h.DeliverEvents());

        h.Show<Walker>(-2, EntityHarness.Doctor, "Player", "second");
        // Init is missing on purpose: it ran when the instance was created, and reuse under a new
        // id runs only the show hook.
        Assert.Equal(["-2 show second"], h.Hooks());
        Assert.Same(doctor, h.Shown(-2));
        Assert.True(doctor.Handle.ActiveInHierarchy);
        Assert.Equal((1, 0, 1), (group.EntityCount, group.FreeInstanceCount, group.InstanceCount));
        Assert.Equal(1, h.Assets.LoadCount(EntityHarness.Doctor));
        Assert.Equal(["shown -2 Walker second 0.0"], h.DeliverEvents());
    }

    [Fact]
    public void A_pooled_instance_is_only_reused_for_the_same_logic_type()
    {
        var h = new EntityHarness();
        h.Show<Walker>(1, EntityHarness.Patient, "Patient");
        h.Step();
        h.Entities.HideEntity(1);
        h.Hooks();

        h.Show<Rider>(2, EntityHarness.Patient, "Patient");

        // The waiting Walker does not match, so the Rider goes through the loading state even
        // though the patient template has already arrived once.
        Assert.True(h.Entities.IsLoadingEntity(2));
        h.Step();
        Assert.IsType<Rider>(h.Shown(2).Logic);
        // Two instances: the Walker still waiting in the pool and the new Rider.
        Assert.Equal(2, h.Entities.GetEntityGroup("Patient")!.InstanceCount);
    }

    /// <summary>
    /// The rows run against a manager where entity 2 is shown, entity 1 is loading and id 3 is
    /// free. The "id shown" row names a different group from the one entity 2 is in, so ids must be
    /// unique across groups.
    /// </summary>
    public static TheoryData<string, Action<EntityManager>, string> RefusedShows => new()
    {
        { "id loading", m => m.ShowEntity<Walker>(1, EntityHarness.Doctor, "Player", 0, null), "Entity id 1 is already being loaded" },
        { "id shown", m => m.ShowEntity<Walker>(2, EntityHarness.Patient, "Player", 0, null), "Entity id 2 is already shown" },
        { "missing group", m => m.ShowEntity<Walker>(3, EntityHarness.Doctor, "Car", 0, null), "no entity group 'Car'" },
        { "abstract logic", m => m.ShowEntity(3, typeof(RecordingLogic), EntityHarness.Doctor, "Player", 0, null), "not a concrete entity logic" },
        { "not a logic", m => m.ShowEntity(3, typeof(string), EntityHarness.Doctor, "Player", 0, null), "not a concrete entity logic" },
        { "empty asset", m => m.ShowEntity<Walker>(3, "", "Player", 0, null), "entityAssetName" },
    };

    [Theory]
    [MemberData(nameof(RefusedShows))]
    public void A_show_for_an_id_in_use_a_missing_group_or_a_bad_logic_is_refused_and_changes_nothing(string why, Action<EntityManager> show, string message)
    {
        var h = new EntityHarness();
        h.Show<Walker>(2, EntityHarness.Patient, "Patient");
        h.Step();
        h.Show<Walker>(1, EntityHarness.Doctor, "Player");

        // ThrowsAny accepts derived exception types, since refusals may be argument or
        // invalid-operation exceptions.
        var ex = Assert.ThrowsAny<Exception>(() => show(h.Entities));

        Assert.True(ex is ArgumentException or InvalidOperationException, why);
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
        // One shown and one loading is the state from the setup, and the single queued load is
        // entity 1's. A refused show must add to none of these.
        Assert.Equal((1, 1), (h.Entities.EntityCount, h.Entities.LoadingCount));
        Assert.Equal(1, h.Assets.QueuedCount);
    }

    [Fact]
    public void Hiding_a_loading_entity_cancels_its_show_and_frees_its_id()
    {
        var h = new EntityHarness();
        h.Show<Walker>(1, EntityHarness.Doctor, "Player");

        h.Entities.HideEntity(1);
        // The cancelled load is still answered during these steps; that answer must not create an
        // instance, run a hook or raise an event.
        h.Step();
        h.Step();

        Assert.False(h.Entities.HasEntity(1));
        Assert.False(h.Entities.IsLoadingEntity(1));
        Assert.Equal(0, h.Entities.InstanceCount);
        Assert.Empty(h.Hooks());
        Assert.Empty(h.DeliverEvents());

        // The template that arrived is kept: the id shows again without a second load.
        h.Show<Walker>(1, EntityHarness.Doctor, "Player", "again");
        h.Step();
        Assert.Equal(["1 init again", "1 show again", "1 update 0.1 0.1"], h.Hooks());
        Assert.Equal(1, h.Assets.LoadCount(EntityHarness.Doctor));
    }

    [Fact]
    public void Hiding_an_entity_that_is_neither_shown_nor_loading_is_an_error()
    {
        var h = new EntityHarness();
        h.Show<Walker>(1, EntityHarness.Doctor, "Player");
        h.Step();
        var doctor = h.Shown(1);
        h.Entities.HideEntity(1);

        // After the hide the instance only waits in the pool, so both its former id and the entity
        // reference itself are refused.
        Assert.Contains("neither shown nor loading", Assert.Throws<InvalidOperationException>(() => h.Entities.HideEntity(1)).Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => h.Entities.HideEntity(doctor));
    }

    [Fact]
    public void Hide_all_loading_then_all_loaded_leaves_nothing_shown_or_pending()
    {
        var h = new EntityHarness();
        h.Show<Walker>(1, EntityHarness.Doctor, "Player");
        h.Step();
        h.Show<Walker>(2, EntityHarness.Patient, "Patient");
        h.Show<Walker>(3, EntityHarness.Patient, "Patient");
        h.Hooks();

        // Discards the queued "shown 1" event, so that only hide events can appear below.
        h.DeliverEvents();

        h.Entities.HideAllLoadingEntities();
        h.Entities.HideAllLoadedEntities();

        // Only entity 1 leaves traces. Entities 2 and 3 were still loading, and cancelling a load
        // runs no hook and raises no hide event.
        Assert.Equal(["1 hide False ", "1 recycle"], h.Hooks());
        Assert.Equal(["hidden 1 Player "], h.DeliverEvents());
        h.Step();
        h.Step();
        Assert.Equal((0, 0), (h.Entities.EntityCount, h.Entities.LoadingCount));
        Assert.Empty(h.Entities.GetAllLoadedEntities());
        Assert.Empty(h.Hooks());
        Assert.Empty(h.DeliverEvents());
    }

    [Fact]
    public void Attach_moves_the_child_under_the_parent_path_and_hiding_the_parent_hides_the_child_first()
    {
        var h = new EntityHarness();
        h.Show<Walker>(1, EntityHarness.Doctor, "Player");
        h.Show<Rider>(2, EntityHarness.Patient, "Patient");
        h.Step();
        var doctor = h.Shown(1);
        var patient = h.Shown(2);
        h.Hooks();
        h.DeliverEvents();

        h.Entities.AttachEntity(2, 1, "Wheelchair/Seat", "on");

        // The child's hook runs before the parent's, and both receive the same path and user data.
        Assert.Equal(["2 attachTo 1 Wheelchair/Seat on", "1 attached 2 Wheelchair/Seat on"], h.Hooks());
        Assert.Same(doctor.Handle.Find("Wheelchair/Seat"), patient.Handle.Parent);
        Assert.Same(doctor, h.Entities.GetParentEntity(2));
        Assert.Equal([patient], doctor.Children);

        h.Entities.HideEntity(1, "end");

        // Hiding a parent first detaches the child, then hides and recycles it, and only then
        // hides the parent. The parent's user data "end" is passed along to the child's hooks and
        // its hide event.
        Assert.Equal(
            ["2 detachFrom 1 end", "1 detached 2 end", "2 hide False end", "2 recycle", "1 hide False end", "1 recycle"],
            h.Hooks());
        Assert.Equal("Entity Group - Patient", patient.Handle.Parent!.Name);
        Assert.Empty(doctor.Children);
        Assert.Equal(["hidden 2 Patient end", "hidden 1 Player end"], h.DeliverEvents());
    }

    [Fact]
    public void Detach_puts_the_child_back_under_its_group_object_with_both_hooks()
    {
        var h = new EntityHarness();
        h.Show<Walker>(1, EntityHarness.Doctor, "Player");
        h.Show<Rider>(2, EntityHarness.Patient, "Patient");
        h.Step();
        // Without a path the child goes directly under the parent's own object.
        h.Entities.AttachEntity(2, 1);
        Assert.Same(h.Shown(1).Handle, h.Shown(2).Handle.Parent);
        h.Hooks();

        h.Entities.DetachEntity(2, "off");

        Assert.Equal(["2 detachFrom 1 off", "1 detached 2 off"], h.Hooks());
        Assert.Equal("Entity Group - Patient", h.Shown(2).Handle.Parent!.Name);
        Assert.Null(h.Entities.GetParentEntity(2));
        Assert.True(h.Shown(1).IsShown && h.Shown(2).IsShown);
    }

    /// <summary>
    /// The rows run with entities 1 and 2 shown, entity 3 loading and id 9 never requested. In the
    /// cycle row the first attachment succeeds and only the second, which would close the loop,
    /// throws.
    /// </summary>
    public static TheoryData<string, Action<EntityManager>, string> RefusedAttachments => new()
    {
        { "to itself", m => m.AttachEntity(1, 1), "to itself" },
        { "into a cycle", m => { m.AttachEntity(2, 1); m.AttachEntity(1, 2); }, "attached below the child" },
        { "at a missing path", m => m.AttachEntity(2, 1, "Wheelchair/Nope"), "no object at 'Wheelchair/Nope'" },
        { "a loading child", m => m.AttachEntity(3, 1), "entity 3: it is not shown" },
        { "to a missing parent", m => m.AttachEntity(2, 9), "the parent is not shown" },
    };

    [Theory]
    [MemberData(nameof(RefusedAttachments))]
    public void An_attachment_that_cannot_be_made_is_refused(string why, Action<EntityManager> attach, string message)
    {
        var h = new EntityHarness();
        h.Show<Walker>(1, EntityHarness.Doctor, "Player");
        h.Show<Rider>(2, EntityHarness.Patient, "Patient");
        h.Step();
        h.Show<Rider>(3, EntityHarness.Patient, "Patient");

        var ex = Assert.Throws<InvalidOperationException>(() => attach(h.Entities));

        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
        // Entity 1 must still be under its group object; in the self and cycle rows it is the one
        // that would have been moved.
        Assert.True(h.Shown(1).Handle.Parent!.Name == "Entity Group - Player", why);
    }

    [Fact]
    public void A_reused_instance_that_was_carried_off_goes_back_under_its_group_object()
    {
        // The patient parents itself onto the doctor's push object; when the doctor is hidden the
        // patient stays shown but inactive with it, and keeps getting its update.
        var h = new EntityHarness();
        h.Show<Walker>(1, EntityHarness.Doctor, "Player");
        h.Show<Rider>(2, EntityHarness.Patient, "Patient");
        h.Step();
        var doctor = h.Shown(1);
        var patient = h.Shown(2);
        // Setting the object's parent directly bypasses AttachEntity, so the manager sees no
        // parent and child here, and hiding the doctor does not hide the patient.
        patient.Handle.SetParent(doctor.Handle.Find("Wheelchair/Seat"));

        h.Entities.HideEntity(1);
        Assert.True(h.Entities.HasEntity(2));
        Assert.False(patient.Handle.ActiveInHierarchy);
        h.Hooks();
        h.Step();
        Assert.Equal(["2 update 0.1 0.1"], h.Hooks());

        h.Entities.HideEntity(2);
        Assert.Equal("Entity Group - Patient", patient.Handle.Parent!.Name);
        // Moves the instance away while it waits in the pool. The next show has to put it back, or
        // it would stay inactive under the hidden doctor.
        patient.Handle.SetParent(doctor.Handle);
        h.Show<Rider>(3, EntityHarness.Patient, "Patient");

        Assert.Same(patient, h.Shown(3));
        Assert.Equal("Entity Group - Patient", patient.Handle.Parent!.Name);
        Assert.True(patient.Handle.ActiveInHierarchy);
    }

    [Fact]
    public void The_pool_destroys_expired_instances_but_rescues_a_shown_entity_below_them()
    {
        var h = new EntityHarness();
        // The doctor gets a group whose waiting instances expire after 2.5 seconds; the patient
        // stays in the default group with its 60 seconds.
        var group = h.Entities.AddEntityGroup("Short", 1f, 16, 2.5f, 0);
        h.Show<Walker>(1, EntityHarness.Doctor, "Short");
        h.Show<Rider>(2, EntityHarness.Patient, "Patient");
        h.Step();
        var doctor = h.Shown(1);
        var patient = h.Shown(2);
        patient.Handle.SetParent(doctor.Handle.Find("Wheelchair/Seat"));
        h.Entities.HideEntity(1);

        // Two steps bring the waiting time to 2.0 seconds, below the 2.5 limit, so the instance
        // remains. The third brings it to 3.0 and the instance is destroyed.
        h.Step(1f);
        h.Step(1f);
        Assert.Equal(1, group.FreeInstanceCount);
        h.Step(1f);

        Assert.Equal(0, group.InstanceCount);
        Assert.True(doctor.Handle.IsDestroyed);
        // The patient's object sat inside the destroyed doctor's tree, so it survives only if it
        // is moved out first; it ends up under its own group object.
        Assert.False(patient.Handle.IsDestroyed);
        Assert.Same(patient, h.Entities.GetEntity(2));
        Assert.Equal("Entity Group - Patient", patient.Handle.Parent!.Name);
    }

    [Fact]
    public void The_pool_keeps_at_most_its_capacity_of_waiting_instances()
    {
        var h = new EntityHarness();
        // Capacity is 1 and expiry 1000 seconds, so within this test only the capacity can remove
        // an instance.
        var group = h.Entities.AddEntityGroup("Small", 1f, 1, 1000f, 0);
        for (var id = 1; id <= 3; id++)
        {
            h.Show<Walker>(id, EntityHarness.Patient, "Small");
        }

        h.Step();
        h.Entities.HideAllLoadedEntities();
        // Hiding does not enforce the capacity: all three wait until the manager's update a second
        // later trims them to one.
        Assert.Equal(3, group.FreeInstanceCount);

        h.Step(1f);

        Assert.Equal((1, 1), (group.FreeInstanceCount, group.InstanceCount));
    }

    /// <summary>
    /// An empty text means the asset is never added to the source, which gives the missing-asset
    /// case. The fragments must appear in both the logged error and the failure event.
    /// </summary>
    public static TheoryData<string, string, string[]> BrokenTemplates => new()
    {
        { "Assets/GameMain/Entities/Missing.tmpl.json", "", ["Missing.tmpl.json", "no such asset"] },
        { "Assets/GameMain/Entities/Broken.tmpl.json", "{ \"name\": ", ["Broken.tmpl.json", "not valid JSON"] },
        { "Assets/GameMain/Entities/Unknown.tmpl.json", """{ "name": "X", "components": [ { "type": "System.IO.File" } ] }""", ["Unknown.tmpl.json", "System.IO.File"] },
        { "Assets/GameMain/Entities/Logic.tmpl.json", """{ "name": "X", "logic": "GameForm" }""", ["Logic.tmpl.json", "names no logic"] },
    };

    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void A_template_that_cannot_be_loaded_or_parsed_fails_the_show_with_an_error(string asset, string text, string[] fragments)
    {
        var h = new EntityHarness();
        if (text.Length > 0)
        {
            h.Assets.Add(asset, text);
        }

        h.Show<Walker>(7, asset, "Player", "ud");
        h.Step();

        // Exactly one error line and one event are required, so a failure reported twice would
        // also fail the test.
        var error = Assert.Single(h.Log.Lines, l => l.Level == LogLevel.Error).Message;
        var failure = Assert.Single(h.DeliverEvents());
        foreach (var fragment in fragments)
        {
            Assert.Contains(fragment, error, StringComparison.Ordinal);
            Assert.Contains(fragment, failure, StringComparison.Ordinal);
        }

        Assert.StartsWith($"failed 7 {asset} ud: ", failure, StringComparison.Ordinal);
        Assert.False(h.Entities.IsLoadingEntity(7));
        Assert.False(h.Entities.HasEntity(7));
        Assert.Equal(0, h.Entities.InstanceCount);

        // A later request for the same asset asks the asset source again.
        h.Show<Walker>(7, asset, "Player");
        // A failed load is not remembered, so the count rises to 2 as soon as the show is
        // requested. A template that did arrive is kept and stays at 1.
        Assert.Equal(2, h.Assets.LoadCount(asset));
    }

    [Fact]
    public void Each_shown_entity_updates_once_per_frame_and_hides_or_shows_during_the_frame_take_effect_next_frame()
    {
        var h = new EntityHarness();
        h.Show<Walker>(1, EntityHarness.Patient, "Patient");
        // The id to hide, 5, is shown after the Meddler, so its update is still pending when the
        // Meddler runs; id 4 then takes over its instance.
        h.Show<Meddler>(3, EntityHarness.Doctor, "Player", new MeddleOrder(h.Entities, HideId: 5, ShowId: 4));
        h.Show<Walker>(5, EntityHarness.Patient, "Patient");

        h.Step(0.5f);

        // 3 hides 5, whose update was still to come, and shows 4 on 5's instance: neither updates now.
        Assert.Equal(
            [
                "1 init ", "1 show ", "3 init order", "3 show order", "5 init ", "5 show ",
                "1 update 0.5 0.5", "3 update 0.5 0.5", "5 hide False ", "5 recycle", "4 show ",
            ],
            h.Hooks());
        // Entity 4 gets its first update one frame after it was shown, and the Meddler, its order
        // already used, only updates.
        h.Step(0.2f);
        Assert.Equal(["1 update 0.2 0.2", "3 update 0.2 0.2", "4 update 0.2 0.2"], h.Hooks());
    }

    [Fact]
    public void Shutdown_hides_everything_with_the_shutdown_flag_and_destroys_the_instances()
    {
        var h = new EntityHarness();
        h.Show<Walker>(1, EntityHarness.Doctor, "Player");
        h.Step();
        var doctor = h.Shown(1);
        // Left loading on purpose: shutdown must drop it without a hook, and the loading count
        // must return to zero.
        h.Show<Walker>(2, EntityHarness.Patient, "Patient");
        h.Hooks();
        h.DeliverEvents();

        h.Entities.Shutdown();

        Assert.Equal(["1 hide True ", "1 recycle"], h.Hooks());
        Assert.True(doctor.Handle.IsDestroyed);
        Assert.Equal((0, 0, 0), (h.Entities.EntityCount, h.Entities.LoadingCount, h.Entities.InstanceCount));
        // Unlike an ordinary hide, the hide during shutdown delivers no event; only the hook, with
        // its flag set to True, reports it.
        Assert.Empty(h.DeliverEvents());
    }
}
