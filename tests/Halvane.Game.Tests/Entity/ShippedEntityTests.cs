/*
 * Holds the shipped templates to what the entity code looks up in them: named children, declared
 * animator parameters, colliders, cameras and poses. Each test creates its rig with shipped: true,
 * so entities are built from the shipped table. Children and parameters are found by string, so a
 * renamed part in a template breaks these tests rather than the build. The geometry tests measure
 * in world space after the whole hierarchy is applied, so a rotated or scaled parent counts as
 * much as the part itself.
 */
using System.Numerics;
using Halvane.Engine.Animations;
using Halvane.Engine.Input;
using Halvane.Engine.Physics;
using Halvane.Engine.Rendering;

namespace Halvane.Game.Tests.Entity;

/// <summary>The shipped actor templates, shown through the shipped Entity table.</summary>
public sealed class ShippedEntityTests
{
    /// <summary>
    /// Both bounds are inclusive; the loop over the characters runs up to and including
    /// LastCharacter.
    /// </summary>
    private const int FirstCharacter = (int)EntityId.PatientMinIndex;
    private const int LastCharacter = (int)EntityId.PatientMaxIndex;

    [Fact]
    public void The_doctor_carries_its_push_objects_effect_arrow_parameters_and_a_collider_tagged_player()
    {
        using var rig = new EntityRig(shipped: true);
        // Push object 2 leaves both push objects hidden, which the loop below relies on.
        var doctor = rig.ShowPlayer(Vector3.Zero, pushObjectId: 2);
        var root = doctor.SceneObject;

        foreach (var push in new[] { Player.WheelchairName, Player.MedicineBedName })
        {
            Assert.False(root.FindChild(push)!.ActiveSelf);
            // The seat has to be found by path even while its push object is inactive.
            Assert.NotNull(root.Find(push + "/" + CharacterPose.SeatName));
        }

        Assert.NotNull(root.FindChild(Player.RunEffectName));
        Assert.NotNull(root.FindChild(Player.ArrowName)!.GetComponent<Arrow>());
        var animator = root.GetComponent<Animator>()!;
        // Asks whether the template declares the parameter, which is separate from whether a value
        // has been set.
        Assert.True(animator.IsBoolDeclared(Player.IsRunningParameter));
        Assert.True(animator.IsIntegerDeclared(Player.PushObjectParameter));
        var colliders = new List<Collider>();
        root.GetComponentsInChildren(colliders, includeInactive: true);
        // The collider may sit on any child, but it must be solid as well as tagged; a tagged
        // trigger alone does not pass.
        Assert.Contains(colliders, c => !c.IsTrigger && c.SceneObject.CompareTag(Constant.Tag.Player));
        Assert.NotNull(root.GetComponent<JoystickTarget>());
    }

    [Fact]
    public void The_ambulance_has_its_root_collider_camera_arrow_and_a_boarding_place_clear_of_its_body()
    {
        using var rig = new EntityRig(shipped: true);
        var car = rig.ShowCar(Vector3.Zero);
        var body = car.SceneObject.GetComponent<Collider>()!;
        var boarding = car.SceneObject.FindChild(Car.DriveCarPosName)!.Transform.Position;

        Assert.True(body.IsSolid);
        Assert.NotNull(car.carCamera);
        Assert.NotNull(car.arrow);
        // Half the body's width plus 1.2 units: a body 2 wide needs the boarding place more than
        // 2.2 from the middle, on either side.
        Assert.True(MathF.Abs(boarding.X) > (body.Size.X / 2f) + 1.2f, "a doctor and the point's trigger fit beside the ambulance");

        // The driver's camera looks forward from behind and above.
        var camera = car.carCamera.Transform;
        Assert.True(camera.Position.Z < 0f && camera.Position.Y > 2f);
        // Within about 26 degrees of straight ahead, which leaves room for a downward tilt.
        Assert.True(camera.Forward.Z > 0.9f);
    }

    [Fact]
    public void The_six_characters_differ_and_each_has_an_idle_state()
    {
        using var rig = new EntityRig(shipped: true);
        var looks = new HashSet<string>(StringComparer.Ordinal);
        for (var row = FirstCharacter; row <= LastCharacter; row++)
        {
            var patient = rig.ShowPatient(new Vector3(row * 3, 0, 0), patientState: 0, typeId: row);
            Assert.True(patient.GetComponent<Animator>()!.IsIntegerDeclared(Patient.IdleStateParameter), $"row {row}");
            var meshes = new List<Mesh>();
            patient.SceneObject.GetComponentsInChildren(meshes, includeInactive: true);
            // Add returns false for a look already in the set. Only shape, size and colour count,
            // so characters that differ just in where their meshes sit would be taken as equal.
            Assert.True(looks.Add(string.Join(";", meshes.Select(m => $"{m.Shape}{m.Size}{m.Color}"))), $"row {row} looks like another");
        }
    }

    [Fact]
    public void The_guidance_arrow_model_has_its_tip_on_its_local_minus_y_axis()
    {
        using var rig = new EntityRig(shipped: true);
        foreach (var arrow in new[] { rig.ShowPlayer(Vector3.Zero).Arrow!, rig.ShowCar(new Vector3(10, 0, 0)).arrow })
        {
            var tip = arrow.SceneObject.FindChild("Tip")!;
            // The apex is half a unit up the tip's own Y axis. It goes to world space and back
            // into the arrow's space, so the rotation and scale of the objects between them are
            // included.
            var apex = tip.Transform.TransformPoint(new Vector3(0, 0.5f, 0));
            var local = arrow.Transform.InverseTransformPoint(apex);
            // The point must lie below the arrow's origin and on its Y axis, with X and Z zero to
            // within 0.001.
            Assert.True(local.Y < -0.5f && MathF.Abs(local.X) < 1e-3f && MathF.Abs(local.Z) < 1e-3f, $"apex at {local}");
        }
    }

