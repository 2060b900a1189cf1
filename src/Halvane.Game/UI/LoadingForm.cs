using Halvane.Engine;

namespace Halvane;

/// <summary>What a timed cover says: how long it stays, and the dictionary key of its caption (what just happened).</summary>
public sealed record LoadingCover(float Seconds, string CaptionKey);

/// <summary>
/// Covers the screen for a moment. Opened with a number, it stays for that many seconds of game
/// time; opened with a <see cref="LoadingCover"/> (the in-game form's 0.5 s after an interaction),
/// the same, with the cover's caption saying what just happened ("Patient on board!") instead of
/// "Loading...". Opened with a scene change, it fills its progress bar from the change's progress
/// and closes once the new scene has loaded; opened with anything else, it stays for one second.
/// A timed cover is opaque from the first frame (a fade-in would show the hand-over behind it)
/// for its whole time, then fades out over <see cref="CloseFadeTime"/> into the new view. Every
/// open asks the host for an interstitial ad.
/// </summary>
public sealed class LoadingForm : UGuiForm
{
    /// <summary>Seconds of the timed mode when the user data names none.</summary>
    public const float DefaultCloseTime = 1f;

    /// <summary>The caption when nothing more is known than that something loads.</summary>
    public const string DefaultCaptionKey = "Loading.Text";

    /// <summary>Seconds a timed cover takes to fade out once its time is up.</summary>
    public const float CloseFadeTime = 0.15f;

    private static readonly object[] s_NoArgs = [];

    /// <summary>True: close after <see cref="closeTime"/>; false: follow <see cref="procedure"/>.</summary>
    private bool isCloseByTime;

    private float closeTime;

    private float closeTimer;

    /// <summary>The progress bar; from the form asset.</summary>
    private Slider? slider = null;

    private ProcedureChangeScene? procedure;

    /// <summary>The caption; from the form asset.</summary>
    private Text? caption = null;

    private bool m_Closing;

    /// <summary>Whether the form closes after a fixed time rather than with a scene change.</summary>
    public bool IsCloseByTime => isCloseByTime;

    /// <summary>Seconds the timed mode lasts.</summary>
    public float CloseTime => closeTime;

    /// <summary>The caption shown, in the player's language.</summary>
    public string Caption => caption?.Value ?? string.Empty;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        isCloseByTime = true;
        m_Closing = false;
        var captionKey = DefaultCaptionKey;
        switch (userData)
        {
            case float seconds:
                procedure = null;
                closeTime = seconds;
                break;
            case LoadingCover cover:
                procedure = null;
                closeTime = cover.Seconds;
                captionKey = cover.CaptionKey;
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
        if (caption is not null)
        {
            caption.Value = GameEntry.Localization.GetString(captionKey);
        }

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
            if (m_Closing)
            {
                return;
            }

            if (closeTimer > closeTime)
            {
                closeTimer = 0f;
                m_Closing = true;
                Close(CloseFadeTime);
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
