/*
 * Tests presses made from code on UI controls, the route a key or similar input can take to work a
 * button without a pointer. A test calls Press or Release on the controls object, which queues the
 * request, and then runs a frame with Step or Frame, after which the outcome shows in the
 * fixture's event list. That list is shared by the widgets of one fixture, and its order is what
 * most assertions compare. Later tests mix these presses with mouse input, covering forms, hidden
 * parents and latching, where several holders act on one button. The last test covers looking up
 * controls by path.
 */
using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.UI;

namespace Halvane.Engine.Tests.UI;

public sealed class ControlPressTests
{
    /// <summary>
    /// Puts a button in a plain group object below the canvas, so tests can hide the pedal through
    /// its parent while the pedal itself stays active. The button covers x 1700 to 1850 and y 100
    /// to 250, which is why mouse tests aim at (1750, 150).
    /// </summary>
    private static (UIFixture F, SceneObject Pedal) Pedal()
    {
        var f = new UIFixture();
        var form = f.Canvas("GameForm");
        var group = new SceneObject(f.World, "CarControl", form);
        var pedal = f.Widget(group, "Accelerate", 1700, 100, 150, 150);
        f.Button(pedal);
        return (f, pedal);
    }

    [Fact]
    public void A_control_press_runs_the_same_lists_as_a_mouse_press_in_the_input_phase()
    {
        var (f, pedal) = Pedal();

        // Press returns true once the request is accepted, but the event list stays empty until
        // the next Step delivers it.
        Assert.True(f.Ui.Controls.Press(pedal));
        Assert.Empty(f.Events);
        f.Step();
        Assert.Equal(["Accelerate.Press"], f.Events);
        Assert.True(f.Ui.Controls.IsPressed(pedal));

        // Further frames with the control still held must not repeat Press, since listeners are
        // told about the change and not about the state.
        f.Step();
        f.Step();
        Assert.Equal(["Accelerate.Press"], f.Events);

        f.Ui.Controls.Release(pedal);
        f.Step();
        Assert.Equal(["Accelerate.Press", "Accelerate.Release", "Accelerate.Click"], f.Events);
        Assert.False(f.Ui.Controls.IsPressed(pedal));

        // The mouse on the same widget gives the same sequence.
        f.Events.Clear();
        f.Click(new Vector2(1750, 150));
        Assert.Equal(["Accelerate.Press", "Accelerate.Release", "Accelerate.Click"], f.Events);
    }

    [Fact]
    public void A_press_and_release_queued_in_one_frame_are_delivered_in_order()
    {
        var (f, pedal) = Pedal();

        // No Step comes between the two calls, so a queue that kept just the latest request per
        // control would lose the Press and with it the Click.
        f.Ui.Controls.Press(pedal);
        f.Ui.Controls.Release(pedal);
        f.Step();

        Assert.Equal(["Accelerate.Press", "Accelerate.Release", "Accelerate.Click"], f.Events);
    }

    [Fact]
    public void Pressing_again_while_pressed_and_releasing_an_unpressed_control_do_nothing()
    {
        var (f, pedal) = Pedal();

        // This release has no press to end, so it must leave nothing behind that could cancel or
        // shorten the press queued next.
        f.Ui.Controls.Release(pedal);
        f.Step();
        f.Ui.Controls.Press(pedal);
        f.Step();
        // A repeated press is not counted: one later release ends the hold, and the second release
        // below finds nothing to end. The whole run therefore yields a single Press, Release,
        // Click.
        f.Ui.Controls.Press(pedal);
        f.Step();
        f.Ui.Controls.Release(pedal);
        f.Ui.Controls.Release(pedal);
        f.Step();

        Assert.Equal(["Accelerate.Press", "Accelerate.Release", "Accelerate.Click"], f.Events);
    }

    [Fact]
    public void Pressing_an_inactive_control_does_nothing()
    {
        var (f, pedal) = Pedal();
        // Hiding the parent is enough to make the pedal inactive, and Press then reports false at
        // once.
        pedal.Parent!.SetActive(false);

        Assert.False(f.Ui.Controls.Press(pedal));
        f.Step();

        // Queued while active, hidden before the input phase.
        pedal.Parent.SetActive(true);
        // Activity is checked twice, when the press is queued and again when it is delivered. Here
        // the first check passes and returns true, the second drops the press, and the later
        // Release has no hold to end.
        Assert.True(f.Ui.Controls.Press(pedal));
        pedal.Parent.SetActive(false);
        f.Step();
        pedal.Parent.SetActive(true);
        f.Ui.Controls.Release(pedal);
        f.Step();

        Assert.Empty(f.Events);
    }

