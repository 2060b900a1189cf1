/*
 * Starts a real headless game for each test, walks it to a shipped form and compares what
 * FocusRing.ShapeOf returns with the canvas rectangles of the widgets on that form. The
 * constructor leaves the menu visible, and from there a test moves on with Click and then Step,
 * which waits until the next form shows. All helpers work on the one host, so a path can only be
 * found once the form that holds it has been opened.
 */
using Halvane.Desktop.Hosting;
using Halvane.Desktop.Options;
using Halvane.Desktop.UI;
using Halvane.Engine.Core;
using Halvane.Engine.UI;
using Halvane.Framework.Hosting;

namespace Halvane.Desktop.Tests.UI;

/// <summary>The focus ring's shape on the shipped forms: round where the widget is round, rounded like a card, a slider's knob inside.</summary>
public sealed class FocusRingTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own data directory, so nothing one test saves can
    /// change the start of another.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "halvane-ring-" + Guid.NewGuid().ToString("N"));
    private readonly GameHost _host;

    public FocusRingTests()
    {
        var options = new DesktopOptions { DataDir = _data, Seed = 1, Headless = true };
        _host = GameBootstrap.Start(GameBootstrap.ToHostOptions(options, soundBackend: null) with { ConsoleLog = false, FileLog = false }, out _);
        Step(() => _host.UI.GetUIForm(UIFormId.MenuForm) is { Visible: true }, "the menu");
    }

    public void Dispose()
    {
        // The host goes first, since a file it still held open could make the delete fail. The
        // existence check covers a run that never created the directory, where Delete would throw.
        _host.Dispose();
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public void The_sound_button_gets_a_round_ring_round_its_disc_and_text_buttons_a_rounded_one()
    {
        var sound = Find("MenuForm/SoundBtn");
        var (rect, radius, round) = FocusRing.ShapeOf(sound);
        Assert.True(round, "the sound button's ring is not round");
        var disc = UILayout.GetCanvasRect(Find("MenuForm/SoundBtnBacking"));
        // The shape is asked of the button but must equal the rectangle of its separate backing
        // object. With a radius of half the width, that makes a full circle.
        Assert.Equal(disc, rect);
        Assert.Equal(disc.Width / 2f, radius, 2);

        var (startRect, startRadius, startRound) = FocusRing.ShapeOf(Find("MenuForm/StartBtn/Face"));
        Assert.False(startRound);
        Assert.Equal(24f, startRadius);
        Assert.Equal(UILayout.GetCanvasRect(Find("MenuForm/StartBtn/Face")), startRect);

        var (_, _, quitRound) = FocusRing.ShapeOf(Find("MenuForm/QuitBtn/Face"));
        Assert.True(quitRound, "the round quit button's ring is not round");
    }

    [Fact]
    public void A_level_card_gets_its_rounded_corners_and_a_slider_has_its_knob_inside_at_either_end()
    {
        Click("MenuForm/StartBtn/Face");
        Step(() => _host.UI.GetUIForm(UIFormId.SelectLvForm) is { Visible: true }, "the level selection");
        var card = Find("SelectLvForm/Levels/Viewport/Content/Level1");
        var (cardRect, cardRadius, cardRound) = FocusRing.ShapeOf(card);
        Assert.False(cardRound);
        Assert.Equal(28f, cardRadius);
        Assert.Equal(UILayout.GetCanvasRect(card), cardRect);

        Click("SelectLvForm/BackBtn/Face");
        Step(() => _host.UI.GetUIForm(UIFormId.MenuForm) is { Visible: true }, "the menu again");
        Click("MenuForm/SettingBtn/Face");
        Step(() => _host.UI.GetUIForm(UIFormId.SettingForm) is { Visible: true }, "the settings");
        var volume = Find("SettingForm/Panel/Music/Volume");
        var slider = volume.GetComponent<Slider>()!;
        var knob = Find("SettingForm/Panel/Music/Volume/Fill/Knob");
        var track = UILayout.GetCanvasRect(volume);
        // Both ends matter: the knob moves with the value while the track stays put, so the shape
        // must take in both. The track is checked only from left to right, the knob on all four
        // sides.
        foreach (var value in new[] { 1f, 0f })
        {
            slider.Value = value;
            var (rect, _, round) = FocusRing.ShapeOf(volume);
            var k = UILayout.GetCanvasRect(knob);
            Assert.False(round);
            Assert.True(rect.X <= k.X && rect.XMax >= k.XMax && rect.Y <= k.Y && rect.YMax >= k.YMax, $"value {value}: knob {k} outside the ring's shape {rect}");
            Assert.True(rect.X <= track.X && rect.XMax >= track.XMax, $"value {value}: the track {track} is not inside {rect}");

            // The ring round it keeps clear of the mute switch beside it.
            var mute = UILayout.GetCanvasRect(Find("SettingForm/Panel/Music/Mute"));
            Assert.True(rect.X - FocusRing.Reach >= mute.XMax, $"value {value}: the ring at {rect.X - FocusRing.Reach} reaches the mute switch ending at {mute.XMax}");
        }

        // The language switches' rings keep clear of the heading above them.
        var heading = UILayout.GetCanvasRect(Find("SettingForm/Panel/LanguageHeading"));
        var english = FocusRing.ShapeOf(Find("SettingForm/Panel/Languages/English")).Rect;
        // Canvas Y grows upwards, so YMax is the top edge of the switch and heading.Y the bottom
        // edge of the heading. Touching already fails.
        Assert.True(english.YMax + FocusRing.Reach < heading.Y, $"the ring round English reaches {english.YMax + FocusRing.Reach}, the heading starts at {heading.Y}");
    }

    private SceneObject Find(string path) => _host.World.Ui.Controls.Find(path) ?? throw new InvalidOperationException(path);

    private void Click(string path)
    {
        var control = Find(path);
        // Press and release go into separate fixed steps, so the control is seen held for one step
        // before it is let go.
        _host.World.Input.EnqueueControl(control, down: true);
        _host.StepFixed();
        _host.World.Input.EnqueueControl(control, down: false);
        _host.StepFixed();
    }

    private void Step(Func<bool> condition, string what)
    {
        // The condition is tested before each step and gets at most 900 steps. Once it holds, 30
        // more run, so callers don't measure or click a form in the very step it became visible.
        for (var i = 0; !condition(); i++)
        {
            Assert.True(i < 900, $"no {what}");
            _host.StepFixed();
        }

        for (var i = 0; i < 30; i++)
        {
            _host.StepFixed();
        }
    }
}
