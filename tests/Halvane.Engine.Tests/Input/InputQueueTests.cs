/*
 * Checks how queued device input reaches the UI and the action handler, one tick at a time. A test
 * enqueues pointer, control, axis, move or action records, calls Tick, and compares what the
 * button, joystick, scroll probe or action log received. Apply takes records from the front of the
 * queue and stops at a pointer button change or an action that the tick has already seen; that
 * record and those behind it wait. The tests therefore check both the order of events and the tick
 * in which they arrive.
 */
using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.Input;
using Halvane.Engine.Tests.UI;
using Halvane.Engine.UI;

namespace Halvane.Engine.Tests.Input;

/// <summary>
/// The input queue between the devices and a tick: nothing reaches the game before the tick
/// applies it, records keep their order, and a tap quicker than a tick is not lost.
/// </summary>
public sealed class InputQueueTests
{
    /// <summary>
    /// The fixture supplies the world, the UI system and the Events list in which the button's
    /// press, release and click are noted. xUnit builds the class anew for each test case, so the
    /// queue and the events start fresh.
    /// </summary>
    private readonly UIFixture _ui = new();
    private readonly SceneObject _button;

    /// <summary>
    /// The button covers 100 to 300 across and 100 to 200 up the canvas, which puts its centre at
    /// (200, 150). OnButton depends on these numbers.
    /// </summary>
    public InputQueueTests()
    {
        var canvas = _ui.Canvas("Form");
        _button = _ui.Widget(canvas, "Btn", 100, 100, 200, 100);
        _ui.Button(_button);
    }

    private InputQueue Queue => _ui.World.Input;

    // The button's centre in window pixels (1920×1080, top-left origin): canvas (200, 150).
    private static Vector2 OnButton => new(200, 1080 - 150);

    /// <summary>One tick's input phase as the host runs it.</summary>
    private void Tick()
    {
        // Apply has to come before ProcessInput, so that a pointer record taken from the queue is
        // acted on in the same tick. Swapped, the presses expected in tick 1 would come a tick
        // late.
        _ui.World.AdvanceTime(UIFixture.FrameSeconds);
        Queue.Apply();
        _ui.Ui.ProcessInput();
    }

    [Fact]
    public void Records_reach_the_game_only_when_a_tick_applies_them_and_in_their_order()
    {
        Queue.EnqueueControl(_button, down: true);
        Queue.EnqueueControl(_button, down: false);
        // Runs the UI without applying the queue, to show that waiting records cause no events on
        // their own.
        _ui.Ui.ProcessInput();
        Assert.Empty(_ui.Events);
        Assert.Equal(2, Queue.Count);

        Tick();
        // A control's press and release both go through in one tick, unlike a pointer tap, whose
        // release waits for the next.
        Assert.Equal(["Btn.Press", "Btn.Release", "Btn.Click"], _ui.Events);
        Assert.Equal(0, Queue.Count);
    }

    public static TheoryData<bool[], string[]> Taps => new()
    {
        // Pointer records enqueued before the first tick (true: the left button held), and what
        // the button hears over the next ticks, "@" the tick.
        { [true, false], ["Btn.Press@1", "Btn.Release@2", "Btn.Click@2"] },
        { [false, false, true, true, true], ["Btn.Press@1"] },
        { [true, false, true, false], ["Btn.Press@1", "Btn.Release@2", "Btn.Click@2", "Btn.Press@3", "Btn.Release@4", "Btn.Click@4"] },
    };

    /// <summary>
    /// A tick takes one change of the button. For down, up, down, up each record waits for its own
    /// tick, giving four busy ticks; in the row that only goes down once, the repeated states are
    /// no change and all five records go in the first tick.
    /// </summary>
    [Theory]
    [MemberData(nameof(Taps))]
    public void A_button_change_that_a_tick_already_saw_waits_for_the_next_tick(bool[] held, string[] expected)
    {
        foreach (var down in held)
        {
            Queue.EnqueuePointer(OnButton, down);
        }

        var seen = new List<string>();
        // Five ticks are one more than the longest row needs, so a surplus event would show up.
        for (var tick = 1; tick <= 5; tick++)
        {
            Tick();
            seen.AddRange(_ui.Events.Select(e => $"{e}@{tick}"));
            // Clearing after each tick keeps an event from being tagged again with a later tick.
            _ui.Events.Clear();
        }

        Assert.Equal(expected, seen);
    }

