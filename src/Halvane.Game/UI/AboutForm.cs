using Halvane.Engine;

namespace Halvane;

/// <summary>
/// The credits: a block of text that scrolls upward in a loop while the about music plays, from
/// just below the screen until it has left at the top. The start position follows the reference
/// canvas the UI is scaled against (half its width, scaled to the screen's aspect).
/// </summary>
public sealed class AboutForm : UGuiForm
{
    public const int AboutMusicId = 3;
    public const int MenuMusicId = 1;

    private RectTransform? m_Transform = null;
    private float m_ScrollSpeed = 1f;
    private float m_InitPosition;

    /// <summary>The content's vertical position at each open and after each loop.</summary>
    public float InitPosition => m_InitPosition;

    /// <summary>The content's vertical position now.</summary>
    public float ContentPosition => m_Transform?.AnchoredPosition.Y ?? 0f;

    /// <summary>Leaves the credits (bound to the back button).</summary>
    public void OnBackButtonClick() => Close(true);

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);

        // The platform always scales the UI against its reference canvas, so the scaler the
        // start position is measured against is always there.
        m_InitPosition = UiScreen.ReferenceWidth * -0.5f * (float)World.Application.ScreenHeight / (float)World.Application.ScreenWidth;
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (m_Transform is not null)
        {
            m_Transform.AnchoredPosition = m_Transform.AnchoredPosition with { Y = m_InitPosition };
        }

        _ = GameEntry.Sound.PlayMusic(AboutMusicId);
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (m_Transform is null)
        {
            return;
        }

        var position = m_Transform.AnchoredPosition.Y + (m_ScrollSpeed * elapseSeconds);
        if (position > m_Transform.SizeDelta.Y - m_InitPosition)
        {
            position = m_InitPosition;
        }

        m_Transform.AnchoredPosition = m_Transform.AnchoredPosition with { Y = position };
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        _ = GameEntry.Sound.PlayMusic(MenuMusicId);
    }
}
