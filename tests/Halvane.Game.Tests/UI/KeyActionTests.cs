using Halvane.Game.Tests.Game;

namespace Halvane.Game.Tests.UI;

/// <summary>
/// The shipped forms answer key actions as their tags say, in a real level: actions are queued as
/// the window queues them and reach the forms at the start of a tick.
/// </summary>
public sealed class KeyActionTests
{
    private static LevelRig Level(float maxTime = 100f)
    {
        var rig = new LevelRig(c => c.WriteLevels(maxTime));
        rig.Host.World.Input.ActionHandler = rig.Host.World.Ui.Actions;
        rig.EnterLevel(1);
        return rig;
    }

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

        Tap(rig, "interact");
        Assert.Equal(1, rig.PlayerState);
    }

    [Fact]
    public void The_loading_cover_takes_no_new_presses_but_held_keys_carry_on()
    {
        using var rig = Level();
        rig.Fire<InteractTriggerGameEventArgs>(e => e.Fill(true));
        rig.StepFrames(1);

        // W held from before the cover: walking, then, under it, the pedal the controls swap in.
        rig.Host.World.Input.EnqueueAction("moveUp", down: true);
        Tap(rig, "interact");
        Assert.NotNull(rig.LoadingForm);
        var pedal = rig.Host.World.Ui.Controls.Find("CarControl/AccelerateBtn/Face");
        Assert.NotNull(pedal);
        Assert.True(rig.Host.World.Ui.Controls.IsPressed(pedal), "the held key let go of the controls under the cover");

        // Back pressed and let go under the cover does not pause the level beneath.
        Tap(rig, "back");
        rig.StepUntil(() => rig.LoadingForm is null, 60, "the cover lifting");
        Assert.Null(rig.ResultForm);
        Assert.False(rig.Main.isPause);
        Assert.True(rig.Host.World.Ui.Controls.IsPressed(pedal));

        // Once it has gone, back answers again.
        Tap(rig, "back");
        rig.StepUntil(() => rig.ResultForm is not null, 30, "the pause form");
    }

    [Fact]
    public void The_gamepad_s_start_pauses_and_continues_too()
    {
        using var rig = Level();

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
        Assert.Equal([true], fired);
        rig.Host.World.Input.EnqueueAction("run", down: false);
        rig.StepFrames(3);

        Assert.Equal([true, false], fired);
    }
}
