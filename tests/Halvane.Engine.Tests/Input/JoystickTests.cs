/*
 * Checks how a joystick adds up mouse drags, key input and pushes held by code, and how the result
 * walks and turns an object that follows it. Each test builds its own world through Scene or
 * ViewScene, feeds the stick, and then reads either the stick or the object's transform. Frame
 * passes in a pointer position and button state; Step advances time, and a push set by Hold stays
 * in force over a run of steps. Expected distances rest on a default step of 1/60 s, so 60 steps
 * at 3 units per second make 3 units.
 */
using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Input;
using Halvane.Engine.Rendering;
using Halvane.Engine.Tests.UI;
using Halvane.Engine.UI;

namespace Halvane.Engine.Tests.Input;

public sealed class JoystickTests
{
    // A stick of radius 100 centred at (300, 300), and a doctor at the origin facing +Z.
    private static (UIFixture F, Joystick Stick, SceneObject Doctor) Scene(bool addTarget = true)
    {
        var f = new UIFixture();
        var form = f.Canvas("GameForm");
        var person = new SceneObject(f.World, "PersonControl", form);
        // The base covers 200 to 400 on both axes. Its half width equals the Radius below, so a
        // pointer on the middle of an edge gives a full deflection of 1.
        var stickObj = f.Widget(person, "Joystick", 200, 200, 200, 200);
        var knob = new SceneObject(f.World, "Knob", stickObj).AddComponent<RectTransform>();
        var stick = new Joystick { Radius = 100f, Knob = knob };
        stickObj.AddComponent(stick);
        var doctor = new SceneObject(f.World, "Doctor");
        if (addTarget)
        {
            doctor.AddComponent<JoystickTarget>();
        }

        return (f, stick, doctor);
    }

    [Fact]
    public void A_drag_from_the_base_deflects_the_stick_and_keeps_it_after_leaving_the_base()
    {
        var (f, stick, _) = Scene();

        f.Frame(new Vector2(300, 300), left: true);
        Assert.True(stick.IsDragged);
        Assert.Equal(Vector2.Zero, stick.Deflection);

        // The stick follows from the first unit of movement: no drag threshold.
        f.Frame(new Vector2(302, 300), left: true);
        Assert.Equal(0.02f, stick.Horizontal.Value, 5);

        // Deflection is the offset from the base centre over the radius: (50, 20) / 100 gives 0.5
        // and 0.2. The knob takes the offset itself.
        f.Frame(new Vector2(350, 320), left: true);
        Assert.Equal(0.5f, stick.Horizontal.Value, 5);
        Assert.Equal(0.2f, stick.Vertical.Value, 5);
        Assert.Equal(new Vector2(50, 20), stick.Knob!.AnchoredPosition);

        // 700 units above the centre would be a deflection of 7; it is cut to length 1. The
        // pointer is far outside the base by now, yet the drag goes on.
        f.Frame(new Vector2(300, 1000), left: true);
        Assert.Equal(0f, stick.Horizontal.Value, 5);
        Assert.Equal(1f, stick.Vertical.Value, 5);

        f.Frame(new Vector2(300, 1000), left: false);
        Assert.False(stick.IsDragged);
        Assert.Equal(Vector2.Zero, stick.Deflection);
        // The deflection is zero as soon as the button is up; the knob's position is read only
        // after one more step.
        f.Step();
        Assert.Equal(Vector2.Zero, stick.Knob.AnchoredPosition);
    }

    [Fact]
    public void A_press_outside_the_base_does_not_move_the_stick()
    {
        var (f, stick, _) = Scene();

        // The button goes down 300 units right of the centre, beyond the edge at 400. Sliding onto
        // the base with it still down must not start a drag, since only a press that begins there
        // counts.
        f.Frame(new Vector2(600, 300), left: true);
        f.Frame(new Vector2(300, 300), left: true);

        Assert.False(stick.IsDragged);
        Assert.Equal(Vector2.Zero, stick.Deflection);
    }

