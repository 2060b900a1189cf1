/*
 * Checks what key and gamepad actions do to the forms of a running level, including when a form
 * lies on top or the phase changes under a held key. Level builds a rig whose input queue is wired
 * to the UI's action dispatcher and enters level 1. Tap then presses and releases an action, while
 * tests about held keys queue the down and up halves themselves. Results are read from the player
 * state, the open forms, the car's flags and the fired events.
 */
using System.Numerics;
using Halvane.Engine.Input;
using Halvane.Game.Tests.Game;

namespace Halvane.Game.Tests.UI;

/// <summary>
/// The shipped forms answer key actions as their tags say, in a real level: actions are queued as
/// the window queues them and reach the forms at the start of a tick.
/// </summary>
public sealed class KeyActionTests
{
    /// <summary>
    /// The action handler has to be set before a test queues anything, as it is what carries
    /// actions from the input queue to the UI. The default of 100 outlasts these tests; the loss
    /// test passes 1 so that the level runs out quickly.
    /// </summary>
    private static LevelRig Level(float maxTime = 100f)
    {
        var rig = new LevelRig(c => c.WriteLevels(maxTime));
        rig.Host.World.Input.ActionHandler = rig.Host.World.Ui.Actions;
        rig.EnterLevel(1);
        return rig;
    }

    /// <summary>
    /// Two frames follow each half, so the action has been handled in both directions when the call
    /// returns and callers can assert straight away.
    /// </summary>
    private static void Tap(LevelRig rig, string action)
    {
        rig.Host.World.Input.EnqueueAction(action, down: true);
        rig.StepFrames(2);
        rig.Host.World.Input.EnqueueAction(action, down: false);
        rig.StepFrames(2);
    }

    [Fact]
    public void Back_pauses_the_level_then_interact_cannot_reach_it_and_back_continues()
    {
        using var rig = Level();
        // Makes the interact button available before pausing. Without it the interact tap under
        // the pause form would do nothing anyway, and the check would prove nothing.
        rig.Fire<InteractTriggerGameEventArgs>(e => e.Fill(true));
        rig.StepFrames(1);

        Tap(rig, "back");
        rig.StepUntil(() => rig.ResultForm is { IsGamePauseComplete: true }, 60, "the paused game");
        Assert.True(rig.Main.isPause);

        Tap(rig, "interact");
        Assert.Equal(0, rig.PlayerState);
        Assert.NotNull(rig.ResultForm);

        Tap(rig, "back");
        Assert.Null(rig.ResultForm);
        Assert.False(rig.Main.isPause);

        // No new trigger event is fired: the button offered before the pause still answers after
        // it.
        Tap(rig, "interact");
        Assert.Equal(1, rig.PlayerState);
    }

    [Fact]
    public void The_loading_cover_takes_no_new_presses_but_keys_pressed_under_it_carry_on()
    {
        using var rig = Level();
        rig.Fire<InteractTriggerGameEventArgs>(e => e.Fill(true));
        rig.StepFrames(1);

        Tap(rig, "interact");
        Assert.NotNull(rig.LoadingForm);
        var pedal = rig.Host.World.Ui.Controls.Find("CarControl/AccelerateBtn/Face");
        Assert.NotNull(pedal);

        // W pressed under the cover: the pedal the controls swapped in, held on through it.
        rig.Host.World.Input.EnqueueAction("moveUp", down: true);
        rig.StepFrames(2);
        Assert.True(rig.Host.World.Ui.Controls.IsPressed(pedal), "a key pressed under the cover did not hold the pedal");

        // Back pressed and let go under the cover does not pause the level beneath.
        Tap(rig, "back");
        rig.StepUntil(() => rig.LoadingForm is null, 60, "the cover lifting");
        Assert.Null(rig.ResultForm);
        Assert.False(rig.Main.isPause);
        // Only the down half of moveUp was ever queued, so the pedal must still be held after the
        // back tap and after the cover has lifted.
        Assert.True(rig.Host.World.Ui.Controls.IsPressed(pedal));

        // Once it has gone, back answers again.
        Tap(rig, "back");
        rig.StepUntil(() => rig.ResultForm is not null, 30, "the pause form");
    }

    /// <summary>
    /// Phase 0 leads from walking into driving and phase 1 from driving into walking, so the same
    /// key means something else on the far side: moveUp held on foot would become the accelerator,
    /// and held at the wheel it would become walking.
    /// </summary>
    public static TheoryData<int, string, string> HeldIntoANewPhase => new()
    {
        // the phase the key is held in, its action, what it would do in the next phase
        { 0, "moveUp", "accelerate" },
        { 0, "moveDown", "brake" },
        { 0, "moveLeft", "steer" },
        { 1, "moveUp", "walk" },
        { 1, "moveRight", "walk" },
        { 1, "run", "run" },
    };

