using Halvane.Engine;
using Halvane.Game.Tests.Procedure;

namespace Halvane.Game.Tests.Platform;

public sealed class NativeMsgReceiverTests
{
    [Theory]
    [InlineData("MsgProcess", "5", 5)]
    [InlineData("OnRewardedVideoAdSuccess", "10", 10)]
    [InlineData("OnBannerAdSuccess", "2", 2)]
    [InlineData("OnFullScreeAdSuccess", "7", 7)]
    [InlineData("MsgProcess", "1", null)]
    [InlineData("MsgProcess", "11", null)]
    [InlineData("MsgProcess", "05", null)]
    [InlineData("MsgProcess", " 5", null)]
    [InlineData("MsgProcess", "", null)]
    public void Host_messages_sent_to_the_root_object_unlock_only_the_registered_levels(string method, string text, int? level)
    {
        using var rig = new StartupRig();
        var unlocked = new List<int>();
        rig.Host.Event.Subscribe(UnlockLevelGameEventArgs.EventId, (_, e) => unlocked.Add(((UnlockLevelGameEventArgs)e).LevelId));

        rig.Host.World.Native.SendMessage(NativeMsgReceiver.RootObjectName, method, text);
        rig.Headless.StepFrames(1);

        if (level is { } id)
        {
            Assert.Equal([id], unlocked);
        }
        else
        {
            Assert.Empty(unlocked);
            Assert.True(rig.Headless.HasLog(LogLevel.Warning, text.Length == 0 ? "发放奖励【null or empty】失败." : $"发放奖励{text}失败."));
        }
    }

    [Fact]
    public void The_table_keeps_the_first_handler_and_refuses_empty_texts()
    {
        using var rig = new StartupRig();
        var receiver = GameEntry.Ad.NativeMsgReceiver!;
        var seen = new List<string>();

        Assert.False(receiver.AddEvent("5", seen.Add));
        Assert.False(receiver.AddEvent("", seen.Add));
        Assert.True(receiver.AddEvent("bonus", seen.Add));
        Assert.True(receiver.MsgProcess("bonus"));
        Assert.Equal(["bonus"], seen);
        Assert.True(receiver.RemoveEvent("bonus"));
        Assert.False(receiver.RemoveEvent("bonus"));
        Assert.False(receiver.HasEvent("bonus"));

        // A handler registered for a text that is not a level number fires nothing.
        Assert.True(receiver.AddEvent("abc", receiver.UnlockLevel));
        Assert.True(receiver.MsgProcess("abc"));
        Assert.Equal(0, rig.Host.Event.QueuedCount);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("12", true)]
    [InlineData("12a", false)]
    public void IsNumber_matches_decimal_digits_only(string text, bool expected) =>
        Assert.Equal(expected, NativeMsgReceiver.IsNumber(text));

    [Fact]
    public void Destroying_the_receiver_unregisters_its_levels()
    {
        using var rig = new StartupRig();
        var receiver = GameEntry.Ad.NativeMsgReceiver!;

        receiver.SceneObject.Destroy();

        Assert.Equal(0, receiver.EventCount);
        Assert.True(rig.Headless.HasLog(LogLevel.Info, "注销Android回调事件"));
    }
}
