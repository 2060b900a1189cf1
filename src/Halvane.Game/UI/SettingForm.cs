using Halvane.Engine.Core;
using Halvane.Engine.UI;
using Halvane.Framework.Localization;

namespace Halvane;

/// <summary>
/// The settings screen: a mute toggle (on = sound on) and a volume slider for each of the music,
/// sound and UI-sound groups, the switch of the best run's ghost, and four language toggles with a pulsing hint while the choice
/// differs from the current language. Submitting a new language saves it and restarts the game
/// into it; submitting the current one, or the close button, leaves the settings. Opened from the
/// menu with <see cref="ProcedureMenu"/> as user data, it reopens the menu when the player leaves.
/// </summary>
public sealed class SettingForm : UGuiForm
{
    private Toggle? m_MusicMuteToggle = null;
    private Slider? m_MusicVolumeSlider = null;
    private Toggle? m_SoundMuteToggle = null;
    private Slider? m_SoundVolumeSlider = null;
    private Toggle? m_UISoundMuteToggle = null;
    private Slider? m_UISoundVolumeSlider = null;
    private CanvasGroup? m_LanguageTipsCanvasGroup = null;
    private Toggle? m_EnglishToggle = null;
    private Toggle? m_ChineseSimplifiedToggle = null;
    private Toggle? m_ChineseTraditionalToggle = null;
    private Toggle? m_KoreanToggle = null;
    private Toggle? m_GhostToggle = null;
    private Language m_SelectedLanguage;

    private ProcedureMenu? m_ProcedureMenu;
    private bool m_BackToMenu;

    /// <summary>The language the toggles have chosen.</summary>
    public Language SelectedLanguage => m_SelectedLanguage;

    /// <summary>Whether the hint that the game restarts into the chosen language is showing.</summary>
    public bool IsLanguageTipsShown => m_LanguageTipsCanvasGroup is { } tips && tips.SceneObject.ActiveSelf;

    public float LanguageTipsAlpha => m_LanguageTipsCanvasGroup?.Alpha ?? 0f;

    public void OnMusicMuteChanged(bool isOn) => MuteChanged(SoundExtension.MusicGroupName, m_MusicVolumeSlider, isOn);

    public void OnMusicVolumeChanged(float volume) => GameEntry.Sound.SetVolume(SoundExtension.MusicGroupName, volume);

    public void OnSoundMuteChanged(bool isOn) => MuteChanged(SoundExtension.SoundGroupName, m_SoundVolumeSlider, isOn);

    public void OnSoundVolumeChanged(float volume) => GameEntry.Sound.SetVolume(SoundExtension.SoundGroupName, volume);

    public void OnUISoundMuteChanged(bool isOn) => MuteChanged(SoundExtension.UISoundGroupName, m_UISoundVolumeSlider, isOn);

    public void OnUISoundVolumeChanged(float volume) => GameEntry.Sound.SetVolume(SoundExtension.UISoundGroupName, volume);

    /// <summary>The ghost of the best run on or off; saved at once, read when the next level starts.</summary>
    public void OnGhostChanged(bool isOn)
    {
        if (GhostTracks.IsEnabled == isOn)
        {
            return;
        }

        GameEntry.Setting.SetBool(Constant.Setting.Ghost, isOn);
        GameEntry.Setting.Save();
    }

    public void OnEnglishSelected(bool isOn) => LanguageSelected(isOn, Language.English);

    public void OnChineseSimplifiedSelected(bool isOn) => LanguageSelected(isOn, Language.ChineseSimplified);

    public void OnChineseTraditionalSelected(bool isOn) => LanguageSelected(isOn, Language.ChineseTraditional);

    public void OnKoreanSelected(bool isOn) => LanguageSelected(isOn, Language.Korean);

    public void OnSubmitButtonClick()
    {
        if (m_SelectedLanguage == GameEntry.Localization.Language)
        {
            m_BackToMenu = true;
            Close();
            return;
        }

        GameEntry.Setting.SetString(Constant.Setting.Language, m_SelectedLanguage.ToString());
        GameEntry.Setting.Save();
        GameEntry.Sound.StopMusic();
        GameEntry.Base.Restart();
    }

    /// <summary>Opens the about screen in the settings' place; its back button brings the settings again.</summary>
    public void OnAboutBtnClick()
    {
        _ = GameEntry.UI.OpenUIForm(UIFormId.AboutForm, m_ProcedureMenu);
        Close(true);
    }

    /// <summary>Leaves the settings without a new language: back to the menu that opened them.</summary>
    public void OnCloseButtonClick()
    {
        m_BackToMenu = true;
        Close(true);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_ProcedureMenu = userData as ProcedureMenu;
        m_BackToMenu = false;
        ShowGroup(SoundExtension.MusicGroupName, m_MusicMuteToggle, m_MusicVolumeSlider);
        ShowGroup(SoundExtension.SoundGroupName, m_SoundMuteToggle, m_SoundVolumeSlider);
        ShowGroup(SoundExtension.UISoundGroupName, m_UISoundMuteToggle, m_UISoundVolumeSlider);
        m_GhostToggle?.SetIsOnWithoutNotify(GhostTracks.IsEnabled);
        m_SelectedLanguage = GameEntry.Localization.Language;
        var toggle = m_SelectedLanguage switch
        {
            Language.English => m_EnglishToggle,
            Language.ChineseSimplified => m_ChineseSimplifiedToggle,
            Language.ChineseTraditional => m_ChineseTraditionalToggle,
            Language.Korean => m_KoreanToggle,
            _ => null,
        };

        if (toggle is not null)
        {
            toggle.IsOn = true;
        }

        RefreshLanguageTips();
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (m_LanguageTipsCanvasGroup is { } tips && tips.SceneObject.ActiveInHierarchy)
        {
            tips.Alpha = 0.5f + (0.5f * MathF.Sin(MathF.PI * World.Time.Time));
        }
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        var backToMenu = m_BackToMenu && !isShutdown;
        m_BackToMenu = false;
        if (backToMenu)
        {
            _ = GameEntry.UI.OpenUIForm(UIFormId.MenuForm, m_ProcedureMenu);
        }

        m_ProcedureMenu = null;
    }

    private static void ShowGroup(string groupName, Toggle? muteToggle, Slider? volumeSlider)
    {
        if (muteToggle is not null)
        {
            muteToggle.IsOn = !GameEntry.Sound.IsMuted(groupName);
        }

        if (volumeSlider is not null)
        {
            volumeSlider.Value = GameEntry.Sound.GetVolume(groupName);
        }
    }

    private static void MuteChanged(string groupName, Slider? volumeSlider, bool isOn)
    {
        GameEntry.Sound.Mute(groupName, !isOn);
        volumeSlider?.SceneObject.SetActive(isOn);
    }

    private void LanguageSelected(bool isOn, Language language)
    {
        if (!isOn)
        {
            return;
        }

        m_SelectedLanguage = language;
        RefreshLanguageTips();
    }

    private void RefreshLanguageTips() =>
        m_LanguageTipsCanvasGroup?.SceneObject.SetActive(m_SelectedLanguage != GameEntry.Localization.Language);
}
