using Halvane.Framework.Events;

namespace Halvane.Framework.UI;

/// <summary>A form has opened (its open hook has run and its group is refreshed). Fired by the <see cref="FormManager"/>, queued.</summary>
public sealed class OpenUIFormSuccessEventArgs : GameEventArgs
{
    public override int Id => EventId.Of<OpenUIFormSuccessEventArgs>();

    /// <summary>The opened form. Valid while it stays open; check <see cref="Framework.UI.UIForm.IsOpen"/> on delivery.</summary>
    public UIForm UIForm { get; private set; } = null!;

    /// <summary>Real seconds from the request to the open (0 for a pooled instance).</summary>
    public float Duration { get; private set; }

    /// <summary>The user data of the open request.</summary>
    public object? UserData { get; private set; }

    public static OpenUIFormSuccessEventArgs Create(UIForm uiForm, float duration, object? userData)
    {
        ArgumentNullException.ThrowIfNull(uiForm);
        var e = ReferencePool.Acquire<OpenUIFormSuccessEventArgs>();
        e.UIForm = uiForm;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        UIForm = null!;
        Duration = 0f;
        UserData = null;
    }
}

/// <summary>An open request ended without a form: its template could not be loaded, parsed or bound. Queued.</summary>
public sealed class OpenUIFormFailureEventArgs : GameEventArgs
{
    public override int Id => EventId.Of<OpenUIFormFailureEventArgs>();

    public int SerialId { get; private set; }

    public string UIFormAssetName { get; private set; } = string.Empty;

    public string UIGroupName { get; private set; } = string.Empty;

    public bool PauseCoveredUIForm { get; private set; }

    /// <summary>Why, naming the file (and the binding, for a binding error).</summary>
    public string ErrorMessage { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    public static OpenUIFormFailureEventArgs Create(int serialId, string uiFormAssetName, string uiGroupName, bool pauseCoveredUIForm, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<OpenUIFormFailureEventArgs>();
        e.SerialId = serialId;
        e.UIFormAssetName = uiFormAssetName;
        e.UIGroupName = uiGroupName;
        e.PauseCoveredUIForm = pauseCoveredUIForm;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        UIFormAssetName = string.Empty;
        UIGroupName = string.Empty;
        PauseCoveredUIForm = false;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}
