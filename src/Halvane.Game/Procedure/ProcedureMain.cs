using System.Collections.Concurrent;
using System.Globalization;
using Halvane.Framework.Events;
using Halvane.Framework.Procedure;
using Halvane.Framework.UI;

namespace Halvane;

/// <summary>
/// The procedure of the level scene. It starts a run (<see cref="GameInstance"/>) and the in-game
/// form, counts the level time down and shows it every frame unless a result or skip form has
/// paused it, ends the run as won or lost when the game events say so (the win unlocks the next
/// level), restarts or moves to the next level inside the same scene when a form asks, and hands
/// over to the scene change when the player goes back to the menu.
/// <para>
/// The forms it opens get it as their user data and work through its public flags and
/// operations: <see cref="isPause"/> and <see cref="isBackToMenu"/> are written by them,
/// <see cref="isGameSuccess"/> and <see cref="isGameFailure"/> read by the result form.
/// </para>
/// </summary>
public sealed class ProcedureMain : ProcedureBase
{
    public const string MenuSceneConfigName = "Scene.Menu";

    /// <summary>The time text of a level without a time limit.</summary>
    public const string NoTimeLimitKey = "Game.NoTimeLimit";

    /// <summary>
    /// Countdown texts by whole second, built once each: the display changes once a second, not
    /// every frame. Shared by every game in the process (tests run several side by side), so the
    /// map is a concurrent one; a look-up allocates nothing.
    /// </summary>
    private static readonly ConcurrentDictionary<int, string> s_TimeStrings = new();

    /// <summary>How much of a countdown has its texts made as its run starts: its first ten minutes (a whole level).</summary>
    private const int PreparedTimeSeconds = 600;

    /// <summary>The countdown is suspended: a result or skip form is open.</summary>
    public bool isPause;

    /// <summary>The current run was won.</summary>
    public bool isGameSuccess;

    /// <summary>The current run was lost.</summary>
    public bool isGameFailure;

    /// <summary>The player asked to go back to the menu; acted on at the next update.</summary>
    public bool isBackToMenu;

    /// <summary>Seconds the last won run of this procedure took; 0 before a win.</summary>
    public float LastWinSeconds { get; private set; }

    /// <summary>Whether the last win set a new best time for its level.</summary>
    public bool IsNewBestTime { get; private set; }

    /// <summary>The medal the last win earned (none on a level without medals).</summary>
    public Medal LastWinMedal { get; private set; }

    private GameInstance? m_CurrentGame;
    private GameForm? m_GameForm;
    private bool m_ReportedMissingConfig;

    /// <summary>The run in progress, or none.</summary>
    public GameInstance? CurrentGame => m_CurrentGame;

    /// <summary>The in-game form of the current run, once it has finished opening.</summary>
    public GameForm? GameForm => m_GameForm;

    /// <summary>
    /// The time left as "mm:ss": minutes with two digits below ten minutes, whole seconds with two
    /// digits; a negative time reads 00:00. 59.9 s reads 00:59, 754.2 s reads 12:34.
    /// </summary>
    public static string GetTimeString(float gameTime)
    {
        if (gameTime < 0f)
        {
            gameTime = 0f;
        }

        var total = (int)gameTime;
        var minutes = total / 60;
        var minuteText = total < 600
            ? string.Concat("0", minutes.ToString(CultureInfo.InvariantCulture))
            : minutes.ToString(CultureInfo.InvariantCulture);
        var seconds = (int)(gameTime - (minutes * 60f));
        var secondText = seconds <= 9
            ? string.Concat("0", seconds.ToString(CultureInfo.InvariantCulture))
            : seconds.ToString(CultureInfo.InvariantCulture);
        return string.Concat(minuteText, ":", secondText);
    }