    [Fact]
    public void The_pointer_of_a_tick_is_the_last_position_and_its_wheel_the_sum()
    {
        var scroller = _button.AddComponent<ScrollProbe>();
        Queue.EnqueuePointer(new Vector2(10, 10), left: false, wheel: 1f);
        // A position that is not a number must not stop the record's wheel movement from counting.
        Queue.EnqueuePointer(new Vector2(float.NaN, 0), left: false, wheel: 0.5f);
        Queue.EnqueuePointer(OnButton, left: false, wheel: 2f);
        Tick();
        // The window's y runs down and the canvas's y runs up: 1080 - 930 = 150.
        Assert.Equal(new Vector2(200, 150), _ui.Ui.Pointer.Position);
        // One scroll event carries 1 + 0.5 + 2 = 3.5. It goes to the button because the last
        // position is over it, although the first record was elsewhere.
        Assert.Equal([3.5f], scroller.Deltas);
    }

    [Fact]
    public void An_axis_record_deflects_the_joystick_of_that_name_until_the_next_one()
    {
        var stick = _ui.Widget(_ui.Canvas("Pad"), "Stick", 0, 0, 100, 100).AddComponent<Joystick>();
        stick.Name = "Left";
        Queue.EnqueueAxis("Left", new Vector2(0, 1));
        // No joystick has this name, so the record must have no effect, not even on the stick
        // called Left.
        Queue.EnqueueAxis("Nobody", new Vector2(1, 0));
        Assert.Equal(Vector2.Zero, stick.Deflection);

        // The second tick has no axis record and must leave the deflection as it was; only an
        // explicit zero brings the stick back to the centre.
        Tick();
        Tick();
        Assert.Equal(new Vector2(0, 1), stick.Deflection);
        Queue.EnqueueAxis("Left", Vector2.Zero);
        Tick();
        Assert.Equal(Vector2.Zero, stick.Deflection);
    }

    [Fact]
    public void Presses_count_what_goes_down_and_nothing_that_lets_go_or_only_moves()
    {
        var count = Queue.Presses;
        // Runs one tick, compares the growth of the running total since the last call, and takes
        // the new total as the base for the next. Each group of records below is thus judged
        // alone.
        void Expect(long presses, string what)
        {
            Tick();
            Assert.True(count + presses == Queue.Presses, $"{what}: {Queue.Presses - count} presses");
            count = Queue.Presses;
        }

        Queue.EnqueuePointer(new Vector2(10, 10), left: false);
        Queue.EnqueuePointer(new Vector2(500, 500), left: false, wheel: 2f);
        Expect(0, "the pointer moving and the wheel");
        Queue.EnqueuePointer(OnButton, left: true);
        Expect(1, "a click going down");
        // The button was already down after the previous tick, so this record is no new press.
        Queue.EnqueuePointer(OnButton, left: true);
        Queue.EnqueuePointer(OnButton, left: false);
        Expect(0, "the same button held, then let go");
        Queue.EnqueueAction("interact", down: true);
        Queue.EnqueueAction("run", down: true);
        Expect(2, "two actions going down (the handler may be none)");
        Queue.EnqueueAction("interact", down: false);
        Queue.EnqueueAction("run", down: false);
        Expect(0, "actions ending");
        // Only the step from zero to a direction counts; going from (0, 1) to (1, 0) stays away
        // from the centre and adds nothing.
        Queue.EnqueueMove(new Vector2(0, 1));
        Queue.EnqueueMove(new Vector2(1, 0));
        Expect(1, "the walking direction leaving the centre, then turning");
        Queue.EnqueueMove(Vector2.Zero);
        Queue.EnqueueMove(new Vector2(0, -1));
        Expect(1, "back to the centre and out again");
        Queue.EnqueueControl(_button, down: true);
        Queue.EnqueueControl(_button, down: false);
        Expect(1, "an on-screen control pressed and released");
    }

