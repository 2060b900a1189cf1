namespace Halvane;

/// <summary>What a caller of <see cref="UIExtension.OpenDialog"/> asks the dialog form to show.</summary>
public sealed class DialogParams
{
    /// <summary>Layout number, counted from 1.</summary>
    public int Mode { get; set; }

    public string? Title { get; set; }

    public string? Message { get; set; }

    /// <summary>Pause the game while the dialog is shown.</summary>
    public bool PauseGame { get; set; }

    /// <summary>Label of the confirm button; empty: the localized default.</summary>
    public string? ConfirmText { get; set; }

    public Action<object?>? OnClickConfirm { get; set; }

    public string? CancelText { get; set; }

    public Action<object?>? OnClickCancel { get; set; }

    public string? OtherText { get; set; }

    public Action<object?>? OnClickOther { get; set; }

    /// <summary>Passed to whichever callback runs.</summary>
    public string? UserData { get; set; }
}
