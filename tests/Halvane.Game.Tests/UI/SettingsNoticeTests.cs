/*
 * Starts the game on a data folder prepared by the test and checks what the menu tells the player
 * about settings. The folder is made before the host exists, and Start points the host at it, so a
 * file written first is what the launch reads. Tests that expect a notice wait for DialogForm and
 * compare its text; those that expect none, or no second one, step 30 frames and check that no
 * dialog has opened.
 */
using Halvane.Game.Tests.Procedure;

namespace Halvane.Game.Tests.UI;

/// <summary>
/// A damaged settings file keeps the progress that still reads and the player is told once, on
/// the menu, where the damaged copy is; saves that fail are told once too, with why.
/// </summary>
public sealed class SettingsNoticeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share a folder. The
    /// rig is disposed at the end of the test method, before Dispose deletes the folder under it.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("halvane-notice-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private string SettingsFile => Path.Combine(_data, "settings.json");

    [Fact]
    public void One_bad_member_costs_only_itself_the_levels_stay_open_and_the_menu_says_where_the_copy_is_once()
    {
        // Valid JSON in which only the null language is bad. Kept as bytes, so that the copy can
        // be compared exactly.
        var damaged = "{\"Setting.UnlockState2\": true, \"Setting.UnlockState3\": true, \"Halvane.BestTime1\": 31.5, \"Setting.Language\": null}"u8.ToArray();
        File.WriteAllBytes(SettingsFile, damaged);

        using var rig = Start();
        rig.StepUntilOpen(UIFormId.DialogForm);

        var dialog = rig.Form<DialogForm>(UIFormId.DialogForm)!;
        var copy = Assert.Single(Directory.GetFiles(_data, "settings.json.corrupt-*"));
        Assert.Equal(damaged, File.ReadAllBytes(copy));
        Assert.Equal(rig.Host.Localization.GetString(SettingsNotice.RecoveredKey, copy), dialog.MessageText);
        // The check above would pass with any text under the key; this one pins the English words.
        Assert.StartsWith("Your settings file was damaged; your progress was recovered, a copy is at ", dialog.MessageText, StringComparison.Ordinal);
        Assert.Equal(rig.Host.Localization.GetString(SettingsNotice.TitleKey), dialog.TitleText);

        rig.Headless.Click("DialogForm/Panel/Mode1/ConfirmBtn/Face");
        rig.StepUntilClosed(UIFormId.DialogForm);
        var select = rig.OpenLevelSelection();
        // Levels 2 and 3 come from the recovered file. Level 4 was not in it and must still be
        // locked.
        Assert.Equal([false, false, false, true], select.Items.Take(4).Select(i => i.IsLocked));
        Assert.Equal(31.5f, rig.Host.Setting.GetFloat(Constant.Setting.BestTimeKey(1)));

        // Back on the menu: said once.
        rig.Headless.Click("SelectLvForm/BackBtn/Face");
        rig.StepUntilOpen(UIFormId.MenuForm);
        // An absence proves something only after time has passed: a repeated notice gets 30 frames
        // to appear.
        rig.Headless.StepFrames(30);
        Assert.False(rig.Host.UI.HasUIForm(UIFormId.DialogForm));
    }

    [Fact]
    public void A_file_of_which_nothing_can_be_read_starts_from_defaults_and_says_so()
    {
        File.WriteAllText(SettingsFile, "this is not json");

        using var rig = Start();
        rig.StepUntilOpen(UIFormId.DialogForm);

        var copy = Assert.Single(Directory.GetFiles(_data, "settings.json.corrupt-*"));
        // Nothing was recovered, so the text must come from LostKey, not from RecoveredKey.
        Assert.Equal(rig.Host.Localization.GetString(SettingsNotice.LostKey, copy), rig.Form<DialogForm>(UIFormId.DialogForm)!.MessageText);
        Assert.Equal("this is not json", File.ReadAllText(copy));
    }

    [Fact]
    public void Saves_that_fail_are_said_once_on_the_menu_with_the_reason()
    {
        // A folder where the next save's temporary file goes: the launch's save fails.
        using var rig = Start(host => Directory.CreateDirectory(host.Setting.TempFilePath));
        rig.StepUntilOpen(UIFormId.DialogForm);

        var message = rig.Form<DialogForm>(UIFormId.DialogForm)!.MessageText;
        Assert.StartsWith("Your progress cannot be saved: ", message, StringComparison.Ordinal);
        // The reason differs between systems, so only its presence after the prefix is checked.
        Assert.True(message.Length > "Your progress cannot be saved: ".Length, message);

        rig.Headless.Click("DialogForm/Panel/Mode1/ConfirmBtn/Face");
        rig.StepUntilClosed(UIFormId.DialogForm);
        rig.OpenLevelSelection();
        rig.Headless.Click("SelectLvForm/BackBtn/Face");
        rig.StepUntilOpen(UIFormId.MenuForm);
        rig.Headless.StepFrames(30);
        Assert.False(rig.Host.UI.HasUIForm(UIFormId.DialogForm));
    }

    [Fact]
    public void A_settings_file_that_reads_well_gives_no_notice()
    {
        using var rig = Start();
        rig.StepUntilMenuOpen();
        rig.Headless.StepFrames(30);

        Assert.False(rig.Host.UI.HasUIForm(UIFormId.DialogForm));
    }

    /// <summary>
    /// The fixed seed keeps runs alike. beforeStart receives the host before the game starts, in
    /// time to spoil a path that the launch will use.
    /// </summary>
    private StartupRig Start(Action<Framework.Hosting.GameHost>? beforeStart = null) =>
        new(beforeStart: beforeStart, options: o => o with { DataDirectory = _data, Seed = 3 });
}