    [Fact]
    public void The_interaction_marker_lies_flat_on_the_ground_with_its_trigger_above_it()
    {
        using var rig = new EntityRig(shipped: true);
        var goal = new Vector3(5, 0, 5);
        rig.SetNode(Constant.DataNode.PlayerState, (int)PlayerState.DriveToPatient);
        // About 25 units from the goal, so the car itself cannot set off the trigger.
        rig.ShowCar(new Vector3(-20, 0, 0));
        // The four positions are the same, so the point stands at the goal whichever of them is
        // used.
        var point = rig.ShowInteract(goal, goal, goal, goal);
        rig.Step(2);

        var disc = point.SceneObject.Find("Marker/Disc")!;
        Assert.True(Vector3.Dot(disc.Transform.Up, Vector3.UnitY) > 0.999f, "the disc's axis stands up");
        Assert.InRange(disc.Transform.Position.Y, 0f, 0.2f);

        var trigger = point.SceneObject.GetComponent<Collider>()!;
        Assert.True(trigger.IsTrigger);
        // Center is in the point's own space and has to be transformed before its height can be
        // compared.
        Assert.True(point.Transform.TransformPoint(trigger.Center).Y > 0.5f);

        // A doctor walking up to it is seen inside.
        var inside = new List<bool>();
        // Subscribed before the doctor appears, so that its entry is not missed.
        rig.Host.Event.Subscribe(InteractTriggerGameEventArgs.EventId, (_, e) => inside.Add(((InteractTriggerGameEventArgs)e).IsInside));
        rig.ShowPlayer(goal + new Vector3(0, 0, -0.5f));
        rig.Step(2);
        // Exactly one entry and no exit: standing inside must not repeat the event.
        Assert.Equal([true], inside);
    }

    [Theory]
    [InlineData(0, CharacterPosture.Seated)]
    [InlineData(1, CharacterPosture.Lying)]
    public void A_patient_on_the_wheelchair_sits_and_one_on_the_bed_lies_along_it(int pushObjectId, CharacterPosture posture)
    {
        using var rig = new EntityRig(shipped: true);
        rig.SetNode(Constant.DataNode.PushObjId, pushObjectId);
        var doctor = rig.ShowPlayer(Vector3.Zero, pushObjectId, yaw: 30f);
        // State 1 in both rows, so the seated posture of the first row must come from the push
        // object and not from this record.
        rig.ShowPatient(new Vector3(0, 0, 12), patientState: 1, typeId: 2);
        rig.ChangePlayerState(PlayerState.WalkWithPatientToCar);
        rig.Step();
        var patient = rig.Shown<Patient>(rig.Node(Constant.DataNode.PatientId));
        // A further frame for the new patient, so that its pose is read after an update of its
        // own.
        rig.Step();

        var pose = patient.GetComponent<CharacterPose>()!;
        Assert.Equal(posture, pose.Posture);

        // Upright (seated) or on its back, facing the way the doctor pushes.
        var model = patient.SceneObject.FindChild(CharacterPose.ModelPath)!.Transform;
        var head = patient.SceneObject.Find("Model/Head")!.Transform.Position;
        // The doctor is turned by 30 degrees so that this is no world axis. A patient aligned with
        // world +Z would give a dot product of about 0.87 and fail.
        var along = Vector3.Normalize(doctor.Transform.Forward);
        if (posture == CharacterPosture.Seated)
        {
            Assert.True(Vector3.Dot(model.Up, Vector3.UnitY) > 0.99f);
            Assert.True(Vector3.Dot(model.Forward, along) > 0.99f);
            Assert.InRange(head.Y, 1.0f, 1.6f);
        }
        else
        {
            // On its back, the model's forward axis points up and its up axis, from feet to head,
            // points against the direction of pushing.
            Assert.True(Vector3.Dot(model.Forward, Vector3.UnitY) > 0.99f, "face up");
            Assert.True(Vector3.Dot(model.Up, -along) > 0.99f, "head toward the doctor, along the bed");
            Assert.InRange(head.Y, 0.9f, 1.4f);
        }
    }

    [Fact]
    public void A_walking_doctor_swings_its_legs_and_stands_still_again_when_it_stops()
    {
        using var rig = new EntityRig(shipped: true);
        var doctor = rig.ShowPlayer(Vector3.Zero);
        var pose = doctor.GetComponent<CharacterPose>()!;
        rig.Joystick.Hold(new Vector2(0, 1));
        var swing = 0f;
        for (var i = 0; i < 20; i++)
        {
            rig.Step();
            // The largest absolute angle is kept because the legs swing both ways through zero,
            // and a single frame could catch them near it.
            swing = MathF.Max(swing, MathF.Abs(pose.LegAngle));
        }

        // At least 20 degrees proves a visible swing; the upper bound keeps it within the pose's
        // own SwingAngle.
        Assert.InRange(swing, 20f, pose.SwingAngle);
        rig.Joystick.ReleaseHold();
        rig.Step(10);
        // Compared exactly: after 10 frames at rest the legs must be at zero, not merely close to
        // it.
        Assert.Equal(0f, pose.LegAngle);
        Assert.Equal(CharacterPosture.Standing, pose.Posture);
    }
}
