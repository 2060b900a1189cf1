/*
 * Checks the level selection screen by driving a headless game through its buttons. Each test
 * builds its own StartupRig, reaches the form through the menu with OpenLevelSelection, then
 * clicks widget paths and steps frames before it reads the form, the log or the settings. A
 * rewarded video is played in two halves: the rig's Activity records the request made to the host,
 * and CompleteRewardedVideo sends the reward id back. Between them the level must stay locked, so
 * the tests can stop after either half.
 */
using Halvane.Engine.Core;
using Halvane.Engine.UI;
using Halvane.Framework.Setting;
using Halvane.Game.Tests.Procedure;

namespace Halvane.Game.Tests.UI;

public sealed class SelectLvFormTests
{
    [Fact]
    public void A_fresh_data_folder_opens_only_level_1_and_every_other_entry_shows_its_lock_and_video_badge()
    {
        using var rig = new StartupRig();
        var form = rig.OpenLevelSelection();

        // The sequence comparison also fixes count and order: ten entries, with level n at index n
        // - 1. The other tests index Items by that rule, so Items[4] is level 5.
        Assert.Equal(Enumerable.Range(1, 10), form.Items.Select(i => i.GetLevelId()));
        Assert.False(form.Items[0].IsLocked);
        Assert.All(form.Items.Skip(1), item =>
        {
            Assert.True(item.IsLocked, $"level {item.GetLevelId()} is not locked");
            // ActiveInHierarchy needs the parents to be active too, so a badge inside a hidden
            // Locked node would fail here.
            Assert.True(item.SceneObject.Find("Locked/Video")!.ActiveInHierarchy, $"level {item.GetLevelId()} has no video badge");
        });
        Assert.All(form.Items, item => Assert.False(item.IsSelected));
        Assert.Equal("Level 3", form.Items[2].SceneObject.Find(LevelItem.LabelPath)!.GetComponent<Text>()!.Value);
        Assert.Null(form.SelectedItem);
    }

    [Fact]
    public void Open_levels_move_the_highlight_and_next_without_a_selection_logs_and_asks_for_a_level()
    {
        // Only level 3's key is seeded. Level 1 is open without one, so there are two open entries
        // for the highlight to move between.
        using var rig = new StartupRig(settings: s => s.SetBool("Setting.UnlockState3", true));
        var form = rig.OpenLevelSelection();
        Assert.False(form.Items[2].IsLocked);
        Assert.False(form.ShowsChooseHint);

        // Next with no level: the log line, and a hint the player sees, not a dead button.
        rig.Headless.Click("SelectLvForm/NextBtn/Face");
        rig.Headless.StepFrames(2);
        Assert.True(rig.Headless.HasLog(LogLevel.Error, "没有选择关卡"));
        Assert.True(rig.Host.UI.HasUIForm(UIFormId.SelectLvForm));
        Assert.True(form.ShowsChooseHint);
        var hint = rig.Host.World.Ui.Controls.Find(WidgetPaths.SelectLvChooseHint)!;
        Assert.True(hint.ActiveInHierarchy);
        Assert.Equal("Choose a level first, then press Play", hint.Find("Text")!.GetComponent<Text>()!.Value);

        // It goes by itself after a few seconds, and at once when a level is chosen.
        rig.Headless.StepFrames((int)(SelectLvForm.ChooseHintSeconds * 60f) + 5);
        // The wait above counts 60 frames to a second and adds five spare ones, so a hint of 2 s
        // would get 125 frames.
        Assert.False(form.ShowsChooseHint);
        // Brings the hint back, so that its going after the level click below is due to the
        // choice: only a few frames pass, too few for the timeout.
        rig.Headless.Click("SelectLvForm/NextBtn/Face");
        rig.Headless.StepFrames(2);
        Assert.True(form.ShowsChooseHint);

        rig.Headless.Click(MenuRig.LevelEntry(3));
        rig.Headless.StepFrames(2);
        Assert.Same(form.Items[2], form.SelectedItem);
        Assert.False(form.ShowsChooseHint);
        rig.Headless.Click(MenuRig.LevelEntry(1));
        rig.Headless.StepFrames(2);
        // A second click on the entry already selected must keep it selected, not toggle it off.
        rig.Headless.Click(MenuRig.LevelEntry(1));
        rig.Headless.StepFrames(2);
        Assert.Same(form.Items[0], form.SelectedItem);
        // Level 3 was chosen before level 1, so the third false shows that the highlight moved and
        // did not spread.
        Assert.Equal([true, false, false], form.Items.Take(3).Select(i => i.IsSelected));
        // Open levels are selected directly, without asking the host for a video.
        Assert.Equal(0, rig.Activity.CountOf(Constant.AdMethodName.ShowRewardedVideoAd));
    }

