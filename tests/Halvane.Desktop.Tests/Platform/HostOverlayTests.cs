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
        input.Handle(overlay, new InputState { Pointer = outside, LeftButton = true }, 1280, 720);
        input.Handle(overlay, new InputState { Pointer = inside }, 1280, 720);
        Assert.True(overlay.IsShowing, "a press that started elsewhere must not close it");

        input.Handle(overlay, new InputState { Pointer = inside, LeftButton = true }, 1280, 720);
        Assert.True(overlay.IsShowing);
        input.Handle(overlay, new InputState { Pointer = inside }, 1280, 720);
        Assert.False(overlay.IsShowing);

        // Escape held from before the page opened does not close it; a fresh press does.
        input.Handle(overlay, new InputState { CloseOverlay = true }, 1280, 720);
        overlay.ShowPage("Privacy", "text");
        input.Handle(overlay, new InputState { CloseOverlay = true }, 1280, 720);
        Assert.True(overlay.IsShowing);
        input.Handle(overlay, new InputState(), 1280, 720);
        input.Handle(overlay, new InputState { CloseOverlay = true }, 1280, 720);
        Assert.False(overlay.IsShowing);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(480, 270)]
    [InlineData(3840, 2160)]
    public void The_panel_and_its_button_fit_the_window(int width, int height)
    {
        var layout = OverlayLayout.For(width, height);
        Assert.True(layout.Panel.X >= 0 && layout.Panel.XMax <= width && layout.Panel.Y >= 0 && layout.Panel.YMax <= height);
        Assert.True(layout.Close.X >= layout.Panel.X && layout.Close.XMax <= layout.Panel.XMax);
        Assert.True(layout.Close.Y >= layout.Panel.Y && layout.Close.YMax <= layout.Panel.YMax);
    }
}
