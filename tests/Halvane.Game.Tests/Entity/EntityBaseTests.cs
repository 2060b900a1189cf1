/*
 * Checks how actor entities are shown, named, posed, pooled, attached and hidden, and how their
 * serial ids are dealt out. Most tests build an EntityRig, take an id from GenerateSerialId, pass
 * a record to a show call and read the logic back with Shown or GetGameEntity. Shown steps the
 * host until the template has arrived; once an instance has been hidden into the pool, the next
 * show of the same template takes it at once, and several tests read the result without stepping.
 * Probe makes the record kept by the base class readable, and Foreign supplies a logic outside the
 * game's own entity class.
 */
using System.Numerics;
using System.Runtime.Loader;
using Halvane.Engine.Core;
using Halvane.Framework.Entities;
using Halvane.Framework.Hosting;

namespace Halvane.Game.Tests.Entity;

public sealed class EntityBaseTests
{
    [Fact]
    public void A_passer_by_shown_from_the_pool_and_hidden_allocates_nothing_but_its_name()
    {
        using var rig = new Game.LevelRig();
        rig.EnterLevel(1);
        var entity = rig.Host.Entity;
        var point = rig.Host.World.FindWithTag(Constant.Tag.BornPoint)!.Transform;
        var typeId = (int)EntityId.PasserbyMinIndex;
        // This first round only fills the pool: the show waits for the template to load, the hide
        // gives the instance back, and the extra frame lets the hide finish. Without it the loop
        // below, which steps no frames, would find no entity after its show.
        var first = entity.GenerateSerialId();
        entity.ShowPasserby(new PasserbyData(first, typeId, point));
        rig.StepUntil(() => entity.HasEntity(first), 60, "the first passer-by");
        entity.HideEntity(first);
        rig.StepFrames(1);

        // The first pooled show and hide is not counted: what it does first in the process (the
        // runtime's formatting data for the name, say) another test may or may not have done
        // before it, as tests run side by side in any order.
        long bytes = 0;
        // The loop runs from -1 to 199, so 201 shows happen and the 200 from index 0 on are
        // summed, which matches the divisor. The division is on whole numbers: a total of 16,199
        // bytes still gives 80 and passes, 16,200 gives 81 and fails.
        const int Shows = 200;
        for (var i = -1; i < Shows; i++)
        {
            var id = entity.GenerateSerialId();
            var data = new PasserbyData(id, typeId, point);
            // Read after the id and the record are made, so their cost stays out of the sum. The
            // counter belongs to the current thread, so tests running on other threads add nothing
            // to it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            entity.ShowPasserby(data);
            Assert.True(entity.HasEntity(id), "the show did not take the pooled instance");
            entity.HideEntity(id);
            // Delivers the queued show and hide events directly instead of stepping a frame, which
            // would add the allocations of everything else in the level.
            rig.Host.Event.Update();
            if (i >= 0)
            {
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }

        // The name "[Entity -123]" is made anew on every show, with its id boxed for the format;
        // the template path, the show, the hide and the delivery of their events make nothing.
        Assert.True(bytes / Shows <= 80, $"a pooled show and hide allocated {bytes / Shows} bytes");
    }

    [Fact]
    public void Serial_ids_of_a_fresh_process_count_down_from_minus_one_and_go_on_across_levels()
    {
        // The counter lives for the whole process; a fresh copy of the game assembly stands for a
        // fresh start of the program.
        using var rig = new EntityRig();
        // The same assembly file loaded into a second context has its own static fields, so the
        // counter starts afresh there. The framework assemblies still resolve to the copies
        // already loaded, which is why the rig's entity manager can be passed across.
        var context = new AssemblyLoadContext("fresh game", isCollectible: true);
        try
        {
            var game = context.LoadFromAssemblyPath(typeof(EntityExtension).Assembly.Location);
            // Looked up by name, because the type in the new context is not the one this test
            // compiles against. An extension method is static, so Invoke gets a null target and
            // the manager as its first argument.
            var generate = game.GetType("Halvane.EntityExtension")!.GetMethod(nameof(EntityExtension.GenerateSerialId))!;
            int Next() => (int)generate.Invoke(null, [rig.Entities])!;

            Assert.Equal([-1, -2, -3, -4, -5, -6], Enumerable.Range(0, 6).Select(_ => Next()));

            // A second level (here: another entity manager) continues where the first stopped.
            using var second = new HeadlessHost();
            Assert.Equal(-7, (int)generate.Invoke(null, [second.Host.Entity])!);
        }
        finally
        {
            context.Unload();
        }
    }

    [Fact]
    public void No_record_or_a_type_without_a_row_shows_nothing_and_says_nothing()
    {
        using var rig = new EntityRig();
        // Counted after the rig has started, so its own start-up lines do not matter.
        var before = rig.Headless.Logs.Lines.Count;

        rig.Entities.ShowEntity(typeof(Probe), EntityExtension.EffectGroup, 1, null);
        // The fixture table has rows 1 to 11 only, so type 99 finds none. The steps that follow
        // give a load begun by mistake time to show up in either count.
        rig.Entities.ShowEffect(new EffectData(rig.Entities.GenerateSerialId(), 99));
        rig.Step(3);

        Assert.Equal(0, rig.Entities.EntityCount);
        Assert.Equal(0, rig.Entities.LoadingCount);
        Assert.Equal(before, rig.Headless.Logs.Lines.Count);
    }

    [Fact]
    public void A_show_names_the_object_by_its_id_and_places_it_at_unit_scale_relative_to_its_group()
    {
        using var rig = new EntityRig();
        var id = rig.Entities.GenerateSerialId();
        var data = new PasserbyData(id, 4, rig.Point(new Vector3(3, 0, -2), yaw: 45f));
        rig.Entities.ShowEntity(typeof(Probe), EntityExtension.PasserbyGroup, 1, data);
        var probe = rig.Shown<Probe>(id);

        Assert.Equal($"[Entity {id}]", probe.Name);
        Assert.Equal(id, probe.Id);
        Assert.Equal(new Vector3(3, 0, -2), probe.Transform.LocalPosition);
        // Compared to three decimals, because the angle has been through a quaternion.
        Assert.Equal(45f, probe.Transform.LocalEulerAngles.Y, 3);
        Assert.Same(data, probe.Record);

        // Scaled while shown, then shown again from the pool under a new id: unit scale again.
        probe.Transform.LocalScale = new Vector3(2, 2, 2);
        rig.Entities.HideEntity(probe);
        var next = rig.Entities.GenerateSerialId();
        // Read back with no step in between: the pooled instance is taken during the call, and the
        // Same check proves it is the one hidden above.
        rig.Entities.ShowEntity(typeof(Probe), EntityExtension.PasserbyGroup, 1, new PasserbyData(next, 4, rig.Ground));
        Assert.Same(probe, rig.Entities.GetGameEntity(next));
        Assert.Equal(Vector3.One, probe.Transform.LocalScale);
        Assert.Equal("[Entity " + next.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]", probe.Name);
    }

    [Fact]
    public void User_data_that_is_not_a_record_leaves_name_pose_and_scale_as_they_were()
    {
        using var rig = new EntityRig();
        var id = rig.Entities.GenerateSerialId();
        rig.Entities.ShowEntity(typeof(Probe), EntityExtension.PasserbyGroup, 1, new PasserbyData(id, 4, rig.Point(new Vector3(1, 0, 1))));
        var probe = rig.Shown<Probe>(id);
        rig.Entities.HideEntity(probe);
        // Set after the hide, so a scale of 3 found later can only mean that the next show left it
        // alone.
        probe.Transform.LocalScale = new Vector3(3, 3, 3);
        var name = probe.Name;
        var position = probe.Transform.LocalPosition;

        var other = rig.Entities.GenerateSerialId();
        // PatientB is the template row 4 names, so this overload with an explicit asset path draws
        // on the same pool. The string replaces the earlier record with null rather than leaving
        // the old one in place.
        rig.Entities.ShowEntity(other, typeof(Probe), AssetUtility.GetEntityAsset("PatientB"), EntityExtension.PasserbyGroup, 1, "not a record");

        Assert.Same(probe, rig.Entities.GetGameEntity(other));
        Assert.Null(probe.Record);
        Assert.Equal(name, probe.Name);
        Assert.Equal(position, probe.Transform.LocalPosition);
        Assert.Equal(new Vector3(3, 3, 3), probe.Transform.LocalScale);
    }

    [Fact]
    public void A_record_keeps_the_pose_it_was_built_from()
    {
        using var rig = new EntityRig();
        var point = rig.Point(new Vector3(5, 0, 5), yaw: 90f);
        var data = new PlayerData(-100, 1, point, 1);
        // Moving the point after the record is built shows that the record took the values, not a
        // reference to the transform.
        point.Position = new Vector3(-9, 0, -9);
        point.Rotation = Quaternion.Identity;

        Assert.Equal(new Vector3(5, 0, 5), data.Position);
        Assert.Equal(90f, Space.ToEuler(data.Rotation).Y, 3);
        Assert.Equal(1, data.PushObjectId);
        Assert.Equal(3.0f, new EffectData(-101, EntityRig.EffectTypeId).KeepTime);
        Assert.Equal(Vector3.Zero, new EffectData(-102, EntityRig.EffectTypeId).Position);

        // The four goals are handed to the named fields in array order, and an array of one is
        // refused.
        var goals = new InteractData(-103, 8, [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Vector3.One]);
        Assert.Equal(
            [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Vector3.One],
            new[] { goals.driveToPatient, goals.walkToPatient, goals.driveToHospital, goals.walkWithPatientToHospital });
        Assert.Equal(Vector3.Zero, goals.Position);
        Assert.Equal(Quaternion.Identity, goals.Rotation);
        Assert.Throws<ArgumentException>(() => new InteractData(-104, 8, [Vector3.One]));
    }

    [Fact]
    public void The_legacy_animation_is_found_once_when_the_instance_is_made()
    {
        using var rig = new EntityRig();
        // Row 2 names PatientA, whose template carries an Animation component; row 4 names
        // PatientB, which has none, so its cached value stays null.
        var withClip = rig.ShowPatient(Vector3.Zero, typeId: 2);
        var without = rig.ShowPatient(new Vector3(4, 0, 0), typeId: 4);

        Assert.NotNull(withClip.CachedAnimation);
        Assert.Equal("breathe", withClip.CachedAnimation!.Clip);
        Assert.Null(without.CachedAnimation);
    }

    [Fact]
    public void Game_entities_are_found_attached_and_hidden_through_their_logic()
    {
        using var rig = new EntityRig();
        var doctor = rig.ShowPlayer(Vector3.Zero);
        var patient = rig.ShowPatient(new Vector3(0, 0, 5));

        Assert.Null(rig.Entities.GetGameEntity(-999_999));
        Assert.Same(doctor, rig.Entities.GetGameEntity(doctor.Id));

        rig.Entities.AttachEntity(patient, doctor.Id, "Wheelchair");
        Assert.Same(doctor.Entity, patient.Entity.Parent);
        Assert.Equal("Wheelchair", patient.SceneObject.Parent!.Name);

        // Hiding the parent takes the attached patient with it, so neither id is known afterwards.
        rig.Entities.HideEntity(doctor);
        Assert.False(rig.Entities.HasEntity(doctor.Id));
        Assert.False(rig.Entities.HasEntity(patient.Id));
    }

    [Fact]
    public void A_shown_logic_of_another_kind_is_an_invalid_cast()
    {
        using var rig = new EntityRig();
        rig.Entities.ShowEntity<Foreign>(-5000, AssetUtility.GetEntityAsset("Spark"), EntityExtension.EffectGroup, 1, null);
        // The wait matters: an id with no entity gives null, so the cast is reached only once the
        // logic is shown.
        rig.StepUntil(() => rig.Entities.HasEntity(-5000), 10, "the foreign entity");

        Assert.Throws<InvalidCastException>(() => rig.Entities.GetGameEntity(-5000));
    }

    /// <summary>An actor with no behaviour of its own: the base steps only.</summary>
    public sealed class Probe : Halvane.Entity
    {
        public EntityData? Record => m_EntityData;
    }

    /// <summary>
    /// Derives from EntityLogic directly and not from Halvane.Entity, so the cast in GetGameEntity
    /// has to fail on it.
    /// </summary>
    public sealed class Foreign : EntityLogic
    {
    }
}
