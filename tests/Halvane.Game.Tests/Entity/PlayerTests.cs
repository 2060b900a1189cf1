/*
 * Drives a shown Player with stick input, run-mode events and player-state changes, and checks the
 * push object, movement, rolling sound, run effect and the exchange of the waiting patient for a
 * riding one. Tests act first and then step frames, because the stick is read and fired events are
 * delivered during an update. Speed lives on the Joystick and run mode on the Player, so several
 * tests check both. The patient tests follow the exchange through the PatientId data node, which
 * holds the new entity's id once the patient has been replaced.
 */
using System.Numerics;
using Halvane.Engine.Animations;
using Halvane.Engine.Core;
using Halvane.Engine.Input;

namespace Halvane.Game.Tests.Entity;

/// <summary>The doctor, moved by the stick "Joystick", at 0.1 s ticks.</summary>
public sealed class PlayerTests
{
    /// <summary>
    /// Id 0 is the wheelchair and 1 the bed. Id 2 shows neither, yet the animator parameter still
    /// receives the 2.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(2, false, false)]
    public void The_push_object_of_the_record_is_the_only_one_shown(int pushObjectId, bool wheelchair, bool bed)
    {
        using var rig = new EntityRig();
        var doctor = rig.ShowPlayer(new Vector3(4, 0, -3), pushObjectId, yaw: 30f);

        Assert.Equal(new Vector3(4, 0, -3), doctor.Transform.Position);
        Assert.Equal(30f, doctor.Transform.EulerAngles.Y, 3);
        Assert.Equal(wheelchair, doctor.SceneObject.FindChild(Player.WheelchairName)!.ActiveSelf);
        Assert.Equal(bed, doctor.SceneObject.FindChild(Player.MedicineBedName)!.ActiveSelf);
        Assert.Equal(pushObjectId, doctor.GetComponent<Animator>()!.GetInteger(Player.PushObjectParameter));
        Assert.False(doctor.SceneObject.FindChild(Player.RunEffectName)!.ActiveSelf);
    }

    [Fact]
    public void Shown_without_a_player_record_the_doctor_keeps_the_base_pose_and_shows_no_push_object()
    {
        using var rig = new EntityRig();
        var id = rig.Entities.GenerateSerialId();
        // The type id picks the doctor's template, while the record is a CarData. Player accepts
        // this and applies only the pose, unlike Patient, where another record type ends in an
        // InvalidCastException.
        rig.Entities.ShowEntity(typeof(Player), EntityExtension.PlayerGroup, 1, new CarData(id, (int)EntityId.Doctor, rig.Point(new Vector3(2, 0, 2))));
        var doctor = rig.Shown<Player>(id);

        Assert.Equal(new Vector3(2, 0, 2), doctor.Transform.LocalPosition);
        Assert.False(doctor.SceneObject.FindChild(Player.WheelchairName)!.ActiveSelf);
        Assert.False(doctor.SceneObject.FindChild(Player.MedicineBedName)!.ActiveSelf);
        // Passes when the parameter was never set as well as when it is 0.
        Assert.False(doctor.GetComponent<Animator>()!.TryGetInteger(Player.PushObjectParameter, out var set) && set != 0);
    }

    /// <summary>
    /// The limit is exclusive: 0.01 stands and 0.0101 moves. Negative and sideways rows show that
    /// the length of the push decides, not its sign or axis.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.01f, false)]
    [InlineData(0f, -0.01f, false)]
    [InlineData(-0.01f, 0f, false)]
    [InlineData(0f, 0.0101f, true)]
    [InlineData(0.0101f, 0f, true)]
    [InlineData(0f, -0.5f, true)]
    [InlineData(0.5f, 0f, true)]
    public void A_push_of_exactly_0_01_any_way_counts_as_standing_and_a_sideways_one_walks_as_a_forward_one(float x, float y, bool moving)
    {
        using var rig = new EntityRig();
        var doctor = rig.ShowPlayer(Vector3.Zero);
        // With a factor of 1, PushSpeed equals the bare length of the stick vector, so the values
        // in the rows are the speeds being tested.
        rig.Joystick.Vertical.SpeedFactor = 1f;
        rig.Joystick.Hold(new Vector2(x, y));
        rig.Step(3);

        // Six decimals are fine enough to keep 0.01 and 0.0101 apart.
        Assert.Equal(new Vector2(x, y).Length(), rig.Joystick.PushSpeed, 6);
        Assert.Equal(moving, doctor.GetComponent<Animator>()!.GetBool(Player.IsRunningParameter));
        Assert.Equal(moving, doctor.SoundId is not null);
    }

