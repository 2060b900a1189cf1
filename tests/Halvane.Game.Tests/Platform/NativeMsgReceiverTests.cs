/*
 * Checks the receiver that turns text messages from the Android host into level unlocks. A message
 * names an object, a method and a text; the receiver looks the text up in its table of handlers,
 * and a registered level number queues an unlock event that subscribers get when frames are
 * stepped. The small tests pin the table's rules one at a time. The soak test sends thousands of
 * generated messages and compares the unlocks with a list it works out itself, then checks the log
 * and the settings file.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Halvane.Engine.Core;
using Halvane.Game.Tests.Game;
using Halvane.Game.Tests.Procedure;

namespace Halvane.Game.Tests.Platform;

public sealed class NativeMsgReceiverTests
{
    /// <summary>
    /// A null level means the message must be refused with a warning. The accepted numbers run from
    /// 2 to 10, so 1 and 11 sit just outside. The text has to match exactly: \"05\" and \" 5\" are
    /// refused although both could be read as 5.
    /// </summary>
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
        // The unlock event is queued by the message and reaches the subscriber during this frame.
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

        // Launch has already registered \"5\", so the second handler is refused and the first
        // stays.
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
        // True only says that a handler was found and run; UnlockLevel itself turns the text down,
        // so no event is queued.
        Assert.True(receiver.MsgProcess("abc"));
        Assert.Equal(0, rig.Host.Event.QueuedCount);
    }

    /// <summary>
    /// The empty text counts as a number because no character in it breaks the rule, so callers
    /// that need a digit must test for emptiness themselves.
    /// </summary>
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

        // The receiver object can still be read after its scene object is destroyed, which lets
        // the test see the emptied table.
        Assert.Equal(0, receiver.EventCount);
        Assert.True(rig.Headless.HasLog(LogLevel.Info, "注销Android回调事件"));
    }

    /// <summary>
    /// HostileMessage picks from this array with random.Next(4), so that bound must change along
    /// with the number of entries.
    /// </summary>
    private static readonly string[] EntryPoints =
    [
        NativeMsgReceiver.MsgProcessMethod, NativeMsgReceiver.OnRewardedVideoAdSuccessMethod,
        NativeMsgReceiver.OnBannerAdSuccessMethod, NativeMsgReceiver.OnFullScreeAdSuccessMethod,
    ];

    // What the receiver and the bridge may say about a message they do not take, and nothing else.
    private static readonly Regex DefinedWarning = new(
        @"^(发放奖励【null or empty】失败\.|发放奖励.*失败\.|Host message .*: there is no object "".*""\.|Host message .*: no receiver on "".*"" has the method "".*""\.)$",
        RegexOptions.Singleline | RegexOptions.CultureInvariant);

    /// <summary>
    /// Random, oversized and non-ASCII texts, random method and object names, and the real entry
    /// points with texts that are nearly level numbers, sent as the host sends them, at the menu
    /// and during a level, a few each frame. Only the nine level numbers sent to the receiver's
    /// four entry points unlock anything; every other message gives one of the defined warnings,
    /// on one line of bounded length; nothing throws, nothing is saved, and the settings file the
    /// game started from holds the same values afterwards. HALVANE_SOAK=full sends 50,000.
    /// </summary>
    [Fact]
    public void Hostile_host_messages_unlock_only_real_level_numbers_and_change_no_setting()
    {
        // A fixed seed repeats the same messages on each run; failure texts carry it. Adding,
        // removing or reordering a random draw changes every message after it.
        const int Seed = 812;
        var count = SoakMode.Full ? 50_000 : 4_000;
        var random = new Random(Seed);
        // The settings file starts with values away from their defaults, so a reset to defaults
        // would show up as a change.
        using var rig = new LevelRig(settings: CompleteSettings.Write);
        var unlocked = new List<int>();
        rig.Host.Event.Subscribe(UnlockLevelGameEventArgs.EventId, (_, e) => unlocked.Add(((UnlockLevelGameEventArgs)e).LevelId));
        var expected = new List<int>();
        int sent = 0, accepted = 0, oversized = 0, nonAscii = 0;
        var clock = Stopwatch.StartNew();

        void SendBatch(int messages)
        {
            for (var i = 0; i < messages; i++)
            {
                var (target, method, text) = HostileMessage(random);
                oversized += text.Length > 10_000 ? 1 : 0;
                nonAscii += text.Any(c => c > 0x7F) ? 1 : 0;
                rig.Host.World.Native.SendMessage(target, method, text);
                sent++;
                // Works out the expected unlock without asking the receiver. NumberStyles.None
                // refuses signs and spaces, and numbers too large for int fail to parse. The
                // comparison with the printed number drops what still parses but is spelled
                // differently: \"05\" parses to 5, prints as \"5\" and so does not count.
                if (target == NativeMsgReceiver.RootObjectName && EntryPoints.Contains(method)
                    && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var level) && level is >= 2 and <= 10
                    && text == level.ToString(CultureInfo.InvariantCulture))
                {
                    expected.Add(level);
                    accepted++;
                }
            }

            // Queued unlocks are delivered before the next batch goes out, which keeps them in the
            // order sent.
            rig.StepFrames(2);
        }

        rig.Headless.StepUntil(() => rig.Host.UI.GetUIForm(UIFormId.MenuForm) is not null, 900, "the menu");
        // Half the messages go out at the menu: with 4,000 in all, that is 500 batches of four
        // over 1,000 frames. The other half follows inside the level.
        for (var at = 0; at < count / 2; at += 4)
        {
            SendBatch(4);
        }

        rig.EnterLevel(4);
        // The held stick keeps player input going while messages arrive.
        rig.Headless.HoldJoystick(Player.JoystickName, new System.Numerics.Vector2(0.3f, 1f));
        for (var at = count / 2; at < count; at += 4)
        {
            SendBatch(4);
        }

        // A hang guard, not a speed goal: the budget is many times what the messages take.
        Assert.True(clock.Elapsed < TimeSpan.FromMinutes(2), $"seed {Seed}: {sent} messages took {clock.Elapsed}");
        // Order and repeats count: a level sent twice must be unlocked twice.
        Assert.True(expected.SequenceEqual(unlocked), $"seed {Seed}: the unlocks {string.Join(",", unlocked)} are not the level numbers sent {string.Join(",", expected)}");
        Assert.Equal(4, rig.CurrentLvId);
        foreach (var (level, line) in rig.Headless.Logs.Lines)
        {
            Assert.True(level != LogLevel.Error, $"seed {Seed}: an error was logged: {line}");
            if (level == LogLevel.Warning)
            {
                Assert.True(DefinedWarning.IsMatch(line), $"seed {Seed}: an undefined warning: {Cut(line)}");
                // Texts run to almost 300,000 characters, so a warning that quoted one whole would
                // fail here. The line break needs its own check because the pattern's Singleline
                // option lets a dot match one.
                Assert.True(line.Length < 1_000 && !line.Contains('\n', StringComparison.Ordinal), $"seed {Seed}: a warning of {line.Length} characters: {Cut(line)}");
            }
        }

        // Only levels 2, 3 and 5 may be unlocked in the file, although the messages fired unlocks
        // for others too: the event alone must not save anything. The file is read while the rig
        // is still alive.
        CompleteSettings.AssertUnchanged(rig.Host.Setting.FilePath, $"seed {Seed}");
        Console.WriteLine($"Host messages, seed {Seed}: {sent} sent ({accepted} real level numbers, {oversized} over 10,000 characters, {nonAscii} with non-ASCII text), {unlocked.Count} unlocks, settings unchanged");
    }

    private static string Cut(string line) => line.Length > 300 ? line[..300] + "..." : line;

    /// <summary>One message: mostly to the receiver's entry points, with every kind of text.</summary>
    private static (string Target, string Method, string Text) HostileMessage(Random random)
    {
        // Eight in ten messages go to the real object; the lower-case name checks that the lookup
        // respects case.
        var target = random.Next(10) switch
        {
            0 => RandomText(random, random.Next(0, 20)),
            1 => NativeMsgReceiver.RootObjectName.ToLowerInvariant(),
            _ => NativeMsgReceiver.RootObjectName,
        };
        // Five in eight use a real entry point. One in eight adds a trailing space, which must
        // make the name unknown.
        var method = random.Next(8) switch
        {
            0 => RandomText(random, random.Next(0, 20)),
            1 => EntryPoints[random.Next(4)] + " ",
            2 => "IeReward",
            _ => EntryPoints[random.Next(4)],
        };
        // None of these may unlock a level: they are out of range, padded, signed, too large for
        // int, in another notation, or written with digits that are not ASCII.
        string[] near = ["1", "11", "0", "05", " 5", "5 ", "+5", "-5", "５", "٥", "5\0", "5\n", "2147483648", "99999999999999999999", "1e1", "0x5", "５", "十", "null", "\uFEFF5"];
        // The upper bound of Next is exclusive, so the first arm gives 2 to 10. With the shares of
        // target and method, 8/10 × 5/8 × 1/8 makes about one message in sixteen a real unlock,
        // some 250 of 4,000.
        var text = random.Next(8) switch
        {
            0 => random.Next(2, 11).ToString(CultureInfo.InvariantCulture),
            1 => near[random.Next(near.Length)],
            2 => new string((char)('0' + random.Next(10)), random.Next(10_000, 300_000)),
            3 => RandomText(random, random.Next(10_000, 100_000)),
            4 => string.Empty,
            _ => RandomText(random, random.Next(0, 64)),
        };
        return (target, method, text);
    }

    /// <summary>Text from every plane: ASCII, control characters, CJK, Hangul, emoji pairs and lone surrogates.</summary>
    private static string RandomText(Random random, int length)
    {
        // A surrogate pair adds two characters, so the result can be one longer than asked: at 4
        // of 5, a pair makes 6. The spare capacity covers that.
        var text = new StringBuilder(length + 1);
        while (text.Length < length)
        {
            switch (random.Next(6))
            {
                case 0:
                    text.Append((char)random.Next(0, 0x20));
                    break;
                case 1:
                    text.Append((char)random.Next(0x4E00, 0x9FFF));
                    break;
                case 2:
                    text.Append((char)random.Next(0xAC00, 0xD7A3));
                    break;
                case 3:
                    text.Append(char.ConvertFromUtf32(random.Next(0x1F300, 0x1FAFF)));
                    break;
                case 4:
                    // Cast straight to char, since ConvertFromUtf32 throws on surrogate values;
                    // the text is then often not valid UTF-16.
                    text.Append((char)random.Next(0xD800, 0xDFFF));
                    break;
                default:
                    text.Append((char)random.Next(0x20, 0x7F));
                    break;
            }
        }

        return text.ToString();
    }
}
