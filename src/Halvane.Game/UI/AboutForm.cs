using Halvane.Engine.Core;
using Halvane.Engine.UI;

namespace Halvane;

/// <summary>
/// The credits: a block of text that scrolls upward in a loop while the about music plays, from
/// just below the screen until it has left at the top. The start position follows the reference
/// canvas the UI is scaled against (half its width, scaled to the screen's aspect). The game's
/// version stands still in a corner. Opened from the settings (with the menu procedure as user
/// data), it goes back to them; opened without, it only closes.
/// </summary>
public sealed class AboutForm : UGuiForm
{
    public const int AboutMusicId = 3;
    public const int MenuMusicId = 1;
    public const string VersionKey = "About.Version";

    private RectTransform? m_Transform = null;
    private float m_ScrollSpeed = 1f;
    private float m_InitPosition;
    private Text? m_VersionText = null;
    private ProcedureMenu? m_ProcedureMenu;

    /// <summary>The content's vertical position at each open and after each loop.</summary>
    public float InitPosition => m_InitPosition;

    /// <summary>The content's vertical position now.</summary>
    public float ContentPosition => m_Transform?.AnchoredPosition.Y ?? 0f;

    /// <summary>Leaves the credits (bound to the back button, and so to Escape): back to the settings that opened them.</summary>
    public void OnBackButtonClick()
    {
        if (m_ProcedureMenu is { } procedureMenu)
        {
            _ = GameEntry.UI.OpenUIForm(UIFormId.SettingForm, procedureMenu);
        }

        Close(true);
    }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);

        // The platform always scales the UI against its reference canvas, so the scaler the
        // start position is measured against is always there.
        m_InitPosition = UIScreen.ReferenceWidth * -0.5f * (float)World.Application.ScreenHeight / (float)World.Application.ScreenWidth;
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_ProcedureMenu = userData as ProcedureMenu;
        if (m_VersionText is not null)
        {
            m_VersionText.Value = GameEntry.Localization.GetString(VersionKey, BuildVersion.Display);
        }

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
        m_ProcedureMenu = null;
        _ = GameEntry.Sound.PlayMusic(MenuMusicId);
    }
}
