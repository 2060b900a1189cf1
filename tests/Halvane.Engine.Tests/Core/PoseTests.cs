using System.Numerics;
using Halvane.Engine.Core;
using static Halvane.Engine.Tests.Core.EngineTestKit;

namespace Halvane.Engine.Tests.Core;

public sealed class PoseTests
{
    private readonly World _world = new();

    [Theory]
    [InlineData(90f, 1f, 0f)]
    [InlineData(-90f, -1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    [InlineData(45f, 0.70710677f, 0.70710677f)]
    public void A_positive_yaw_turns_forward_toward_plus_x(float yaw, float x, float z)
    {
        var obj = new SceneObject(_world, "Car");
        obj.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        AssertNear(new Vector3(x, 0, z), obj.Transform.Forward);
        AssertNear(Vector3.UnitY, obj.Transform.Up);
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        // Roll 90 first moves right (X) to up; the yaw of 90 leaves up alone. Had the yaw come
        // first, X would go to -Z before the roll.
        var q = Space.Euler(0, 90, 90);
        AssertNear(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, q));

        // Pitch 90 then yaw 90: forward (Z) goes down (-Y) and stays down.
        AssertNear(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Space.Euler(90, 90, 0)));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(-90f, 0f, 0f)]
    [InlineData(90f, 0f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(0f, -90f, 0f)]
    [InlineData(30f, -45f, 10f)]
    [InlineData(-90f, 135f, 20f)]
    [InlineData(10f, 200f, -170f)]
    [InlineData(89f, 359f, 1f)]
    public void Local_euler_angles_read_back_in_degrees_as_the_same_rotation(float x, float y, float z)
    {
        var obj = new SceneObject(_world, "Patient");
        obj.Transform.LocalEulerAngles = new Vector3(x, y, z);
        var read = obj.Transform.LocalEulerAngles;

        foreach (var angle in new[] { read.X, read.Y, read.Z })
        {
            Assert.InRange(angle, 0f, 360f);
        }

        AssertSameRotation(Space.Euler(x, y, z), Space.Euler(read));
        if (MathF.Abs(x) < 89.5f)
        {
            // Away from straight up or down the angles themselves come back.
            AssertAngle(x, read.X);
            AssertAngle(y, read.Y);
            AssertAngle(z, read.Z);
        }
    }

    [Fact]
    public void World_and_local_poses_compose_through_parents_with_scale()
    {
        var car = new SceneObject(_world, "Car");
        car.Transform.LocalPosition = new Vector3(10, 0, 5);
        car.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        car.Transform.LocalScale = new Vector3(2, 2, 2);
        var seat = new SceneObject(_world, "DriveCarPos", car);
        seat.Transform.LocalPosition = new Vector3(0, 1, 1);
        seat.Transform.LocalEulerAngles = new Vector3(0, 90, 0);

        // One unit forward of the car is +X once it is turned; the scale doubles the offsets.
        AssertNear(new Vector3(12, 2, 5), seat.Transform.Position);
        AssertSameRotation(Space.Euler(0, 180, 0), seat.Transform.Rotation);
        AssertAngle(180, seat.Transform.EulerAngles.Y);
        AssertNear(new Vector3(2, 2, 2), seat.Transform.LossyScale);

        // Moving the parent moves the cached world pose of the child.
        car.Transform.Position = new Vector3(0, 0, 0);
        AssertNear(new Vector3(2, 2, 0), seat.Transform.Position);

        // Setting the world pose of a child stores the matching local pose.
        seat.Transform.Position = new Vector3(0, 0, 4);
        AssertNear(new Vector3(-2, 0, 0), seat.Transform.LocalPosition);
        seat.Transform.Rotation = Quaternion.Identity;
        AssertAngle(270, seat.Transform.LocalEulerAngles.Y);
        AssertNear(new Vector3(0, 0, 4), car.Transform.TransformPoint(seat.Transform.LocalPosition));
        AssertNear(seat.Transform.LocalPosition, car.Transform.InverseTransformPoint(new Vector3(0, 0, 4)));
    }

    [Fact]
    public void The_version_changes_when_the_world_pose_may_have_and_only_then()
    {
        var street = new SceneObject(_world, "Street");
        var shop = new SceneObject(_world, "Shop", street);
        var sign = new SceneObject(_world, "Sign", shop);
        var tree = new SceneObject(_world, "Tree", street);
        var parked = new SceneObject(_world, "Parked");

        // What a renderer does each frame: read the pose, keep the version it was read at.
        int[] Read() => [.. new[] { street, shop, sign, tree, parked }.Select(o =>
        {
            _ = o.Transform.LocalToWorld;
            return o.Transform.Version;
        })];

        var before = Read();
        Assert.Equal(before, Read());

        // A move changes the moved object and everything below it, not its siblings or strangers.
        shop.Transform.LocalPosition = new Vector3(1, 0, 0);
        shop.Transform.LocalPosition = new Vector3(2, 0, 0);
        var moved = Read();
        Assert.Equal([false, true, true, false, false], [.. before.Zip(moved, (a, b) => a != b)]);

        // Moved twice between two reads: the reader still sees the last pose.
        AssertNear(new Vector3(2, 0, 0), sign.Transform.Position);

        // Turning, scaling and a new parent count too.
        foreach (var change in new Action[]
        {
            () => street.Transform.LocalEulerAngles = new Vector3(0, 30, 0),
            () => tree.Transform.LocalScale = new Vector3(2, 2, 2),
            () => sign.SetParent(parked),
        })
        {
            var a = Read();
            change();
            Assert.NotEqual(a, Read());
        }
    }

    [Fact]
    public void Translate_and_rotate_work_in_the_objects_own_frame()
    {
        var parent = new SceneObject(_world, "Street");
        parent.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var doctor = new SceneObject(_world, "Doctor", parent);
        doctor.Transform.LocalEulerAngles = new Vector3(0, -90, 0);

        // The world yaw is 90, so forward is +X.
        doctor.Transform.Translate(new Vector3(0, 0, 2));
        AssertNear(new Vector3(2, 0, 0), doctor.Transform.Position);
        doctor.Transform.Translate(new Vector3(1, 0, 0));
        AssertNear(new Vector3(2, 0, -1), doctor.Transform.Position);

        // A positive yaw turns right, about the object's own up even when it is pitched.
        doctor.Transform.RotateYaw(90);
        AssertNear(new Vector3(0, 0, -1), doctor.Transform.Forward);
        doctor.Transform.Rotate(new Vector3(-90, 0, 0));
        AssertNear(Vector3.UnitY, doctor.Transform.Forward);
        doctor.Transform.Rotate(new Vector3(0, 0, 90));
        AssertNear(Vector3.UnitY, doctor.Transform.Forward);
    }

    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(5f, 0f, 0f)]
    [InlineData(-3f, 4f, -3f)]
    [InlineData(1f, -20f, 1f)]
    public void Look_at_points_forward_at_the_target_and_keeps_up_upward(float x, float y, float z)
    {
        var obj = new SceneObject(_world, "Camera");
        obj.Transform.Position = new Vector3(1, 2, 3);
        var target = new Vector3(x, y, z) + new Vector3(1, 2, 3);

        obj.Transform.LookAt(target);

        AssertNear(Vector3.Normalize(target - obj.Transform.Position), obj.Transform.Forward);
        Assert.True(obj.Transform.Up.Y >= 0f);
        AssertNear(0f, obj.Transform.Right.Y);
    }

