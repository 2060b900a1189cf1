using Halvane.Engine.Core;
using Halvane.Engine.UI;

namespace Halvane;

/// <summary>
/// A general message box: a title, a message and one of several button layouts (mode 1 one
/// button, 2 confirm and cancel, 3 confirm, cancel and other), filled from a
/// <see cref="DialogParams"/> on each open and emptied on each close, so a pooled instance never
/// shows an earlier dialog's texts or calls its callbacks. Labels left empty show the localized
/// defaults. A dialog that pauses the game resumes it when it closes.
/// </summary>
public sealed class DialogForm : UGuiForm
{
    public const string ConfirmButtonKey = "Dialog.ConfirmButton";
    public const string CancelButtonKey = "Dialog.CancelButton";
    public const string OtherButtonKey = "Dialog.OtherButton";

    private Text? m_TitleText = null;
    private Text? m_MessageText = null;
    private SceneObject[] m_ModeObjects = [];
    private Text[] m_ConfirmTexts = [];
    private Text[] m_CancelTexts = [];
    private Text[] m_OtherTexts = [];
    private int m_DialogMode = 1;
    private bool m_PauseGame;
    private object? m_UserData;
    private Action<object?>? m_OnClickConfirm;
    private Action<object?>? m_OnClickCancel;
    private Action<object?>? m_OnClickOther;

    // Set by the first button press of an opening: a second press while the dialog fades out
    // would run a callback twice (quit twice, buy twice).
    private bool m_Answered;

    public int DialogMode => m_DialogMode;

    public bool PauseGame => m_PauseGame;

    public object? UserData => m_UserData;

    /// <summary>The title text shown now (for checks; the widget is the form asset's).</summary>
    public string TitleText => m_TitleText?.Value ?? string.Empty;

    public string MessageText => m_MessageText?.Value ?? string.Empty;

    public void OnConfirmButtonClick() => Answer(m_OnClickConfirm);

    public void OnCancelButtonClick() => Answer(m_OnClickCancel);

    public void OnOtherButtonClick() => Answer(m_OnClickOther);

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_Answered = false;
        if (userData is null)
        {
            return;
        }

        var dialogParams = (DialogParams)userData;
        m_DialogMode = dialogParams.Mode;
        RefreshDialogMode();
        SetText(m_TitleText, dialogParams.Title);
        SetText(m_MessageText, dialogParams.Message);
        m_PauseGame = dialogParams.PauseGame;
        RefreshPauseGame();
        m_UserData = dialogParams.UserData;
        RefreshConfirmText(dialogParams.ConfirmText);
        m_OnClickConfirm = dialogParams.OnClickConfirm;
        RefreshCancelText(dialogParams.CancelText);
        m_OnClickCancel = dialogParams.OnClickCancel;
        RefreshOtherText(dialogParams.OtherText);
        m_OnClickOther = dialogParams.OnClickOther;
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        if (m_PauseGame)
        {
            GameEntry.Base.Resume();
        }

        m_DialogMode = 1;
        SetText(m_TitleText, string.Empty);
        SetText(m_MessageText, string.Empty);
        m_UserData = null;
        m_PauseGame = false;
        RefreshConfirmText(string.Empty);
        m_OnClickConfirm = null;
        RefreshCancelText(string.Empty);
        m_OnClickCancel = null;
        RefreshOtherText(string.Empty);
        m_OnClickOther = null;
        base.OnClose(isShutdown, userData);
    }

    private static void SetText(Text? text, string? value)
    {
        if (text is not null)
        {
            text.Value = value ?? string.Empty;
        }
    }

    private static void SetTexts(Text[] texts, string? label, string defaultKey)
    {
        var value = string.IsNullOrEmpty(label) ? GameEntry.Localization.GetString(defaultKey) : label;
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i].Value = value;
        }
    }

    private void Answer(Action<object?>? callback)
    {
        if (m_Answered)
        {
            return;
        }

        m_Answered = true;

        // The close step empties the dialog, so the callback and its data are taken first. A
        // dialog that paused the game closes at once: its fade runs on game time, which stands
        // still until the close step resumes it.
        var userData = m_UserData;
        if (m_PauseGame)
        {
            Close(true);
        }
        else
        {
            Close();
        }

        callback?.Invoke(userData);
    }

    private void RefreshDialogMode()
    {
        for (var i = 1; i <= m_ModeObjects.Length; i++)
        {
            m_ModeObjects[i - 1].SetActive(i == m_DialogMode);
        }
    }

    private void RefreshPauseGame()
    {
        if (m_PauseGame)
        {
            GameEntry.Base.Pause();
        }
    }

    private void RefreshConfirmText(string? confirmText) => SetTexts(m_ConfirmTexts, confirmText, ConfirmButtonKey);

    private void RefreshCancelText(string? cancelText) => SetTexts(m_CancelTexts, cancelText, CancelButtonKey);

    private void RefreshOtherText(string? otherText) => SetTexts(m_OtherTexts, otherText, OtherButtonKey);
}
