/*
 * Shows Patient entities in an EntityRig and checks where they are parented and posed for the
 * player's state, and how their groan timer runs, resets and survives reuse. The seating tests
 * write the push object and player state into data nodes before the patient is shown, because the
 * patient picks its parent at that moment. The timer tests step frames and compare SoundTimer with
 * the count of groan sounds. SoundTimer therefore has to stay readable from outside and change
 * only while the patient is updated.
 */
using System.Numerics;
using Halvane.Engine.Animations;
using Halvane.Engine.Core;

namespace Halvane.Game.Tests.Entity;

public sealed class PatientTests
{
    /// <summary>
    /// A null seat path means the patient stays under its group. The last two rows get there by
    /// different ways: push object 2 has no seat, and WalkToPatient comes before the patient is
    /// carried.
    /// </summary>
    [Theory]
    [InlineData(PlayerState.WalkWithPatientToCar, 1, Patient.MedicineBedSeatPath, 0f, 90f, 0f)]
    [InlineData(PlayerState.WalkWithPatientToHospital, 0, Patient.WheelchairSeatPath, 90f, 0f, 0f)]
    [InlineData(PlayerState.DriveToHospital, 1, Patient.MedicineBedSeatPath, 0f, 90f, 0f)]
    [InlineData(PlayerState.WalkWithPatientToCar, 2, null, 0f, 0f, 0f)]
    [InlineData(PlayerState.WalkToPatient, 1, null, 0f, 0f, 0f)]
    public void From_the_walk_with_the_patient_on_a_patient_sits_on_the_doctors_push_object(
        PlayerState state, int pushObjectId, string? seatPath, float x, float y, float z)
    {
        using var rig = new EntityRig();
        rig.SetNode(Constant.DataNode.PushObjId, pushObjectId);
        var doctor = rig.ShowPlayer(new Vector3(6, 0, 6), pushObjectId, yaw: 45f);
        // Written after the doctor is shown, because a doctor shown while the node says
        // WalkWithPatientToHospital brings a new patient of its own.
        rig.SetNode(Constant.DataNode.PlayerState, (int)state);

        var patient = rig.ShowPatient(new Vector3(-4, 0, 9), patientState: 1);

        // The idle state comes from the record: it is 1 even in the row with push object 0.
        Assert.Equal(1, patient.GetComponent<Animator>()!.GetInteger(Patient.IdleStateParameter));
        if (seatPath is null)
        {
            Assert.Same(rig.Entities.GetEntityGroup(EntityExtension.PatientGroup)!.Root, patient.SceneObject.Parent);
            Assert.Equal(new Vector3(-4, 0, 9), patient.Transform.Position);
            return;
        }

        Assert.Same(doctor.SceneObject.Find(seatPath), patient.SceneObject.Parent);
        Assert.Equal(Vector3.Zero, patient.Transform.LocalPosition);
        // q and -q are the same rotation, so a dot product near either end passes. 0.9999 allows
        // about 1.6 degrees.
        Assert.True(
            Quaternion.Dot(Space.Euler(x, y, z), patient.Transform.LocalRotation) is > 0.9999f or < -0.9999f,
            $"local rotation {patient.Transform.LocalEulerAngles}, expected ({x}, {y}, {z})");
    }

    [Fact]
    public void A_reused_patient_goes_back_under_its_group_and_waits_where_its_record_says()
    {
        using var rig = new EntityRig();
        rig.SetNode(Constant.DataNode.PushObjId, 0);
        rig.ShowPlayer(Vector3.Zero);
        rig.SetNode(Constant.DataNode.PlayerState, 3);
        var riding = rig.ShowPatient(Vector3.Zero, patientState: 0);
        rig.Entities.HideEntity(riding);

        rig.SetNode(Constant.DataNode.PlayerState, 0);
        var waiting = rig.ShowPatient(new Vector3(10, 0, 10), patientState: 1);

        // Without the same instance, the checks below would pass on a fresh object and prove
        // nothing about undoing the earlier parent.
        Assert.Same(riding, waiting);
        Assert.Same(rig.Entities.GetEntityGroup(EntityExtension.PatientGroup)!.Root, waiting.SceneObject.Parent);
        Assert.Equal(new Vector3(10, 0, 10), waiting.Transform.Position);
        Assert.Equal(1, waiting.GetComponent<Animator>()!.GetInteger(Patient.IdleStateParameter));
    }