    [Fact]
    public void Look_at_its_own_position_changes_nothing_and_straight_up_still_gives_a_valid_rotation()
    {
        var obj = new SceneObject(_world, "Arrow");
        obj.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        obj.Transform.LookAt(obj.Transform.Position);
        AssertAngle(30, obj.Transform.LocalEulerAngles.Y);

        obj.Transform.LookAt(new Vector3(0, 5, 0));
        AssertNear(Vector3.UnitY, obj.Transform.Forward);
        Assert.False(float.IsNaN(obj.Transform.Rotation.W));
    }

    public static TheoryData<float, Vector3> ArrowTargets => new()
    {
        { 0f, new Vector3(0, 0, 10) },
        { 0f, new Vector3(7, 0, 0) },
        { 0f, new Vector3(-4, 0, -4) },
        { 0f, new Vector3(3, 12, 5) },
        { 0f, new Vector3(-6, -8, 2) },
        { 90f, new Vector3(0, 0, 10) },
        { 135f, new Vector3(-5, 30, 1) },
        { -60f, new Vector3(2, -50, -9) },
        { 200f, new Vector3(0.5f, 0.2f, -0.5f) },
    };

    /// <summary>
    /// The guidance arrow looks at its goal and then sets its local Euler x to -90, keeping y and
    /// z. Its model's tip lies along local -Y, so that axis must lie flat and point at the goal's
    /// bearing, whatever the height of the goal and however the doctor carrying it is turned.
    /// </summary>
    [Theory]
    [MemberData(nameof(ArrowTargets))]
    public void The_arrow_rule_leaves_local_minus_y_flat_at_the_targets_bearing(float doctorYaw, Vector3 offset)
    {
        var doctor = new SceneObject(_world, "Doctor");
        doctor.Transform.Position = new Vector3(3, 0, -2);
        doctor.Transform.LocalEulerAngles = new Vector3(0, doctorYaw, 0);
        var arrow = new SceneObject(_world, "Arrow", doctor);
        arrow.Transform.LocalPosition = new Vector3(0, 2.2f, 0);
        var target = arrow.Transform.Position + offset;

        arrow.Transform.LookAt(target);
        var e = arrow.Transform.LocalEulerAngles;
        arrow.Transform.LocalEulerAngles = new Vector3(-90, e.Y, e.Z);

        AssertAngle(270, arrow.Transform.LocalEulerAngles.X);
        var tip = arrow.Transform.TransformDirection(-Vector3.UnitY);
        var flat = Vector3.Normalize(new Vector3(offset.X, 0, offset.Z));
        AssertNear(flat, tip, 1e-3f);
    }
}