    [Fact]
    public void A_control_hidden_while_pressed_is_released_once_and_can_be_pressed_again_later()
    {
        var (f, pedal) = Pedal();
        f.Ui.Controls.Press(pedal);
        f.Step();

        // Hiding ends the hold with a Release but no Click, so the player does not trigger an
        // action by having the form vanish. The explicit Release after showing it again must add
        // nothing, and the control must accept a fresh press.
        pedal.Parent!.SetActive(false);
        f.Step();
        Assert.False(f.Ui.Controls.IsPressed(pedal));
        pedal.Parent.SetActive(true);
        f.Ui.Controls.Release(pedal);
        f.Step();
        Assert.Equal(["Accelerate.Press", "Accelerate.Release"], f.Events);

        f.Ui.Controls.Press(pedal);
        f.Step();
        Assert.Equal(["Accelerate.Press", "Accelerate.Release", "Accelerate.Press"], f.Events);
    }

    [Fact]
    public void A_control_covered_by_a_form_above_it_cannot_be_pressed_and_a_covered_release_does_not_click()
    {
        var (f, pedal) = Pedal();
        // Sorting order 100 puts this form above the pedal's canvas, and its backdrop spans 1920
        // by 1080, so it covers the pedal's centre.
        var pause = f.Canvas("ResultForm", sortingOrder: 100);
        f.Widget(pause, "Backdrop", 0, 0, 1920, 1080);

        f.Ui.Controls.Press(pedal);
        f.Step();
        Assert.Empty(f.Events);
        Assert.False(f.Ui.Controls.IsPressed(pedal));

        // With the cover hidden the press lands. Showing the cover again before the release still
        // lets the Release through, so the pedal cannot stick, but withholds the Click.
        pause.SetActive(false);
        f.Ui.Controls.Press(pedal);
        f.Step();
        pause.SetActive(true);
        f.Ui.Controls.Release(pedal);
        f.Step();

        Assert.Equal(["Accelerate.Press", "Accelerate.Release"], f.Events);
    }

    [Fact]
    public void Mouse_and_control_presses_of_one_button_count_as_one_hold()
    {
        var (f, pedal) = Pedal();
        var at = new Vector2(1750, 150);

        // The mouse takes hold first and the control press joins it in the next frame without a
        // second Press. Letting the mouse go at (10, 10), off the widget, sends no Release because
        // the control still holds the button.
        f.Frame(at, left: true);
        f.Ui.Controls.Press(pedal);
        f.Frame(at, left: true);
        f.Frame(new Vector2(10, 10), left: false);
        Assert.Equal(["Accelerate.Press"], f.Events);

        // The last holder lets go here, so Release and Click arrive now. The Click comes from the
        // control's own release, although the mouse had been released elsewhere.
        f.Ui.Controls.Release(pedal);
        f.Frame(new Vector2(10, 10));

        Assert.Equal(["Accelerate.Press", "Accelerate.Release", "Accelerate.Click"], f.Events);
    }