    [Fact]
    public void A_sideways_push_in_run_mode_walks_to_the_right_at_running_speed_and_shows_the_run_effect()
    {
        using var rig = new EntityRig();
        var doctor = rig.ShowPlayer(Vector3.Zero);
        var effect = doctor.SceneObject.FindChild(Player.RunEffectName)!;
        rig.Step();
        rig.Fire<RunStateChangeGameEventArgs>(e => e.Fill(true));
        // Run mode has to be in force before the stick is held, or part of the measured second
        // would pass at walking speed.
        rig.Step();

        rig.Joystick.Hold(new Vector2(1, 0));
        // 10 ticks of 0.1 s at a speed of 5 give the 5 units expected below.
        rig.Step(10);

        // A second of running to the right (no camera: the world's +X), facing that way, never spinning.
        Assert.Equal(5f, doctor.Transform.Position.X, 1);
        Assert.Equal(0f, doctor.Transform.Position.Z, 2);
        Assert.Equal(90f, doctor.Transform.EulerAngles.Y, 1);
        Assert.True(effect.ActiveSelf);
        Assert.True(doctor.GetComponent<Animator>()!.GetBool(Player.IsRunningParameter));
    }

    [Fact]
    public void The_stick_moves_the_doctor_and_the_rolling_sound_plays_once_per_stretch_of_movement()
    {
        using var rig = new EntityRig();
        var doctor = rig.ShowPlayer(Vector3.Zero);
        // Goes through the headless input by the stick's name instead of calling Hold on the
        // component, so the input lookup is covered too.
        rig.Headless.HoldJoystick(Joystick.DefaultName, new Vector2(0, 1));
        rig.Step();
        var first = doctor.SoundId!.Value;
        // With the step above this makes 101 ticks, or 10.1 s; at the walking speed of 3 that is
        // about 30.3 units.
        rig.Step(100);

        // An unchanged id after 101 frames shows that the sound was not restarted on each frame of
        // movement.
        Assert.Equal(first, doctor.SoundId);
        Assert.True(rig.Host.Sound.IsPlaying(first));
        Assert.Equal(1, rig.CountSounds("wheelchair"));
        Assert.InRange(doctor.Transform.Position.Z, 29f, 31f);

        rig.Headless.ReleaseJoystick(Joystick.DefaultName);
        rig.Step();
        Assert.Null(doctor.SoundId);
        Assert.False(rig.Host.Sound.IsPlaying(first));
        Assert.False(doctor.GetComponent<Animator>()!.GetBool(Player.IsRunningParameter));

        // A new stretch of movement, this time backward, gets a sound id of its own.
        rig.Headless.HoldJoystick(Joystick.DefaultName, new Vector2(0, -1));
        rig.Step(5);
        Assert.NotEqual(first, doctor.SoundId!.Value);
        Assert.Equal(2, rig.CountSounds("wheelchair"));

        // Hidden while it moves: the sound stops with it.
        var second = doctor.SoundId.Value;
        // The stick is still held, so only hiding the doctor can end the sound.
        rig.Entities.HideEntity(doctor);
        Assert.Null(doctor.SoundId);
        // Loading is checked as well as playing, since a sound still loading could start after the
        // doctor is gone.
        Assert.False(rig.Host.Sound.IsPlaying(second) || rig.Host.Sound.IsLoadingSound(second));
    }

