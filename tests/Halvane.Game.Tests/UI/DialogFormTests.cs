/*
 * Tests the shared dialog form in a started game: which layout a mode shows, its labels, its
 * callbacks, pausing, and what remains after closing. Open brings the game to the menu, opens the
 * dialog with the given parameters and returns the form once it is open. The tests then press
 * buttons by their control path and wait for the close, because the form fades out over several
 * frames.
 */
using Halvane.Engine.Core;
using Halvane.Engine.UI;
using Halvane.Game.Tests.Procedure;

namespace Halvane.Game.Tests.UI;

public sealed class DialogFormTests
{
    private const string Panel = "DialogForm/Panel";

    /// <summary>
    /// Modes 1 to 3 each show the panel child of the same number and hide the other two. 0 and 4
    /// lie outside that range and show no buttons, yet the mode is kept as given and the title and
    /// message are still filled in.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { true, false, false })]
    [InlineData(2, new[] { false, true, false })]
    [InlineData(3, new[] { false, false, true })]
    [InlineData(0, new[] { false, false, false })]
    [InlineData(4, new[] { false, false, false })]
    public void The_mode_shows_exactly_its_layout(int mode, bool[] shown)
    {
        using var rig = new StartupRig();
        var dialog = Open(rig, new DialogParams { Mode = mode, Title = "T", Message = "M" });

        Assert.Equal(mode, dialog.DialogMode);
        Assert.Equal(shown, new[] { 1, 2, 3 }.Select(k => rig.Host.World.Ui.Controls.Find($"{Panel}/Mode{k}")!.ActiveSelf));
        Assert.Equal("T", dialog.TitleText);
        Assert.Equal("M", dialog.MessageText);
    }

    /// <summary>
    /// Mode 3 is the one shown, but the hidden layouts are checked too, since labels are set on all
    /// of them. An empty string and null both fall back to the default text.
    /// </summary>
    [Fact]
    public void Empty_labels_show_the_localized_defaults_on_every_layout_and_given_ones_replace_them()
    {
        using var rig = new StartupRig();
        Open(rig, new DialogParams { Mode = 3, ConfirmText = string.Empty, CancelText = null, OtherText = "Later" });

        Assert.Equal("OK", Label(rig, "Mode1/ConfirmBtn"));
        Assert.Equal("OK", Label(rig, "Mode3/ConfirmBtn"));
        Assert.Equal("Cancel", Label(rig, "Mode2/CancelBtn"));
        Assert.Equal("Cancel", Label(rig, "Mode3/CancelBtn"));
        Assert.Equal("Later", Label(rig, "Mode3/OtherBtn"));
    }

    /// <summary>
    /// The prefix in each callback tells which one ran, and the suffix proves that UserData was
    /// passed on. For ConfirmBtn the list must be exactly "confirm:payload".
    /// </summary>
    [Theory]
    [InlineData("ConfirmBtn", "confirm")]
    [InlineData("CancelBtn", "cancel")]
    [InlineData("OtherBtn", "other")]
    public void Each_button_calls_its_own_callback_once_with_the_user_data_and_the_dialog_closes_empty(string button, string expected)
    {
        using var rig = new StartupRig();
        var calls = new List<string>();
        var dialog = Open(rig, new DialogParams
        {
            Mode = 3,
            Title = "Title",
            UserData = "payload",
            OnClickConfirm = d => calls.Add("confirm:" + d),
            OnClickCancel = d => calls.Add("cancel:" + d),
            OnClickOther = d => calls.Add("other:" + d),
        });

        rig.Headless.Click($"{Panel}/Mode3/{button}/Face");
        rig.Headless.StepFrames(1);
        Assert.Equal([expected + ":payload"], calls);

        // A second press while it fades out answers nothing more.
        rig.Headless.Click($"{Panel}/Mode3/{button}/Face");
        rig.StepUntilClosed(UIFormId.DialogForm);
        Assert.Equal([expected + ":payload"], calls);
        // The same form object is read after closing: it must be back at mode 1 with no title or
        // user data, so that it holds on to nothing the caller gave it.
        Assert.Equal(1, dialog.DialogMode);
        Assert.Equal(string.Empty, dialog.TitleText);
        Assert.Null(dialog.UserData);
    }

