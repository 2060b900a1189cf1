using Halvane.Framework;

namespace Halvane;

/// <summary>
/// One run of one level: reads the level's row, writes the ids every actor needs into the data
/// nodes, counts the level time down and fires the failure when it runs out. Created by
/// <see cref="ProcedureMain"/> for every start, restart and next level; a shut-down instance is
/// not used again.
/// </summary>
public sealed class GameInstance
{
    public const int LevelCount = 10;

    /// <summary>Time left in the run, in seconds: the level's time limit, counted down.</summary>
    public float gameLevelTime;

    private bool m_Registered;

    /// <summary>The level being played (1 to 10 once set up).</summary>
    public int CurrentLvId { get; private set; }

    /// <summary>The time has run out.</summary>
    public bool IsGameFailure { get; private set; }

    /// <summary>
    /// Sets the run up. A level number above 10 plays level 1 (the node included); a level
    /// without a row has no countdown.
    /// </summary>
    public void Initialize()
    {
        RegisterGameEvent();
        var lvNode = GameEntry.DataNode.GetOrAddNode(Constant.DataNode.CurrentLvId);
        CurrentLvId = lvNode.GetInt();
        if (CurrentLvId > LevelCount)
        {
            CurrentLvId = 1;
            lvNode.SetInt(1);
        }

        var drLevel = GameEntry.DataTable.GetDataTable<DRLevel>()?.GetDataRow(CurrentLvId);
        if (drLevel is null)
        {
            return;
        }

        gameLevelTime = drLevel.MaxTime;
        IsGameFailure = false;
    }

    /// <summary>Counts the time down; when it reaches zero the run has failed and says so once.</summary>
    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (IsGameFailure || gameLevelTime <= 0f)
        {
            return;
        }

        gameLevelTime -= elapseSeconds;
        if (gameLevelTime <= 0f)
        {
            IsGameFailure = true;
            GameEntry.Event.Fire(this, ReferencePool.Acquire<GameFailureEventArgs>());
        }
    }

    /// <summary>Ends the run: its handlers go, and every entity, loading or shown, is hidden.</summary>
    public void Shutdown()
    {
        UnRegisterGameEvent();
        GameEntry.Entity.HideAllLoadingEntities();
        GameEntry.Entity.HideAllLoadedEntities();
    }

    private void RegisterGameEvent()
    {
        if (m_Registered)
        {
            return;
        }

        m_Registered = true;
        GameEntry.Event.Subscribe(PlayerStateChangeGameEventArgs.EventId, OnPlayerStateChange);
    }

    private void UnRegisterGameEvent()
    {
        if (!m_Registered)
        {
            return;
        }

        m_Registered = false;
        GameEntry.Event.Unsubscribe(PlayerStateChangeGameEventArgs.EventId, OnPlayerStateChange);
    }

    private void OnPlayerStateChange(object? sender, GameEventArgs e)
    {
    }
}
