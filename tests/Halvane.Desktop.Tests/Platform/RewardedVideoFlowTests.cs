using Halvane.Desktop.Platform;
using Halvane.Engine.Core;
using Halvane.Framework.Events;
using Halvane.Framework.Hosting;

namespace Halvane.Desktop.Tests.Platform;

/// <summary>
/// The game's own ad bridge against the desktop host stand-in, on a headless host with the real
/// game started: a rewarded video requested by the game comes back, three seconds later, as the
/// game's unlock event; closed early, it never does.
/// </summary>
public sealed class RewardedVideoFlowTests : IDisposable
{
    private readonly HeadlessHost _headless;
    private readonly DesktopHost _host;
    private readonly List<int> _unlocked = [];

    public RewardedVideoFlowTests()
    {
        _headless = new HeadlessHost(new GameHostOptions
        {
            ContentRoot = AppContext.BaseDirectory,
            EditorResourceMode = true,
            ConsoleLog = false,
            Seed = 11,
        });
        var host = _headless.Host;
        _host = new DesktopHost(host.World, host.DataDirectory);
        host.World.Native.CurrentActivity = _host;
        Halvane.GameApp.StartOn(host);
        host.Event.Subscribe(Halvane.UnlockLevelGameEventArgs.EventId, OnUnlock);
        Steps(30);
    }

    public void Dispose() => _headless.Dispose();

    private void OnUnlock(object? sender, GameEventArgs e) => _unlocked.Add(((Halvane.UnlockLevelGameEventArgs)e).LevelId);

    // The desktop steps the overlay with the same real seconds as the game.
    private void Steps(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _headless.Host.Step(_headless.FixedStep);
            _host.Overlay.Update(_headless.FixedStep);
        }
    }

    [Fact]
    public void The_game_s_rewarded_video_unlocks_its_level_after_the_countdown()
    {
        Assert.True(Halvane.GameEntry.Ad.ShowRewardedVideoAd(["5"]));
        Assert.True(_host.Overlay.BlocksInput);
        Steps(170);
        Assert.Empty(_unlocked);
        Steps(20);
        Assert.Equal([5], _unlocked);
        Assert.False(_headless.HasLog(LogLevel.Warning, "发放奖励"), "the receiver refused the reward");
    }

    [Fact]
    public void A_video_closed_early_unlocks_nothing()
    {
        Assert.True(Halvane.GameEntry.Ad.ShowRewardedVideoAd(["4"]));
        Steps(60);
        _host.Overlay.Close();
        Steps(240);
        Assert.Empty(_unlocked);
    }

    [Fact]
    public void Every_host_call_of_the_launch_was_answered()
    {
        // The launch asks the host for the app type; the stand-in must be there from the start.
        Assert.False(_headless.HasLog(LogLevel.Warning, "调用Android层"), string.Join("\n", _headless.Logs.Lines));
    }
}
