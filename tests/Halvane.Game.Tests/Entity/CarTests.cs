/*
 * Pins down how the ambulance drives, steers, takes and gives up control, and starts afresh from
 * the entity pool. Each test shows a Car in its own EntityRig, then either fires pedal and
 * steering events, which reach the car at the next Step, or sets curSpeed directly to begin from a
 * known speed. Expected numbers are the car's per-second rates times the 0.1 s tick, for example 4
 * × 0.1 = 0.4 for accelerating. SignedYaw turns the heading into one signed angle for the steering
 * tests.
 */
using System.Numerics;

namespace Halvane.Game.Tests.Entity;

/// <summary>The ambulance on open ground at 0.1 s ticks.</summary>
public sealed class CarTests
{
    [Fact]
    public void Accelerating_from_standstill_adds_0_4_a_frame_and_stops_at_the_first_speed_of_12_or_more()
    {
        using var rig = new EntityRig();
        var car = rig.ShowCar(Vector3.Zero);
        rig.Fire<AccelerateChangeGameEventArgs>(e => e.Fill(true));
        rig.Step();
        Assert.True(car.isAccelerate);

        var speeds = new List<float> { car.curSpeed };
        for (var i = 0; i < 40; i++)
        {
            rig.Step();
            speeds.Add(car.curSpeed);
        }

        // Thirty steps of 0.4 make 12, but repeated float addition may land just below it and need
        // one more. That is why the index is a range and the top speed may be as much as 12.4.
        var top = speeds.FindIndex(s => s >= 12f);
        Assert.InRange(top, 29, 32);
        for (var i = 1; i <= top; i++)
        {
            Assert.Equal(0.4f, speeds[i] - speeds[i - 1], 3);
        }

        // Once 12 is reached the speed is held exactly, not pulled back to 12.
        Assert.All(speeds.Skip(top), s => Assert.Equal(speeds[top], s));
        Assert.InRange(speeds[top], 12f, 12.4f);
    }

    [Theory]
    [InlineData(5.0f, -0.2f)]
    [InlineData(-3.0f, 0.2f)]
    public void Without_pedals_the_speed_rolls_out_by_0_2_a_frame_and_stops_dead_below_1(float start, float perFrame)
    {
        using var rig = new EntityRig();
        var car = rig.ShowCar(Vector3.Zero);
        car.curSpeed = start;

        var speeds = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            rig.Step();
            speeds.Add(car.curSpeed);
        }

        // Must be above 0: -1 would mean it never stopped, and index 0 would leave no previous
        // speed to look at.
        var stop = speeds.IndexOf(0f);
        Assert.True(stop > 0, $"never stopped: {string.Join(", ", speeds)}");
        var last = speeds[stop - 1];
        // From 5.0 the last moving speed is 1.2 or 1.0, depending on whether rounding leaves the
        // 1.0 just under the limit, where it snaps to 0.
        Assert.InRange(MathF.Abs(last), 0.99f, 1.21f);
        Assert.Equal(start + perFrame, speeds[0], 3);
        for (var i = 1; i < stop; i++)
        {
            Assert.Equal(perFrame, speeds[i] - speeds[i - 1], 3);
        }