    [Fact]
    public void The_run_button_sets_the_stick_speed_and_the_effect_shows_only_while_moving_in_run_mode()
    {
        using var rig = new EntityRig();
        var doctor = rig.ShowPlayer(Vector3.Zero);
        var effect = doctor.SceneObject.FindChild(Player.RunEffectName)!;
        rig.Step();

        rig.Fire<RunStateChangeGameEventArgs>(e => e.Fill(true));
        // Three frames with the stick at rest: run mode alone must not show the effect.
        rig.Step(3);
        Assert.True(doctor.IsRunning);
        Assert.Equal(5.0f, rig.Joystick.Vertical.SpeedFactor);
        Assert.False(effect.ActiveSelf);

        rig.Joystick.Hold(new Vector2(0, 1));
        rig.Step();
        Assert.True(effect.ActiveSelf);

        // Released: hidden at once (the event arrives before the doctor's update of that frame).
        rig.Fire<RunStateChangeGameEventArgs>(e => e.Fill(false));
        rig.Host.Event.Update();
        Assert.False(effect.ActiveSelf);
        Assert.Equal(3.0f, rig.Joystick.Vertical.SpeedFactor);
        rig.Step(3);
        Assert.False(effect.ActiveSelf);

        // The stick keeps its speed when a new doctor is shown; run mode starts off.
        rig.Fire<RunStateChangeGameEventArgs>(e => e.Fill(true));
        // The event has to be delivered while this doctor is still shown, or the stick would not
        // be at 5 when the next one appears.
        rig.Step();
        rig.Entities.HideEntity(doctor);
        var next = rig.ShowPlayer(Vector3.Zero);
        Assert.False(next.IsRunning);
        Assert.Equal(5.0f, rig.Joystick.Vertical.SpeedFactor);
    }

    [Fact]
    public void Without_a_stick_the_doctor_ignores_the_run_button_and_finds_a_stick_that_comes_later()
    {
        using var rig = new EntityRig();
        rig.Joystick.SceneObject.Destroy();
        var doctor = rig.ShowPlayer(Vector3.Zero);
        rig.Fire<RunStateChangeGameEventArgs>(e => e.Fill(true));
        rig.Step(3);
        // The press is dropped, not remembered for a stick that comes later.
        Assert.False(doctor.IsRunning);

        // A stick of a form opened later; and once that one goes, the next one is found too.
        for (var form = 0; form < 2; form++)
        {
            // Found by its component: the object's name differs in each round, so a lookup by a
            // fixed object name would fail.
            var stick = new SceneObject(rig.World, "Joystick " + form).AddComponent<Joystick>();
            stick.Hold(new Vector2(0, 1));
            rig.Step(2);
            Assert.True(doctor.GetComponent<Animator>()!.GetBool(Player.IsRunningParameter));
            // Fired again in each round because the factor belongs to the stick, and a new stick
            // has not had it set.
            rig.Fire<RunStateChangeGameEventArgs>(e => e.Fill(true));
            rig.Step();
            Assert.Equal(5.0f, stick.Vertical.SpeedFactor);
            stick.SceneObject.Destroy();
            // One frame passes with no stick at all, so the doctor must let go of the destroyed
            // one before the next round.
            rig.Step();
        }
    }

