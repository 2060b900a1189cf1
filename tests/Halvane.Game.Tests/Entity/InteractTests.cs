/*
 * Moves the interaction point through the player states and checks where it stands, how large its
 * trigger is and which events it sends. A state change is written to a data node and fired as a
 * queued event, so each test steps the rig before it reads a position or an event list. Seen
 * records the events, Walker makes bodies tagged as the player, and Bay marks out parking bays.
 * Positions are mostly chosen against the point's trigger of 2 by 2 by 2 and walkers of unit size,
 * which touch within 1.5 units of each other along an axis.
 */
using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Physics;

namespace Halvane.Game.Tests.Entity;

public sealed class InteractTests
{
    /// <summary>
    /// In the order InteractData takes them: drive to patient, walk to patient, drive to hospital,
    /// walk with patient to hospital. Tests index this array by that order, and each walking goal
    /// follows its driving goal.
    /// </summary>
    private static readonly Vector3[] Goals = [new(0, 0, 40), new(3, 0, 44), new(-50, 0, 0), new(-52, 0, 4)];

    [Fact]
    public void The_point_lies_flat_and_waits_for_the_ambulance_before_it_takes_its_boarding_place()
    {
        using var rig = new EntityRig();
        var point = rig.ShowInteract(Goals);
        // Points the node at an id no entity has, so the five steps run with no ambulance to be
        // found and the point must stay at the origin.
        rig.SetNode(Constant.DataNode.CarId, -424_242);
        rig.Step(5);

        Assert.Equal(Vector3.Zero, point.Transform.Position);
        Assert.True(Vector3.Distance(Vector3.UnitY, point.Transform.TransformDirection(Vector3.UnitZ)) < 1e-4f, "the marker's local +Z stands up");

        var car = rig.ShowCar(new Vector3(10, 0, 5), yaw: 90f);
        rig.Step();
        var boarding = car.SceneObject.FindChild(Car.DriveCarPosName)!.Transform.Position;
        // The boarding place is at local (-2, 0, 0). A yaw of 90 turns local X to world -Z, so the
        // offset becomes (0, 0, 2) and (10, 0, 5) gives (10, 0, 7). The rotation leaves rounding
        // errors, hence the tolerance; the point itself must match exactly.
        Assert.Equal(new Vector3(10, 0, 7), boarding, new Vector3Comparer(1e-4f));
        Assert.Equal(boarding, point.Transform.Position);
    }

    [Theory]
    [InlineData(PlayerState.DriveToPatient, 0)]
    [InlineData(PlayerState.WalkToPatient, 1)]
    [InlineData(PlayerState.DriveToHospital, 2)]
    [InlineData(PlayerState.WalkWithPatientToHospital, 3)]
    public void Each_state_moves_the_point_to_its_goal(PlayerState state, int goal)
    {
        using var rig = new EntityRig();
        rig.ShowCar(Vector3.Zero);
        var point = rig.ShowInteract(Goals);
        rig.Step();

        rig.ChangePlayerState(state);
        rig.Step();

        Assert.Equal(Goals[goal], point.Transform.Position);
        Assert.Equal((int)state, point.CurrentPlayerState);
    }