        Assert.All(speeds.Skip(stop), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void An_ambulance_left_at_10_rolls_about_four_and_a_half_seconds_straight_ahead()
    {
        using var rig = new EntityRig();
        var car = rig.ShowCar(Vector3.Zero);
        car.EnableControl();
        rig.Fire<AccelerateChangeGameEventArgs>(e => e.Fill(true));
        rig.Fire<TurnStateChangeGameEventArgs>(e => e.Fill(CarTurnState.Right));
        // Delivers both events. The speed is still under 1 after this one frame, so the right turn
        // has no effect and the heading stays on +Z, which the sideways check below relies on.
        rig.Step();
        car.curSpeed = 10f;
        car.DisableControl();

        // Giving up control clears the pedals and the steering at once but keeps the speed.
        Assert.Equal(10f, car.curSpeed);
        Assert.False(car.isAccelerate);
        Assert.Equal(CarTurnState.None, car.curTurnState);
        var start = car.Transform.Position;
        var frames = rig.StepUntil(() => car.curSpeed == 0f, 100, "the ambulance stopped");

        // From 10 to 1 at 0.2 a frame is 45 frames, or 4.5 s.
        Assert.InRange(frames * rig.Tick, 4.4f, 4.7f);

        // It went straight on along its forward axis, about (10² - 1²) / (2 × 2) units.
        var moved = car.Transform.Position - start;
        Assert.Equal(0f, moved.X, 3);
        Assert.InRange(moved.Z, 23.5f, 26f);
    }

    [Fact]
    public void Both_pedals_at_5_take_0_2_a_frame_and_braking_carries_on_into_reversing_down_to_minus_6()
    {
        using var rig = new EntityRig();
        var car = rig.ShowCar(Vector3.Zero);
        car.curSpeed = 5f;
        rig.Fire<AccelerateChangeGameEventArgs>(e => e.Fill(true));
        rig.Fire<BrakeChangeGameEventArgs>(e => e.Fill(true));
        rig.Step();
        // The pedals add up: 4 up and 6 down for 0.1 s give 0.4 - 0.6 = -0.2.
        Assert.Equal(4.8f, car.curSpeed, 3);
        rig.Step();
        Assert.Equal(4.6f, car.curSpeed, 3);

        rig.Fire<AccelerateChangeGameEventArgs>(e => e.Fill(false));
        rig.Step(60);
        // Braking takes 0.6 a frame and stops at the first speed of -6 or below, so it may
        // overshoot by up to one step.
        Assert.InRange(car.curSpeed, -6.6f, -6f);
        var floor = car.curSpeed;
        rig.Step(5);
        Assert.Equal(floor, car.curSpeed);
        Assert.True(car.Transform.Position.Z < 0f, "braking past standstill reverses");
    }

    [Fact]
    public void A_brake_pressed_and_released_in_one_frame_reaches_the_ambulance_in_that_order()
    {
        using var rig = new EntityRig();
        var car = rig.ShowCar(Vector3.Zero);
        rig.Fire<BrakeChangeGameEventArgs>(e => e.Fill(true));
        rig.Fire<BrakeChangeGameEventArgs>(e => e.Fill(false));
        rig.Step();

        // In the opposite order the brake would be left on and the ambulance would start to
        // reverse.
        Assert.False(car.isBrake);
        Assert.Equal(0f, car.curSpeed);
    }

    [Theory]
    [InlineData(0.5f, 1, 0f)]
    [InlineData(0.99f, 1, 0f)]
    [InlineData(1.0f, 1, 3.5f)]
    [InlineData(1.0f, -1, -3.5f)]
    [InlineData(-1.0f, 1, -3.5f)]
    [InlineData(-0.5f, 1, 0f)]
    [InlineData(8.0f, 0, 0f)]
    public void The_turn_of_one_0_1_s_frame_is_3_5_degrees_from_a_speed_of_1_either_way(float speed, int turn, float degrees)
    {
        using var rig = new EntityRig();
        var car = rig.ShowCar(Vector3.Zero);
        rig.Step();
        // Set after the Step and followed by a direct UpdateRotate call, so no roll-out can change
        // the speed first and just one turn is measured: 35 degrees a second × 0.1 s = 3.5. The
        // limit of 1 is inclusive, and a negative speed flips the direction.
        car.curSpeed = speed;
        car.curTurnState = (CarTurnState)turn;

        car.UpdateRotate();

        Assert.Equal(degrees, SignedYaw(car.Transform), 3);
    }

    [Fact]
    public void Steering_right_turns_the_ambulance_clockwise_seen_from_above_and_the_other_way_reversing()
    {
        using var rig = new EntityRig();
        var car = rig.ShowCar(Vector3.Zero);
        // Already above 1, so each of the ten frames turns by 3.5 degrees, 35 in all.
        car.curSpeed = 6f;
        rig.Fire<AccelerateChangeGameEventArgs>(e => e.Fill(true));
        rig.Fire<TurnStateChangeGameEventArgs>(e => e.Fill(CarTurnState.Right));
        rig.Step(10);

        // From above with +Z up the page and +X to the right, clockwise takes the nose from +Z toward +X.
        Assert.Equal(35f, SignedYaw(car.Transform), 1);
        Assert.True(car.Transform.Forward.X > 0.5f);
        Assert.True(car.Transform.Position.X > 0.5f, "the ambulance drove off to the right");

        rig.Fire<AccelerateChangeGameEventArgs>(e => e.Fill(false));
        rig.Fire<BrakeChangeGameEventArgs>(e => e.Fill(true));
        rig.StepUntil(() => car.curSpeed <= -1f, 100, "reversing");
        // Measured afresh, because the ambulance goes on turning right while it slows down. From
        // here ten frames of reversing take 35 degrees off again.
        var reversingFrom = SignedYaw(car.Transform);
        rig.Step(10);
        Assert.Equal(reversingFrom - 35f, SignedYaw(car.Transform), 1);
    }

    [Fact]
    public void At_a_frame_time_of_zero_the_ambulance_neither_moves_nor_turns_nor_changes_speed()
    {
        using var rig = new EntityRig();
        var car = rig.ShowCar(new Vector3(1, 0, 1), yaw: 30f);
        car.curSpeed = 7f;
        rig.Fire<AccelerateChangeGameEventArgs>(e => e.Fill(true));
        rig.Fire<TurnStateChangeGameEventArgs>(e => e.Fill(CarTurnState.Left));
        rig.Host.Base.Pause();
        var pose = (car.Transform.Position, car.Transform.Rotation);
        rig.Step(20);

        // Events are still delivered while paused, so the pedal is down and only the zero frame
        // time keeps the ambulance still.
        Assert.True(car.isAccelerate);
        Assert.Equal(7f, car.curSpeed);
        Assert.Equal(pose, (car.Transform.Position, car.Transform.Rotation));
    }

    [Fact]
    public void Control_switches_camera_arrow_tag_and_siren_and_a_new_show_sets_everything_back()
    {
        using var rig = new EntityRig();
        var car = rig.ShowCar(new Vector3(2, 0, 3), yaw: 90f);
        Assert.Equal(new Vector3(2, 0, 3), car.Transform.Position);
        Assert.Equal(90f, car.Transform.EulerAngles.Y, 3);
        Assert.Equal(Constant.Tag.Car, car.SceneObject.Tag);
        Assert.False(car.carCamera.Enabled);
        Assert.False(car.arrow.SceneObject.ActiveSelf);
        Assert.Null(car.SoundId);
        Assert.Equal((12f, -6f, 35f, 4f, 2f, 6f), (car.maxSpeed, car.maxBackSpeed, car.rotateSpeed, car.accelerateUp, car.accelerateSlide, car.accelerateBrake));

        car.EnableControl();
        rig.Step(3);
        Assert.Equal(Constant.Tag.Player, car.SceneObject.Tag);
        Assert.Same(car.carCamera, rig.World.Cameras.Active);
        Assert.True(car.arrow.SceneObject.ActiveInHierarchy);
        // Kept in a local, since DisableControl clears SoundId and the test must still ask whether
        // this sound plays.
        var siren = car.SoundId!.Value;
        Assert.True(rig.Host.Sound.IsPlaying(siren));
        Assert.Equal(1, rig.CountSounds("siren"));

        car.DisableControl();
        Assert.Equal(Constant.Tag.Car, car.SceneObject.Tag);
        Assert.False(car.carCamera.Enabled);
        Assert.False(car.arrow.SceneObject.ActiveSelf);
        Assert.Null(car.SoundId);
        Assert.False(rig.Host.Sound.IsPlaying(siren));

        // Hidden while driven, shown again from the pool: standing, disabled, silent.
        car.EnableControl();
        car.curSpeed = 9f;
        var running = car.SoundId!.Value;
        rig.Entities.HideEntity(car);
        // No frame has passed since control was switched on, so the siren may still be loading;
        // hiding must cancel that as well.
        Assert.False(rig.Host.Sound.IsPlaying(running) || rig.Host.Sound.IsLoadingSound(running));
        var again = rig.ShowCar(Vector3.Zero);
        // Proves that the instance was reused; on a new one the zero speed below would say nothing
        // about resetting.
        Assert.Same(car, again);
        Assert.Equal(0f, car.curSpeed);
        Assert.Equal(Constant.Tag.Car, car.SceneObject.Tag);
    }

    [Fact]
    public void A_reused_ambulance_arrow_looks_for_the_interaction_point_of_the_new_run()
    {
        using var rig = new EntityRig();
        var car = rig.ShowCar(Vector3.Zero);
        var first = rig.ShowInteract(new Vector3(0, 0, 30), Vector3.Zero, Vector3.Zero, Vector3.Zero);
        rig.ChangePlayerState(PlayerState.DriveToPatient);
        car.EnableControl();
        rig.Step(3);
        Assert.True(car.arrow.IsGetInteract);
        // The first of the four positions is where the point stands in the DriveToPatient state.
        Assert.Equal(new Vector3(0, 0, 30), first.Transform.Position);

        // The run ends and a new one begins with the ambulance from the pool and another
        // interaction point instance (the old one is still on its way out).
        rig.Entities.HideEntity(car);
        rig.SetNode(Constant.DataNode.PlayerState, 0);
        // Shown before the first point is hidden, so that the pool cannot hand back the same
        // instance.
        var second = rig.ShowInteract(new Vector3(-30, 0, 0), Vector3.Zero, Vector3.Zero, Vector3.Zero);
        Assert.NotSame(first, second);
        rig.Entities.HideEntity(first);
        var reused = rig.ShowCar(Vector3.Zero);
        Assert.Same(car, reused);
        Assert.False(car.arrow.IsGetInteract);

        rig.ChangePlayerState(PlayerState.DriveToPatient);
        car.EnableControl();
        rig.Step(3);
        Assert.Equal(new Vector3(-30, 0, 0), second.Transform.Position);
        // The ambulance stands at the origin, so an arrow still aimed at the old point on +Z would
        // be about 90 degrees off.
        Assert.InRange(ArrowTests.BearingError(car.arrow, second.Transform.Position), 0f, 5f);
    }

    [Fact]
    public void A_show_with_another_record_is_an_invalid_cast()
    {
        using var rig = new EntityRig();
        // The show call itself goes through; the wrong record type surfaces only when the rig
        // steps.
        rig.Entities.ShowEntity(typeof(Car), EntityExtension.CarGroup, 1, new PasserbyData(rig.Entities.GenerateSerialId(), (int)EntityId.Car, rig.Ground));

        Assert.Throws<InvalidCastException>(() => rig.Step(2));
    }

    /// <summary>The heading about the up axis in (-180, 180]: positive is clockwise seen from above.</summary>
    internal static float SignedYaw(Engine.Core.Transform transform)
    {
        var forward = transform.Forward;
        // X is passed first, so a heading of +Z gives 0, +X gives 90 and -X gives -90. The height
        // component plays no part.
        return MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
    }
}