    /// <summary>The in-game time text of a run: the countdown, or for an untimed level the words that say it has no limit.</summary>
    public static string TimeText(GameInstance game)
    {
        ArgumentNullException.ThrowIfNull(game);
        return game.IsUntimed ? GameEntry.Localization.GetString(NoTimeLimitKey) : GetCachedTimeString(game.gameLevelTime);
    }

    /// <summary>Sets <see cref="isPause"/>.</summary>
    public void IsPauseGame(bool isPauseGame) => isPause = isPauseGame;

    /// <summary>Moves "CurrentLvId" on by one and starts that level; after level 10 the new run plays level 1.</summary>
    public void GoNextLv()
    {
        var node = GameEntry.DataNode.GetOrAddNode(Constant.DataNode.CurrentLvId);
        node.SetInt(node.GetInt() + 1);
        StartGame();
    }

    protected override void OnEnter(IProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        GameEntry.Event.Subscribe(EventId.Of<OpenUIFormSuccessEventArgs>(), OnOpenUIFormSuccess);
        GameEntry.Event.Subscribe(RestartGameEventArgs.EventId, OnRestartGame);
        GameEntry.Event.Subscribe(GameSuccessEventArgs.EventId, OnGameSuccess);
        GameEntry.Event.Subscribe(GameFailureEventArgs.EventId, OnGameFailure);
        StartGame();
    }

    protected override void OnUpdate(IProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (isBackToMenu)
        {
            if (!ProcedurePreload.TryGetSceneId(MenuSceneConfigName, ref m_ReportedMissingConfig, out var menuSceneId))
            {
                return;
            }

            procedureOwner.SetData(Constant.ProcedureData.NextSceneId, menuSceneId);
            ChangeState<ProcedureChangeScene>(procedureOwner);
            isBackToMenu = false;
            return;
        }

        if (isPause)
        {
            return;
        }

        // A won run keeps its time: the result form is still loading, and the last second must
        // not turn the win into a loss.
        if (m_CurrentGame is null || m_CurrentGame.IsGameFailure || isGameSuccess || m_GameForm is null)
        {
            return;
        }

        m_CurrentGame.Update(elapseSeconds, realElapseSeconds);
        if (m_GameForm.timeText is { } timeText)
        {
            timeText.Value = TimeText(m_CurrentGame);
        }
    }

    protected override void OnLeave(IProcedureOwner procedureOwner, bool isShutdown)
    {
        GameEntry.Event.Unsubscribe(EventId.Of<OpenUIFormSuccessEventArgs>(), OnOpenUIFormSuccess);
        GameEntry.Event.Unsubscribe(RestartGameEventArgs.EventId, OnRestartGame);
        GameEntry.Event.Unsubscribe(GameSuccessEventArgs.EventId, OnGameSuccess);
        GameEntry.Event.Unsubscribe(GameFailureEventArgs.EventId, OnGameFailure);
        m_CurrentGame?.Shutdown();
        m_CurrentGame = null;
        m_GameForm = null;
        base.OnLeave(procedureOwner, isShutdown);
    }

    /// <summary>
    /// Replaces the run: the old one is shut down (its entities hidden), a new one set up, the
    /// flags cleared, an old in-game form still open closed at once, and a fresh one opened.
    /// </summary>
    private void StartGame()
    {
        // What the player earned in the action that starts this level (the unlock a skip saved)
        // reaches the disk before the old run is taken down.
        GameEntry.Setting.FlushPendingSave();
        m_CurrentGame?.Shutdown();
        m_CurrentGame = new GameInstance();
        m_CurrentGame.Initialize();
        PrepareTimeStrings(m_CurrentGame);
        isBackToMenu = false;
        isPause = false;
        isGameSuccess = false;
        isGameFailure = false;
        if (m_GameForm is not null)
        {
            if (m_GameForm.Available && GameEntry.UI.HasUIForm(m_GameForm.UIForm.SerialId))
            {
                m_GameForm.Close(true);
            }

            m_GameForm = null;
        }

        _ = GameEntry.UI.OpenUIForm(UIFormId.GameForm, this);
    }

