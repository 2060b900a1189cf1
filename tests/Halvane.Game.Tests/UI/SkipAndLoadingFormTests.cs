/*
 * Checks the forms that cover a running level: the skip form, which trades a rewarded video for
 * the next level, and the loading form, which either follows a scene change or closes by a timer.
 * The tests enter a level through LevelRig, apart from the scene change test, which starts from
 * the menu. The skip tests watch the pause state, the saved unlock and the level entered. The
 * timing tests use steps of 1/8 s, which floats hold exactly, so that they can name the update on
 * which a cover closes.
 */
using Halvane.Engine.UI;
using Halvane.Framework.Events;
using Halvane.Framework.Setting;
using Halvane.Framework.UI;
using Halvane.Game.Tests.Game;

namespace Halvane.Game.Tests.UI;

public sealed class SkipAndLoadingFormTests
{
    private const string SkipBtn = "GameForm/SkipBtn/Face";
    private const string YesBtn = "SkipForm/Panel/YesBtn/Face";
    private const string NoBtn = "SkipForm/Panel/NoBtn/Face";

    // The last level asks for its own reward (the receiver knows none for an 11th), and the
    // watched video still moves the player on, to level 1 again.
    [Theory]
    [InlineData(3, "4", 4, 4)]
    [InlineData(10, "10", 10, 1)]
    public void A_watched_video_unlocks_and_saves_the_next_level_then_plays_it(int level, string reward, int unlocked, int next)
    {
        using var rig = new LevelRig();
        rig.EnterLevel(level);
        rig.Click(SkipBtn);
        rig.StepUntil(() => rig.SkipForm is not null, 30, "the skip form");
        Assert.True(rig.Main.isPause);

        rig.Click(YesBtn);
        var call = Assert.Single(rig.Activity.Calls, c => c.Method == Constant.AdMethodName.ShowRewardedVideoAd);
        Assert.Equal([reward], call.Args);
        // Yes only asks for the video. The form stays open until the reward message below arrives.
        Assert.NotNull(rig.SkipForm);

        rig.Host.World.Native.SendMessage(NativeMsgReceiver.RootObjectName, NativeMsgReceiver.OnRewardedVideoAdSuccessMethod, reward);
        rig.StepUntil(() => rig.SkipForm is null, 30, "the skip form to close");

        // Read back from disk, so an unlock that was only in memory would fail.
        var saved = new SettingStore(rig.Host.Setting.FilePath, rig.Host.Log);
        saved.Load();
        Assert.True(saved.GetBool(Constant.Setting.UnlockKey(unlocked)));
        // Both conditions are needed: a form alone could still be the old level's, and the id
        // alone could be set before there is a form to read the text from.
        rig.StepUntil(() => rig.Main.GameForm is not null && rig.CurrentLvId == next, 60, $"level {next}'s in-game form");
        Assert.Equal($"Level {next}", rig.GameForm!.CurrentLvText!.Value);
        Assert.False(rig.Main.isPause);
        Assert.False(rig.Host.Base.IsGamePaused);
        // The form must unsubscribe as it closes, or a closed form would still answer the next
        // unlock.
        Assert.Equal(0, rig.Host.Event.HandlerCount(UnlockLevelGameEventArgs.EventId));
    }

    [Fact]
    public void A_video_closed_early_leaves_the_form_open_and_the_game_paused_until_no()
    {
        using var rig = new LevelRig();
        rig.EnterLevel(2);
        rig.Click(SkipBtn);
        rig.StepUntil(() => rig.SkipForm is not null, 30, "the skip form");
        rig.Click(YesBtn);
        // Taken while the game is paused, so two seconds later it must be exactly the same.
        var time = rig.Main.CurrentGame!.gameLevelTime;

        rig.StepSeconds(2f);
        Assert.NotNull(rig.SkipForm);
        Assert.True(rig.SkipForm!.IsGamePauseComplete);
        Assert.True(rig.Host.Base.IsGamePaused);
        Assert.Equal(time, rig.Main.CurrentGame.gameLevelTime);

        rig.Click(NoBtn);
        // Nothing is stepped between the click and this check, so the form must be gone by the
        // time Click returns.
        Assert.Null(rig.SkipForm);
        Assert.False(rig.Main.isPause);
        Assert.False(rig.Host.Base.IsGamePaused);
        Assert.Equal(2, rig.CurrentLvId);
        Assert.False(rig.Host.Setting.HasSetting(Constant.Setting.UnlockKey(3)));
        rig.StepSeconds(0.5f);
        // The level's time counts down, so a smaller value shows that the game runs again.
        Assert.True(rig.Main.CurrentGame.gameLevelTime < time);
    }

