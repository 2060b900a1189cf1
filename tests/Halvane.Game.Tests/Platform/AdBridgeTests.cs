/*
 * Checks the ad bridge between the game and its Android host, with the rig's activity playing the
 * host. Each rig-based test builds a StartupRig first, scripts the activity's answers or failures,
 * calls GameEntry.Ad, and then looks at the recorded host calls, the log or the game's events.
 * Unlocks travel through the event queue, so a frame must be stepped before a subscriber sees
 * them.
 */
using Halvane.Engine.Core;
using Halvane.Framework.Localization;
using Halvane.Game.Tests.Procedure;

namespace Halvane.Game.Tests.Platform;

public sealed class AdBridgeTests
{
    [Fact]
    public void Launch_puts_one_receiver_on_the_named_root_and_reads_the_app_type()
    {
        using var rig = new StartupRig();

        var receiver = GameEntry.Ad.NativeMsgReceiver!;
        Assert.Equal(NativeMsgReceiver.RootObjectName, receiver.SceneObject.Name);
        Assert.Null(receiver.SceneObject.Parent);
        Assert.Equal(9, receiver.EventCount);
        Assert.Equal(1, rig.Activity.CountOf(Constant.AdMethodName.GetAppType));
        Assert.True(rig.Headless.HasLog(LogLevel.Info, "注册Android回调事件完成，共注册事件9个."));
        Assert.True(rig.Headless.HasLog(LogLevel.Info, "当前游戏发布平台：Pc"));

        // Launch has already set the platform up, so a second call must keep the existing receiver
        // and not add another.
        GameEntry.Ad.InitCurrentPlatform();
        Assert.Same(receiver, GameEntry.Ad.NativeMsgReceiver);
    }

    /// <summary>
    /// Three ways for the host to fail: the method does not exist, it throws, or there is no
    /// activity at all. The caller can't tell them apart, as each gives false and the same warning.
    /// </summary>
    [Theory]
    [InlineData("missing", "调用Android层参数为【空】的方法【ShowContact】时发生错误：")]
    [InlineData("throws", "调用Android层参数为【空】的方法【ShowContact】时发生错误：")]
    [InlineData("no host", "调用Android层参数为【空】的方法【ShowContact】时发生错误：")]
    public void A_failing_host_call_is_a_warning_and_false(string how, string warning)
    {
        using var rig = new StartupRig();
        switch (how)
        {
            case "missing":
                rig.Activity.Missing.Add(Constant.AdMethodName.ShowContact);
                break;
            case "throws":
                rig.Activity.Failures[Constant.AdMethodName.ShowContact] = new InvalidOperationException("boom");
                break;
            default:
                rig.Host.World.Native.CurrentActivity = null;
                break;
        }

        Assert.False(GameEntry.Ad.ContactCustomerService([]));
        Assert.True(rig.Headless.HasLog(LogLevel.Warning, warning));
    }

    [Fact]
    public void The_argument_text_lists_each_argument_with_a_semicolon()
    {
        // An empty list has its own word, which is also what the warnings above show for a call
        // without arguments.
        Assert.Equal("空", PlatformAndroid.ArgumentText([]));
        Assert.Equal("5;", PlatformAndroid.ArgumentText([5]));
        Assert.Equal("7;a;", PlatformAndroid.ArgumentText(["7", "a"]));
    }

    [Fact]
    public void A_simulated_reward_asks_the_host_and_unlocks_the_level_at_once()
    {
        using var rig = new StartupRig();
        GameEntry.Ad.SimulatedRewards = true;
        var unlocked = new List<int>();
        rig.Host.Event.Subscribe(UnlockLevelGameEventArgs.EventId, (_, e) => unlocked.Add(((UnlockLevelGameEventArgs)e).LevelId));

        Assert.True(GameEntry.Ad.ShowRewardedVideoAd(["7"]));
        // Simulating the reward does not skip the host: exactly one real call with the same
        // argument is still recorded.
        Assert.Equal(["7"], rig.Activity.Calls.Single(c => c.Method == Constant.AdMethodName.ShowRewardedVideoAd).Args);
        rig.Headless.StepFrames(1);
        Assert.Equal([7], unlocked);

        // With no argument there is no level text to reward, so the simulated reward ends in the
        // warning for an empty text.
        GameEntry.Ad.ShowBannerAd([]);
        Assert.True(rig.Headless.HasLog(LogLevel.Warning, "发放奖励【null or empty】失败."));
    }

    /// <summary>
    /// 14 is a number the bridge knows; 99 and 0 are not, and they give Unspecified rather than an
    /// exception or a cast to an undefined value.
    /// </summary>
    [Theory]
    [InlineData(14, Language.English)]
    [InlineData(99, Language.Unspecified)]
    [InlineData(0, Language.Unspecified)]
    public void The_host_language_number_maps_to_a_language(int answer, Language expected)
    {
        using var rig = new StartupRig();
        rig.Activity.Answers[Constant.AdMethodName.GetAppLanguage] = answer;

        Assert.Equal(expected, GameEntry.Ad.GetAppLanguage());
    }

    [Fact]
    public void The_app_type_is_asked_for_only_in_the_first_thirty_seconds()
    {
        using var rig = new StartupRig();
        rig.Activity.Answers[Constant.AdMethodName.GetAppType] = "-1";
        rig.Headless.StepSeconds(10f);
        Assert.True(GameEntry.Ad.IsSea());
        // The host's answer changes after the 10 second mark, so a later query that reached it
        // would return 3.
        rig.Activity.Answers[Constant.AdMethodName.GetAppType] = "3";
        // 10 + 21 = 31 seconds puts the clock just past the thirty second limit.
        rig.Headless.StepSeconds(21f);
        var asked = rig.Activity.CountOf(Constant.AdMethodName.GetAppType);

        // Still -1 with the call count unmoved, so the reply is the value kept from earlier and
        // not a new question to the host.
        Assert.Equal(-1, GameEntry.Ad.GetAppType());
        Assert.Equal(asked, rig.Activity.CountOf(Constant.AdMethodName.GetAppType));
    }

    /// <summary>
    /// The host's answer 0 allows quitting and 1 refuses it.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Quit_ends_the_game_only_when_the_host_allows_it_and_otherwise_sends_the_language(int allow, bool quits)
    {
        using var rig = new StartupRig();
        rig.Activity.Answers[Constant.AdMethodName.AllowGameQuit] = allow;

        GameEntry.Ad.Quit();

        Assert.Equal(quits, rig.Host.World.Application.QuitRequested);
        if (!quits)
        {
            var call = rig.Activity.Calls.Single(c => c.Method == Constant.AdMethodName.Quit);
            // The language goes over as a plain int; the cast before boxing matters, because a
            // boxed enum does not equal a boxed int.
            Assert.Equal([(object)(int)rig.Host.Localization.Language], call.Args);
        }
    }
}
