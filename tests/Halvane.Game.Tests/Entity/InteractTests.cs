/*
 * Runs the interaction point on a live headless host and checks where it stands in each player
 * state and which visitors set off its events. A test builds its own EntityRig, shows the
 * ambulance and the point, then writes the PlayerState node and fires the change event. Events are
 * queued, so a Step has to come between firing one and asserting its effect. The trigger test
 * records the point's events in a list while a collider is moved in and out.
 */
using System.Numerics;
using Halvane.Engine;

namespace Halvane.Game.Tests.Entity;

public sealed class InteractTests
{
    /// <summary>
    /// The Theory rows pair indices 0 to 3 with DriveToPatient, WalkToPatient, DriveToHospital and
    /// WalkWithPatientToHospital. The four places all differ, so a wrong index fails the test.
    /// </summary>
    private static readonly Vector3[] Goals = [new(0, 0, 40), new(3, 0, 44), new(-50, 0, 0), new(-52, 0, 4)];

    [Fact]
    public void The_point_lies_flat_and_waits_for_the_ambulance_before_it_takes_its_boarding_place()
    {
        using var rig = new EntityRig();
        var point = rig.ShowInteract(Goals);
        // Points the node at an id that no shown entity has, so the point finds no ambulance for
        // five frames and must stay at the origin.
        rig.SetNode(Constant.DataNode.CarId, -424_242);
        rig.Step(5);

        Assert.Equal(Vector3.Zero, point.Transform.Position);
        Assert.True(Vector3.Distance(Vector3.UnitY, point.Transform.TransformDirection(Vector3.UnitZ)) < 1e-4f, "the marker's local +Z stands up");

        var car = rig.ShowCar(new Vector3(10, 0, 5), yaw: 90f);
        rig.Step();
        var boarding = car.SceneObject.FindChild(Car.DriveCarPosName)!.Transform.Position;
        // The template puts the boarding place at local (-2, 0, 0). A yaw of 90 degrees turns that
        // to (0, 0, 2), so an ambulance at (10, 0, 5) gives (10, 0, 7), within rounding.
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
        // Waits for the ambulance to stand still, so the boarding place read below is the same one
        // the point takes on the next change.
        rig.StepUntil(() => car.curSpeed == 0f, 100, "the ambulance rolled to a stop");
        rig.ChangePlayerState(PlayerState.WalkWithPatientToCar);
        rig.Step();

        var boarding = car.SceneObject.FindChild(Car.DriveCarPosName)!.Transform.Position;
        // The ambulance started at the origin, so this proves it rolled on and the point did not
        // simply return to its first place.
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
        rig.ChangePlayerState(PlayerState.DriveToHospital);
        rig.Step();

        // ChangePlayerState takes the enum, so the raw number goes in by hand, in the same order:
        // node first, then event.
        rig.SetNode(Constant.DataNode.PlayerState, state);
        rig.Fire<PlayerStateChangeGameEventArgs>();
        rig.Step();

        Assert.Equal(Goals[2], point.Transform.Position);
        Assert.Contains(rig.Headless.Logs.Lines, l => l.Level == LogLevel.Error && l.Message == "PlayerState数值错误, 状态值为:" + state.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Only_objects_tagged_player_trigger_the_point_and_in_the_last_phase_each_entry_wins()
    {
        // The visitor is the object under test, so the ambulance is parked well away from the
        // goals used here.
        using var rig = new EntityRig();
        rig.ShowCar(new Vector3(30, 0, 30));
        var point = rig.ShowInteract(Goals);
        rig.ChangePlayerState(PlayerState.DriveToPatient);
        rig.Step();
        var seen = new List<string>();
        rig.Host.Event.Subscribe(InteractTriggerGameEventArgs.EventId, (_, e) => seen.Add(((InteractTriggerGameEventArgs)e).IsInside ? "inside" : "outside"));
        rig.Host.Event.Subscribe(GameSuccessEventArgs.EventId, (_, _) => seen.Add("success"));

        var visitor = new SceneObject(rig.World, "Visitor");
        visitor.AddComponent<Collider>().Size = Vector3.One;
        // One frame at the point's centre, then one 10 units aside. The trigger box reaches 1 unit
        // from its centre and the visitor's 0.5, so they part beyond 1.5 units.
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
        // In this state an entry reports success instead of "inside", while leaving still reports
        // "outside". The second visit shows that the success is not limited to one.
        rig.ChangePlayerState(PlayerState.WalkWithPatientToHospital);
        rig.Step();
        Visit();
        Visit();
        Assert.Equal(["success", "outside", "success", "outside"], seen);
    }

    [Fact]
    public void A_show_with_another_record_is_an_invalid_cast()
    {
        using var rig = new EntityRig();
        // The show request itself must not throw. The record is cast when the entity is set up
        // during a frame, so the exception comes out of Step.
        rig.Entities.ShowEntity(typeof(Interact), EntityExtension.InteractGroup, 1, new CarData(rig.Entities.GenerateSerialId(), (int)EntityId.Interact, rig.Ground));

        Assert.Throws<InvalidCastException>(() => rig.Step(2));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must then share a hash code, which only
        /// a constant guarantees.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
