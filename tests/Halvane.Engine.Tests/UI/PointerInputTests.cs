/*
 * Tests how mouse input turns into UI events: finding the widget under the pointer, capturing it
 * on a press, and sending enter, exit, down, drag, up and click. Tests place widgets through the
 * fixture, feed it one pointer state per frame, and compare the shared event list. Recorder
 * entries read "Name:Event(button)", while button entries read "Name.Press", so both can be
 * checked on one widget. Presses and releases come from changes between frames, so a test needs a
 * frame with the button up before it can press again. Positions passed to Frame and Click match
 * the coordinates used to place widgets.
 */
using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.UI;

namespace Halvane.Engine.Tests.UI;

public sealed class PointerInputTests
{
    /// <summary>
    /// A point near the top right corner of the canvas, used where the pointer must be over no
    /// widget.
    /// </summary>
    private static readonly Vector2 Nowhere = new(1900, 1070);

    /// <summary>
    /// Top is created first, so hierarchy order alone would favour Bottom. The sorting order of 50
    /// against 0 has to decide.
    /// </summary>
    [Fact]
    public void A_press_goes_to_the_top_most_widget_across_canvases_whatever_their_hierarchy_order()
    {
        var f = new UIFixture();
        var top = f.Canvas("Top", sortingOrder: 50);
        f.Record(f.Widget(top, "TopButton", 100, 100, 200, 100));
        var bottom = f.Canvas("Bottom", sortingOrder: 0);
        f.Record(f.Widget(bottom, "BottomButton", 100, 100, 200, 100));
        f.Record(f.Widget(bottom, "BottomOnly", 400, 100, 200, 100));

        f.Frame(new Vector2(150, 150), left: true);
        // Letting go here is needed so that the next frame counts as a new press. While the button
        // stayed down, TopButton would keep the capture and BottomOnly would get no Down.
        f.Frame(new Vector2(450, 150), left: false);
        f.Frame(new Vector2(450, 150), left: true);

        Assert.Contains("TopButton:Down(Left)", f.Events);
        Assert.DoesNotContain("BottomButton:Down(Left)", f.Events);
        Assert.Contains("BottomOnly:Down(Left)", f.Events);
    }

