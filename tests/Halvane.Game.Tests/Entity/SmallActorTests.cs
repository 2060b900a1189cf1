/*
 * Checks how passers-by, effects and the boundary trigger behave when shown, hidden and pushed out
 * of the scene. Each test builds its own EntityRig, shows entities under fresh serial ids, steps
 * frames by hand and then asserts on what is still loaded. Two tests hide an entity first and show
 * a second one, because they depend on the pooled instance being used again.
 */
using System.Numerics;
using Halvane.Engine.Animations;
using Halvane.Engine.Core;
using Halvane.Engine.Physics;

namespace Halvane.Game.Tests.Entity;

/// <summary>Passers-by, effects and the boundary volume.</summary>
public sealed class SmallActorTests
{
    [Fact]
    public void A_passerby_stands_at_its_point_in_the_idle_pose()
    {
        using var rig = new EntityRig();
        var id = rig.Entities.GenerateSerialId();
        rig.Entities.ShowPasserby(new PasserbyData(id, 6, rig.Point(new Vector3(-7, 0, 12), yaw: 180f)));
        var passerby = rig.Shown<Passerby>(id);
        // Dirties the idle parameter before hiding, so the 0 read at the end can only come from a
        // reset when the instance is shown again.
        passerby.GetComponent<Animator>()!.SetInteger(Passerby.IdleStateParameter, 1);
        rig.Entities.HideEntity(passerby);

        var next = rig.Entities.GenerateSerialId();
        rig.Entities.ShowPasserby(new PasserbyData(next, 6, rig.Point(new Vector3(-7, 0, 12), yaw: 180f)));
        rig.Step(10);

        // The new id must resolve to the same object, otherwise the checks below would pass on a
        // fresh instance and prove nothing about reuse.
        Assert.Same(passerby, rig.Entities.GetGameEntity(next));
        Assert.Equal(new Vector3(-7, 0, 12), passerby.Transform.Position);
        Assert.Equal(180f, passerby.Transform.EulerAngles.Y, 3);
        Assert.Equal(0, passerby.GetComponent<Animator>()!.GetInteger(Passerby.IdleStateParameter));
    }

    [Fact]
    public void An_effect_hides_itself_in_the_frame_its_time_reaches_exactly_3_seconds()
    {
        // Quarter-second ticks reach 3.0 exactly in the twelfth frame.
        using var rig = new EntityRig(tick: 0.25f);
        // This first effect only fills the pool. The second then shows inside its own call, so no
        // loading frames blur the count.
        var warm = rig.Entities.GenerateSerialId();
        rig.Entities.ShowEffect(new EffectData(warm, EntityRig.EffectTypeId));
        rig.Shown<Effect>(warm);
        rig.StepUntil(() => !rig.Entities.HasEntity(warm), 40, "the first effect to go");

        var id = rig.Entities.GenerateSerialId();
        rig.Entities.ShowEffect(new EffectData(id, EntityRig.EffectTypeId));
        Assert.True(rig.Entities.HasEntity(id), "a pooled effect shows inside the call");
        // 11 x 0.25 = 2.75 seconds, still short of 3; the single step after it makes 3.0, so
        // hiding must happen on reaching the limit, not on passing it.
        rig.Step(11);
        Assert.True(rig.Entities.HasEntity(id));
        rig.Step();
        Assert.False(rig.Entities.HasEntity(id));
    }

    [Fact]
    public void An_effect_without_its_record_has_no_keep_time_and_stays()
    {
        using var rig = new EntityRig();
        var id = rig.Entities.GenerateSerialId();
        // The null user data takes the place of the EffectData that ShowEffect is given elsewhere.
        rig.Entities.ShowEntity(id, typeof(Effect), AssetUtility.GetEntityAsset("Spark"), EntityExtension.EffectGroup, 80, null);
        rig.Step(60);

        Assert.True(rig.Entities.HasEntity(id));
    }

    [Fact]
    public void Leaving_the_boundary_destroys_a_plain_object_and_hides_an_actor()
    {
        using var rig = new EntityRig();
        var boundary = new SceneObject(rig.World, "Boundary");
        var volume = boundary.AddComponent<Collider>();
        volume.IsTrigger = true;
        // The box reaches 25 from its centre along X and Z, so a move to 100 is well outside.
        volume.Size = new Vector3(50, 10, 50);
        boundary.AddComponent<HideByBoundary>();

        var crate = new SceneObject(rig.World, "Crate");
        crate.AddComponent<Collider>();
        var doctor = rig.ShowPlayer(new Vector3(2, 0, 2));
        var patient = rig.ShowPatient(new Vector3(-2, 0, -2), typeId: 4);
        var body = patient.SceneObject.FindChild("Body")!;
        // Everything must first be inside the volume, since leaving it needs an earlier overlap.
        rig.Step(2);

        crate.Transform.Position = new Vector3(100, 0, 0);
        doctor.Transform.Position = new Vector3(0, 0, 100);
        // Moves the child alone; the patient's root stays inside.
        body.Transform.LocalPosition = new Vector3(0, 0, -100);
        rig.Step();

        Assert.True(crate.IsDestroyed);
        // The doctor's entity is gone but its scene object survives, which separates hiding from
        // the crate's destruction.
        Assert.False(rig.Entities.HasEntity(doctor.Id));
        Assert.False(doctor.SceneObject.IsDestroyed);

        // Only the leaving collider's own object is asked for an actor: the patient's part goes, the patient stays.
        Assert.True(body.IsDestroyed);
        Assert.True(rig.Entities.HasEntity(patient.Id));
    }
}
