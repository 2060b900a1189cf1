/*
 * Drives the in-level form through a real level and checks what it writes, fires and shows. Each
 * test builds its own LevelRig, enters level 1, then feeds it trigger events, clicks or raw
 * pointer input and steps frames so that queued work is delivered before anything is asserted.
 * Tests on the car controls must first make one interaction and wait out the loading form, because
 * the level starts on foot. Events are collected as short strings in a list, so one comparison
 * covers their kind, value, order and number.
 */
using Halvane.Engine.Core;
using Halvane.Engine.UI;
using Halvane.Game.Tests.Game;

namespace Halvane.Game.Tests.UI;

public sealed class GameFormTests
{
    private const string PersonControl = "GameForm/PersonControl";
    private const string CarControl = "GameForm/CarControl";
    private const string InteractBtn = "GameForm/InteractBtn/Face";

    [Fact]
    public void Each_interaction_writes_the_next_state_before_announcing_it_and_swaps_the_controls()
    {
        using var rig = new LevelRig();
        rig.EnterLevel(1);
        var seenStates = new List<int>();
        // The handler reads the state when the event is delivered, so the list holds what a
        // subscriber would find at that moment.
        rig.Host.Event.Subscribe(PlayerStateChangeGameEventArgs.EventId, (_, _) => seenStates.Add(rig.PlayerState));
        Assert.Equal((true, false, false), Layout(rig));

        // Driving in states 1 and 4, walking in 0, 2, 3 and 5; from 5 on the controls stay as they
        // are. The cover says what just happened.
        bool[] walking = [false, true, true, false, true, true];
        string[] captions = ["Off to the patient!", "On the scene!", "Patient picked up!", "Patient on board!", "At the hospital!", "Loading..."];
        for (var state = 1; state <= 6; state++)
        {
            // The click below hides the interact button, as the false in the expected layout
            // shows, so each round needs a fresh trigger event to bring it back.
            rig.Fire<InteractTriggerGameEventArgs>(e => e.Fill(true));
            rig.StepFrames(1);
            Assert.True(rig.IsActive(InteractBtn));

            rig.Click(InteractBtn);

            // Checked before any further frame is stepped: the state is already written when the
            // click returns, while the event is only looked for after the next frame.
            Assert.Equal(state, rig.PlayerState);
            // The array starts at the state after the first interaction: for state 1, walking[0]
            // is false, so the person controls are off and the car controls on.
            Assert.Equal((walking[state - 1], !walking[state - 1], false), Layout(rig));
            Assert.True(rig.LoadingForm is { IsCloseByTime: true, CloseTime: 0.5f });
            Assert.Equal(captions[state - 1], rig.LoadingForm!.Caption);
            rig.StepFrames(1);
            Assert.Equal(state, seenStates[^1]);
            rig.StepUntil(() => rig.LoadingForm is null, 60, "the loading form to close");
        }

        // The check inside the loop looks only at the last entry. Comparing the whole list also
        // catches an event announced twice for one click.
        Assert.Equal([1, 2, 3, 4, 5, 6], seenStates);
    }

    [Fact]
    public void The_interact_button_follows_the_trigger_events()
    {
        using var rig = new LevelRig();
        rig.EnterLevel(1);

        // The button is already hidden on entry, so this first event checks that a false trigger
        // does not bring it up.
        rig.Fire<InteractTriggerGameEventArgs>(e => e.Fill(false));
        rig.StepFrames(1);
        Assert.False(rig.IsActive(InteractBtn));

        rig.Fire<InteractTriggerGameEventArgs>(e => e.Fill(true));
        rig.StepFrames(1);
        Assert.True(rig.IsActive(InteractBtn));

        rig.Fire<InteractTriggerGameEventArgs>(e => e.Fill(false));
        rig.StepFrames(1);
        Assert.False(rig.IsActive(InteractBtn));
        // Coming into range and leaving it again must not advance the state; that takes a click.
        Assert.Equal(0, rig.PlayerState);
    }

