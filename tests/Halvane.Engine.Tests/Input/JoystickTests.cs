/*
 * Exercises the on-screen joystick and the component that walks and turns an object by it. Scene
 * builds a canvas, a stick with its knob, and a target object. Tests then push the stick by
 * pointer frames, by Hold or by key deflection, and read the deflection, the speeds or the
 * target's pose. Frame supplies a pointer state and Step just lets time pass. Expected numbers
 * come from the radius of 100, 3 units per second forward and 120 degrees per second of turning.
 */
using System.Numerics;
using Halvane.Engine.Tests.UI;

namespace Halvane.Engine.Tests.Input;

public sealed class JoystickTests
{
    // A stick of radius 100 centred at (300, 300), and a doctor at the origin facing +Z.
    private static (UiFixture F, Joystick Stick, SceneObject Doctor) Scene(bool addTarget = true)
    {
        var f = new UiFixture();
        var form = f.Canvas("GameForm");
        var person = new SceneObject(f.World, "PersonControl", form);
        // Placed at 200 with a size of 200, the base covers 200 to 400 on both axes, which puts
        // its centre at (300, 300).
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

        // Offset from the centre divided by the radius: (50, 20) / 100 gives 0.5 and 0.2, and the
        // knob is drawn at the offset itself.
        f.Frame(new Vector2(350, 320), left: true);
        Assert.Equal(0.5f, stick.Horizontal.Value, 5);
        Assert.Equal(0.2f, stick.Vertical.Value, 5);
        Assert.Equal(new Vector2(50, 20), stick.Knob!.AnchoredPosition);

        // 700 units above the centre is far past the radius and off the base. The drag continues,
        // with the deflection limited to 1.
        f.Frame(new Vector2(300, 1000), left: true);
        Assert.Equal(0f, stick.Horizontal.Value, 5);
        Assert.Equal(1f, stick.Vertical.Value, 5);

        f.Frame(new Vector2(300, 1000), left: false);
        Assert.False(stick.IsDragged);
        Assert.Equal(Vector2.Zero, stick.Deflection);
        // Deflection drops to zero on release, but the knob's position is read only after a
        // further step.
        f.Step();
        Assert.Equal(Vector2.Zero, stick.Knob.AnchoredPosition);
    }

    [Fact]
    public void A_press_outside_the_base_does_not_move_the_stick()
    {
        var (f, stick, _) = Scene();

        // x = 600 lies outside the base, so this press is not the stick's, and sliding onto the
        // base with the button still down does not start a drag.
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

        // Speeds are the product per axis: 0.4 * 3 = 1.2 forward and -0.5 * 120 = -60 of turning.
        // Raising the forward factor to 5 then gives 2 without a new Hold, and a NaN factor leaves
        // the 5 in place.
        stick.Hold(new Vector2(-0.5f, 0.4f));

        Assert.Equal(1.2f, stick.Vertical.Speed, 5);
        Assert.Equal(-60f, stick.Horizontal.Speed, 5);
        stick.Vertical.SpeedFactor = 5f;
        Assert.Equal(2f, stick.Vertical.Speed, 5);
        stick.Vertical.SpeedFactor = float.NaN;
        Assert.Equal(5f, stick.Vertical.SpeedFactor);
    }

    [Fact]
    public void Keys_hold_and_pointer_add_up_inside_the_unit_circle()
    {
        var (f, stick, _) = Scene();

        stick.SetKeyDeflection(new Vector2(1, 1));
        // (1, 1) is about 1.41 long, so it is scaled back to length 1 with both parts equal, about
        // 0.71 each.
        Assert.Equal(1f, stick.Deflection.Length(), 5);
        Assert.Equal(stick.Deflection.X, stick.Deflection.Y, 5);

        // One NaN part discards the whole key vector, including its valid 1.
        stick.SetKeyDeflection(new Vector2(float.NaN, 1));
        Assert.Equal(Vector2.Zero, stick.Deflection);

        stick.SetKeyDeflection(new Vector2(0, 0.5f));
        stick.Hold(new Vector2(0, 0.25f));
        Assert.Equal(new Vector2(0, 0.75f), stick.Deflection);

        // The pointer goes down 100 below the centre, which adds -1 at once: 0.5 + 0.25 - 1 =
        // -0.25. Deflection is measured from the centre, not from where the press began. Removing
        // the hold and the keys leaves the pointer's -1.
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
        // 60 default steps at 3 units per second end at 3, so a default step is one sixtieth of a
        // second.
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
        f.Step(0.5f);

        Assert.Equal(1.5f, doctor.Transform.Position.X, 3);
        Assert.Equal(3f, doctor.Transform.Position.Z, 3);
    }

    [Fact]
    public void Targets_move_in_game_time_and_only_for_the_joystick_they_name()
    {
        var (f, stick, doctor) = Scene();
        var car = new SceneObject(f.World, "Car");
        car.AddComponent<JoystickTarget>().JoystickName = "Wheel";
        stick.Hold(new Vector2(0, 1));

        // A scale of 0 stops the target though a full real second passes and the stick is held.
        f.World.Time.TimeScale = 0f;
        f.Step(1f);
        Assert.Equal(Vector3.Zero, doctor.Transform.Position);

        f.World.Time.TimeScale = 1f;
        f.Step(1f);
        Assert.Equal(3f, doctor.Transform.Position.Z, 3);
        Assert.Equal(Vector3.Zero, car.Transform.Position);

        // The stick is still held during this second, so an unchanged position shows that an
        // inactive target does not move and does not catch up later.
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
        // Zero seconds deflects the stick fully without moving the target, which the check for an
        // unmoved target further down depends on.
        f.Frame(new Vector2(300, 400), left: true, seconds: 0f);
        Assert.Equal(3f, stick.Vertical.Speed, 5);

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

        // Hiding the parent makes the stick inactive through its ancestor. Lookup must still find
        // it then; only destroying it takes it out of the registry.
        stick.SceneObject.Parent!.SetActive(false);
        Assert.Same(stick, f.Ui.Joysticks.Find("Joystick"));
        Assert.Null(f.Ui.Joysticks.Find("Wheel"));

        stick.SceneObject.Destroy();
        Assert.Null(f.Ui.Joysticks.Find("Joystick"));
    }
}