    [Fact]
    public void Speed_is_deflection_times_the_settable_speed_factor()
    {
        var (_, stick, _) = Scene();
        Assert.Equal(3f, stick.Vertical.SpeedFactor);
        Assert.Equal(120f, stick.Horizontal.SpeedFactor);

        // Gives 0.4 * 3 = 1.2 and -0.5 * 120 = -60; the sign carries the direction.
        stick.Hold(new Vector2(-0.5f, 0.4f));

        Assert.Equal(1.2f, stick.Vertical.Speed, 5);
        Assert.Equal(-60f, stick.Horizontal.Speed, 5);
        stick.Vertical.SpeedFactor = 5f;
        Assert.Equal(2f, stick.Vertical.Speed, 5);
        // NaN is refused and the last good factor stays, so one bad value cannot spread through
        // Speed into positions.
        stick.Vertical.SpeedFactor = float.NaN;
        Assert.Equal(5f, stick.Vertical.SpeedFactor);
    }

    [Fact]
    public void Keys_hold_and_pointer_add_up_inside_the_unit_circle()
    {
        var (f, stick, _) = Scene();

        // (1, 1) has length 1.414 and is scaled down to about (0.707, 0.707), so a diagonal is no
        // faster than a straight push and keeps its direction.
        stick.SetKeyDeflection(new Vector2(1, 1));
        Assert.Equal(1f, stick.Deflection.Length(), 5);
        Assert.Equal(stick.Deflection.X, stick.Deflection.Y, 5);

        // One NaN component drops the whole key push, including the valid 1 beside it.
        stick.SetKeyDeflection(new Vector2(float.NaN, 1));
        Assert.Equal(Vector2.Zero, stick.Deflection);

        stick.SetKeyDeflection(new Vector2(0, 0.5f));
        stick.Hold(new Vector2(0, 0.25f));
        Assert.Equal(new Vector2(0, 0.75f), stick.Deflection);

        // A press on the base deflects at once, measured from the centre and not from where the
        // press landed: (300, 200) is (0, -1). With 0.5 from the keys and 0.25 from the hold the
        // sum is -0.25. Taking those two away leaves the pointer's -1, which shows that the
        // sources are kept apart.
        f.Frame(new Vector2(300, 200), left: true);
        Assert.Equal(new Vector2(0, -0.25f), stick.Deflection);
        stick.ReleaseHold();
        stick.SetKeyDeflection(Vector2.Zero);
        Assert.Equal(new Vector2(0, -1), stick.Deflection);
    }

    [Fact]
    public void Up_walks_the_target_forward_and_right_turns_it_clockwise()
    {
        var (f, stick, doctor) = Scene();

        stick.Hold(new Vector2(0, 1));
        for (var i = 0; i < 60; i++)
        {
            f.Step();
        }

        Assert.Equal(0f, doctor.Transform.Position.X, 3);
        Assert.Equal(3f, doctor.Transform.Position.Z, 3);

        // A quarter turn right at 120 degrees per second takes 0.75 s; forward then points to +X.
        stick.Hold(new Vector2(1, 0));
        for (var i = 0; i < 45; i++)
        {
            f.Step();
        }

        Assert.Equal(90f, doctor.Transform.EulerAngles.Y, 2);
        stick.Hold(new Vector2(0, 1));
        // Half a second at 3 units per second is 1.5 units, now along +X because the walk follows
        // the new heading; Z keeps the 3 units from before the turn.
        f.Step(0.5f);

        Assert.Equal(1.5f, doctor.Transform.Position.X, 3);
        Assert.Equal(3f, doctor.Transform.Position.Z, 3);
    }