    /// <summary>
    /// The first dialog sets a cancel callback but is closed with confirm. The second sets none, so
    /// its cancel button would raise the count if the old callback had survived the close.
    /// </summary>
    [Fact]
    public void Confirm_without_a_callback_closes_and_a_reopened_instance_keeps_nothing_of_the_last_dialog()
    {
        using var rig = new StartupRig();
        var calls = 0;
        Open(rig, new DialogParams { Mode = 2, Title = "First", ConfirmText = "Yes", OnClickCancel = _ => calls++ });

        rig.Headless.Click($"{Panel}/Mode2/ConfirmBtn/Face");
        rig.StepUntilClosed(UIFormId.DialogForm);
        Assert.Equal(0, calls);

        var again = Open(rig, new DialogParams { Mode = 2 });
        Assert.Equal(string.Empty, again.TitleText);
        Assert.Equal("OK", Label(rig, "Mode2/ConfirmBtn"));
        rig.Headless.Click($"{Panel}/Mode2/CancelBtn/Face");
        rig.StepUntilClosed(UIFormId.DialogForm);
        Assert.Equal(0, calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pausing_dialog_pauses_and_its_close_resumes_even_though_game_time_stands_still(bool alreadyPaused)
    {
        using var rig = new StartupRig();
        rig.StepUntilMenuOpen();
        // A speed other than 1 shows that closing restores the earlier speed and not a fixed
        // default. It is set before any pause, so that there is a running speed to return to.
        rig.Host.Base.GameSpeed = 0.5f;
        if (alreadyPaused)
        {
            rig.Host.Base.Pause();
        }

        var confirmed = false;
        var dialog = Open(rig, new DialogParams { Mode = 1, PauseGame = true, OnClickConfirm = _ => confirmed = true });
        Assert.True(dialog.PauseGame);
        Assert.True(rig.Host.Base.IsGamePaused);

        rig.Headless.Click($"{Panel}/Mode1/ConfirmBtn/Face");
        // The close has to finish while the game is paused. A fade driven by game time would stand
        // still and this wait would fail.
        rig.StepUntilClosed(UIFormId.DialogForm, 30);
        Assert.True(confirmed);
        // Holds in both cases: even a game that was paused before the dialog opened is running
        // again after it closes.
        Assert.Equal(0.5f, rig.Host.Base.GameSpeed);
    }

    /// <summary>
    /// Opens the form by its id instead of through OpenDialog, so no parameters arrive. The confirm
    /// button of Mode1 can be pressed and must still close the form.
    /// </summary>
    [Fact]
    public void Opened_without_parameters_the_dialog_shows_its_asset_and_calls_nothing()
    {
        using var rig = new StartupRig();
        rig.StepUntilMenuOpen();
        _ = rig.Host.UI.OpenUIForm(UIFormId.DialogForm);
        rig.StepUntilOpen(UIFormId.DialogForm);

        rig.Headless.Click($"{Panel}/Mode1/ConfirmBtn/Face");
        rig.StepUntilClosed(UIFormId.DialogForm);
        Assert.False(rig.Headless.HasLog(LogLevel.Error, string.Empty));
    }

    /// <summary>
    /// Waits for the menu first so that the dialog opens over a settled game. It can be called
    /// again in the same test once the previous dialog has closed.
    /// </summary>
    private static DialogForm Open(StartupRig rig, DialogParams dialogParams)
    {
        rig.StepUntilMenuOpen();
        rig.Host.UI.OpenDialog(dialogParams);
        rig.StepUntilOpen(UIFormId.DialogForm);
        return rig.Form<DialogForm>(UIFormId.DialogForm)!;
    }

    /// <summary>
    /// Takes the layout and button together, as in "Mode3/OtherBtn". It reads labels of layouts
    /// that are not shown as well.
    /// </summary>
    private static string Label(StartupRig rig, string button) =>
        rig.Host.World.Ui.Controls.Find($"{Panel}/{button}/Face/Label")!.GetComponent<Text>()!.Value;
}
