/*
 * Checks what a named action does in a running level by calling PressAction on a LevelRig and
 * reading which form is open, whether the game is paused and the player state. A test builds its
 * own rig, so no state passes from one to the next. Opening a form takes frames and is waited for
 * with StepUntil and a frame limit, while closing the pause or skip form by Back is asserted
 * straight after the press.
 */
using Halvane.Game.Tests.Game;

namespace Halvane.Game.Tests.UI;

/// <summary>
/// The key table over the shipped in-game, result and skip forms in a running level: the action a
/// key stands for reaches the button its row names, through the forms as the game stacks them.
/// </summary>
public sealed class FormActionTests
{
    [Theory]
    [InlineData("Pause")]
    [InlineData("Back")]
    public void In_a_level_pause_or_back_opens_the_pause_form_and_back_again_continues(string action)
    {
        using var rig = new LevelRig();
        rig.EnterLevel(1);

        rig.PressAction(action);
        rig.StepUntil(() => rig.ResultForm is not null, 30, "the pause form");
        Assert.True(rig.Main.isPause);
        Assert.True(rig.IsActive("ResultForm/Panel/ContinueBtn/Face"));

        rig.PressAction("Back");
        Assert.Null(rig.ResultForm);
        Assert.False(rig.Main.isPause);
        Assert.IsType<ProcedureMain>(rig.Host.Procedure.CurrentProcedure);
        Assert.NotNull(rig.GameForm);
    }

    [Fact]
    public void Interact_presses_the_interact_button_in_a_level_but_not_through_the_pause_form()
    {
        using var rig = new LevelRig();
        rig.EnterLevel(1);
        // The interact button has to be showing before the pause, or a player state of 0 below
        // would say nothing about the form blocking the action.
        rig.Fire<InteractTriggerGameEventArgs>(e => e.Fill(true));
        rig.StepFrames(1);

        rig.PressAction("Pause");
        rig.StepUntil(() => rig.ResultForm is not null, 30, "the pause form");
        rig.PressAction("Interact");
        Assert.Equal(0, rig.PlayerState);

        rig.PressAction("Back");
        rig.PressAction("Interact");
        Assert.Equal(1, rig.PlayerState);
    }

    [Fact]
    public void After_a_loss_back_goes_to_the_menu()
    {
        // A limit of 1 makes the level fail by itself, so no input is needed to reach the result
        // form.
        using var rig = new LevelRig(c => c.WriteLevels(1f));
        rig.EnterLevel(1);
        rig.StepUntil(() => rig.ResultForm is not null, 200, "the failure");

        rig.PressAction("Back");
        rig.StepUntil(() => rig.Host.Procedure.CurrentProcedure is ProcedureMenu, 300, "the menu");
        Assert.Null(rig.ResultForm);
    }

    [Fact]
    public void On_the_skip_form_back_says_no()
    {
        using var rig = new LevelRig();
        rig.EnterLevel(2);
        rig.Click("GameForm/SkipBtn/Face");
        rig.StepUntil(() => rig.SkipForm is not null, 30, "the skip form");

        rig.PressAction("Back");
        Assert.Null(rig.SkipForm);
        Assert.False(rig.Main.isPause);
        // Saying no leaves the level unskipped, so the id stays 2, and no video is asked for.
        Assert.Equal(2, rig.CurrentLvId);
        Assert.DoesNotContain(rig.Activity.Calls, c => c.Method == Constant.AdMethodName.ShowRewardedVideoAd);
    }
}
