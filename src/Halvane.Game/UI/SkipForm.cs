using System.Globalization;
using Halvane.Framework.Events;

namespace Halvane;

/// <summary>
/// Offers to pass the current level after a rewarded video. Yes asks the host for the video with
/// the next level's number as the reward; when the host reports it watched, the next level is
/// unlocked (and saved) and started. A video closed early leaves the form open and the game
/// paused; no closes it. Like the result form it suspends the countdown at once and freezes the
/// game after <see cref="ResultForm.PauseDelay"/>.
/// </summary>
public sealed class SkipForm : UGuiForm
{
    private static readonly object[] s_NoArgs = [];

    // One argument list, refilled on every press: the host reads it during the call.
    private readonly object[] m_RewardArgs = [string.Empty];

    private ProcedureMain? m_ProcedureMain;
    private float m_PauseTimer;
    private bool m_IsGamePauseComplete;

    /// <summary>The procedure that opened the form, or none.</summary>
    public ProcedureMain? ProcedureMain => m_ProcedureMain;

    /// <summary>Whether this form has frozen the game.</summary>
    public bool IsGamePauseComplete => m_IsGamePauseComplete;

    /// <summary>Asks for the rewarded video of the next level; the form stays open.</summary>
    public void OnYesBtnClick()
    {
        var lvId = GameEntry.DataNode.GetOrAddNode(Constant.DataNode.CurrentLvId).GetInt();

        // After the last level comes level 1 again, which has no reward to unlock: asking for
        // "11" would play a video whose reward the receiver drops, leaving the player stuck on
        // the skip form. The last level asks for its own reward instead (it is unlocked already),
        // so the watched video still moves the player on.
        var reward = lvId >= GameInstance.LevelCount ? GameInstance.LevelCount : lvId + 1;
        m_RewardArgs[0] = reward.ToString(CultureInfo.InvariantCulture);
        _ = GameEntry.Ad.ShowRewardedVideoAd(m_RewardArgs);
    }

    public void OnNoBtnClick() => Close(true);

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_ProcedureMain = userData as ProcedureMain;
        if (m_ProcedureMain is not null)
        {
            m_ProcedureMain.isPause = true;
        }

        m_IsGamePauseComplete = false;
        m_PauseTimer = 0f;
        GameEntry.Event.Subscribe(UnlockLevelGameEventArgs.EventId, OnSkipLevel);
        _ = GameEntry.Ad.ShowInterstitialAd(s_NoArgs);
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        ResultForm.PauseAfterDelay(ref m_PauseTimer, ref m_IsGamePauseComplete, elapseSeconds);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        ResultForm.ReleasePause(ref m_ProcedureMain, ref m_IsGamePauseComplete);
        GameEntry.Event.Unsubscribe(UnlockLevelGameEventArgs.EventId, OnSkipLevel);
    }

    private void OnSkipLevel(object? sender, GameEventArgs e)
    {
        if (e is not UnlockLevelGameEventArgs ne)
        {
            return;
        }

        GameEntry.Setting.SetBool(Constant.Setting.UnlockKey(ne.LevelId), true);
        GameEntry.Setting.Save();
        m_ProcedureMain?.GoNextLv();
        Close(true);
    }
}