    [Theory]
    [MemberData(nameof(HeldIntoANewPhase))]
    public void A_key_held_into_the_next_phase_does_nothing_there_until_pressed_again(int from, string action, string effect)
    {
        using var rig = Level();
        var running = false;
        rig.Host.Event.Subscribe(RunStateChangeGameEventArgs.EventId, (_, e) => running = ((RunStateChangeGameEventArgs)e).IsRunning);
        // Plays one full interaction for each phase before the one under test: none for 0, one for
        // 1. The cover must lift each time, as it takes no new presses.
        for (var state = 0; state < from; state++)
        {
            rig.Fire<InteractTriggerGameEventArgs>(e => e.Fill(true));
            rig.StepFrames(1);
            Tap(rig, "interact");
            rig.StepUntil(() => rig.LoadingForm is null, 120, "the cover lifting");
        }

        var input = rig.Host.World.Input;
        // The run action has no direction, so it falls to zero and Hold then queues a zero move
        // both ways.
        var move = action switch
        {
            "moveUp" => new Vector2(0, 1),
            "moveDown" => new Vector2(0, -1),
            "moveLeft" => new Vector2(-1, 0),
            "moveRight" => new Vector2(1, 0),
            _ => Vector2.Zero,
        };

        // Held, as the window hands a key over: its action, then the walking direction.
        void Hold(bool down)
        {
            input.EnqueueAction(action, down);
            input.EnqueueMove(down ? move : Vector2.Zero);
        }

        // Tells whether the effect is happening now, whichever key caused it. Car effects come
        // from the car's own fields and walking from the stick's deflection, where a stick that
        // cannot be found counts as not walking. Running comes from the last run event.
        bool Acts()
        {
            var car = rig.Main.CurrentGame!.car!;
            var stick = rig.Host.World.Ui.Controls.Find("GameForm/PersonControl/Joystick")?.GetComponent<Joystick>();
            return effect switch
            {
                "accelerate" => car.isAccelerate,
                "brake" => car.isBrake,
                "steer" => car.curTurnState != CarTurnState.None,
                "walk" => stick is { } s && s.Deflection != Vector2.Zero,
                _ => running,
            };
        }

        rig.Fire<InteractTriggerGameEventArgs>(e => e.Fill(true));
        rig.StepFrames(1);
        // The key goes down in the old phase and stays down through the interact tap, so the
        // change of phase happens under a held key.
        Hold(down: true);
        rig.StepFrames(3);
        Tap(rig, "interact");
        Assert.Equal(from + 1, rig.PlayerState);

        // Under the cover and after it, the key still down does nothing in the new phase.
        rig.StepUntil(() => rig.LoadingForm is null, 120, "the cover lifting");
        // Waits well past the lifting of the cover, so an effect that only starts late is caught
        // too.
        rig.StepFrames(30);
        Assert.False(Acts(), $"{action} held from phase {from} went on to {effect} in phase {from + 1}");

        // Let go and pressed again, it does.
        Hold(down: false);
        rig.StepFrames(2);
        Hold(down: true);
        rig.StepFrames(2);
        Assert.True(Acts(), $"{action} pressed again in phase {from + 1} did not {effect}");
    }

    [Fact]
    public void The_gamepad_s_start_pauses_and_continues_too()
    {
        using var rig = Level();

        // The pause action opens and closes the same form as back does, so one button serves both
        // ways.
        Tap(rig, "pause");
        rig.StepUntil(() => rig.ResultForm is not null, 30, "the pause form");
        Tap(rig, "pause");

        Assert.Null(rig.ResultForm);
        Assert.False(rig.Main.isPause);
    }

    [Fact]
    public void After_a_loss_back_leads_to_the_menu()
    {
        using var rig = Level(maxTime: 1f);
        rig.StepUntil(() => rig.ResultForm is not null, 200, "the failure");

        Tap(rig, "back");

        // The way to the menu leads through the scene change, and the frames stepped by the tap
        // are enough to have entered it.
        Assert.IsType<ProcedureChangeScene>(rig.Host.Procedure.CurrentProcedure);
    }

    [Fact]
    public void Run_is_held_while_its_key_is_down()
    {
        using var rig = Level();
        var fired = new List<bool>();
        rig.Host.Event.Subscribe(RunStateChangeGameEventArgs.EventId, (_, e) => fired.Add(((RunStateChangeGameEventArgs)e).IsRunning));

        rig.Host.World.Input.EnqueueAction("run", down: true);
        rig.StepFrames(10);
        // Ten frames with the key down give one event, so it is fired on the change and not on
        // every frame.
        Assert.Equal([true], fired);
        rig.Host.World.Input.EnqueueAction("run", down: false);
        rig.StepFrames(3);

        Assert.Equal([true, false], fired);
    }
}
