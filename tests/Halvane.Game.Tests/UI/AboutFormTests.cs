/*
 * Runs the about form in a fully started game, from its opening to the return to the menu. The
 * test waits for the menu, opens the form, follows its music through sound events and its credits
 * through ContentPosition, then closes it with the back button.
 */
using Halvane.Engine.UI;
using Halvane.Framework.Sound;
using Halvane.Game.Tests.Procedure;

namespace Halvane.Game.Tests.UI;

public sealed class AboutFormTests
{
    private const string Asset = "Assets/GameMain/UI/UIForms/AboutForm.tmpl.json";

    [Fact]
    public void The_credits_start_below_the_screen_scroll_up_loop_and_play_their_own_music_until_closed()
    {
        using var rig = new StartupRig();
        var played = new List<string>();
        rig.Host.Event.Subscribe(PlaySoundSuccessEventArgs.EventId, (_, e) => played.Add(((PlaySoundSuccessEventArgs)e).SoundAssetName));
        rig.StepUntilMenuOpen();
        // Drops what played up to the menu, so that the waits below see only sounds started after
        // this point, including the menu music when it starts again.
        played.Clear();

        _ = rig.Host.UI.OpenUIForm(Asset, "Default");
        rig.Headless.StepUntil(() => rig.Host.UI.GetUIForm(Asset) is { Logic.Visible: true }, 60, "the about form");
        var form = (AboutForm)rig.Host.UI.GetUIForm(Asset)!.Logic;

        // Half the reference width, scaled to the 1920 × 1080 screen's aspect.
        Assert.Equal(-540f, form.InitPosition);
        rig.Headless.StepUntil(() => played.Count > 0, 30, "the about music");
        Assert.Equal(["Assets/GameMain/Music/about.mp3"], played);

        var before = form.ContentPosition;
        rig.Headless.StepSeconds(2f);
        // Two seconds of scrolling cover about 180 units, or roughly 90 a second.
        Assert.InRange(form.ContentPosition - before, 170f, 190f);

        var content = rig.Host.World.Ui.Controls.Find("AboutForm/Viewport/Content")!.GetComponent<RectTransform>()!;
        // Puts the credits half a unit short of the point where they wrap, so the next frame
        // crosses it and must land exactly on the start position.
        content.AnchoredPosition = content.AnchoredPosition with { Y = content.SizeDelta.Y - form.InitPosition - 0.5f };
        rig.Headless.StepFrames(1);
        Assert.Equal(form.InitPosition, form.ContentPosition);

        rig.Headless.Click("AboutForm/BackBtn/Face");
        rig.Headless.StepUntil(() => !rig.Host.UI.HasUIForm(Asset), 30, "the about form to close");
        rig.Headless.StepUntil(() => played.Contains("Assets/GameMain/Music/menu.mp3"), 30, "the menu music again");
    }
}