    // A view steered stick over the same doctor, seen through a camera looking along the given yaw.
    private static (UIFixture F, Joystick Stick, SceneObject Doctor, Transform Camera) ViewScene(float cameraYaw)
    {
        var (f, stick, doctor) = Scene();
        stick.Steering = JoystickSteering.View;
        // Under view steering this factor bounds how fast the walker turns to face its walk; at
        // 1/60 s a frame it allows 9 degrees.
        stick.Horizontal.SpeedFactor = 540f;
        var camera = new SceneObject(f.World, "Camera");
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 8, 0);
        // The camera looks down by 30 degrees, but walks must stay level and at full length. Using
        // its forward vector unflattened would shorten an upward push to cos 30, about 0.87 of the
        // distance.
        camera.Transform.Rotation = Space.Euler(30f, cameraYaw, 0f);
        // Resolve follows each change of the camera in these tests, ahead of the step that reads
        // the view.
        f.World.Cameras.Resolve();
        return (f, stick, doctor, camera.Transform);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 1f)] // up walks away from a camera looking along +Z
    [InlineData(0f, 1f, 0f, 1f, 0f)] // right walks to its right, +X
    [InlineData(90f, 0f, 1f, 1f, 0f)] // up, camera looking along +X
    [InlineData(90f, 1f, 0f, 0f, -1f)] // right of a camera looking along +X is -Z
    [InlineData(90f, -0.5f, 0f, 0f, 0.5f)] // a half push left walks at half speed
    public void With_view_steering_the_push_walks_that_way_on_the_screen_at_its_length_times_the_speed(
        float cameraYaw, float x, float y, float expectX, float expectZ)
    {
        var (f, stick, doctor, _) = ViewScene(cameraYaw);

        stick.Hold(new Vector2(x, y));
        f.Step(1f / 3f);

        // 1/3 s at 3 units per second of full push.
        Assert.Equal(expectX, doctor.Transform.Position.X, 3);
        Assert.Equal(expectZ, doctor.Transform.Position.Z, 3);
        Assert.Equal(new Vector2(x, y).Length() * 3f, stick.PushSpeed, 4);
    }

    [Fact]
    public void With_view_steering_the_walker_turns_to_face_its_walk_a_bounded_step_each_frame()
    {
        var (f, stick, doctor, _) = ViewScene(0f);

        // Straight back: it walks back from the first frame and turns round over several frames.
        stick.Hold(new Vector2(0, -1));
        var previousYaw = 0f;
        for (var i = 0; i < 30; i++)
        {
            f.Step();
            var yaw = doctor.Transform.EulerAngles.Y;
            // Shortest angle between two yaws across the 0/360 seam. From 0 to 351: 351 + 540 =
            // 891, modulo 360 is 171, less 180 is -9, so 9 degrees and not 351.
            var turned = MathF.Abs(((yaw - previousYaw + 540f) % 360f) - 180f);
            Assert.True(turned <= (540f * UIFixture.FrameSeconds) + 0.01f, $"frame {i}: turned {turned} degrees");
            previousYaw = yaw;
        }

        // 30 frames at full speed make 1.5 units, so no distance is lost while the walker still
        // faces the other way. The half turn takes 20 frames of 9 degrees, which leaves it facing
        // -Z well before the end.
        Assert.Equal(-1.5f, doctor.Transform.Position.Z, 2);
        Assert.Equal(0f, doctor.Transform.Position.X, 3);
        Assert.Equal(-1f, doctor.Transform.Forward.Z, 3);
    }

    [Fact]
    public void A_held_push_keeps_its_frame_while_the_view_turns_and_takes_a_new_one_when_it_changes()
    {
        var (f, stick, doctor, camera) = ViewScene(0f);

        // Pushing right while the view swings round behind the walker: a straight line, not a circle.
        stick.Hold(new Vector2(1, 0));
        for (var i = 0; i < 60; i++)
        {
            // The yaw runs from 0 to 88.5 degrees while the push stays the same. The walk must
            // still come out as 3 units along the +X of the first frame.
            camera.Rotation = Space.Euler(30f, i * 1.5f, 0f);
            f.World.Cameras.Resolve();
            f.Step();
        }

        Assert.Equal(3f, doctor.Transform.Position.X, 3);
        Assert.Equal(0f, doctor.Transform.Position.Z, 3);

        // A push a little off the first keeps the frame; one that turns further takes the view's.
        stick.Hold(Vector2.Normalize(new Vector2(1, 0.3f)));
        f.Step(0.5f);
        // The new push is about 17 degrees off the old one. In the kept frame it walks 1.5 units
        // along (1, 0, 0.3) brought to unit length.
        Assert.Equal(0f, Vector3.Distance(new Vector3(3f, 0f, 0f) + (new Vector3(1f, 0f, 0.3f) * (1.5f / new Vector2(1, 0.3f).Length())), doctor.Transform.Position), 3);

        var before = doctor.Transform.Position;
        stick.Hold(new Vector2(0, 1));
        f.Step(0.5f);
        // Flattened and then normalised, because the camera's pitch would otherwise leave a
        // downward part and a shorter level one.
        var cameraForward = camera.Forward with { Y = 0f };
        Assert.Equal(0f, Vector3.Distance(before + (Vector3.Normalize(cameraForward) * 1.5f), doctor.Transform.Position), 3);

        // Let go and push again: the frame is the view's as it is now.
        stick.ReleaseHold();
        // This step puts a frame without a push between two equal (0, 1) pushes. The second must
        // then use yaw 180, where up is -Z; the earlier frame would have led roughly along +X.
        f.Step();
        camera.Rotation = Space.Euler(30f, 180f, 0f);
        f.World.Cameras.Resolve();
        before = doctor.Transform.Position;
        stick.Hold(new Vector2(0, 1));
        f.Step(0.5f);
        Assert.Equal(before.X, doctor.Transform.Position.X, 3);
        Assert.Equal(before.Z - 1.5f, doctor.Transform.Position.Z, 3);
    }

    [Fact]
    public void Targets_move_in_game_time_and_only_for_the_joystick_they_name()
    {
        var (f, stick, doctor) = Scene();
        var car = new SceneObject(f.World, "Car");
        car.AddComponent<JoystickTarget>().JoystickName = "Wheel";
        stick.Hold(new Vector2(0, 1));

        // With the time scale at zero a full second of real time moves nothing, although the stick
        // is held all the way up.
        f.World.Time.TimeScale = 0f;
        f.Step(1f);
        Assert.Equal(Vector3.Zero, doctor.Transform.Position);

        f.World.Time.TimeScale = 1f;
        f.Step(1f);
        Assert.Equal(3f, doctor.Transform.Position.Z, 3);
        Assert.Equal(Vector3.Zero, car.Transform.Position);

        // A target on an inactive object misses the step altogether and does not catch up when it
        // is shown again.
        doctor.SetActive(false);
        f.Step(1f);
        doctor.SetActive(true);
        Assert.Equal(3f, doctor.Transform.Position.Z, 3);
    }

    [Fact]
    public void An_inactive_joystick_reports_no_speed_moves_nothing_and_lets_go_of_its_drag()
    {
        var (f, stick, doctor) = Scene();
        f.Frame(new Vector2(300, 300), left: true);
        // Zero seconds pass here, so the stick reads full speed while the doctor has not moved
        // yet. The later check on its position then depends only on the frame run with the stick
        // hidden.
        f.Frame(new Vector2(300, 400), left: true, seconds: 0f);
        Assert.Equal(3f, stick.Vertical.Speed, 5);

        // The parent is switched off, not the stick's own object, so the stick must respond to
        // being inactive through its hierarchy.
        stick.SceneObject.Parent!.SetActive(false);
        f.Frame(new Vector2(300, 400), left: true);

        Assert.Equal(0f, stick.Vertical.Speed);
        Assert.False(stick.IsDragged);
        Assert.Equal(Vector3.Zero, doctor.Transform.Position);

        // Shown again while the mouse is still held: the old drag does not come back.
        stick.SceneObject.Parent.SetActive(true);
        f.Frame(new Vector2(300, 400), left: true);
        Assert.Equal(0f, stick.Vertical.Speed);
    }

    [Fact]
    public void Joysticks_are_found_by_name_while_inactive_and_forgotten_when_destroyed()
    {
        var (f, stick, _) = Scene();
        stick.Name = Joystick.DefaultName;

        stick.SceneObject.Parent!.SetActive(false);
        Assert.Same(stick, f.Ui.Joysticks.Find("Joystick"));
        Assert.Null(f.Ui.Joysticks.Find("Wheel"));

        // The stick is still inactive when it is destroyed, so dropping it from the lookup cannot
        // depend on its being shown.
        stick.SceneObject.Destroy();
        Assert.Null(f.Ui.Joysticks.Find("Joystick"));
    }
}
