using System.Diagnostics.CodeAnalysis;
using Halvane.Engine.Core;
using Halvane.Engine.UI;

namespace Halvane;

/// <summary>
/// The title screen: the sound toggle "SoundBtn" (its picture shows whether the "Sound" group is
/// muted), the host's customer-service, more-games and privacy pages, and the start button that
/// leads to the level selection, the gear that opens the settings and the quit button that asks
/// through a dialog before quitting through the host. Opened by <see cref="ProcedureMenu"/> with
/// itself as user data; every open also asks the host for an interstitial ad.
/// </summary>
public sealed class MenuForm : UGuiForm
{
    public const string SoundButtonName = "SoundBtn";
    public const string QuitTitleKey = "Menu.QuitTitle";
    public const string QuitMessageKey = "Menu.QuitMessage";
    public const string QuitConfirmKey = "Menu.QuitConfirm";
    public const string QuitCancelKey = "Menu.QuitCancel";

    private static readonly object[] s_NoArgs = [];

    private ProcedureMenu? m_ProcedureMenu;
    private Image? m_SoundImg;

    /// <summary>From the form asset: index 0 the muted picture, index 1 the sound-on picture.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The form asset binds this field by its name.")]
    private string[] soundSprites = [];

    /// <summary>The procedure that opened the form, or none.</summary>
    public ProcedureMenu? ProcedureMenu => m_ProcedureMenu;

    /// <summary>Mutes or unmutes "Sound" and "Music" together, following the "Sound" group, and saves both.</summary>
    public void OnSoundBtnClick()
    {
        var isMuted = GameEntry.Sound.IsMuted(SoundExtension.SoundGroupName);
        var volume = isMuted ? 1f : 0f;
        GameEntry.Sound.SetVolume(SoundExtension.SoundGroupName, volume);
        GameEntry.Sound.Mute(SoundExtension.SoundGroupName, !isMuted);
        GameEntry.Sound.SetVolume(SoundExtension.MusicGroupName, volume);
        GameEntry.Sound.Mute(SoundExtension.MusicGroupName, !isMuted);
        RefreshSoundBtnImg(!isMuted);
    }

    public void OnServiceBtnClick() => _ = GameEntry.Ad.ContactCustomerService(s_NoArgs);

    public void OnMoreWonderfulBtnClick() => _ = GameEntry.Ad.MoreWonderful(s_NoArgs);

    public void OnPirvacyBtnClick() => _ = GameEntry.Ad.PrivacyPolicy(s_NoArgs);

    public void OnStartGameBtnClick()
    {
        _ = GameEntry.UI.OpenUIForm(UIFormId.SelectLvForm, m_ProcedureMenu);
        Close(true);
    }

    /// <summary>Opens the settings in the menu's place; leaving them brings the menu back.</summary>
    public void OnSettingBtnClick()
    {
        _ = GameEntry.UI.OpenUIForm(UIFormId.SettingForm, m_ProcedureMenu);
        Close(true);
    }

    /// <summary>Asks whether to quit (two buttons, in the player's language); yes quits through the host. One dialog at a time.</summary>
    public void OnQuitBtnClick()
    {
        if (GameEntry.UI.IsDialogShown())
        {
            return;
        }

        var localization = GameEntry.Localization;
        GameEntry.UI.OpenDialog(new DialogParams
        {
            Mode = 2,
            Title = localization.GetString(QuitTitleKey),
            Message = localization.GetString(QuitMessageKey),
            ConfirmText = localization.GetString(QuitConfirmKey),
            CancelText = localization.GetString(QuitCancelKey),
            OnClickConfirm = static _ => _ = GameEntry.Ad.Quit(),
        });
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_ProcedureMenu = userData as ProcedureMenu;
        Init();
        _ = GameEntry.Ad.ShowInterstitialAd(s_NoArgs);

        // A damaged settings file or saves that fail are said once, over the first menu after.
        SettingsNotice.ShowOnMenu();
    }

    private void Init()
    {
        m_SoundImg = SceneObject.FindChild(SoundButtonName)?.GetComponent<Image>();
        if (m_SoundImg is null)
        {
            World.Log.Error($"{nameof(MenuForm)} has no image \"{SoundButtonName}\"; the sound toggle shows no state.");
        }

        RefreshSoundBtnImg(GameEntry.Sound.IsMuted(SoundExtension.SoundGroupName));
    }

    private void RefreshSoundBtnImg(bool isMuted)
    {
        var index = isMuted ? 0 : 1;
        if (m_SoundImg is not null && index < soundSprites.Length)
        {
            m_SoundImg.Sprite = soundSprites[index];
        }
    }
}