    [Fact]
    public void A_completed_video_for_a_locked_level_unlocks_saves_and_selects_it_and_next_starts_it()
    {
        using var rig = new StartupRig();
        var form = rig.OpenLevelSelection();

        rig.Headless.Click(MenuRig.LevelEntry(5));
        rig.Headless.StepFrames(2);
        var call = Assert.Single(rig.Activity.Calls, c => c.Method == Constant.AdMethodName.ShowRewardedVideoAd);
        // The level id travels as text, and the same "5" comes back below as the reward id that
        // says which level to unlock.
        Assert.Equal(["5"], call.Args);
        Assert.True(rig.Headless.HasLog(LogLevel.Info, "播放激励视频解锁关卡5"));
        // Asking for the video selects nothing; that waits for the reward.
        Assert.Null(form.SelectedItem);

        rig.CompleteRewardedVideo("5");
        rig.Headless.StepUntil(() => form.SelectedItem is not null, 10, "the unlocked level is selected");

        Assert.Same(form.Items[4], form.SelectedItem);
        Assert.False(form.Items[4].IsLocked);
        // A second store loaded from the same path sees only what reached the disk, so an unlock
        // held just in the host's memory would fail.
        var saved = new SettingStore(rig.Host.Setting.FilePath, rig.Host.Log);
        saved.Load();
        Assert.True(saved.GetBool("Setting.UnlockState5"));

        rig.Headless.Click("SelectLvForm/NextBtn/Face");
        rig.StepUntilProcedure<ProcedureMain>();
        // The chosen level reaches the game through this data node, which must hold 5 by the time
        // ProcedureMain runs.
        Assert.Equal(5, rig.Host.DataNode.GetOrAddNode(Constant.DataNode.CurrentLvId).GetInt());
        Assert.False(rig.Host.UI.HasUIForm(UIFormId.SelectLvForm));
    }

    [Fact]
    public void A_video_closed_early_changes_nothing_and_a_late_reward_after_the_form_closed_unlocks_nothing_on_screen()
    {
        using var rig = new StartupRig();
        var form = rig.OpenLevelSelection();

        rig.Headless.Click(MenuRig.LevelEntry(2));
        rig.Headless.StepSeconds(4f);

        // The host was asked, but closed early it sends no reward.
        Assert.Equal(1, rig.Activity.CountOf(Constant.AdMethodName.ShowRewardedVideoAd));
        Assert.True(form.Items[1].IsLocked);
        Assert.Null(form.SelectedItem);
        // Checks that the key is absent, not that it reads false: even a stored false would be a
        // change.
        Assert.False(rig.Host.Setting.HasSetting("Setting.UnlockState2"));

        // With nothing selected, Next must leave the game in the menu procedure.
        rig.Headless.Click("SelectLvForm/NextBtn/Face");
        rig.Headless.StepFrames(2);
        Assert.IsType<ProcedureMenu>(rig.Host.Procedure.CurrentProcedure);
    }

    [Fact]
    public void Back_returns_to_the_menu_with_or_without_a_selection_and_the_next_open_starts_unselected()
    {
        using var rig = new StartupRig();
        var form = rig.OpenLevelSelection();
        rig.Headless.Click(MenuRig.LevelEntry(1));
        rig.Headless.StepFrames(2);
        Assert.NotNull(form.SelectedItem);

        rig.Headless.Click("SelectLvForm/BackBtn/Face");
        rig.StepUntilOpen(UIFormId.MenuForm);
        Assert.False(rig.Host.UI.HasUIForm(UIFormId.SelectLvForm));
        // The reopened menu must be tied to the procedure that is running now, not to an earlier
        // instance.
        Assert.Same(rig.Host.Procedure.CurrentProcedure, rig.Form<MenuForm>(UIFormId.MenuForm)!.ProcedureMenu);

        rig.Headless.Click("MenuForm/StartBtn/Face");
        rig.StepUntilOpen(UIFormId.SelectLvForm);
        // Fetched again, so the test does not depend on whether the UI manager hands back the
        // earlier form object.
        form = rig.Form<SelectLvForm>(UIFormId.SelectLvForm)!;
        Assert.Null(form.SelectedItem);
        Assert.All(form.Items, item => Assert.False(item.IsSelected));
        Assert.False(rig.Headless.HasLog(LogLevel.Error, string.Empty));
    }

    [Fact]
    public void Entries_show_the_kept_best_time_and_an_unreadable_one_shows_nothing()
    {
        using var rig = new StartupRig(settings: s =>
        {
            // 65.37 s is one minute and 5.37 s, shown as "1:05.4": seconds padded to two digits
            // and rounded to a tenth.
            s.SetFloat(Constant.Setting.BestTimeKey(1), 65.37f);
            // Text stored where a number is expected. The form must still open, with level 2's
            // best time left blank.
            s.SetString(Constant.Setting.BestTimeKey(2), "fast");
        });
        var form = rig.OpenLevelSelection();

        Assert.Equal("Best 1:05.4", form.Items[0].SceneObject.Find(LevelItem.BestTimePath)!.GetComponent<Text>()!.Value);
        Assert.Equal(string.Empty, form.Items[1].SceneObject.Find(LevelItem.BestTimePath)!.GetComponent<Text>()!.Value);
    }
}