    [Fact]
    public void Actions_go_to_the_handler_in_order_and_without_one_are_dropped()
    {
        // There is no handler during this tick, so the action is lost and not kept for the handler
        // set afterwards; its absence from the log below proves it.
        Queue.EnqueueAction("Interact", down: true);
        Tick();
        var handler = new ActionLog();
        Queue.ActionHandler = handler;
        Queue.EnqueueAction("Pause", down: true);
        // The control record between the two actions goes to the button and does not hold up the
        // action behind it.
        Queue.EnqueueControl(_button, down: true);
        Queue.EnqueueAction("Run", down: true);
        Tick();
        Assert.Equal(["Pause down", "Run down"], handler.Lines);
        Assert.Equal(["Btn.Press"], _ui.Events);
        // An empty action name is refused when it is enqueued, before any tick.
        Assert.Throws<ArgumentException>(() => Queue.EnqueueAction("", down: true));
    }

    public static TheoryData<string[], string[]> ActionTaps => new()
    {
        // Action records enqueued before the first tick ("+" down, "-" up), and what the handler
        // hears over the next ticks, "@" the tick.
        { ["+Pause", "-Pause"], ["Pause down@1", "Pause up@2"] },
        { ["+Pause", "-Pause", "+Pause", "-Pause"], ["Pause down@1", "Pause up@2", "Pause down@3", "Pause up@4"] },
        // Another action goes on in the same tick until one repeats; the rest keeps its order.
        { ["+FocusNext", "+Submit", "-FocusNext", "-Submit"], ["FocusNext down@1", "Submit down@1", "FocusNext up@2", "Submit up@2"] },
        { ["+FocusNext", "-FocusNext", "+Submit", "-Submit"], ["FocusNext down@1", "FocusNext up@2", "Submit down@2", "Submit up@3"] },
        // Names are the dispatcher's, whatever their case.
        { ["+pause", "-Pause"], ["pause down@1", "Pause up@2"] },
    };

    /// <summary>
    /// In the fourth row, tick 1 takes "+FocusNext" and stops at "-FocusNext", the same action
    /// again. Tick 2 takes that and "+Submit", then stops at "-Submit", which is left for tick 3.
    /// Submit cannot overtake the waiting record, even though its own name has not yet been seen in
    /// tick 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(ActionTaps))]
    public void An_action_that_a_tick_already_saw_waits_for_the_next_tick(string[] records, string[] expected)
    {
        var handler = new ActionLog();
        Queue.ActionHandler = handler;
        foreach (var r in records)
        {
            Queue.EnqueueAction(r[1..], down: r[0] == '+');
        }

        var heard = new List<string>();
        for (var tick = 1; tick <= 5; tick++)
        {
            Tick();
            heard.AddRange(handler.Lines.Select(l => $"{l}@{tick}"));
            handler.Lines.Clear();
        }

        Assert.Equal(expected, heard);
        Assert.Equal(0, Queue.Count);
    }

    /// <summary>
    /// The second MoveUp record has to wait, and the zero move behind it waits too, leaving two
    /// records. If the zero move could pass, it would cancel the direction (0, 1) within the first
    /// tick.
    /// </summary>
    [Fact]
    public void A_move_after_a_waiting_action_waits_with_it()
    {
        var handler = new ActionLog();
        Queue.ActionHandler = handler;
        Queue.EnqueueAction("MoveUp", down: true);
        Queue.EnqueueMove(new Vector2(0, 1));
        Queue.EnqueueAction("MoveUp", down: false);
        Queue.EnqueueMove(Vector2.Zero);
        Tick();
        Assert.Equal(["MoveUp down"], handler.Lines);
        Assert.Equal(2, Queue.Count);
        Tick();
        Assert.Equal(["MoveUp down", "MoveUp up"], handler.Lines);
    }

    /// <summary>
    /// Adds one entry per scroll event, so a list with a single number shows that the wheel
    /// movement arrived as one sum.
    /// </summary>
    private sealed class ScrollProbe : Component, IScrollHandler
    {
        public List<float> Deltas { get; } = [];

        public void OnScroll(PointerEventData eventData) => Deltas.Add(eventData.ScrollDelta);
    }

    /// <summary>
    /// Keeps the action name in the case in which it arrives, which lets a test see "pause down"
    /// followed by "Pause up".
    /// </summary>
    private sealed class ActionLog : IInputActionHandler
    {
        public List<string> Lines { get; } = [];

        public void OnAction(string action, bool down) => Lines.Add($"{action} {(down ? "down" : "up")}");
    }
}