    [Fact]
    public void Starting_a_level_the_loading_form_follows_the_scene_change_and_closes_when_it_is_done()
    {
        using var rig = new LevelRig();
        var progress = new List<(float Bar, float Procedure)>();
        rig.Headless.StepUntil(() => rig.Host.UI.HasUIForm(UIFormId.MenuForm), 900, "the menu");

        // Shown once and closed, the form is pooled and opens inside the scene change's first
        // tick, so it sees the bar part-full; loaded afresh it would arrive with the scene done.
        Assert.NotNull(rig.Host.UI.OpenUIForm(UIFormId.LoadingForm, 0.01f));
        rig.StepUntil(() => rig.LoadingForm is not null, 30, "the short cover");
        rig.StepUntil(() => rig.LoadingForm is null, 60, "the short cover to close");
        rig.StepFrames(1);
        rig.Host.UI.CloseAllLoadedUIForms();
        // Subscribed after the short timed cover has closed, since that one would fail these
        // checks, and before NextToLv, or the opening would be missed. A form opened by the scene
        // change must have no timer and must show its bar.
        rig.Host.Event.Subscribe(EventId.Of<OpenUIFormSuccessEventArgs>(), (_, e) =>
        {
            if (((OpenUIFormSuccessEventArgs)e).UIForm.Logic is LoadingForm loading)
            {
                Assert.False(loading.IsCloseByTime);
                Assert.True(rig.IsActive("LoadingForm/Slider"));
            }
        });

        // Sets the level directly, as the menu's procedure reads it, so the selection form is not
        // needed.
        rig.Host.DataNode.GetOrAddNode(Constant.DataNode.CurrentLvId).SetInt(1);
        ((ProcedureMenu)rig.Host.Procedure.CurrentProcedure!).NextToLv();
        rig.StepUntil(() => rig.LoadingForm is not null, 30, "the loading form");
        while (rig.LoadingForm is not null)
        {
            // Taken before the step, because the step may switch to another procedure; the
            // progress can still be read from this object. The cast also fails if the form is up
            // during any other procedure.
            var change = (ProcedureChangeScene)rig.Host.Procedure.CurrentProcedure!;
            rig.StepFrames(1);
            // The step may have closed the form, and then there is no bar to compare.
            if (rig.Host.UI.GetUIForm(UIFormId.LoadingForm) is not null)
            {
                // The progress is capped at 1 for the comparison with the bar, so 1.2 would count
                // as 1.
                progress.Add((rig.Host.World.Ui.Controls.Find("LoadingForm/Slider")!.GetComponent<Engine.UI.Slider>()!.Value, Math.Min(1f, change.LoadSceneProgress)));
            }

            // Ends the loop with a failure if the form never closes.
            Assert.True(progress.Count < 60, "the loading form did not close");
        }

        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.Equal(p.Procedure, p.Bar));
        // Without a part-full sample, a bar that jumped from 0 to 1 would pass.
        Assert.Contains(progress, p => p.Bar is > 0f and < 1f);
        Assert.IsType<ProcedureMain>(rig.Host.Procedure.CurrentProcedure);
    }

    [Fact]
    public void The_timed_loading_form_closes_on_the_first_update_that_finds_more_than_its_time_gone()
    {
        // Steps of 1/8 s add up exactly: 0.5 s is four updates.
        using var rig = new LevelRig(fixedStep: 0.125f);
        rig.EnterLevel(1);
        rig.StepUntil(() => rig.LoadingForm is null, 30, "the scene change's loading form to close");

        Assert.NotNull(rig.Host.UI.OpenUIForm(UIFormId.LoadingForm, 0.5f));
        Assert.True(rig.LoadingForm is { IsCloseByTime: true, CloseTime: 0.5f });
        Assert.False(rig.IsActive("LoadingForm/Slider"));

        // Updates 1-4 bring the timer to exactly 0.5; update 5 finds 0.5, not more, and adds, the
        // cover opaque all the while; update 6 finds more and starts a quick fade-out, after
        // which the form is closed.
        var alpha = rig.Host.World.Ui.Controls.Find("LoadingForm")!.GetComponent<CanvasGroup>()!;
        for (var i = 0; i < 5; i++)
        {
            rig.StepFrames(1);
            Assert.Equal(1f, alpha.Alpha);
        }

        Assert.Equal("Loading...", rig.LoadingForm!.Caption);
        rig.StepFrames(1);
        // After the sixth update the form is still up, as the fade has only been started; the
        // seventh shows the alpha falling.
        Assert.NotNull(rig.LoadingForm);
        rig.StepFrames(1);
        Assert.True(alpha.Alpha < 1f, "the cover fades out once its time is up");
        // Rounds the fade up to whole steps: a fade of 0.3 s would be 2.4 steps and so gets 3.
        rig.StepFrames((int)MathF.Ceiling(LoadingForm.CloseFadeTime / 0.125f));
        Assert.Null(rig.LoadingForm);
    }

    [Fact]
    public void A_hand_overs_cover_counts_real_time_so_a_game_paused_under_it_does_not_keep_it_up()
    {
        using var rig = new LevelRig(fixedStep: 0.125f);
        rig.EnterLevel(1);
        rig.StepUntil(() => rig.LoadingForm is null, 30, "the scene change's loading form to close");

        // The level's time runs out, or the pause form stops the game, while the cover is up.
        Assert.NotNull(rig.Host.UI.OpenUIForm(UIFormId.LoadingForm, GameForm.CoverFor(4)));
        Assert.Equal("Patient on board!", rig.LoadingForm!.Caption);
        rig.Host.Base.Pause();
        // Six updates for the cover's time, the fade rounded up to whole steps, and one to spare.
        // Game time stands still after Pause, so a cover that counted it would still be up.
        rig.StepFrames(6 + (int)MathF.Ceiling(LoadingForm.CloseFadeTime / 0.125f) + 1);
        Assert.Null(rig.LoadingForm);
    }

    [Theory]
    [InlineData("a string")]
    [InlineData(null)]
    public void A_loading_form_opened_with_anything_else_stays_for_one_second(string? userData)
    {
        using var rig = new LevelRig(fixedStep: 0.125f);
        rig.EnterLevel(1);
        rig.StepUntil(() => rig.LoadingForm is null, 30, "the scene change's loading form to close");
        // Entering the level may already have shown an interstitial, so only the increase is
        // checked.
        var interstitials = rig.Activity.CountOf(Constant.AdMethodName.ShowInterstitialAd);

        Assert.NotNull(rig.Host.UI.OpenUIForm(UIFormId.LoadingForm, userData));

        // Neither text nor null gives a time, so the form falls back to 1 s.
        Assert.True(rig.LoadingForm is { IsCloseByTime: true, CloseTime: 1f });
        Assert.False(rig.IsActive("LoadingForm/Slider"));
        Assert.Equal(interstitials + 1, rig.Activity.CountOf(Constant.AdMethodName.ShowInterstitialAd));
        // One second is eight steps. The ninth update finds exactly 1, not more, so the form must
        // still be up; the tenth finds more and starts the fade, which the next wait covers with
        // one step to spare.
        rig.StepFrames(9);
        Assert.NotNull(rig.LoadingForm);
        rig.StepFrames(1 + (int)MathF.Ceiling(LoadingForm.CloseFadeTime / 0.125f) + 1);
        Assert.Null(rig.LoadingForm);
    }
}