    [Fact]
    public void Back_at_the_ambulance_the_point_stands_where_the_ambulance_stands_now()
    {
        using var rig = new EntityRig();
        var car = rig.ShowCar(Vector3.Zero);
        var point = rig.ShowInteract(Goals);
        rig.ChangePlayerState(PlayerState.DriveToPatient);
        rig.Step();

        // Driven off and left rolling: the boarding place has moved on since the point last took it.
        car.curSpeed = 8f;
        rig.ChangePlayerState(PlayerState.WalkToPatient);
        // At the rig's tick of 0.1 s this allows 10 s of rolling. The ambulance must be at rest
        // before the next change, or the point would take a place that is still moving.
        rig.StepUntil(() => car.curSpeed == 0f, 100, "the ambulance rolled to a stop");
        rig.ChangePlayerState(PlayerState.WalkWithPatientToCar);
        rig.Step();

        var boarding = car.SceneObject.FindChild(Car.DriveCarPosName)!.Transform.Position;
        // Proves the ambulance really moved on; otherwise a point still using the first boarding
        // place would pass as well.
        Assert.True(boarding.Z > 5f);
        Assert.Equal(boarding, point.Transform.Position);

        // It took the place once; the ambulance moving on does not drag it along.
        car.curSpeed = 5f;
        rig.Step(5);
        Assert.Equal(boarding, point.Transform.Position);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(-1)]
    public void A_state_out_of_range_is_logged_and_leaves_the_point_where_it_is(int state)
    {
        using var rig = new EntityRig();
        rig.ShowCar(Vector3.Zero);
        var point = rig.ShowInteract(Goals);
        // Puts the point at a goal away from the origin first, so staying put can be told from
        // being reset.
        rig.ChangePlayerState(PlayerState.DriveToHospital);
        rig.Step();

        rig.SetNode(Constant.DataNode.PlayerState, state);
        rig.Fire<PlayerStateChangeGameEventArgs>();
        rig.Step();

        Assert.Equal(Goals[2], point.Transform.Position);
        Assert.Contains(rig.Headless.Logs.Lines, l => l.Level == LogLevel.Error && l.Message == "PlayerState数值错误, 状态值为:" + state.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Only_objects_tagged_player_trigger_the_point_and_in_the_last_phase_each_entry_wins()
    {
        using var rig = new EntityRig();
        // Parked far from the goals, so the ambulance's own collider and boarding place stay out
        // of the way.
        rig.ShowCar(new Vector3(30, 0, 30));
        var point = rig.ShowInteract(Goals);
        rig.ChangePlayerState(PlayerState.DriveToPatient);
        rig.Step();
        var seen = new List<string>();
        rig.Host.Event.Subscribe(InteractTriggerGameEventArgs.EventId, (_, e) => seen.Add(((InteractTriggerGameEventArgs)e).IsInside ? "inside" : "outside"));
        rig.Host.Event.Subscribe(GameSuccessEventArgs.EventId, (_, _) => seen.Add("success"));

        var visitor = new SceneObject(rig.World, "Visitor");
        visitor.AddComponent<Collider>().Size = Vector3.One;
        // One visit is one entry and one exit: the visitor stands at the middle of the point for a
        // step, then 10 units off, well past the reach of the trigger.
        void Visit()
        {
            visitor.Transform.Position = point.Transform.Position;
            rig.Step();
            visitor.Transform.Position = point.Transform.Position + new Vector3(10, 0, 0);
            rig.Step();
        }

        visitor.Tag = Constant.Tag.Car;
        Visit();
        Assert.Empty(seen);

        visitor.Tag = Constant.Tag.Player;
        Visit();
        Assert.Equal(["inside", "outside"], seen);

        seen.Clear();
        rig.ChangePlayerState(PlayerState.WalkWithPatientToHospital);
        rig.Step();
        Visit();
        Visit();
        // In the last phase an entry sends success in place of inside, and a second visit sends it
        // again: nothing limits it to once.
        Assert.Equal(["success", "outside", "success", "outside"], seen);
    }

    // Records the point's button events ("inside", "outside") in firing order.
    private static List<string> Seen(EntityRig rig)
    {
        // Events sent before the subscription are missed on purpose, so call this after the set-up
        // steps. The list keeps filling as events are delivered, and tests clear it between
        // phases.
        var seen = new List<string>();
        rig.Host.Event.Subscribe(InteractTriggerGameEventArgs.EventId, (_, e) => seen.Add(((InteractTriggerGameEventArgs)e).IsInside ? "inside" : "outside"));
        rig.Host.Event.Subscribe(GameSuccessEventArgs.EventId, (_, _) => seen.Add("success"));
        return seen;
    }

    private static SceneObject Walker(EntityRig rig, string name, Vector3 at)
    {
        var walker = new SceneObject(rig.World, name) { Tag = Constant.Tag.Player };
        walker.AddComponent<Collider>().Size = Vector3.One;
        walker.Transform.Position = at;
        return walker;
    }

    [Fact]
    public void A_point_that_appears_around_the_doctor_counts_as_entered_even_when_he_was_inside_its_last_place_too()
    {
        using var rig = new EntityRig();
        rig.ShowCar(new Vector3(30, 0, 30));
        var point = rig.ShowInteract(Goals);
        rig.Step();
        var seen = Seen(rig);

        // The walking goal appears around a doctor who stands there already.
        _ = Walker(rig, "Doctor", Goals[1]);
        rig.ChangePlayerState(PlayerState.DriveToPatient);
        rig.Step(2);
        seen.Clear();
        rig.ChangePlayerState(PlayerState.WalkToPatient);
        rig.Step(3);
        Assert.Equal(Goals[1], point.Transform.Position);
        Assert.Equal(["inside"], seen);

        // The next goal where the doctor stands too (a goal at the same place): entered again.
        seen.Clear();
        // The same state again leaves the point in place and the overlap unbroken, yet the entry
        // must be reported anew, with no outside before it.
        rig.ChangePlayerState(PlayerState.WalkToPatient);
        rig.Step(3);
        Assert.Equal(["inside"], seen);

        // In the last phase, a goal that appears around him wins as walking in does.
        seen.Clear();
        var last = Walker(rig, "Doctor at the door", Goals[3]);
        rig.ChangePlayerState(PlayerState.WalkWithPatientToHospital);
        rig.Step(3);
        // Only asks that success is among the events, since the first doctor, left behind at the
        // walking goal, may add others.
        Assert.Contains("success", seen);
        last.Destroy();
    }

    [Fact]
    public void The_button_stays_while_anyone_tagged_player_is_inside_and_goes_when_the_last_one_leaves()
    {
        using var rig = new EntityRig();
        rig.ShowCar(new Vector3(30, 0, 30));
        var point = rig.ShowInteract(Goals);
        rig.ChangePlayerState(PlayerState.DriveToPatient);
        rig.Step(3);
        var seen = Seen(rig);

        var a = Walker(rig, "Ambulance", Goals[0]);
        rig.Step();
        var b = Walker(rig, "Doctor", Goals[0] + new Vector3(0.5f, 0, 0));
        rig.Step();
        // The second body entering sends its own inside even though the first is still there; only
        // the leaving is held back until the point is empty.
        Assert.Equal(["inside", "inside"], seen);

        // Rolling on inside the point: nothing changes.
        for (var i = 0; i < 5; i++)
        {
            // Five moves of 0.1 bring the body to 0.5 from the middle, still within reach, so no
            // event may come of it.
            a.Transform.Position += new Vector3(0.1f, 0, 0);
            rig.Step();
        }

        // The other body is still 0.5 from the middle, so this departure must stay silent.
        a.Transform.Position = Goals[0] + new Vector3(20, 0, 0);
        rig.Step(2);
        Assert.Equal(["inside", "inside"], seen);

        b.Transform.Position = Goals[0] + new Vector3(-20, 0, 0);
        rig.Step(2);
        Assert.Equal(["inside", "inside", "outside"], seen);
        Assert.Equal(Goals[0], point.Transform.Position);
    }

    // A marked bay 24 long (along its local x) and 5 wide, its middle at a point, turned by a yaw.
    private static Engine.Core.Transform Bay(EntityRig rig, Vector3 middle, float yaw)
    {
        var bay = new SceneObject(rig.World, "Bay");
        bay.Transform.Position = middle;
        bay.Transform.Rotation = Space.Euler(0f, yaw, 0f);
        var stop = bay.AddComponent<StopBay>();
        stop.length = 24f;
        stop.width = 5f;
        return bay.Transform;
    }

    [Theory]
    [InlineData(PlayerState.DriveToPatient, 0, 0f, 0f)]
    [InlineData(PlayerState.DriveToPatient, 0, 90f, 0.8f)]
    [InlineData(PlayerState.DriveToHospital, 2, 90f, -2f)]
    [InlineData(PlayerState.DriveToHospital, 2, 30f, 1.5f)]
    public void A_drive_goal_in_a_marked_bay_is_the_whole_bay_and_keeps_its_button_while_the_ambulance_rolls_through(PlayerState state, int goal, float yaw, float bayAcross)
    {
        using var rig = new EntityRig();
        rig.ShowCar(new Vector3(30, 0, 30));
        var point = rig.ShowInteract(Goals);

        // The goal lies in the bay, off its middle line by bayAcross.
        var middle = Goals[goal] + (Vector3.Transform(Vector3.UnitZ, Space.Euler(0f, yaw, 0f)) * bayAcross);
        // The offsets used, up to 2 units either way, are less than half the bay's width of 5, so
        // the goal lies inside this bay. The second bay, 60 units away, makes the point choose the
        // one that holds its goal.
        var bay = Bay(rig, middle, yaw);
        _ = Bay(rig, middle + new Vector3(0, 0, 60), yaw);
        rig.Step();
        rig.ChangePlayerState(state);
        rig.Step(2);
        var seen = Seen(rig);

        // An ambulance-sized body rolls the bay's length along its middle line, a fifth of a unit a tick.
        var along = bay.TransformDirection(Vector3.UnitX);
        var ambulance = Walker(rig, "Ambulance", middle - (along * 20f));
        var body = ambulance.GetComponent<Collider>()!;
        body.Size = new Vector3(2.2f, 2.3f, 5f);
        body.Center = new Vector3(0f, 1.15f, 0f);
        // The body is 5 long along its local Z while the bay is long along its local X; the extra
        // 90 degrees lines the two up.
        ambulance.Transform.Rotation = Space.Euler(0f, yaw + 90f, 0f);
        float? entered = null;
        float? left = null;
        for (var s = -20f; s <= 20f; s += 0.2f)
        {
            ambulance.Transform.Position = middle + (along * s);
            rig.Step();
            // Keeps the first position at which the event was seen: while the list lacks it, the
            // right side is null and the next step tries again.
            entered ??= seen.Contains("inside") ? s : null;
            left ??= seen.Contains("outside") ? s : null;
        }

        Assert.Equal(["inside", "outside"], seen);
        // Half the bay is 12 and half the body 2.5, so the two first touch at about -14.5 and part
        // at about 14.5. The upper limit of 15.3 leaves a few steps of 0.2 for the exit to be
        // reported.
        Assert.InRange(entered!.Value, -14.7f, -12f);
        Assert.InRange(left!.Value, 12f, 15.3f);
        Assert.Equal(Goals[goal], point.Transform.Position);

        // The walking goal after it is the point's own small square again.
        ambulance.Destroy();
        // The next state value is the walking phase after each of these drives, and its goal is
        // the next entry in the array.
        rig.ChangePlayerState(state + 1);
        rig.Step(2);
        seen.Clear();
        // At 2.5 units along the bay's direction the doctor is outside the point's own square but
        // would be within a trigger still 24 long, so silence here shows the size was put back.
        var doctor = Walker(rig, "Doctor", Goals[goal + 1] + (along * 2.5f));
        rig.Step(2);
        Assert.Empty(seen);
        doctor.Transform.Position = Goals[goal + 1];
        rig.Step(2);
        Assert.Equal([state + 1 == PlayerState.WalkWithPatientToHospital ? "success" : "inside"], seen);
    }

    [Fact]
    public void A_drive_goal_outside_every_bay_of_a_town_with_bays_keeps_the_square_and_says_so()
    {
        using var rig = new EntityRig();
        rig.ShowCar(new Vector3(30, 0, 30));
        var point = rig.ShowInteract(Goals);
        // With no yaw the bay's width runs along Z, so it covers 12.5 to 17.5 units beyond the
        // goal and does not hold it.
        _ = Bay(rig, Goals[0] + new Vector3(0, 0, 15), 0f);
        rig.Step();
        rig.ChangePlayerState(PlayerState.DriveToPatient);
        rig.Step(2);

        Assert.Equal(new Vector3(2f, 2f, 2f), point.GetComponent<Collider>()!.Size);
        Assert.Contains(rig.Headless.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("lies in none of the town's 1 bays", StringComparison.Ordinal));
    }

    [Fact]
    public void Back_to_a_rolling_ambulance_the_point_takes_its_boarding_place_once_more_when_it_rests()
    {
        using var rig = new EntityRig();
        var car = rig.ShowCar(Vector3.Zero);
        var point = rig.ShowInteract(Goals);
        rig.ChangePlayerState(PlayerState.DriveToPatient);
        rig.Step();
        // Kept as the transform, not a position, so later reads follow the ambulance, while the
        // value in first stays where the point was initially put.
        var boarding = car.SceneObject.FindChild(Car.DriveCarPosName)!.Transform;

        // The doctor got out with the ambulance at speed and is back with the patient before it stopped.
        car.curSpeed = 10f;
        rig.ChangePlayerState(PlayerState.WalkToPatient);
        rig.Step(3);
        rig.ChangePlayerState(PlayerState.WalkWithPatientToCar);
        rig.Step();
        var first = point.Transform.Position;
        Assert.True(car.curSpeed > 0f);
        // The ambulance may have rolled a little further than the place the point took, but never
        // be behind it.
        Assert.InRange(boarding.Position.Z - first.Z, 0f, 1.5f);

        // A doctor waiting where the point first stood: offered the button, and no longer once the point moves on.
        var seen = Seen(rig);
        var doctor = Walker(rig, "Doctor", first);
        rig.Step();
        Assert.Equal(["inside"], seen);

        rig.StepUntil(() => car.curSpeed == 0f, 100, "the ambulance rolled to a stop");
        // Extra steps after the stop, so the second placing and the exit it causes have both
        // happened before the checks.
        rig.Step(3);
        var rest = boarding.Position;
        // More than 10 units puts the new place far out of reach of the doctor still standing at
        // the first one, which explains the outside event.
        Assert.True(rest.Z > first.Z + 10f, $"the ambulance rolled on from {first} to {rest}");
        Assert.Equal(rest, point.Transform.Position);
        Assert.Equal(["inside", "outside"], seen);

        // He walks in at the new place; the point stays there whatever the ambulance does next.
        doctor.Transform.Position = rest;
        rig.Step(2);
        Assert.Equal(["inside", "outside", "inside"], seen);
        car.curSpeed = 5f;
        rig.Step(5);
        Assert.Equal(rest, point.Transform.Position);
    }

    [Fact]
    public void A_show_with_another_record_is_an_invalid_cast()
    {
        using var rig = new EntityRig();
        // Showing only starts the template's load, so the wrong record is met while stepping and
        // the exception comes out of Step, not out of this call.
        rig.Entities.ShowEntity(typeof(Interact), EntityExtension.InteractGroup, 1, new CarData(rig.Entities.GenerateSerialId(), (int)EntityId.Interact, rig.Ground));

        Assert.Throws<InvalidCastException>(() => rig.Step(2));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal but could hash differently, so a constant
        /// keeps the rule that equal values share a hash code.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