    [Theory]
    [InlineData("PersonControl/RunBtn/Face", "run True", "run False")]
    [InlineData("CarControl/LeftBtn/Face", "turn Left", "turn None")]
    [InlineData("CarControl/RightBtn/Face", "turn Right", "turn None")]
    [InlineData("CarControl/BrakeBtn/Face", "brake True", "brake False")]
    [InlineData("CarControl/AccelerateBtn/Face", "accelerate True", "accelerate False")]
    public void A_control_held_and_let_go_fires_its_event_both_ways(string control, string down, string up)
    {
        using var rig = new LevelRig();
        rig.EnterLevel(1);
        // The run button is usable at once in state 0, but the car controls are swapped in only by
        // the first interaction, so those cases go through it before pressing.
        if (control.StartsWith("Car", StringComparison.Ordinal))
        {
            rig.Fire<InteractTriggerGameEventArgs>(e => e.Fill(true));
            rig.StepFrames(1);
            rig.Click(InteractBtn);
            rig.StepUntil(() => rig.LoadingForm is null, 60, "the loading form to close");
        }

        // Subscribed after the set-up, so nothing fired while boarding gets into the list. All
        // four events are watched for every control, and one that also fired another's event would
        // break the exact comparison.
        var fired = new List<string>();
        rig.Host.Event.Subscribe(RunStateChangeGameEventArgs.EventId, (_, e) => fired.Add($"run {((RunStateChangeGameEventArgs)e).IsRunning}"));
        rig.Host.Event.Subscribe(TurnStateChangeGameEventArgs.EventId, (_, e) => fired.Add($"turn {((TurnStateChangeGameEventArgs)e).state}"));
        rig.Host.Event.Subscribe(BrakeChangeGameEventArgs.EventId, (_, e) => fired.Add($"brake {((BrakeChangeGameEventArgs)e).IsBrake}"));
        rig.Host.Event.Subscribe(AccelerateChangeGameEventArgs.EventId, (_, e) => fired.Add($"accelerate {((AccelerateChangeGameEventArgs)e).IsAccelerate}"));

        rig.Headless.Press("GameForm/" + control);
        rig.StepFrames(2);
        // Two frames with the control held still give a single entry: the event marks the change
        // and is not repeated per frame.
        Assert.Equal([down], fired);
        rig.Headless.Release("GameForm/" + control);
        rig.StepFrames(2);
        Assert.Equal([down, up], fired);
    }

    [Theory]
    [InlineData("LeftBtn", "RightBtn", "turn Left", "turn Right")]
    [InlineData("RightBtn", "LeftBtn", "turn Right", "turn Left")]
    public void Letting_go_of_one_steering_button_while_the_other_is_held_turns_the_others_way(
        string first, string second, string firstTurn, string secondTurn)
    {
        using var rig = new LevelRig();
        rig.EnterLevel(1);
        rig.Fire<InteractTriggerGameEventArgs>(e => e.Fill(true));
        rig.StepFrames(1);
        rig.Click(InteractBtn);
        rig.StepUntil(() => rig.LoadingForm is null, 60, "the loading form to close");
        var fired = new List<string>();
        rig.Host.Event.Subscribe(TurnStateChangeGameEventArgs.EventId, (_, e) => fired.Add($"turn {((TurnStateChangeGameEventArgs)e).state}"));

        rig.Headless.Press($"GameForm/CarControl/{first}/Face");
        rig.StepFrames(2);
        rig.Headless.Press($"GameForm/CarControl/{second}/Face");
        rig.StepFrames(2);
        rig.Headless.Release($"GameForm/CarControl/{first}/Face");
        rig.StepFrames(2);
        // With Left first and Right second this reads Left, Right, Right. The second press takes
        // over while the first is still held, and letting go of the first announces the direction
        // still held instead of None.
        Assert.Equal([firstTurn, secondTurn, secondTurn], fired);

        rig.Headless.Release($"GameForm/CarControl/{second}/Face");
        rig.StepFrames(2);
        // None comes only when the last held button is let go.
        Assert.Equal([firstTurn, secondTurn, secondTurn, "turn None"], fired);
    }

