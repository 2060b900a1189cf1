using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Physics;

namespace Halvane.Game.Tests.Entity;

/// <summary>The shipped ambulance driven into the town's solids: it stops, it never passes through.</summary>
public sealed class CarCollisionTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Driven_into_a_wall_the_ambulance_stops_dead_in_front_of_it(bool forward)
    {
        using var rig = new EntityRig(tick: 1f / 60f, shipped: true);
        var car = rig.ShowCar(Vector3.Zero);

        // A thin wall 20 units ahead (or behind), across the road.
        var wallZ = forward ? 20f : -20f;
        Wall(rig, new Vector3(0f, 0f, wallZ), new Vector3(30f, 3f, 0.2f));

        rig.Fire<AccelerateChangeGameEventArgs>(e => e.Fill(forward));
        // Holding the brake from standstill drives the ambulance backwards, which is how the
        // reverse case reaches the wall behind it.
        rig.Fire<BrakeChangeGameEventArgs>(e => e.Fill(!forward));
        var stoppedAt = -1;
        for (var frame = 0; frame < 600 && stoppedAt < 0; frame++)
        {
            rig.Step();
            // The body reaches 2.5 units from its origin at either end. Checking every frame
            // catches a pass through the thin wall that the final position might hide.
            var nose = car.Transform.Position.Z + (forward ? 2.5f : -2.5f);
            Assert.True(forward ? nose < wallZ : nose > wallZ, $"frame {frame}: the ambulance is through the wall at {car.Transform.Position}");
            // The distance condition keeps the standstill at the start from counting as the stop.
            if (Math.Abs(car.Transform.Position.Z) > 5f && car.curSpeed == 0f)
            {
                stoppedAt = frame;
            }
        }

        Assert.True(stoppedAt > 0, "the ambulance never stopped at the wall");
        // The wall's face is at 20 - 0.1 = 19.9, less 2.5 for the nose gives 17.4, with 0.1
        // allowed either way.
        Assert.InRange(Math.Abs(car.Transform.Position.Z), 17.3f, 17.5f);
    }

    [Fact]
    public void A_wall_met_at_a_glancing_angle_lets_the_ambulance_slide_on()
    {
        using var rig = new EntityRig(tick: 1f / 60f, shipped: true);
        var car = rig.ShowCar(new Vector3(0f, 0f, 0f), yaw: 10f);

        // A long wall beside the road, to the ambulance's right: heading 10 degrees into it.
        Wall(rig, new Vector3(3f, 0f, 30f), new Vector3(0.2f, 3f, 80f));
        car.curSpeed = 10f;
        rig.Fire<AccelerateChangeGameEventArgs>(e => e.Fill(true));
        rig.Step(120);

        Assert.True(car.curSpeed > 5f, $"the ambulance stopped at a glancing wall: {car.curSpeed}");
        Assert.True(car.Transform.Position.Z > 15f, $"it did not slide on: {car.Transform.Position}");
        Assert.True(car.Transform.Position.X < 3f - 1.1f + 0.01f, $"it is in the wall: {car.Transform.Position}");
    }

    // Stopped nose-first against a wall, a driver holds a pedal and turns away from it: the
    // ambulance swings its nose off the wall and drives away along it. A crash stops the ambulance
    // dead every tick, so without turning while pressed it would stay there for good.
    [Theory]
    [InlineData(0f, CarTurnState.Left, true)]
    [InlineData(45f, CarTurnState.Right, true)]
    [InlineData(-45f, CarTurnState.Left, true)]
    [InlineData(180f, CarTurnState.Right, false)]
    [InlineData(135f, CarTurnState.Right, false)]
    public void Held_against_a_wall_by_a_pedal_the_ambulance_steers_off_it_and_drives_away(float yaw, CarTurnState turn, bool forward)
    {
        using var rig = new EntityRig(tick: 1f / 60f, shipped: true);
        var car = rig.ShowCar(Vector3.Zero, yaw: yaw);

        // A long wall across the way north of the ambulance, its face 2.6 from the centre: the
        // nose (or, facing away, the tail) is at it or a hair off it.
        Wall(rig, new Vector3(0f, 0f, 2.7f), new Vector3(80f, 3f, 0.2f));
        rig.Fire<AccelerateChangeGameEventArgs>(e => e.Fill(forward));
        rig.Fire<BrakeChangeGameEventArgs>(e => e.Fill(!forward));
        rig.Step(30);
        Assert.True(Math.Abs(car.curSpeed) < Car.CrawlSpeed, $"the ambulance at {car.Transform.Position} is not held at the wall: speed {car.curSpeed}");
        var start = car.Transform.Position;

        rig.Fire<TurnStateChangeGameEventArgs>(e => e.Fill(turn));
        rig.Step(240);

        var moved = Vector3.Distance(car.Transform.Position, start);
        Assert.True(moved > 6f, $"the ambulance turned against the wall and stayed there: it moved {moved:F2} to {car.Transform.Position}, heading {car.Transform.Forward}");
        Assert.True(Math.Abs(car.curSpeed) > 3f, $"it does not drive on: speed {car.curSpeed}");
        Assert.True(car.Transform.Position.Z < 2.6f, $"it is in the wall: {car.Transform.Position}");
    }

    [Fact]
    public void The_standing_ambulance_is_solid_for_the_walking_doctor()
    {
        using var rig = new EntityRig(tick: 1f / 60f, shipped: true);
        // Turned by 90 degrees so that its side, 1.1 from the centre, faces the doctor.
        rig.ShowCar(new Vector3(0f, 0f, 10f), yaw: 90f);
        var doctor = rig.ShowPlayer(Vector3.Zero);
        rig.Step();

        // Walk straight at the ambulance's side for three seconds.
        rig.Joystick.Hold(new Vector2(0f, 1f));
        rig.Step(180);
        rig.Joystick.ReleaseHold();

        // The doctor's front (its push object reaches 2.45 ahead) stops at the ambulance's side.
        Assert.InRange(doctor.Transform.Position.Z, 10f - 1.1f - 2.45f - 0.2f, 10f - 1.1f - 2.45f + 0.01f);
    }

    private static void Wall(EntityRig rig, Vector3 position, Vector3 size)
    {
        var wall = new SceneObject(rig.World, "Wall");
        wall.Transform.Position = position;
        var collider = wall.AddComponent<Collider>();
        collider.Size = size;
        // Raises the box by half its height so that it stands on the given position: a wall 3 high
        // is centred at 1.5.
        collider.Center = new Vector3(0f, size.Y / 2f, 0f);
        collider.IsSolid = true;
    }
}
