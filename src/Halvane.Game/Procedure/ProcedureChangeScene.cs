using Halvane.Framework.Events;
using Halvane.Framework.Procedure;
using Halvane.Framework.Scene;

namespace Halvane;

/// <summary>
/// Moves from whatever is loaded to the scene row in the procedure datum "NextSceneId": stops
/// every sound, hides every entity, unloads every scene and resets the game speed, then loads the
/// new scene (showing the loading form unless it is the menu, row 1), starts the scene's music
/// once it has loaded and hands over to the menu (row 1) or main (row 2) procedure on the next
/// update. A missing row or a failed load keeps the game here.
/// </summary>
public sealed class ProcedureChangeScene : ProcedureBase
{
    public const int MenuSceneId = 1;
    public const int MainSceneId = 2;

    /// <summary>The share of a scene load the scene service reports as done when its parse has finished.</summary>
    public const float LoadedProgress = 0.9f;

    private readonly List<string> m_LoadedSceneNames = [];
    private int m_BackgroundMusicId;
    private int m_GotoSceneId;

    /// <summary>Whether the new scene has loaded; the loading form closes itself once it is.</summary>
    public bool m_IsChangeSceneComplete { get; private set; }

    /// <summary>0 when the change starts, 1 once loaded; in between the scene service's progress scaled so that 0.9 fills the bar (not clamped).</summary>
    public float LoadSceneProgress { get; private set; }

    /// <summary>The scene row being loaded.</summary>
    public int GotoSceneId => m_GotoSceneId;

    protected override void OnEnter(IProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        m_IsChangeSceneComplete = false;
        LoadSceneProgress = 0f;
        GameEntry.Event.Subscribe(LoadSceneSuccessEventArgs.EventId, OnLoadSceneSuccess);
        GameEntry.Event.Subscribe(LoadSceneFailureEventArgs.EventId, OnLoadSceneFailure);
        GameEntry.Event.Subscribe(LoadSceneUpdateEventArgs.EventId, OnLoadSceneUpdate);
        GameEntry.Event.Subscribe(LoadSceneDependencyAssetEventArgs.EventId, OnLoadSceneDependencyAsset);

        // The music goes with the other sounds; forget it too, or the next scene's music would
        // try to fade out a sound that no longer exists.
        GameEntry.Sound.StopAllLoadingSounds();
        GameEntry.Sound.StopAllLoadedSounds();
        GameEntry.Sound.StopMusic();
        GameEntry.Entity.HideAllLoadingEntities();
        GameEntry.Entity.HideAllLoadedEntities();

        m_LoadedSceneNames.Clear();
        GameEntry.Scene.GetLoadedSceneAssetNames(m_LoadedSceneNames);
        foreach (var sceneName in m_LoadedSceneNames)
        {
            GameEntry.Scene.UnloadScene(sceneName);
        }

        m_LoadedSceneNames.Clear();
        GameEntry.Base.ResetNormalGameSpeed();

        m_GotoSceneId = procedureOwner.HasData(Constant.ProcedureData.NextSceneId) ? procedureOwner.GetData(Constant.ProcedureData.NextSceneId) : 0;
        var drScene = GameEntry.DataTable.GetDataTable<DRScene>()?.GetDataRow(m_GotoSceneId);
        if (drScene is null)
        {
            return;
        }

        if (m_GotoSceneId != MenuSceneId)
        {
            _ = GameEntry.UI.OpenUIForm(UIFormId.LoadingForm, this);
        }

        GameEntry.Scene.LoadScene(AssetUtility.GetSceneAsset(drScene.AssetName), Constant.AssetPriority.SceneAsset, this);
        m_BackgroundMusicId = drScene.BackgroundMusicId;
    }

    protected override void OnUpdate(IProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (!m_IsChangeSceneComplete)
        {
            return;
        }

        if (m_GotoSceneId == MainSceneId)
        {
            ChangeState<ProcedureMain>(procedureOwner);
        }
        else if (m_GotoSceneId == MenuSceneId)
        {
            ChangeState<ProcedureMenu>(procedureOwner);
        }
    }

    protected override void OnLeave(IProcedureOwner procedureOwner, bool isShutdown)
    {
        GameEntry.Event.Unsubscribe(LoadSceneSuccessEventArgs.EventId, OnLoadSceneSuccess);
        GameEntry.Event.Unsubscribe(LoadSceneFailureEventArgs.EventId, OnLoadSceneFailure);
        GameEntry.Event.Unsubscribe(LoadSceneUpdateEventArgs.EventId, OnLoadSceneUpdate);
        GameEntry.Event.Unsubscribe(LoadSceneDependencyAssetEventArgs.EventId, OnLoadSceneDependencyAsset);
        base.OnLeave(procedureOwner, isShutdown);
    }

    private void OnLoadSceneSuccess(object? sender, GameEventArgs e)
    {
        var ne = (LoadSceneSuccessEventArgs)e;
        if (ne.UserData != this)
        {
            return;
        }

        if (m_BackgroundMusicId > 0)
        {
            _ = GameEntry.Sound.PlayMusic(m_BackgroundMusicId);
        }

        m_IsChangeSceneComplete = true;
        LoadSceneProgress = 1f;
    }

    private void OnLoadSceneFailure(object? sender, GameEventArgs e)
    {
    }

    private void OnLoadSceneUpdate(object? sender, GameEventArgs e)
    {
        var ne = (LoadSceneUpdateEventArgs)e;
        if (ne.UserData != this)
        {
            return;
        }

        LoadSceneProgress = ne.Progress / LoadedProgress;
    }

    private void OnLoadSceneDependencyAsset(object? sender, GameEventArgs e)
    {
        var ne = (LoadSceneDependencyAssetEventArgs)e;
        if (ne.UserData != this)
        {
            return;
        }

        LoadSceneProgress = ne.TotalCount > 0 ? (float)ne.LoadedCount / ne.TotalCount : 0f;
    }
}