    [Fact]
    public void A_latching_control_stays_down_from_one_pointer_click_to_the_next_while_a_key_holds_it_only_while_held()
    {
        var (f, pedal) = Pedal();
        var button = pedal.GetComponent<Button>()!;
        button.PointerLatch = true;
        var at = new Vector2(1750, 150);
        // A second button covering 100 to 250 on both axes gives the pointer something else to
        // press at (175, 175) while the pedal stays latched.
        var steer = f.Button(f.Widget(pedal.Parent!, "Left", 100, 100, 150, 150));

        // One click latches it: Press, no Release when the pointer lets go, and the same
        // pointer then holds another control.
        f.Click(at);
        Assert.Equal(["Accelerate.Press"], f.Events);
        Assert.True(button.IsLatched);
        f.Frame(new Vector2(175, 175), left: true);
        f.Frame(new Vector2(175, 175), left: false);
        Assert.Equal(["Accelerate.Press", "Left.Press", "Left.Release", "Left.Click"], f.Events);
        Assert.True(button.IsPressed);

        // The next click lets go, without a click of its own.
        f.Events.Clear();
        f.Click(at);
        Assert.Equal(["Accelerate.Release"], f.Events);
        Assert.False(button.IsPressed);

        // A key holds it only while held, as before.
        f.Events.Clear();
        f.Ui.Controls.Press(pedal);
        f.Step();
        f.Ui.Controls.Release(pedal);
        f.Step();
        Assert.Equal(["Accelerate.Press", "Accelerate.Release", "Accelerate.Click"], f.Events);

        // A key tapped while the pointer's latch holds it: a click, but still down. Hidden: let go once.
        f.Events.Clear();
        f.Click(at);
        f.Ui.Controls.Press(pedal);
        f.Step();
        f.Ui.Controls.Release(pedal);
        f.Step();
        Assert.Equal(["Accelerate.Press", "Accelerate.Click"], f.Events);
        Assert.True(button.IsPressed);
        // The key tap left the latch in place, so hiding the pedal is what ends the hold. It sends
        // the one Release still owed and clears the latch, and showing the pedal again does not
        // bring it back.
        pedal.SetActive(false);
        f.Step();
        pedal.SetActive(true);
        Assert.Equal(["Accelerate.Press", "Accelerate.Click", "Accelerate.Release"], f.Events);
        Assert.False(button.IsLatched);

        // Unlatched from code (the brake lets go of the cruise).
        f.Events.Clear();
        f.Click(at);
        button.Unlatch();
        // The second call finds no latch and must not send another Release.
        button.Unlatch();
        Assert.Equal(["Accelerate.Press", "Accelerate.Release"], f.Events);
        _ = steer;
    }

    [Fact]
    public void A_control_press_bubbles_like_a_pointer_press_and_carries_the_widget_centre()
    {
        var f = new UIFixture();
        var canvas = f.Canvas("Canvas");
        var button = f.Widget(canvas, "Run", 100, 200, 200, 100);
        var recorder = f.Record(button);
        var label = f.Widget(button, "Label", 0, 0, 200, 100, image: false);

        // The label has no handler of its own, so the press climbs to its parent, and
        // PressedObject is the button and not the label. The label fills the button, so the
        // reported centre is (100 + 200 / 2, 200 + 100 / 2) = (200, 250).
        f.Ui.Controls.Press(label);
        f.Step();

        Assert.Equal(["Run:Down(Left)"], f.Events);
        Assert.Equal(new Vector2(200, 250), recorder.LastData!.Position);
        Assert.Same(button, recorder.LastData.PressedObject);
    }

    [Fact]
    public void Find_control_takes_root_paths_and_paths_below_a_canvas_and_prefers_active_matches()
    {
        var f = new UIFixture();
        var uiRoot = new SceneObject(f.World, "UI");
        var group = f.Canvas("Normal", parent: uiRoot);
        var menu = f.Canvas("MenuForm", parent: group);
        var oldStart = new SceneObject(f.World, "Start", menu);
        // The inactive Start stands earlier in the hierarchy than the active one, so a search that
        // took the first match would return the wrong object.
        oldStart.SetActive(false);
        var game = f.Canvas("GameForm", parent: group);
        var person = new SceneObject(f.World, "PersonControl", game);
        var run = new SceneObject(f.World, "RunBtn", person);
        var start = new SceneObject(f.World, "Start", game);

        Assert.Same(run, f.Ui.Controls.Find("UI/Normal/GameForm/PersonControl/RunBtn"));
        // This path starts at a child of the GameForm canvas, leaving out the canvas and its
        // parents, whereas the full path above starts at the root object.
        Assert.Same(run, f.Ui.Controls.Find("PersonControl/RunBtn"));
        Assert.Same(start, f.Ui.Controls.Find("Start"));
        Assert.Same(game, f.Ui.Controls.Find("UI/Normal/GameForm"));
        Assert.Null(f.Ui.Controls.Find("PersonControl/Missing"));
        Assert.Null(f.Ui.Controls.Find(""));

        // With no active match left, the lookup falls back to an inactive one and takes the
        // earlier in the hierarchy instead of returning null.
        start.SetActive(false);
        Assert.Same(oldStart, f.Ui.Controls.Find("Start"));
    }
}
