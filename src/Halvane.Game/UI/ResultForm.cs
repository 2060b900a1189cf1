using System.Diagnostics.CodeAnalysis;
using Halvane.Engine.Core;
using Halvane.Engine.UI;
using Halvane.Framework.Events;

namespace Halvane;

/// <summary>
/// Ends or interrupts a level: after a win (next level, back to menu, restart), after a loss (back
/// to menu, restart) and as the pause screen (continue, back to menu, restart). It suspends the
/// countdown as soon as it opens and, once its updates have counted more than
/// <see cref="PauseDelay"/> of game time, freezes the whole game; closing undoes both. Every open
/// asks the host for an interstitial ad.
/// </summary>
public sealed class ResultForm : UGuiForm
{
    /// <summary>Game seconds the form is open before it freezes the game.</summary>
    public const float PauseDelay = 0.3f;

    public const int SuccessTitle = 0;
    public const int FailureTitle = 1;
    public const int PauseTitle = 2;

    /// <summary>The dictionary keys of the heading under the picture, by title index.</summary>
    private static readonly string[] s_TitleKeys = ["Result.SuccessTitle", "Result.FailureTitle", "Result.PauseTitle"];

    private static readonly object[] s_NoArgs = [];

    /// <summary>The loss panel's reason line.</summary>
    public const string FailureReasonKey = "Result.FailureReason";

    /// <summary>The loss panel's tips, one per player state: "Result.Tip0" … "Result.Tip5".</summary>
    private static readonly string[] s_TipKeys = ["Result.Tip0", "Result.Tip1", "Result.Tip2", "Result.Tip3", "Result.Tip4", "Result.Tip5"];

    /// <summary>The heading picture; from the form asset.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The form asset binds this field by its name.")]
    private Image? title = null;

    /// <summary>From the form asset: index 0 success, 1 failure, 2 pause.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The form asset binds this field by its name.")]
    private string[] titleSprites = [];

    /// <summary>The heading's words under the picture, in the player's language; from the form asset.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The form asset binds this field by its name.")]
    private Text? titleText = null;

    /// <summary>The line under the heading that tells the time of a win and whether it is a new best; from the form asset.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The form asset binds this field by its name.")]
    private Text? bestTimeText = null;

    /// <summary>After a win, the medal it earned (hidden without one); from the form asset.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The form asset binds this field by its name.")]
    private Image? medalImage = null;

    /// <summary>After a win, the medal's name and how much faster the next medal needed; from the form asset.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The form asset binds this field by its name.")]
    private Text? medalText = null;

    /// <summary>After a loss, why the run ended; from the form asset.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The form asset binds this field by its name.")]
    private Text? reasonText = null;

    /// <summary>After a loss, a tip for the phase the player was in; from the form asset.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The form asset binds this field by its name.")]
    private Text? tipText = null;

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The form asset binds this field by its name.")]
    private SceneObject? ContinueBtn = null;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The form asset binds this field by its name.")]
    private SceneObject? NextLvBtn = null;
    private ProcedureMain? m_ProcedureMain;
    private float m_PauseTimer;
    private bool m_IsGamePauseComplete;

    /// <summary>The procedure that opened the form, or none.</summary>
    public ProcedureMain? ProcedureMain => m_ProcedureMain;

    /// <summary>Whether this form has frozen the game.</summary>
    public bool IsGamePauseComplete => m_IsGamePauseComplete;

    /// <summary>The next level: the procedure starts it, then the form closes.</summary>
    public void OnNextLVBtnClick()
    {
        m_ProcedureMain?.GoNextLv();
        Close(true);
    }

    /// <summary>Back to the paused run; closing clears the pause.</summary>
    public void OnContinueBtnClick() => Close(true);

    public void OnBackToMenuBtnClick()
    {
        if (m_ProcedureMain is not null)
        {
            m_ProcedureMain.isBackToMenu = true;
        }

        GameEntry.Event.Fire(this, ReferencePool.Acquire<BackToMenuEventArgs>());
        Close(true);
    }

    public void OnRestartBtnClick()
    {
        GameEntry.Event.Fire(this, ReferencePool.Acquire<RestartGameEventArgs>());
        Close(true);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_ProcedureMain = userData as ProcedureMain;
        if (m_ProcedureMain is not null)
        {
            m_ProcedureMain.isPause = true;
        }

        Init();
        _ = GameEntry.Ad.ShowInterstitialAd(s_NoArgs);
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        PauseAfterDelay(ref m_PauseTimer, ref m_IsGamePauseComplete, elapseSeconds);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        ReleasePause(ref m_ProcedureMain, ref m_IsGamePauseComplete);
    }

