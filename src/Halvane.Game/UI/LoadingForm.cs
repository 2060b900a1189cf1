using System.Diagnostics.CodeAnalysis;
using Halvane.Engine.UI;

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
/// for its whole time, then fades out over <see cref="CloseFadeTime"/> (real time) into the new
/// view. A hand-over's cover counts its time in real seconds, so it never stays over a pause or
/// result screen opened while it is up; a plain number counts game time. Every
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

    /// <summary>True: close after <see cref="m_CloseTime"/>; false: follow <see cref="m_Procedure"/>.</summary>
    private bool m_IsCloseByTime;

    private float m_CloseTime;

    private float m_CloseTimer;

    /// <summary>The progress bar; from the form asset.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The form asset binds this field by its name.")]
    private Slider? slider = null;

    private ProcedureChangeScene? m_Procedure;

    /// <summary>The caption; from the form asset.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The form asset binds this field by its name.")]
    private Text? caption = null;

    private bool m_Closing;
    private float m_FadeLeft;

    // A hand-over's cover counts real time: it must not stay over a pause or result screen that
    // stops the game while it is up (the level's time running out under it, say).
    private bool m_RealTime;

    /// <summary>Whether the form closes after a fixed time rather than with a scene change.</summary>
    public bool IsCloseByTime => m_IsCloseByTime;

    /// <summary>Seconds the timed mode lasts.</summary>
    public float CloseTime => m_CloseTime;

    /// <summary>The caption shown, in the player's language.</summary>
    public string Caption => caption?.Value ?? string.Empty;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_IsCloseByTime = true;
        m_Closing = false;
        m_RealTime = false;
        var captionKey = DefaultCaptionKey;
        switch (userData)
        {
            case float seconds:
                m_Procedure = null;
                m_CloseTime = seconds;
                break;
            case LoadingCover cover:
                m_Procedure = null;
                m_CloseTime = cover.Seconds;
                captionKey = cover.CaptionKey;
                m_RealTime = true;
                break;
            case ProcedureChangeScene changeScene:
                m_Procedure = changeScene;
                m_IsCloseByTime = false;
                m_CloseTime = DefaultCloseTime;
                break;
            default:
                m_Procedure = null;
                m_CloseTime = DefaultCloseTime;
                break;
        }

        m_CloseTimer = 0f;
        if (caption is not null)
        {
            caption.Value = GameEntry.Localization.GetString(captionKey);
        }

        if (slider is not null)
        {
            slider.SceneObject.SetActive(!m_IsCloseByTime);
        }

        _ = GameEntry.Ad.ShowInterstitialAd(s_NoArgs);
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (m_IsCloseByTime)
        {
            // The fade-out runs in real time: a cover whose time is up never hangs over a game
            // paused meanwhile (a pause or result form opened over the level).
            if (m_Closing)
            {
                m_FadeLeft -= realElapseSeconds;
                CanvasGroup.Alpha = Math.Clamp(m_FadeLeft / CloseFadeTime, 0f, 1f);
                if (m_FadeLeft <= 0f)
                {
                    Close(true);
                }

                return;
            }

            // Compared before adding: the fade-out starts on the first update that finds more
            // than the whole time already gone.
            if (m_CloseTimer > m_CloseTime)
            {
                m_CloseTimer = 0f;
                m_Closing = true;
                m_FadeLeft = CloseFadeTime;
            }
            else
            {
                m_CloseTimer += m_RealTime ? realElapseSeconds : elapseSeconds;
            }

            return;
        }

        if (m_Procedure is null)
        {
            return;
        }

        if (slider is not null)
        {
            slider.Value = m_Procedure.LoadSceneProgress;
        }

        if (m_Procedure.m_IsChangeSceneComplete)
        {
            Close(true);
        }
    }
}
