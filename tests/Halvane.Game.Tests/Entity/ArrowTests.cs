/*
 * Checks that the guidance arrow above the doctor finds the interaction point and then points at
 * it, lying flat. Each test builds an EntityRig, shows the entities and steps frames: one frame is
 * spent on the search, which sets IsGetInteract, and the next ones turn the arrow. Tip and
 * BearingError turn the arrow's pose into an angle that can be compared with the goal; the
 * ambulance tests use BearingError too.
 */
using System.Numerics;

namespace Halvane.Game.Tests.Entity;

/// <summary>The guidance arrow: its model's tip is its local -Y axis.</summary>
public sealed class ArrowTests
{
    [Theory]
    [InlineData(10f, 0f, 10f, 0f)]
    [InlineData(-5f, 3f, 2f, 60f)]
    [InlineData(0f, -4f, -20f, -135f)]
    [InlineData(7f, 50f, 0.5f, 170f)]
    [InlineData(-40f, 0f, 1f, 90f)]
    public void After_a_pointing_frame_the_tip_lies_flat_along_the_goal_bearing(float x, float y, float z, float doctorYaw)
    {
        using var rig = new EntityRig();
        var goal = new Vector3(x, y, z);
        rig.SetNode(Constant.DataNode.PlayerState, (int)PlayerState.DriveToPatient);
        rig.ShowCar(new Vector3(20, 0, 20));
        // All four goals are the same, so the expected position does not depend on which stage of
        // the run picks one.
        var point = rig.ShowInteract(goal, goal, goal, goal);
        var doctor = rig.ShowPlayer(new Vector3(1, 0, -1), yaw: doctorYaw);
        var arrow = doctor.Arrow!;
        var before = arrow.Transform.LocalRotation;

        // The first frame after the show only finds the point.
        rig.Step();
        Assert.True(arrow.IsGetInteract);
        Assert.Equal(before, arrow.Transform.LocalRotation);
        rig.Step();

        Assert.Equal(goal, point.Transform.Position);
        // A pitch of 270 degrees is what brings the model's local -Y axis from hanging down to
        // horizontal.
        Assert.Equal(270f, arrow.Transform.LocalEulerAngles.X, 2);
        Assert.InRange(BearingError(arrow, goal), 0f, 5f);
        Assert.InRange(MathF.Abs(Tip(arrow).Y), 0f, 0.01f);

        // It keeps pointing while the doctor turns and walks.
        doctor.Transform.RotateYaw(75f);
        doctor.Transform.Translate(new Vector3(0, 0, 3));
        rig.Step();
        Assert.InRange(BearingError(arrow, goal), 0f, 5f);
    }

    [Fact]
    public void Without_an_interaction_point_the_arrow_keeps_looking_and_finds_it_when_it_comes()
    {
        using var rig = new EntityRig();
        var doctor = rig.ShowPlayer(Vector3.Zero);
        // Points the node at an id that no entity has, so the search comes up empty on every one
        // of the five frames.
        rig.SetNode(Constant.DataNode.InteractId, -987_654);
        rig.Step(5);
        Assert.False(doctor.Arrow!.IsGetInteract);

        var goal = new Vector3(-6, 0, 6);
        rig.SetNode(Constant.DataNode.PlayerState, (int)PlayerState.WalkToPatient);
        rig.ShowCar(new Vector3(20, 0, 20));
        rig.ShowInteract(goal, goal, goal, goal);
        // One frame to find the point, one to turn toward it.
        rig.Step(2);
        Assert.True(doctor.Arrow.IsGetInteract);
        Assert.InRange(BearingError(doctor.Arrow, goal), 0f, 5f);
    }

    [Fact]
    public void A_new_show_of_the_doctor_makes_its_arrow_search_again()
    {
        using var rig = new EntityRig();
        rig.ShowInteract(Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ);
        var doctor = rig.ShowPlayer(Vector3.Zero);
        rig.Step(2);
        Assert.True(doctor.Arrow!.IsGetInteract);

        rig.Entities.HideEntity(doctor);
        // Getting the same instance back matters: only a reused arrow could still carry the
        // earlier search result.
        Assert.Same(doctor, rig.ShowPlayer(Vector3.Zero));
        Assert.False(doctor.Arrow.IsGetInteract);
    }

    /// <summary>The arrow's tip in world space.</summary>
    internal static Vector3 Tip(Arrow arrow) => arrow.Transform.TransformDirection(-Vector3.UnitY);

    /// <summary>Degrees between the tip's bearing and the goal's bearing, seen from above.</summary>
    internal static float BearingError(Arrow arrow, Vector3 goal)
    {
        var tip = Tip(arrow);
        var to = goal - arrow.Transform.Position;
        var a = MathF.Atan2(tip.X, tip.Z);
        var b = MathF.Atan2(to.X, to.Z);
        var d = MathF.Abs(a - b) * 180f / MathF.PI;
        // Bearings jump at 180 degrees: 179 and -179 differ by 358 here, but the true angle
        // between them is 2.
        return d > 180f ? 360f - d : d;
    }
}
