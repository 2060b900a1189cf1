using System.Collections;
using System.Runtime.CompilerServices;
using Halvane.Engine.Core;
using Halvane.Engine.Sequences;
using Halvane.Engine.UI;
using Halvane.Framework.UI;

namespace Halvane;

/// <summary>
/// Opens, finds and closes forms by their <see cref="UIFormId"/> (the row id of the UIForm table)
/// instead of by asset name, and the two fading routines forms and sliders run on themselves.
/// An id without a row, and a single-instance form that is already open or loading, end quietly
/// with no serial id; callers in the game ignore the result.
/// </summary>
public static class UIExtension
{
    // Asset names already reported missing, by form manager (each game its own, as games may run
    // side by side in tests), so a form whose template is not shipped yet is told about once in
    // the log and never fails an open afterwards.
    private static readonly ConditionalWeakTable<FormManager, HashSet<string>> s_ReportedMissing = new();

    /// <summary>Opens a form by id; the enumeration's number picks the row.</summary>
    public static int? OpenUIForm(this FormManager uiComponent, UIFormId uiFormId, object? userData = null) =>
        OpenUIForm(uiComponent, (int)uiFormId, userData);

    /// <summary>
    /// Opens the form of UIForm row <paramref name="uiFormId"/> in the row's group at the form
    /// priority, with the row's pause-covered flag and <paramref name="userData"/>. None when the
    /// row is missing, when the row forbids a second instance and one is open or loading, or when
    /// the row's template is not part of the content (noted once in the log, nothing else), or when
    /// the row names a UI group that does not exist (an error in the log).
    /// </summary>
    public static int? OpenUIForm(this FormManager uiComponent, int uiFormId, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(uiComponent);
        var drUIForm = GameEntry.DataTable?.GetDataTable<DRUIForm>()?.GetDataRow(uiFormId);
        if (drUIForm is null)
        {
            return null;
        }

        var assetName = drUIForm.AssetPath;
        if (!drUIForm.AllowMultiInstance)
        {
            if (uiComponent.IsLoadingUIForm(assetName) || uiComponent.HasUIForm(assetName))
            {
                return null;
            }
        }

        if (GameEntry.Resource is { } resource && !resource.HasAsset(assetName))
        {
            if (s_ReportedMissing.GetValue(uiComponent, static _ => new HashSet<string>(StringComparer.Ordinal)).Add(assetName))
            {
                GameEntry.World.Log.Info($"UI form {uiFormId} is not opened: its template '{assetName}' is not in the content.");
            }

            return null;
        }

        // A row naming a group the game never made is a content fault: it must not throw out of
        // whatever pressed the button.
        if (!uiComponent.HasUIGroup(drUIForm.UIGroupName))
        {
            GameEntry.World.Log.Error($"UI form {uiFormId} is not opened: its row in the UIForm table names the UI group '{drUIForm.UIGroupName}', which the game does not have.");
            return null;
        }

        return uiComponent.OpenUIForm(assetName, drUIForm.UIGroupName, Constant.AssetPriority.UIFormAsset, drUIForm.PauseCoveredUIForm, userData);
    }

    public static bool HasUIForm(this FormManager uiComponent, UIFormId uiFormId, string? uiGroupName = null) =>
        HasUIForm(uiComponent, (int)uiFormId, uiGroupName);

    /// <summary>
    /// Whether a form of row <paramref name="uiFormId"/> is open: anywhere when no group is named,
    /// else in that group (a missing group gives false). No row gives false.
    /// </summary>
    public static bool HasUIForm(this FormManager uiComponent, int uiFormId, string? uiGroupName = null) =>
        FindForm(uiComponent, uiFormId, uiGroupName) is not null;

    public static UGuiForm? GetUIForm(this FormManager uiComponent, UIFormId uiFormId, string? uiGroupName = null) =>
        GetUIForm(uiComponent, (int)uiFormId, uiGroupName);

    /// <summary>The logic of the open form of row <paramref name="uiFormId"/>, found as <see cref="HasUIForm(FormManager, int, string?)"/> does; none when missing.</summary>
    public static UGuiForm? GetUIForm(this FormManager uiComponent, int uiFormId, string? uiGroupName = null) =>
        FindForm(uiComponent, uiFormId, uiGroupName)?.Logic as UGuiForm;

    /// <summary>Closes the form at once, without a fade; a form that is not open is the form manager's to refuse.</summary>
    public static void CloseUIForm(this FormManager uiComponent, UGuiForm uiForm)
    {
        ArgumentNullException.ThrowIfNull(uiComponent);
        ArgumentNullException.ThrowIfNull(uiForm);
        uiComponent.CloseUIForm(uiForm.UIForm);
    }

    /// <summary>Whether a dialog is open or still loading (the table allows several at once, so callers that ask one question at a time check).</summary>
    public static bool IsDialogShown(this FormManager uiComponent)
    {
        ArgumentNullException.ThrowIfNull(uiComponent);
        if (HasUIForm(uiComponent, UIFormId.DialogForm))
        {
            return true;
        }

        var row = GameEntry.DataTable?.GetDataTable<DRUIForm>()?.GetDataRow((int)UIFormId.DialogForm);
        return row is not null && uiComponent.IsLoadingUIForm(row.AssetPath);
    }

    /// <summary>Opens the dialog form with the parameters as its user data; the serial id is dropped.</summary>
    public static void OpenDialog(this FormManager uiComponent, DialogParams dialogParams) =>
        _ = OpenUIForm(uiComponent, UIFormId.DialogForm, dialogParams);

    /// <summary>
    /// A routine that moves the group's alpha linearly to <paramref name="alpha"/> over
    /// <paramref name="duration"/> seconds of game time, so it stands still while the game is
    /// paused; it ends exactly on the target. Its first step runs when it is started.
    /// </summary>
    public static IEnumerator FadeToAlpha(this CanvasGroup canvasGroup, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(canvasGroup);
        return Fade(canvasGroup.World.Time, () => canvasGroup.Alpha, v => canvasGroup.Alpha = v, alpha, duration);
    }

    /// <summary>As <see cref="FadeToAlpha"/>, on a slider's value.</summary>
    public static IEnumerator SmoothValue(this Slider slider, float value, float duration)
    {
        ArgumentNullException.ThrowIfNull(slider);
        return Fade(slider.World.Time, () => slider.Value, v => slider.Value = v, value, duration);
    }

    private static IEnumerator Fade(GameTime time, Func<float> get, Action<float> set, float target, float duration)
    {
        var elapsed = 0f;
        var start = get();
        while (elapsed < duration)
        {
            elapsed += time.DeltaTime;
            set(start + ((target - start) * Math.Clamp(elapsed / duration, 0f, 1f)));
            yield return WaitForEndOfFrame.Instance;
        }

        set(target);
    }

    private static UIForm? FindForm(FormManager uiComponent, int uiFormId, string? uiGroupName)
    {
        ArgumentNullException.ThrowIfNull(uiComponent);
        var drUIForm = GameEntry.DataTable?.GetDataTable<DRUIForm>()?.GetDataRow(uiFormId);
        if (drUIForm is null)
        {
            return null;
        }

        var assetName = drUIForm.AssetPath;
        if (string.IsNullOrEmpty(uiGroupName))
        {
            return uiComponent.GetUIForm(assetName);
        }

        return uiComponent.GetUIGroup(uiGroupName)?.GetUIForm(assetName);
    }
}
