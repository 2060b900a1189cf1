/*
 * Follows the chain of procedures from launch to the menu, and from there through the scene change
 * into a level or back to the menu. Tests step a headless host until a given procedure is current,
 * then inspect its flags, the loaded scenes, the music and the open forms. Some remove a content
 * file first to see where the chain stops, working on a temporary copy that they delete
 * afterwards. Others deliver loading events by hand, where the user data decides whether a
 * procedure takes the event as its own. ChooseALevel is the shared way from a started rig into the
 * scene change.
 */
using Halvane.Framework.DataTables;
using Halvane.Framework.Hosting;
using Halvane.Framework.Scene;

namespace Halvane.Game.Tests.Procedure;

public sealed class StartupChainTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_game_starts_into_the_menu_scene_with_the_main_menu_open_and_the_menu_music(bool editorResourceMode)
    {
        using var rig = new StartupRig(editorResourceMode);
        rig.StepUntilProcedure<ProcedureMenu>();
        rig.StepUntilMenuOpen();

        Assert.Empty(rig.Host.Resource.InitErrors);
        Assert.True(rig.Host.Scene.SceneIsLoaded(AssetUtility.GetSceneAsset("Menu")));
        Assert.NotNull(rig.Host.Sound.MusicSerialId());
        var menu = Assert.IsType<MenuForm>(rig.Host.UI.GetUIForm(UIFormId.MenuForm));
        // The form must hold the very procedure that is running, since its buttons act through
        // that reference.
        Assert.Same(rig.Host.Procedure.CurrentProcedure, menu.ProcedureMenu);
        Assert.Equal(1, rig.Activity.CountOf(Constant.AdMethodName.ShowInterstitialAd));
        Assert.False(rig.Headless.HasLog(Engine.Core.LogLevel.Error, string.Empty));
    }

    [Fact]
    public void The_preload_waits_for_good_when_a_table_fails_to_load()
    {
        var content = StartupRig.CopyShippedContent();
        try
        {
            // Removed before the host is built, so the preload meets the missing table on its
            // first attempt.
            File.Delete(Path.Combine(content, "Assets/GameMain/DataTables/Level.txt"));
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the content folder it reads from.
            using var headless = new HeadlessHost(new GameHostOptions { ConsoleLog = false, FileLog = false, EditorResourceMode = true, ContentRoot = content });
            GameApp.StartOn(headless.Host);
            headless.StepUntil(() => headless.Host.Procedure.CurrentProcedure is ProcedurePreload, 60, "the preload");
            var preload = (ProcedurePreload)headless.Host.Procedure.CurrentProcedure!;
            // Far more frames than the other loads need, so that what is still unset afterwards is
            // waiting and not merely late.
            headless.StepFrames(120);

            Assert.IsType<ProcedurePreload>(headless.Host.Procedure.CurrentProcedure);
            Assert.False(preload.LoadedFlags["DataTable.Level"]);
            Assert.True(preload.LoadedFlags["DataTable.Scene"]);
            Assert.True(preload.LoadedFlags["Config.DefaultConfig"]);
            // The failed table still counts among the seven: its entry stays at false, and that
            // one entry is what holds the chain back.
            Assert.Equal(7, preload.LoadedFlags.Count);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Fact]
    public void A_table_success_meant_for_someone_else_does_not_set_a_flag()
    {
        using var rig = new StartupRig();
        rig.StepUntilProcedure<ProcedurePreload>(60);
        var preload = (ProcedurePreload)rig.Host.Procedure.CurrentProcedure!;
        // FireNow delivers within the call, so no frame passes in which the real Level table could
        // finish loading and set the flag. The event matches in type and name; only its user data
        // is foreign.
        rig.Host.Event.FireNow(this, LoadDataTableSuccessEventArgs.Create(typeof(DRLevel), "Level", "x", 0f, userData: "not the preload"));

        Assert.False(preload.LoadedFlags["DataTable.Level"]);
    }

    [Fact]
    public void Choosing_a_level_goes_through_the_scene_change_which_clears_sounds_and_scenes_and_stays_without_a_main_scene()
    {
        var content = StartupRig.CopyShippedContent();
        try
        {
            // The copy is changed, not the shipped content, which other tests read.
            File.Delete(Path.Combine(content, "Assets/GameMain/Scenes/Main.scene.json"));
            using var rig = new StartupRig(contentRoot: content);
            var change = ChooseALevel(rig);

            // Content without the level street: the change waits, quietly.
            rig.Headless.StepFrames(30);
            Assert.IsType<ProcedureChangeScene>(rig.Host.Procedure.CurrentProcedure);
            Assert.False(change.m_IsChangeSceneComplete);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Fact]
    public void Choosing_a_level_loads_the_street_and_enters_the_main_procedure()
    {
        using var rig = new StartupRig();
        ChooseALevel(rig);

        rig.StepUntilProcedure<ProcedureMain>(120);
        Assert.True(rig.Host.Scene.SceneIsLoaded(AssetUtility.GetSceneAsset("Main")));
        Assert.False(rig.Host.Scene.SceneIsLoaded(AssetUtility.GetSceneAsset("Menu")));
    }

    /// <summary>
    /// Needs a rig that is on its way to the menu, and returns the change procedure just after it
    /// was entered. The checks inside hold for both callers, whether or not the main scene exists.
    /// </summary>
    private static ProcedureChangeScene ChooseALevel(StartupRig rig)
    {
        rig.StepUntilProcedure<ProcedureMenu>();
        rig.StepUntilMenuOpen();
        var menuMusic = rig.Host.Sound.MusicSerialId();
        Assert.NotNull(menuMusic);

        ((ProcedureMenu)rig.Host.Procedure.CurrentProcedure!).NextToLv();
        // A single frame is enough to enter the change, and stepping further could let the new
        // scene load and spoil the checks for no loaded scenes and zero progress.
        rig.Headless.StepFrames(1);

        var change = Assert.IsType<ProcedureChangeScene>(rig.Host.Procedure.CurrentProcedure);
        // Scene id 2 is the level street, which the test with full content then finds loaded as
        // Main; the menu scene has id 1.
        Assert.Equal(2, change.GotoSceneId);
        Assert.Empty(rig.Host.Scene.GetLoadedSceneAssetNames());
        Assert.Null(rig.Host.Sound.MusicSerialId());
        Assert.Equal(0f, change.LoadSceneProgress);
        return change;
    }

    /// <summary>
    /// The reported value is divided by 0.9: 0.45 gives 0.5 and 0.9 gives 1. There is no upper
    /// limit, so 0.99 gives 1.1.
    /// </summary>
    [Theory]
    [InlineData(0.45f, 0.5f)]
    [InlineData(0.9f, 1f)]
    [InlineData(0.99f, 1.1f)]
    public void Load_progress_is_scaled_so_that_nine_tenths_fills_the_bar(float reported, float shown)
    {
        using var rig = new StartupRig();
        rig.StepUntilProcedure<ProcedureMenu>();
        ((ProcedureMenu)rig.Host.Procedure.CurrentProcedure!).NextToLv();
        rig.Headless.StepFrames(1);
        var change = Assert.IsType<ProcedureChangeScene>(rig.Host.Procedure.CurrentProcedure);

        rig.Host.Event.FireNow(this, LoadSceneUpdateEventArgs.Create("x", reported, change));
        Assert.Equal(shown, change.LoadSceneProgress, 4);
        // Without the procedure as user data the event is not its own. Had it been accepted, 0.1
        // would have changed the progress to about 0.11.
        rig.Host.Event.FireNow(this, LoadSceneUpdateEventArgs.Create("x", 0.1f, userData: null));
        Assert.Equal(shown, change.LoadSceneProgress, 4);
        // A dependency event that does belong to the procedure replaces the progress; with zero
        // for both numbers the result is 0.
        rig.Host.Event.FireNow(this, LoadSceneDependencyAssetEventArgs.Create("x", "d", 0, 0, change));
        Assert.Equal(0f, change.LoadSceneProgress);
    }

    [Fact]
    public void Back_to_the_menu_hides_entities_and_reloads_the_menu_scene_without_a_loading_form()
    {
        using var rig = new StartupRig();
        rig.StepUntilProcedure<ProcedureMenu>();
        rig.StepUntilMenuOpen();

        // From the menu procedure, ask for the menu scene again: the same road back from a level.
        rig.Host.Procedure.SetData(Constant.ProcedureData.NextSceneId, 1);
        rig.Host.Procedure.ChangeState<ProcedureChangeScene>();
        // No frame has been stepped yet, so the unloading and the stopping of the music happen
        // during the state change itself.
        Assert.Empty(rig.Host.Scene.GetLoadedSceneAssetNames());
        Assert.Null(rig.Host.Sound.MusicSerialId());
        Assert.Equal(0, rig.Host.UI.LoadingCount);

        rig.StepUntilProcedure<ProcedureMenu>();
        Assert.NotNull(rig.Host.Sound.MusicSerialId());
        Assert.True(rig.Host.Scene.SceneIsLoaded(AssetUtility.GetSceneAsset("Menu")));
    }
}
