/*
 * Exercises the desktop host through the native bridge, calling its methods by name as the game
 * does. The constructor links a world, a log kept in memory, a recording receiver and the host,
 * and makes the host the bridge's current activity, without which the calls would not reach it.
 * Videos and pages appear in the host's overlay; a finished video sends its reward back as a
 * message to the receiver. Time moves only when a test calls RealSeconds, which steps the overlay
 * and then delivers waiting messages.
 */
using Halvane.Desktop.Platform;
using Halvane.Engine.Core;
using Halvane.Engine.Platform;
using Halvane.Framework.Localization;

namespace Halvane.Desktop.Tests.Platform;

public sealed class DesktopHostTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the world, log and received
    /// messages are never shared between tests.
    /// </summary>
    private readonly World _world = new();
    private readonly MemoryLogSink _log = new();
    private readonly Receiver _receiver;
    private readonly DesktopHost _host;

    public DesktopHostTests()
    {
        _world.Log.AddSink(_log);
        _receiver = new SceneObject(_world, "GameRoot").AddComponent<Receiver>();
        // The lookup stands in for environment variables: LANG gives a Korean locale and other
        // names give null, so the language does not depend on the machine. The folder is the one
        // the privacy page has to name.
        _host = new DesktopHost(_world, "/home/player/.config/HalvaneRescue", name => name == "LANG" ? "ko_KR.UTF-8" : null);
        _world.Native.CurrentActivity = _host;
    }

    /// <summary>Stands for the game's receiver on its root object.</summary>
    private sealed class Receiver : Component, INativeMessageReceiver
    {
        public List<(string Method, string Argument)> Messages { get; } = [];

        /// <summary>
        /// Keeps the messages in order of arrival, so tests can check both their content and their
        /// number.
        /// </summary>
        public bool ReceiveNativeMessage(string methodName, string argument)
        {
            Messages.Add((methodName, argument));
            return true;
        }
    }

    /// <summary>
    /// Advances the overlay in frames of 1/60 s without stepping the world. The small margin in the
    /// loop keeps float rounding from adding a frame: 0.2 s is 12 steps, not 13.
    /// </summary>
    private void RealSeconds(float seconds, float step = 1f / 60f)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += step)
        {
            _host.Overlay.Update(step);
            // Delivery follows the update, so a reward queued by the last step is seen before the
            // method returns.
            _world.Native.DeliverMessages();
        }
    }

    [Fact]
    public void A_rewarded_video_sends_its_reward_to_the_receiver_after_about_three_seconds()
    {
        _world.Native.Call("ShowRewardedVideoAd", "7");
        Assert.Equal(OverlayKind.RewardedVideo, _host.Overlay.Kind);
        Assert.True(_host.Overlay.BlocksInput);

        // Brackets the three-second length: nothing at 2.9 s, and the reward by 3.1 s in total.
        RealSeconds(2.9f);
        Assert.Empty(_receiver.Messages);
        RealSeconds(0.2f);
        Assert.Equal([("OnRewardedVideoAdSuccess", "7")], _receiver.Messages);
        Assert.False(_host.Overlay.IsShowing);
    }

    [Fact]
    public void Closing_the_video_early_gives_no_reward()
    {
        _world.Native.Call("ShowRewardedVideoAd", "4");
        RealSeconds(1f);
        _host.Overlay.Close();
        // Together with the first second this goes well past the full length, so a countdown that
        // survived the close would be noticed.
        RealSeconds(5f);
        Assert.Empty(_receiver.Messages);
    }

    [Fact]
    public void A_second_video_while_one_plays_fails_as_a_host_error()
    {
        _world.Native.Call("ShowRewardedVideoAd", "2");
        Assert.Throws<NativeCallException>(() => _world.Native.Call("ShowRewardedVideoAd", "3"));
        RealSeconds(3.1f);
        // The refused call must leave the first video intact: it still ends on time, and "3"
        // brings no reward.
        Assert.Equal([("OnRewardedVideoAdSuccess", "2")], _receiver.Messages);
    }

    [Fact]
    public void The_countdown_runs_on_real_time_while_the_game_is_paused()
    {
        // A time scale of zero stops scaled game time, but the overlay gets its seconds directly
        // from RealSeconds and must still finish.
        _world.Time.TimeScale = 0f;
        _world.Native.Call("ShowRewardedVideoAd", "5");
        RealSeconds(3.1f);
        Assert.Single(_receiver.Messages);
    }

    [Fact]
    public void Without_a_receiver_the_reward_is_reported_lost()
    {
        // The receiver goes before the video starts, so the reward has no one to take it and must
        // leave a warning instead of vanishing silently.
        _receiver.SceneObject.Destroy();
        _world.Native.Call("ShowRewardedVideoAd", "6");
        RealSeconds(3.1f);
        Assert.True(_log.Contains(LogLevel.Warning, "reward \"6\" is lost"));
    }

    [Theory]
    [InlineData("ShowInterstitialAd")]
    [InlineData("ShowInterstitialVideoAd")]
    [InlineData("ShowBannerAd")]
    [InlineData("ShowFullScreenAd")]
    public void Other_ads_are_log_lines_only(string method)
    {
        _world.Native.Call(method);
        Assert.False(_host.Overlay.IsShowing);
        // The log line has to contain the method name, which tells the four kinds of ad apart.
        Assert.True(_log.Contains(LogLevel.Info, method));
    }

    [Theory]
    [InlineData("ShowContact", "Customer service", "halvane.log")]
    [InlineData("MoreWonderful", "More games", "only game")]
    [InlineData("PrivacyPolicy", "Privacy policy", "settings.json")]
    public void Pages_open_in_the_window_with_real_text(string method, string title, string fragment)
    {
        _world.Native.Call(method);
        Assert.Equal(OverlayKind.Page, _host.Overlay.Kind);
        Assert.Equal(title, _host.Overlay.Title);
        // Checks one telling fragment, so the wording around it can change without breaking the
        // test.
        Assert.Contains(fragment, _host.Overlay.Body, StringComparison.Ordinal);
        Assert.True(_log.Contains(LogLevel.Info, $"page \"{title}\" shown"));
        _host.Overlay.Close();
        Assert.False(_host.Overlay.IsShowing);
    }

    [Fact]
    public void The_privacy_page_names_the_files_the_game_keeps()
    {
        _world.Native.Call("PrivacyPolicy");
        var body = _host.Overlay.Body;
        // Built with Path.Combine, as the separator differs between platforms.
        Assert.Contains(Path.Combine("/home/player/.config/HalvaneRescue", "settings.json"), body, StringComparison.Ordinal);
        Assert.Contains(Path.Combine("/home/player/.config/HalvaneRescue", "halvane.log"), body, StringComparison.Ordinal);
        Assert.Contains("unlocked", body, StringComparison.Ordinal);
        Assert.Contains("Nothing is sent", body, StringComparison.Ordinal);
    }

    [Fact]
    public void A_page_asked_for_during_a_video_fails_as_a_host_error_and_the_video_goes_on()
    {
        _world.Native.Call("ShowRewardedVideoAd", "8");
        Assert.Throws<NativeCallException>(() => _world.Native.Call("PrivacyPolicy"));
        // The refused page must not replace the running video.
        Assert.Equal(OverlayKind.RewardedVideo, _host.Overlay.Kind);
    }

    [Fact]
    public void Typed_answers_have_the_types_the_bridge_reads()
    {
        Assert.Equal("0", _world.Native.Call<string>("GetAppType"));
        // Korean follows from the LANG value given in the constructor. The bridge carries the
        // language as a number, hence the cast.
        Assert.Equal((int)Language.Korean, _world.Native.Call<int>("GetAppLanguage"));
        Assert.Equal(0, _world.Native.Call<int>("AllowGameQuit"));
    }

    [Fact]
    public void Quit_ends_the_program()
    {
        _world.Native.Call("Quit", 14);
        // Quitting only raises a request on the application, which is why the test process
        // survives the call.
        Assert.True(_world.Application.QuitRequested);
    }

    [Fact]
    public void An_unknown_method_is_a_missing_method_of_the_host()
    {
        var ex = Assert.Throws<NativeCallException>(() => _world.Native.Call("ShowLeaderboard"));
        // The bridge wraps the host's failure, so the missing method is found as the inner
        // exception.
        Assert.IsType<MissingMethodException>(ex.InnerException);
    }
}