    private void OnOpenUIFormSuccess(object? sender, GameEventArgs e)
    {
        var ne = (OpenUIFormSuccessEventArgs)e;
        if (ne.UserData != this || ne.UIForm.Logic.GetType() != typeof(GameForm) || !ne.UIForm.IsOpen)
        {
            return;
        }

        m_GameForm = (GameForm)ne.UIForm.Logic;
    }

    private void OnRestartGame(object? sender, GameEventArgs e) => StartGame();

    private void OnGameSuccess(object? sender, GameEventArgs e)
    {
        // The time ran out first (both arrived in one delivery): the run is lost, not won.
        if (isGameFailure)
        {
            return;
        }

        isGameSuccess = true;
        var lvId = GameEntry.DataNode.GetOrAddNode(Constant.DataNode.CurrentLvId).GetInt();

        // Before the result form opens: a pooled one shows at once and reads the time.
        RecordWinTime(lvId);
        _ = GameEntry.UI.OpenUIForm(UIFormId.ResultForm, this);
        _ = GameEntry.Sound.PlaySound(Constant.Sound.Success);
        GameEntry.Setting.SetBool(Constant.Setting.UnlockKey(lvId + 1), true);
        GameEntry.Setting.Save();
    }

    /// <summary>
    /// The time the won run took (the level's limit less the time left) becomes the level's best
    /// time when it beats the kept one, and its medal the level's best medal when it is better;
    /// both saved with the unlock flag by the caller.
    /// </summary>
    private void RecordWinTime(int lvId)
    {
        LastWinSeconds = 0f;
        IsNewBestTime = false;
        LastWinMedal = Medal.None;
        var drLevel = GameEntry.DataTable.GetDataTable<DRLevel>()?.GetDataRow(lvId);
        if (drLevel is null || m_CurrentGame is null)
        {
            return;
        }

        // An untimed level has no countdown to subtract: the run's own played time is its time.
        m_CurrentGame.Ghost.RunWon();
        LastWinSeconds = m_CurrentGame.IsUntimed ? m_CurrentGame.PlayedSeconds : drLevel.MaxTime - m_CurrentGame.gameLevelTime;
        IsNewBestTime = BestTime.Record(lvId, LastWinSeconds);

        // An untimed level has no medals; its row gives none either.
        LastWinMedal = m_CurrentGame.IsUntimed ? Medal.None : BestMedal.Record(lvId, LastWinSeconds);
    }

    private void OnGameFailure(object? sender, GameEventArgs e)
    {
        // A failure of a run that has been replaced since (restart in the same frame) or won already.
        if (isGameSuccess || sender is GameInstance instance && instance != m_CurrentGame)
        {
            return;
        }

        isGameFailure = true;
        _ = GameEntry.UI.OpenUIForm(UIFormId.ResultForm, this);
        _ = GameEntry.Sound.PlaySound(Constant.Sound.Fail);
    }

    private static string GetCachedTimeString(float gameTime)
    {
        var total = gameTime < 0f ? 0 : (int)gameTime;
        if (!s_TimeStrings.TryGetValue(total, out var text))
        {
            text = s_TimeStrings.GetOrAdd(total, GetTimeString(gameTime));
        }

        return text;
    }

    // Every text the run's countdown will show is made before it starts, so a running level
    // builds no string as its seconds go by.
    private static void PrepareTimeStrings(GameInstance game)
    {
        if (game.IsUntimed)
        {
            return;
        }

        var first = (int)MathF.Min(game.gameLevelTime, 1e9f);
        for (var total = Math.Max(0, first - PreparedTimeSeconds); total <= first; total++)
        {
            if (!s_TimeStrings.ContainsKey(total))
            {
                s_TimeStrings.TryAdd(total, GetTimeString(total));
            }
        }
    }
}