    [Fact]
    public void The_first_groan_comes_in_the_first_frame_past_15_seconds_not_at_15()
    {
        // Quarter-second ticks add up to exactly 15.0, so the frame at 15 s can be told from the next.
        using var rig = new EntityRig(tick: 0.25f);
        var patient = rig.ShowPatient(Vector3.Zero);
        // 60 ticks of 0.25 s reach 15 s, well within the 100 passed here.
        rig.StepUntil(() => patient.SoundTimer >= 15f, 100, "15 s of waiting");

        Assert.Equal(15f, patient.SoundTimer);
        Assert.Equal(0, rig.CountSounds("groan"));
        rig.Step();
        // The timer restarts at exactly 0; the 0.25 s past the limit is not carried over.
        Assert.Equal(0f, patient.SoundTimer);
        rig.Step(4);
        Assert.Equal(1, rig.CountSounds("groan"));
    }

    [Fact]
    public void At_0_1_s_ticks_a_patient_groans_about_every_15_seconds_and_keeps_its_timer_when_shown_again()
    {
        using var rig = new EntityRig();
        var patient = rig.ShowPatient(Vector3.Zero);
        var groans = new List<float>();
        var last = patient.SoundTimer;

        // The patient's first update ran in the frame it was shown.
        var shownFor = patient.SoundTimer;
        // 470 frames are 47 s: room for three groans near 15, 30 and 45 s, but not for a fourth
        // near 60 s.
        for (var frame = 1; frame <= 470; frame++)
        {
            rig.Step();
            // The timer only drops when a groan resets it, so a drop marks the frame of a groan.
            if (patient.SoundTimer < last)
            {
                groans.Add(shownFor + (frame * rig.Tick));
            }

            last = patient.SoundTimer;
        }

        Assert.Equal(3, groans.Count);
        Assert.InRange(groans[0], 14.95f, 15.25f);
        Assert.InRange(groans[1] - groans[0], 14.95f, 15.25f);

        // Roughly 2 s into the fourth wait, so a timer reset by the new show would differ.
        var kept = patient.SoundTimer;
        rig.Entities.HideEntity(patient);
        Assert.Same(patient, rig.ShowPatient(new Vector3(3, 0, 3)));
        Assert.Equal(kept, patient.SoundTimer);
    }

    [Fact]
    public void A_patient_carried_by_a_hidden_doctor_is_silent_and_its_timer_stands_still()
    {
        using var rig = new EntityRig();
        rig.SetNode(Constant.DataNode.PushObjId, 1);
        rig.ShowPlayer(Vector3.Zero, pushObjectId: 1);
        rig.SetNode(Constant.DataNode.PlayerState, 3);
        var patient = rig.ShowPatient(Vector3.Zero, patientState: 1);
        rig.Step(20);

        rig.ChangePlayerState(PlayerState.DriveToHospital);
        rig.Step();
        // The patient is inactive through its hidden parent, yet is still a shown entity.
        Assert.False(patient.SceneObject.ActiveInHierarchy);
        Assert.True(rig.Entities.HasEntity(patient.Id));
        var timer = patient.SoundTimer;
        // 30 s, long enough for a groan if the timer were still running.
        rig.Step(300);

        Assert.Equal(timer, patient.SoundTimer);
        Assert.Equal(0, rig.CountSounds("groan"));
    }

    [Fact]
    public void A_show_with_another_record_is_an_invalid_cast()
    {
        using var rig = new EntityRig();
        // Nothing is thrown here; the record is cast when the show completes inside Step.
        rig.Entities.ShowEntity(typeof(Patient), EntityExtension.PatientGroup, 1, new CarData(rig.Entities.GenerateSerialId(), 4, rig.Ground));

        Assert.Throws<InvalidCastException>(() => rig.Step(2));
    }
}