    [Fact]
    public void With_one_pointer_a_click_on_run_or_the_accelerator_holds_it_on_so_the_same_pointer_walks_or_steers_meanwhile()
    {
        using var rig = new LevelRig();
        rig.EnterLevel(1);
        rig.StepFrames(5);
        var fired = new List<string>();
        rig.Host.Event.Subscribe(RunStateChangeGameEventArgs.EventId, (_, e) => fired.Add($"run {((RunStateChangeGameEventArgs)e).IsRunning}"));
        rig.Host.Event.Subscribe(TurnStateChangeGameEventArgs.EventId, (_, e) => fired.Add($"turn {((TurnStateChangeGameEventArgs)e).state}"));
        rig.Host.Event.Subscribe(BrakeChangeGameEventArgs.EventId, (_, e) => fired.Add($"brake {((BrakeChangeGameEventArgs)e).IsBrake}"));
        rig.Host.Event.Subscribe(AccelerateChangeGameEventArgs.EventId, (_, e) => fired.Add($"accelerate {((AccelerateChangeGameEventArgs)e).IsAccelerate}"));
        // Queues one pointer event at the centre of the widget, converted from canvas to screen
        // coordinates, then steps two frames so its effects are in the list when the call returns.
        // Press and release are separate calls, which lets a test hold a control while time
        // passes.
        void Mouse(string control, bool down)
        {
            var widget = rig.Host.World.Ui.Controls.Find("GameForm/" + control)!;
            rig.Host.World.Input.EnqueuePointer(rig.Host.World.Ui.Screen.CanvasToScreen(UILayout.GetCanvasRect(widget).Center), down);
            rig.StepFrames(2);
        }

        // A latched control shows it, lighter than its face, with the pointer away from it.
        (bool Latched, Color Face) Look(string control)
        {
            var face = rig.Host.World.Ui.Controls.Find("GameForm/" + control)!;
            return (face.GetComponent<CommonButton>()!.ShowsLatched, face.GetComponent<Image>()!.Color);
        }

        // Run: on at the first click, and it stays on while the pointer drags the stick.
        var runFace = Look("PersonControl/RunBtn/Face").Face;
        Mouse("PersonControl/RunBtn/Face", true);
        Mouse("PersonControl/RunBtn/Face", false);
        Mouse("PersonControl/Joystick", true);
        Mouse("PersonControl/Joystick", false);
        // Neither the release of the run button nor the press and release on the stick may add an
        // entry here; a plain hold would already have fired "run False".
        Assert.Equal(["run True"], fired);
        var latchedRun = Look("PersonControl/RunBtn/Face");
        Assert.True(latchedRun.Latched, "the run button latched on does not show it");
        // The three colour channels are summed, so a rise of 0.5 means about 0.17 per channel on
        // average, enough to be seen and well beyond rounding.
        Assert.True(latchedRun.Face.R + latchedRun.Face.G + latchedRun.Face.B > runFace.R + runFace.G + runFace.B + 0.5f, $"the latched run button's face {latchedRun.Face} is not lighter than {runFace}");
        Mouse("PersonControl/RunBtn/Face", true);
        Mouse("PersonControl/RunBtn/Face", false);
        Assert.Equal(["run True", "run False"], fired);
        Assert.Equal((false, runFace), Look("PersonControl/RunBtn/Face"));

        // Driving: a click on the accelerator holds it down while the pointer holds the steering.
        rig.Fire<InteractTriggerGameEventArgs>(e => e.Fill(true));
        rig.StepFrames(1);
        rig.Click(InteractBtn);
        rig.StepUntil(() => rig.LoadingForm is null, 60, "the loading form to close");
        // Drops the run entries, so the lists below hold driving events only.
        fired.Clear();
        var car = rig.Main.CurrentGame!.car!;
        var yaw = car.Transform.EulerAngles.Y;
        Mouse("CarControl/AccelerateBtn/Face", true);
        Mouse("CarControl/AccelerateBtn/Face", false);
        // The car gathers speed for a second before the steering starts, since the checks below
        // want both a speed above 6 and a clear change of heading.
        rig.StepSeconds(1f);
        Mouse("CarControl/LeftBtn/Face", true);
        rig.StepSeconds(1f);
        Mouse("CarControl/LeftBtn/Face", false);
        Assert.Equal(["accelerate True", "turn Left", "turn None"], fired);
        Assert.True(Look("CarControl/AccelerateBtn/Face").Latched, "the accelerator latched on does not show it");
        Assert.False(Look("CarControl/LeftBtn/Face").Latched, "a held steering button shows as latched");
        Assert.True(car.curSpeed > 6f, $"the ambulance goes at {car.curSpeed}");
        // The sign is dropped because only the amount of turning matters here, not its direction.
        Assert.True(MathF.Abs(CameraBoom.DeltaDegrees(yaw, car.Transform.EulerAngles.Y)) > 20f, "it turned while the accelerator stayed down");

        // The brake lets go of the accelerator first.
        Mouse("CarControl/BrakeBtn/Face", true);
        Mouse("CarControl/BrakeBtn/Face", false);
        // The order counts: the accelerator's False must come before the brake's True. The brake
        // itself follows the pointer, so its release fires False at once and it does not latch.
        Assert.Equal(["accelerate True", "turn Left", "turn None", "accelerate False", "brake True", "brake False"], fired);
        Assert.False(Look("CarControl/AccelerateBtn/Face").Latched, "the accelerator the brake let go still shows as latched");
    }

    [Fact]
    public void A_failure_or_the_way_back_to_the_menu_closes_the_form_and_it_lets_go_of_its_handlers()
    {
        using var rig = new LevelRig();
        rig.EnterLevel(1);
        // Kept in a local because the rig no longer returns the form once it has closed, and its
        // cleared ProcedureMain is checked afterwards.
        var form = rig.GameForm!;
        var handlers = rig.Host.Event.HandlerCount(InteractTriggerGameEventArgs.EventId);

        rig.Fire<BackToMenuEventArgs>();
        rig.StepFrames(1);

        Assert.Null(rig.GameForm);
        Assert.Null(form.ProcedureMain);
        // Exactly one handler fewer: the form has removed its own and left the other subscribers
        // in place.
        Assert.Equal(handlers - 1, rig.Host.Event.HandlerCount(InteractTriggerGameEventArgs.EventId));
        Assert.Equal(0, rig.Host.Event.HandlerCount(BackToMenuEventArgs.EventId));
    }

    /// <summary>
    /// Reads the three flags into one tuple in the order person, car, interact, so a single
    /// comparison also catches a control left on by mistake. On entering the level it is (true,
    /// false, false).
    /// </summary>
    private static (bool Person, bool Car, bool Interact) Layout(LevelRig rig) =>
        (rig.IsActive(PersonControl), rig.IsActive(CarControl), rig.IsActive(InteractBtn));
}
