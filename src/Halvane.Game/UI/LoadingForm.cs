using Halvane.Engine;

namespace Halvane;

/// <summary>
/// Covers the screen for a moment. Opened with a number, it stays for that many seconds of game
/// time (the in-game form's 0.5 s after an interaction); opened with a scene change, it fills its
/// progress bar from the change's progress and closes once the new scene has loaded; opened with
/// anything else, it stays for one second. Every open asks the host for an interstitial ad.
/// </summary>
public sealed class LoadingForm : UGuiForm
{
    /// <summary>Seconds of the timed mode when the user data names none.</summary>
    public const float DefaultCloseTime = 1f;

    private static readonly object[] s_NoArgs = [];

    /// <summary>True: close after <see cref="closeTime"/>; false: follow <see cref="procedure"/>.</summary>
    private bool isCloseByTime;

    private float closeTime;

    private float closeTimer;

    /// <summary>The progress bar; from the form asset.</summary>
    private Slider? slider = null;

    private ProcedureChangeScene? procedure;

    /// <summary>Whether the form closes after a fixed time rather than with a scene change.</summary>
    public bool IsCloseByTime => isCloseByTime;

    /// <summary>Seconds the timed mode lasts.</summary>
    public float CloseTime => closeTime;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        isCloseByTime = true;
        switch (userData)
        {
            case float seconds:
                procedure = null;
                closeTime = seconds;
                break;
            case ProcedureChangeScene changeScene:
                procedure = changeScene;
                isCloseByTime = false;
                closeTime = DefaultCloseTime;
                break;
            default:
                procedure = null;
                closeTime = DefaultCloseTime;
                break;
        }

        closeTimer = 0f;
        if (slider is not null)
        {
            slider.SceneObject.SetActive(!isCloseByTime);
        }

        _ = GameEntry.Ad.ShowInterstitialAd(s_NoArgs);
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (isCloseByTime)
        {
            // Compared before adding: the form closes on the first update that finds more than
            // the whole time already gone.
            if (closeTimer > closeTime)
            {
                closeTimer = 0f;
                Close(true);
            }
            else
            {
                closeTimer += elapseSeconds;
            }

            return;
        }

        if (procedure is null)
        {
            return;
        }

        if (slider is not null)
        {
            slider.Value = procedure.LoadSceneProgress;
        }

        if (procedure.m_IsChangeSceneComplete)
        {
            Close(true);
        }
    }
}