    /// <summary>
    /// Freezes the game once more than <see cref="PauseDelay"/> game seconds have gone since the
    /// open; the skip form shares it.
    /// </summary>
    internal static void PauseAfterDelay(ref float pauseTimer, ref bool isGamePauseComplete, float elapseSeconds)
    {
        if (isGamePauseComplete)
        {
            return;
        }

        pauseTimer += elapseSeconds;
        if (pauseTimer > PauseDelay)
        {
            GameEntry.Base.Pause();
            isGamePauseComplete = true;
            pauseTimer = 0f;
        }
    }

    /// <summary>Undoes what a pausing form did: the countdown runs and the game moves again.</summary>
    internal static void ReleasePause(ref ProcedureMain? procedureMain, ref bool isGamePauseComplete)
    {
        if (procedureMain is not null)
        {
            procedureMain.isPause = false;
        }

        isGamePauseComplete = false;
        procedureMain = null;
        if (GameEntry.Base.IsGamePaused)
        {
            GameEntry.Base.Resume();
        }
    }

    private void Init()
    {
        if (m_ProcedureMain is null)
        {
            World.Log.Info("未获取到 ProcedureMain !");
            return;
        }

        int titleIndex;
        if (m_ProcedureMain.isGameSuccess)
        {
            titleIndex = SuccessTitle;
            ContinueBtn?.SetActive(false);
            NextLvBtn?.SetActive(true);
        }
        else if (m_ProcedureMain.isGameFailure)
        {
            titleIndex = FailureTitle;
            ContinueBtn?.SetActive(false);
            NextLvBtn?.SetActive(false);
        }
        else
        {
            titleIndex = PauseTitle;
            ContinueBtn?.SetActive(true);
            NextLvBtn?.SetActive(false);
        }

        if (title is not null && titleIndex < titleSprites.Length)
        {
            title.Sprite = titleSprites[titleIndex];
        }

        if (titleText is not null)
        {
            titleText.Value = GameEntry.Localization.GetString(s_TitleKeys[titleIndex]);
        }

        if (bestTimeText is not null)
        {
            bestTimeText.Value = m_ProcedureMain.isGameSuccess ? BestTime.ResultLine(m_ProcedureMain.LastWinSeconds, m_ProcedureMain.IsNewBestTime, m_ProcedureMain.CurrentGame?.IsUntimed == true) : string.Empty;
        }

        ShowMedal(m_ProcedureMain.isGameSuccess ? m_ProcedureMain.LastWinMedal : Medal.None, m_ProcedureMain.LastWinSeconds);

        var lost = titleIndex == FailureTitle;
        if (reasonText is not null)
        {
            reasonText.Value = lost ? GameEntry.Localization.GetString(FailureReasonKey) : string.Empty;
        }

        if (tipText is not null)
        {
            tipText.Value = lost ? GameEntry.Localization.GetString(TipKeyOf(GameEntry.DataNode.GetOrAddNode(Constant.DataNode.PlayerState).GetInt())) : string.Empty;
        }

        m_IsGamePauseComplete = false;
        m_PauseTimer = 0f;
    }

    private void ShowMedal(Medal medal, float seconds)
    {
        if (medalImage is not null)
        {
            medalImage.SceneObject.SetActive(medal != Medal.None);
            if (medal != Medal.None)
            {
                medalImage.Sprite = MedalArt.SpriteOf(medal);
            }
        }

        if (medalText is not null)
        {
            var lvId = GameEntry.DataNode.GetOrAddNode(Constant.DataNode.CurrentLvId).GetInt();
            medalText.Value = MedalArt.ResultLine(medal, BestMedal.TimesOf(lvId), seconds);
        }
    }

    /// <summary>
    /// The dictionary key of the loss panel's tip for the phase the run ended in; a state past
    /// the last phase (the winning press, never a loss in play) reads the last phase's tip.
    /// </summary>
    public static string TipKeyOf(int playerState) => s_TipKeys[Math.Clamp(playerState, 0, s_TipKeys.Length - 1)];
}