    [Theory]
    [InlineData(PlayerState.DriveToPatient, false)]
    [InlineData(PlayerState.DriveToHospital, false)]
    [InlineData(PlayerState.WalkToPatient, true)]
    [InlineData(PlayerState.WalkWithPatientToHospital, true)]
    public void A_driving_phase_hides_the_doctor_and_a_walking_one_leaves_it(PlayerState state, bool stays)
    {
        using var rig = new EntityRig();
        var doctor = rig.ShowPlayer(Vector3.Zero);
        // A waiting patient gives the state change something it could wrongly replace.
        rig.ShowPatient(new Vector3(0, 0, 20));
        var patients = rig.Entities.GetEntityGroup(EntityExtension.PatientGroup)!.InstanceCount;

        rig.ChangePlayerState(state);
        rig.Step();

        Assert.Equal(stays, rig.Entities.HasEntity(doctor.Id));
        // Even WalkWithPatientToHospital adds no patient here: a doctor already shown keeps the
        // one it has. Only a doctor shown in that state brings a new one.
        Assert.Equal(patients, rig.Entities.GetEntityGroup(EntityExtension.PatientGroup)!.InstanceCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Reaching_the_patient_puts_a_new_patient_of_the_same_row_onto_the_push_object(int pushObjectId)
    {
        using var rig = new EntityRig();
        rig.SetNode(Constant.DataNode.PushObjId, pushObjectId);
        var doctor = rig.ShowPlayer(new Vector3(5, 0, 5), pushObjectId);
        // Row 5 is used so that the new patient can be seen to keep the row of the old one.
        var waitingId = rig.ShowPatient(new Vector3(0, 0, 20), patientState: 1, typeId: 5).Id;

        doctor.Transform.Position = new Vector3(0, 0, 18);
        rig.ChangePlayerState(PlayerState.WalkWithPatientToCar);
        rig.Step();

        var newId = rig.Node(Constant.DataNode.PatientId);
        Assert.NotEqual(waitingId, newId);
        Assert.False(rig.Entities.HasEntity(waitingId));
        var riding = rig.Shown<Patient>(newId);
        Assert.Equal(5, rig.Node(Constant.DataNode.PatientEntityId));
        Assert.Equal(AssetUtility.GetEntityAsset("PatientB"), riding.Entity.EntityAssetName);
        var seat = pushObjectId == 0 ? Patient.WheelchairSeatPath : Patient.MedicineBedSeatPath;
        Assert.Same(doctor.SceneObject.Find(seat), riding.SceneObject.Parent);
        // The waiting patient had state 1, so the row with push object 0 shows that the new record
        // takes its idle state from the push object and does not copy the old value.
        Assert.Equal(pushObjectId, riding.GetComponent<Animator>()!.GetInteger(Patient.IdleStateParameter));

        // The patient travels with the doctor.
        var before = riding.Transform.Position;
        // No step follows, so the patient can only have moved because it is a child of the
        // doctor's seat.
        doctor.Transform.Translate(new Vector3(0, 0, 4));
        Assert.Equal(4f, Vector3.Distance(before, riding.Transform.Position), 3);
    }

    [Theory]
    [InlineData(PlayerState.WalkToCar, false)]
    [InlineData(PlayerState.WalkToPatient, false)]
    [InlineData(PlayerState.WalkWithPatientToHospital, true)]
    public void A_doctor_shown_for_the_last_walk_brings_a_new_patient_and_the_old_one_goes(PlayerState state, bool replaces)
    {
        using var rig = new EntityRig();
        rig.SetNode(Constant.DataNode.PushObjId, 1);
        var oldId = rig.ShowPatient(new Vector3(0, 0, 20)).Id;
        // Set after the patient and before the doctor: the doctor reads the state when it is
        // shown, and PatientId must already name the old patient.
        rig.SetNode(Constant.DataNode.PlayerState, (int)state);

        var doctor = rig.ShowPlayer(new Vector3(-3, 0, 0), pushObjectId: 1);
        rig.Step(2);

        Assert.Equal(!replaces, rig.Entities.HasEntity(oldId));
        var current = rig.Node(Constant.DataNode.PatientId);
        // Both ways are checked: the node changes exactly when the patient is replaced.
        Assert.Equal(replaces, current != oldId);
        if (replaces)
        {
            var riding = rig.Shown<Patient>(current);
            Assert.Same(doctor.SceneObject.Find(Patient.MedicineBedSeatPath), riding.SceneObject.Parent);
        }
    }

    [Fact]
    public void A_doctor_asset_without_its_push_objects_is_an_error_that_names_the_asset_and_the_child()
    {
        using var rig = new EntityRig();
        // Shown directly because the show fails: the error surfaces in a later Step, where Throws
        // can catch it.
        rig.Entities.ShowPlayer(new PlayerData(rig.Entities.GenerateSerialId(), EntityRig.BrokenDoctorTypeId, rig.Ground, 0));

        var error = Assert.Throws<InvalidOperationException>(() => rig.Step(2));
        Assert.Contains("BrokenDoctor", error.Message, StringComparison.Ordinal);
        Assert.Contains("\"Wheelchair\"", error.Message, StringComparison.Ordinal);
    }
}
