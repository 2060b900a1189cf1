using Halvane.Engine;
using Halvane.Framework;
using Halvane.Game.Tests.Procedure;

namespace Halvane.Game.Tests.UI;

public sealed class MenuFormTests
{
    private const string SoundBtn = "MenuForm/SoundBtn";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sound_toggle_moves_both_groups_saves_them_and_swaps_the_picture(bool startMuted)
    {
        using var rig = new StartupRig(settings: store =>
        {
            store.SetBool(Constant.Setting.SoundMuted, startMuted);
            store.SetBool(Constant.Setting.MusicMuted, !startMuted);
            store.SetFloat(Constant.Setting.MusicVolume, 0.4f);
        });
        rig.StepUntilMenuOpen();
        var image = rig.Host.World.Ui.Controls.Find(SoundBtn)!.GetComponent<Image>()!;
        Assert.Equal(startMuted ? "SoundOff" : "SoundOn", image.Sprite);

        rig.Headless.Click(SoundBtn);
        rig.Headless.StepFrames(1);

        var muted = !startMuted;
        foreach (var group in new[] { "Sound", "Music" })
        {
            Assert.Equal(muted, rig.Host.Sound.GetSoundGroup(group)!.Mute);
            Assert.Equal(muted ? 0f : 1f, rig.Host.Sound.GetSoundGroup(group)!.Volume);
        }

        Assert.Equal(muted ? "SoundOff" : "SoundOn", image.Sprite);
        var saved = new SettingStore(rig.Host.Setting.FilePath, rig.Host.Log);
        saved.Load();
        Assert.Equal(muted, saved.GetBool(Constant.Setting.SoundMuted));
        Assert.Equal(muted, saved.GetBool(Constant.Setting.MusicMuted));
        Assert.Equal(muted ? 0f : 1f, saved.GetFloat(Constant.Setting.MusicVolume, -1f));
        Assert.False(rig.Host.Sound.GetSoundGroup("UISound")!.Mute);

        rig.Headless.Click(SoundBtn);
        rig.Headless.StepFrames(1);
        Assert.Equal(startMuted, rig.Host.Sound.GetSoundGroup("Music")!.Mute);
        Assert.Equal(startMuted ? "SoundOff" : "SoundOn", image.Sprite);
    }

    [Theory]
    [InlineData("MenuForm/ServiceBtn", Constant.AdMethodName.ShowContact)]
    [InlineData("MenuForm/MoreGamesBtn", Constant.AdMethodName.MoreWonderful)]
    [InlineData("MenuForm/PrivacyBtn", Constant.AdMethodName.PrivacyPolicy)]
    public void The_page_buttons_ask_the_host_with_no_arguments(string button, string method)
    {
        using var rig = new StartupRig();
        rig.StepUntilMenuOpen();

        rig.Headless.Click(button);
        rig.Headless.StepFrames(1);

        var call = Assert.Single(rig.Activity.Calls, c => c.Method == method);
        Assert.Empty(call.Args);
    }

    [Fact]
    public void Start_closes_the_menu_quietly_while_the_level_selection_is_not_in_the_content()
    {
        using var rig = new StartupRig();
        rig.StepUntilMenuOpen();

        rig.Headless.Click("MenuForm/StartBtn");
        rig.Headless.StepFrames(2);

        Assert.False(rig.Host.UI.HasUIForm(UIFormId.MenuForm));
        Assert.False(rig.Headless.HasLog(LogLevel.Error, string.Empty));
    }

    [Fact]
    public void Opening_the_single_instance_menu_twice_before_it_loads_gives_none_the_second_time()
    {
        using var rig = new StartupRig();
        rig.StepUntilProcedure<ProcedurePreload>(60);
        rig.Headless.StepUntil(() => rig.Host.DataTable.HasDataTable<DRUIForm>(), 60, "the form table");

        Assert.NotNull(rig.Host.UI.OpenUIForm(UIFormId.MenuForm));
        Assert.Null(rig.Host.UI.OpenUIForm(UIFormId.MenuForm));
        Assert.Null(rig.Host.UI.OpenUIForm(99));
        Assert.False(rig.Host.UI.HasUIForm(99));
        Assert.Null(rig.Host.UI.GetUIForm(UIFormId.MenuForm, "NoSuchGroup"));
    }
}