    [Fact]
    public void Within_a_canvas_the_later_sibling_is_on_top()
    {
        var f = new UIFixture();
        var canvas = f.Canvas("Canvas");
        f.Record(f.Widget(canvas, "Under", 0, 0, 300, 300));
        f.Record(f.Widget(canvas, "Over", 100, 100, 300, 300));

        // The point (150, 150) lies in both squares, while (50, 50) lies in Under alone, which
        // shows that Under can be hit where nothing covers it.
        f.Frame(new Vector2(150, 150), left: true);
        f.Frame(new Vector2(50, 50), left: false);
        f.Frame(new Vector2(50, 50), left: true);

        Assert.Equal(["Over:Down(Left)", "Under:Down(Left)"], f.Events.FindAll(e => e.Contains(":Down", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The icon is hit but has no handler, so Down climbs to the button and stops there, and the
    /// panel gets none. The button has two recorders and both are called, hence the doubled entry.
    /// HoveredObject stays the icon that was hit, while the pressed object is the one that handled
    /// the event.
    /// </summary>
    [Fact]
    public void Events_bubble_to_the_first_ancestor_with_a_handler_and_reach_all_its_handlers()
    {
        var f = new UIFixture();
        var canvas = f.Canvas("Canvas");
        var panel = f.Widget(canvas, "Panel", 0, 0, 500, 500);
        f.Record(panel);
        var button = f.Widget(panel, "Button", 100, 100, 200, 100);
        f.Record(button);
        f.Record(button);
        var icon = f.Widget(button, "Icon", 10, 10, 50, 50);

        f.Frame(new Vector2(120, 120), left: true);

        Assert.Same(icon, f.Ui.Pointer.HoveredObject);
        Assert.Equal(["Button:Down(Left)", "Button:Down(Left)"], f.Events.FindAll(e => e.Contains(":Down", StringComparison.Ordinal)));
        Assert.Same(button, f.Ui.Pointer.GetPressedObject(PointerButton.Left));
    }

    [Fact]
    public void Releasing_over_the_pressed_widget_clicks_it()
    {
        var f = new UIFixture();
        var canvas = f.Canvas("Canvas");
        var widget = f.Widget(canvas, "Go", 100, 100, 200, 100);
        f.Button(widget);
        f.Widget(widget, "Icon", 0, 0, 50, 50);

        // Moves over the button with nothing held first, showing that hovering alone adds no entry
        // for a Button.
        f.Frame(new Vector2(150, 150));
        f.Frame(new Vector2(150, 150), left: true);
        Assert.Equal(["Go.Press"], f.Events);

        // Releasing over a child of the button still counts as over the button.
        f.Frame(new Vector2(110, 110), left: false);

        Assert.Equal(["Go.Press", "Go.Release", "Go.Click"], f.Events);
    }

    /// <summary>
    /// A captured widget must hear about the release wherever it happens, or a pedal would stay
    /// down after the finger slides off. The release takes place over Neighbour, which gets Enter
    /// but neither Up nor Click because the press was not its own.
    /// </summary>
    [Fact]
    public void A_release_after_dragging_off_still_reaches_the_pressed_widget_without_a_click()
    {
        var f = new UIFixture();
        var canvas = f.Canvas("Canvas");
        var pedal = f.Widget(canvas, "Pedal", 100, 100, 200, 100);
        f.Button(pedal);
        f.Record(pedal);
        f.Record(f.Widget(canvas, "Neighbour", 400, 100, 200, 100));

        f.Frame(new Vector2(150, 150), left: true);
        f.Frame(new Vector2(450, 150), left: true);
        f.Frame(new Vector2(1000, 900), left: true);
        f.Frame(new Vector2(450, 150), left: false);

        // Within a frame the hover changes come first, then the drag, then the release.
        // Pedal.Press stands before Pedal:Down, and Pedal.Release before Pedal:Up, because the
        // Button was added to the object before the recorder.
        Assert.Equal(
            [
                "Pedal:Enter(Left)", "Pedal.Press", "Pedal:Down(Left)",
                "Pedal:Exit(Left)", "Neighbour:Enter(Left)", "Pedal:Drag(Left)",
                "Neighbour:Exit(Left)", "Pedal:Drag(Left)",
                "Neighbour:Enter(Left)", "Pedal:Drag(Left)", "Pedal.Release", "Pedal:Up(Left)",
            ],
            f.Events);
        Assert.Null(f.Ui.Pointer.GetPressedObject(PointerButton.Left));
    }

    [Fact]
    public void Drags_go_to_the_pressed_object_after_the_pointer_left_it()
    {
        var f = new UIFixture();
        var canvas = f.Canvas("Canvas");
        var handle = f.Widget(canvas, "Handle", 100, 100, 100, 100);
        var recorder = f.Record(handle);

        // Moving from 150 to 155 is too little to start a drag. At 170 the first drag reports 20
        // and not 15, so the held-back 5 is not lost. The step to 600 reports 430, though the
        // pointer has left the handle, and the frame without movement reports nothing.
        f.Frame(new Vector2(150, 150), left: true);
        f.Frame(new Vector2(155, 150), left: true);
        f.Frame(new Vector2(170, 150), left: true);
        f.Frame(new Vector2(600, 150), left: true);
        f.Frame(new Vector2(600, 150), left: true);
        f.Frame(new Vector2(600, 160), left: false);

        // Under the threshold nothing is dragged; the first drag carries all movement since the
        // press, later ones the movement since the previous drag, the release frame's included.
        Assert.Equal([new Vector2(20, 0), new Vector2(430, 0), new Vector2(0, 10)], recorder.DragDeltas);
        Assert.Equal("Handle:Up(Left)", f.Events[^1]);
    }

    [Fact]
    public void Hover_sends_enter_and_exit_up_to_the_common_ancestor()
    {
        var f = new UIFixture();
        var canvas = f.Canvas("Canvas");
        var a = f.Widget(canvas, "A", 0, 0, 400, 400);
        f.Record(a);
        var a1 = f.Widget(a, "A1", 0, 0, 100, 100);
        f.Record(a1);
        var b = f.Widget(canvas, "B", 500, 0, 100, 100);
        f.Record(b);

        f.Frame(new Vector2(300, 300));
        Assert.Equal(["A:Enter(Left)"], f.Events);

        f.Events.Clear();
        // A1 is a child of A, so the pointer is still inside A and A gets neither Exit nor a
        // second Enter.
        f.Frame(new Vector2(50, 50));
        Assert.Equal(["A1:Enter(Left)"], f.Events);

        f.Events.Clear();
        // Exits run from the innermost object outwards, A1 then A, and come before B's Enter. The
        // canvas is the common ancestor of both sides, so the walk stops below it.
        f.Frame(new Vector2(550, 50));
        Assert.Equal(["A1:Exit(Left)", "A:Exit(Left)", "B:Enter(Left)"], f.Events);

        f.Events.Clear();
        // Moving within B changes nothing, so the single Exit expected below comes from the second
        // frame.
        f.Frame(new Vector2(550, 60));
        f.Frame(Nowhere);
        Assert.Equal(["B:Exit(Left)"], f.Events);
        Assert.Null(f.Ui.Pointer.HoveredObject);
    }

    /// <summary>
    /// The Button component reacts to the left button alone, so no "Btn.Press" entry may appear,
    /// while other handlers still get Down, Up and Click for the button used. Enter is reported
    /// with Left because hovering belongs to no pressed button.
    /// </summary>
    [Theory]
    [InlineData(PointerButton.Right)]
    [InlineData(PointerButton.Middle)]
    public void A_secondary_button_sends_its_own_events_but_does_not_work_a_button(PointerButton which)
    {
        var f = new UIFixture();
        var canvas = f.Canvas("Canvas");
        var widget = f.Widget(canvas, "Btn", 100, 100, 200, 100);
        f.Button(widget);
        f.Record(widget);
        var at = new Vector2(150, 150);

        f.Frame(at);
        f.Frame(at, right: which == PointerButton.Right, middle: which == PointerButton.Middle);
        f.Frame(at);

        Assert.Equal(["Btn:Enter(Left)", $"Btn:Down({which})", $"Btn:Up({which})", $"Btn:Click({which})"], f.Events);
    }

    /// <summary>
    /// The left button holds A while the right one presses and clicks B in the meantime. The final
    /// left release goes to A, without a Click since the pointer is over B, and B gets no Up for
    /// the left button.
    /// </summary>
    [Fact]
    public void Each_button_keeps_its_own_capture()
    {
        var f = new UIFixture();
        var canvas = f.Canvas("Canvas");
        var a = f.Widget(canvas, "A", 0, 0, 100, 100);
        f.Button(a);
        var b = f.Widget(canvas, "B", 200, 0, 100, 100);
        f.Record(b);

        f.Frame(new Vector2(50, 50), left: true);
        f.Frame(new Vector2(250, 50), left: true, right: true);
        f.Frame(new Vector2(250, 50), left: true, right: false);
        f.Frame(new Vector2(250, 50), left: false);

        Assert.Equal(["A.Press", "B:Enter(Left)", "B:Down(Right)", "B:Up(Right)", "B:Click(Right)", "A.Release"], f.Events);
    }

    [Fact]
    public void Labels_do_not_take_presses_from_the_button_under_them()
    {
        var f = new UIFixture();
        var canvas = f.Canvas("Canvas");
        var widget = f.Widget(canvas, "Start", 100, 100, 200, 100);
        f.Button(widget);
        // The label is a later sibling with the same rectangle, so it lies on top. The press
        // reaches the button because a Text is not a raycast target unless told to be.
        var label = f.Widget(canvas, "Label", 100, 100, 200, 100, image: false);
        label.AddComponent<Text>().Value = "Start";

        f.Click(new Vector2(150, 150));

        Assert.Equal(["Start.Press", "Start.Release", "Start.Click"], f.Events);
    }

    /// <summary>
    /// Pairs a readable case name with the change to make on the group. Both settings leave the
    /// widget in place and must make the pointer ignore it.
    /// </summary>
    public static TheoryData<string, Action<CanvasGroup>> PassThroughGroups => new()
    {
        { "blocksRaycasts off", g => g.BlocksRaycasts = false },
        { "alpha 0", g => g.Alpha = 0f },
    };

    [Theory]
    [MemberData(nameof(PassThroughGroups))]
    public void The_pointer_passes_through_widgets_under_a_non_blocking_or_invisible_group(string why, Action<CanvasGroup> configure)
    {
        // The text is there to tell the cases apart in the test results, and the discard keeps the
        // unused parameter from being reported.
        _ = why;
        var f = new UIFixture();
        var under = f.Canvas("Under");
        f.Button(f.Widget(under, "Beneath", 100, 100, 200, 100));
        var over = f.Canvas("Over", sortingOrder: 10);
        var overlay = f.Widget(over, "Overlay", 0, 0, 1000, 1000);
        f.Button(overlay);
        configure(overlay.AddComponent<CanvasGroup>());

        f.Click(new Vector2(150, 150));

        Assert.Equal(["Beneath.Press", "Beneath.Release", "Beneath.Click"], f.Events);
    }

    /// <summary>
    /// Differs from a non-blocking group: the widget on top still takes the hit and then ignores
    /// it, so neither it nor the button beneath may react.
    /// </summary>
    [Fact]
    public void A_non_interactable_group_still_blocks_but_its_buttons_ignore_the_press()
    {
        var f = new UIFixture();
        var under = f.Canvas("Under");
        f.Button(f.Widget(under, "Beneath", 100, 100, 200, 100));
        var over = f.Canvas("Over", sortingOrder: 10);
        over.AddComponent<CanvasGroup>().Interactable = false;
        f.Button(f.Widget(over, "Disabled", 0, 0, 1000, 1000));

        f.Click(new Vector2(150, 150));

        Assert.Empty(f.Events);
    }

    [Fact]
    public void A_canvas_without_a_hit_tester_is_not_hit_and_does_not_block()
    {
        var f = new UIFixture();
        var under = f.Canvas("Under");
        f.Button(f.Widget(under, "Beneath", 100, 100, 200, 100));
        // The decoration is drawn above the other canvas and covers the click point, but without a
        // hit tester its widgets do not take part in the search.
        var decoration = f.Canvas("Decoration", sortingOrder: 10, hitTester: false);
        f.Button(f.Widget(decoration, "Picture", 0, 0, 1000, 1000));

        f.Click(new Vector2(150, 150));

        Assert.Equal(["Beneath.Press", "Beneath.Release", "Beneath.Click"], f.Events);
    }

    [Fact]
    public void Parts_clipped_away_by_a_mask_are_not_hit()
    {
        var f = new UIFixture();
        var canvas = f.Canvas("Canvas");
        var viewport = f.Widget(canvas, "Viewport", 100, 100, 200, 200, image: false);
        viewport.AddComponent<RectMask>();
        // The item spans canvas y 250 to 350, while the viewport ends at 300. The click at 280 is
        // in the visible part and counts. The one at 320 is inside the item's own rectangle but
        // cut away, so it must add nothing.
        f.Button(f.Widget(viewport, "Item", 0, 150, 200, 100));

        f.Click(new Vector2(150, 280));
        f.Click(new Vector2(150, 320));

        Assert.Equal(["Item.Press", "Item.Release", "Item.Click"], f.Events);
    }

    [Fact]
    public void Dragging_a_list_by_one_of_its_buttons_releases_the_button_without_a_click()
    {
        var f = new UIFixture();
        var canvas = f.Canvas("Canvas");
        var list = f.Widget(canvas, "List", 0, 0, 400, 400);
        var scroll = list.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        // The content spans y -400 to 400, so the entry at 600 within it covers y 200 to 300, and
        // the press at (200, 250) lands on it.
        var content = f.Widget(list, "Content", 0, -400, 400, 800, image: false);
        scroll.Content = content.GetComponent<RectTransform>();
        f.Button(f.Widget(content, "Entry", 0, 600, 400, 100));

        f.Frame(new Vector2(200, 250), left: true);
        // Five units is below the drag threshold, so the entry stays pressed and the list does not
        // move.
        f.Frame(new Vector2(200, 255), left: true);
        Assert.Equal(["Entry.Press"], f.Events);

        // The movement since the press is 330 - 250 = 80, which moves the content from -400 to
        // -320. The entry travels along and is still under the pointer at y 280 to 380, so it is
        // the drag taken over by the list, and not the release position, that withholds the Click.
        f.Frame(new Vector2(200, 330), left: true);
        f.Frame(new Vector2(200, 330), left: false);

        Assert.Equal(["Entry.Press", "Entry.Release"], f.Events);
        Assert.Equal(new Vector2(0, -320), content.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_capture_still_ends()
    {
        var f = new UIFixture();
        var canvas = f.Canvas("Canvas");
        var widget = f.Widget(canvas, "Faulty", 100, 100, 200, 100);
        var button = f.Button(widget);
        // The exception must stay inside event delivery. It is logged with the component, the
        // method and the object's path, and the later Release and Click still arrive, so one bad
        // listener cannot leave the pointer captured.
        button.Press.AddListener(() => throw new InvalidOperationException("boom"));

        f.Click(new Vector2(150, 150));

        Assert.True(f.Log.Contains(LogLevel.Error, "Button.OnPointerDown on 'Canvas/Faulty' failed"));
        Assert.Equal(["Faulty.Press", "Faulty.Release", "Faulty.Click"], f.Events);
        Assert.Null(f.Ui.Pointer.GetPressedObject(PointerButton.Left));
    }

    [Fact]
    public void A_button_hidden_while_held_releases_once_at_that_moment()
    {
        var f = new UIFixture();
        var canvas = f.Canvas("Canvas");
        var group = new SceneObject(f.World, "CarControl", canvas);
        var pedal = f.Widget(group, "Accelerate", 100, 100, 200, 100);
        var button = f.Button(pedal);

        f.Frame(new Vector2(150, 150), left: true);
        group.SetActive(false);
        // No frame has run since the group was hidden, so the Release must come from SetActive
        // itself and not wait for the next input phase.
        Assert.Equal(["Accelerate.Press", "Accelerate.Release"], f.Events);
        Assert.False(button.IsPressed);

        group.SetActive(true);
        // The mouse goes up over the button once it is visible again. The hold has already ended,
        // so this must add neither a second Release nor a Click.
        f.Frame(new Vector2(150, 150), left: false);
        f.Frame(new Vector2(150, 150), left: false);

        Assert.Equal(["Accelerate.Press", "Accelerate.Release"], f.Events);
    }

    [Fact]
    public void Pointer_positions_are_reported_in_canvas_units_at_any_window_size()
    {
        var f = new UIFixture(1280, 720);
        var canvas = f.Canvas("Canvas");
        var widget = f.Widget(canvas, "W", 100, 100, 200, 100);
        var recorder = f.Record(widget);

        f.World.AdvanceTime(UIFixture.FrameSeconds);
        // Feeds window pixels straight to the pointer, since the conversion is what is being
        // tested. The scale is 1920 / 1280 = 1.5 and window y runs downwards, so (100, 600)
        // becomes (100 * 1.5, (720 - 600) * 1.5) = (150, 180), inside the widget. Without the
        // flip, y would be 900 and miss it.
        f.Ui.Pointer.Set(new Vector2(100, 600), true, false, false, 0f);
        f.Ui.ProcessInput();

        Assert.Equal("W:Down(Left)", f.Events[^1]);
        var data = recorder.LastData!;
        Assert.Equal(150f, data.PressPosition.X, 3);
        Assert.Equal(180f, data.PressPosition.Y, 3);
        Assert.True(data.IsPrimary);
        Assert.Same(widget, data.PressedObject);
    }
}
