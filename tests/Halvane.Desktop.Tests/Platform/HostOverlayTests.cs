/*
 * Checks three types that together put a window over the game. HostOverlay holds what is shown and
 * counts the video down, OverlayLayout computes the rectangles for a window size, and
 * HostOverlayInput turns pointer and key states into a close. HostOverlayInput compares each state
 * with the one before, so a test must pass its frames to one instance in order, including frames
 * in which nothing is shown.
 */
using Halvane.Desktop.Input;
using Halvane.Desktop.Platform;

namespace Halvane.Desktop.Tests.Platform;

public sealed class HostOverlayTests
{
    [Fact]
    public void A_page_never_replaces_a_running_video_but_may_replace_a_page()
    {
        var overlay = new HostOverlay();
        Assert.True(overlay.ShowPage("A", "a"));
        Assert.True(overlay.ShowPage("B", "b"));
        Assert.Equal("B", overlay.Title);
        // A video does not replace a page either; it is accepted only after the Close below.
        Assert.False(overlay.ShowRewardedVideo("3", _ => { }));

        overlay.Close();
        Assert.True(overlay.ShowRewardedVideo("3", _ => { }));
        Assert.False(overlay.ShowPage("C", "c"));
        Assert.Equal(OverlayKind.RewardedVideo, overlay.Kind);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    public void Strange_frame_times_do_not_end_the_video(float seconds)
    {
        var overlay = new HostOverlay();
        var rewarded = false;
        overlay.ShowRewardedVideo("9", _ => rewarded = true);
        overlay.Update(seconds);
        Assert.False(rewarded);
        // The remaining time must be exactly the full length. Plain subtraction would turn NaN
        // into a countdown that never compares as finished, lengthen it by a second for -1, and
        // end it at once for infinity.
        Assert.Equal(HostOverlay.RewardedVideoSeconds, overlay.Remaining);
    }

    [Fact]
    public void The_close_button_acts_on_a_release_over_it_and_a_closing_key_on_its_way_down()
    {
        var overlay = new HostOverlay();
        var input = new HostOverlayInput();
        var close = OverlayLayout.For(1280, 720).Close;
        var inside = close.Center;
        var outside = new System.Numerics.Vector2(5, 5);

        overlay.ShowPage("Privacy", "text");
        // Pressed outside, released inside: the button is up over the close button in the next
        // frame, yet the press did not begin there.
        input.Handle(overlay, new InputState { Pointer = outside, LeftButton = true }, 1280, 720);
        input.Handle(overlay, new InputState { Pointer = inside }, 1280, 720);
        Assert.True(overlay.IsShowing, "a press that started elsewhere must not close it");

        // The press alone changes nothing; the close comes with the next frame, where the button
        // is up and the pointer still inside.
        input.Handle(overlay, new InputState { Pointer = inside, LeftButton = true }, 1280, 720);
        Assert.True(overlay.IsShowing);
        input.Handle(overlay, new InputState { Pointer = inside }, 1280, 720);
        Assert.False(overlay.IsShowing);

        // Escape held from before the page opened does not close it; a fresh press does.
        input.Handle(overlay, new InputState { CloseOverlay = true }, 1280, 720);
        // The page opens between two frames that both have the key down. The frame before it is
        // what lets the input see the second as a held key and not a new press.
        overlay.ShowPage("Privacy", "text");
        input.Handle(overlay, new InputState { CloseOverlay = true }, 1280, 720);
        Assert.True(overlay.IsShowing);
        // A frame with nothing held marks the key as released, so the one after it counts as a
        // fresh press.
        input.Handle(overlay, new InputState(), 1280, 720);
        input.Handle(overlay, new InputState { CloseOverlay = true }, 1280, 720);
        Assert.False(overlay.IsShowing);
    }

    [Fact]
    public void The_close_button_is_pressed_where_it_is_drawn_above_the_key_help()
    {
        var overlay = new HostOverlay();
        var input = new HostOverlayInput();
        // 90 is the height kept free at the bottom for the key help, which leaves 180 of 270 for
        // the panel. Handle must be given the same number as the layout used for drawing, or the
        // click area and the picture drift apart.
        var drawn = OverlayLayout.For(480, 270, 90).Close;
        var unreserved = OverlayLayout.For(480, 270).Close;
        // Guards the test itself: if both layouts covered the same point, the close below would
        // succeed even when Handle ignored the strip.
        Assert.False(unreserved.Contains(drawn.Center), "the strip should move the button");

        overlay.ShowPage("Privacy", "text");
        input.Handle(overlay, new InputState { Pointer = drawn.Center, LeftButton = true }, 480, 270, 90);
        input.Handle(overlay, new InputState { Pointer = drawn.Center }, 480, 270, 90);
        Assert.False(overlay.IsShowing);
    }

    [Theory]
    [InlineData(1280, 720, 0)]
    [InlineData(480, 270, 0)]
    [InlineData(3840, 2160, 0)]
    // Above the key help's strip, as drawn: the tall window and the smallest with its widest strip.
    [InlineData(1280, 720, 40)]
    [InlineData(560, 700, 60)]
    [InlineData(480, 270, 90)]
    public void The_panel_and_its_parts_fit_the_window_above_the_key_help(int width, int height, int strip)
    {
        var layout = OverlayLayout.For(width, height, strip);
        // Only the height shrinks: a 560 by 700 window with a strip of 60 leaves 640, and the
        // panel must end at or above that line.
        var free = height - strip;
        Assert.True(layout.Panel.X >= 0 && layout.Panel.XMax <= width && layout.Panel.Y >= 0 && layout.Panel.YMax <= free, $"{layout.Panel}");
        foreach (var part in new[] { layout.Title, layout.Body, layout.Close })
        {
            Assert.True(part.Width > 0 && part.Height > 0, $"{part} has no size");
            Assert.True(part.X >= layout.Panel.X && part.XMax <= layout.Panel.XMax, $"{part} is wider than {layout.Panel}");
            Assert.True(part.Y >= layout.Panel.Y && part.YMax <= layout.Panel.YMax, $"{part} is taller than {layout.Panel}");
        }

        // One below the other: the title, the text, then the button.
        Assert.True(layout.Title.YMax <= layout.Body.Y && layout.Body.YMax <= layout.Close.Y, $"{layout}");
        // The title's box must be at least as tall as its letters, and the body text may not be
        // larger than the title.
        Assert.True(layout.Title.Height >= layout.TitleSize && layout.TitleSize >= layout.BodySize, $"{layout}");
    }
}
