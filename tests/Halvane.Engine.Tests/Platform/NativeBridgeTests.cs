/*
 * Checks the traffic in both directions between the game and its host. Outward, a call goes by
 * name to the current activity; ScriptedHost notes it, then throws a scripted failure or returns a
 * scripted answer, which the bridge converts or turns into a NativeCallException. Inward,
 * SendMessage only queues, and DeliverMessages later hands the queue to the RecordingReceiver
 * components on the named root object. Messages nobody takes end as warnings in the memory log. A
 * message test therefore sends, delivers and only then looks at what was received.
 */
using Halvane.Engine.Core;
using Halvane.Engine.Platform;

namespace Halvane.Engine.Tests.Platform;

public sealed class NativeBridgeTests
{
    private readonly World _world = new();
    private readonly MemoryLogSink _log = new();
    private readonly ScriptedHost _host = new();

    /// <summary>
    /// The sink is attached before any test body runs, so an empty log really means that nothing
    /// was logged.
    /// </summary>
    public NativeBridgeTests() => _world.Log.AddSink(_log);

    [Fact]
    public void Calls_reach_the_current_activity_by_name_with_their_arguments()
    {
        _world.Native.CurrentActivity = _host;
        _host.Answers["GetAppType"] = "-1";
        _host.Answers["GetAppLanguage"] = 14;

        _world.Native.Call("ShowRewardedVideoAd", "7");
        var appType = _world.Native.Call<string>("GetAppType");
        var language = _world.Native.Call<int>("GetAppLanguage");

        Assert.Equal("-1", appType);
        Assert.Equal(14, language);
        // The host sees the calls in the order made, and a call without arguments still arrives,
        // with an empty list.
        Assert.Equal(["ShowRewardedVideoAd(7)", "GetAppType()", "GetAppLanguage()"], _host.Calls);
    }

    /// <summary>
    /// The first value picks how the call fails, the second is the whole message expected. The key
    /// "no-activity" leaves CurrentActivity unset, so the bridge has to fail before it reaches a
    /// host.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "no-activity", "There is no host activity to call 'ShowContact' on." },
        { "missing", "The host has no method 'ShowContact'." },
        { "host-error", "The host method 'ShowContact' failed: activity destroyed" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Every_failed_call_is_a_native_call_exception_with_a_clear_message(string failure, string message)
    {
        if (failure != "no-activity")
        {
            _world.Native.CurrentActivity = _host;
            // A MissingMethodException is reported as an absent method, while another exception
            // keeps its own text at the end of the message.
            _host.Failures["ShowContact"] = failure == "missing"
                ? new MissingMethodException("ShowContact")
                : new InvalidOperationException("activity destroyed");
        }

        var untyped = Assert.Throws<NativeCallException>(() => _world.Native.Call("ShowContact"));
        // The typed call has to fail with the same message as the untyped one, so the failure is
        // settled before any answer is converted.
        var typed = Assert.Throws<NativeCallException>(() => _world.Native.Call<int>("ShowContact"));
        Assert.Equal(message, untyped.Message);
        Assert.Equal(message, typed.Message);
    }

    /// <summary>
    /// Answers for a call that expects an int. Text is not parsed, even "0", and a double is
    /// refused for its type. A long is a whole number and may be converted, but 5000000000 is above
    /// int's largest value, 2147483647, so the message gives the value and not the type.
    /// </summary>
    public static TheoryData<object?, string> WrongAnswers => new()
    {
        { "0", "The host method 'AllowGameQuit' answered a String where a Int32 was expected." },
        { null, "The host method 'AllowGameQuit' answered nothing where a Int32 was expected." },
        { 1.5, "The host method 'AllowGameQuit' answered a Double where a Int32 was expected." },
        { 5_000_000_000L, "The host method 'AllowGameQuit' answered 5000000000, which does not fit a Int32." },
    };

    [Theory]
    [MemberData(nameof(WrongAnswers))]
    public void A_typed_call_refuses_an_answer_of_the_wrong_kind(object? answer, string message)
    {
        _world.Native.CurrentActivity = _host;
        _host.Answers["AllowGameQuit"] = answer;
        Assert.Equal(message, Assert.Throws<NativeCallException>(() => _world.Native.Call<int>("AllowGameQuit")).Message);
    }

    [Fact]
    public void A_typed_call_converts_whole_numbers_that_fit_and_gives_none_for_a_text_not_answered()
    {
        _world.Native.CurrentActivity = _host;
        // A boxed long, which a plain cast to int would reject with an InvalidCastException; the
        // bridge has to convert it.
        _host.Answers["AllowGameQuit"] = 1L;
        _host.Answers["GetAppType"] = null;
        Assert.Equal(1, _world.Native.Call<int>("AllowGameQuit"));
        // A null answer is accepted for string, though the same null is an error where an int is
        // expected.
        Assert.Null(_world.Native.Call<string?>("GetAppType"));
    }

    [Fact]
    public void Host_messages_wait_for_delivery_and_reach_every_receiver_on_the_named_root_object()
    {
        var root = new SceneObject(_world, "Halvane");
        var first = root.AddComponent<RecordingReceiver>();
        var second = root.AddComponent<RecordingReceiver>();
        // The second receiver now refuses OnRewardedVideoAdSuccess. The first still takes it, and
        // one taker is enough to keep the log empty.
        second.Known = ["MsgProcess"];

        _world.Native.SendMessage("Halvane", "OnRewardedVideoAdSuccess", "5");
        _world.Native.SendMessage("Halvane", "MsgProcess", "6");
        Assert.Empty(first.Received);
        Assert.Equal(2, _world.Native.PendingMessageCount);

        _world.Native.DeliverMessages();

        Assert.Equal(["OnRewardedVideoAdSuccess:5", "MsgProcess:6"], first.Received);
        // The refused message is listed here as well, because each receiver is offered each
        // message even after another has taken it.
        Assert.Equal(["OnRewardedVideoAdSuccess:5", "MsgProcess:6"], second.Received);
        Assert.Empty(_log.Lines);
        Assert.Equal(0, _world.Native.PendingMessageCount);
    }

    [Fact]
    public void A_message_for_a_missing_or_inactive_object_or_an_unknown_method_only_warns()
    {
        var root = new SceneObject(_world, "Halvane");
        var receiver = root.AddComponent<RecordingReceiver>();
        receiver.Known = ["MsgProcess"];
        var hidden = new SceneObject(_world, "Hidden");
        var hiddenReceiver = hidden.AddComponent<RecordingReceiver>();
        // Deactivated before anything is sent, so the lookup by name must pass over it as if it
        // did not exist.
        hidden.SetActive(false);
        var child = new SceneObject(_world, "Nested", root);
        var childReceiver = child.AddComponent<RecordingReceiver>();

        _world.Native.SendMessage("Nowhere", "MsgProcess", "5");
        _world.Native.SendMessage("Hidden", "MsgProcess", "5");
        // Nested is active and has a receiver, but it is a child, and only root objects can be
        // addressed.
        _world.Native.SendMessage("Nested", "MsgProcess", "5");
        _world.Native.SendMessage("Halvane", "Launch\nMissiles", "x");
        _world.Native.DeliverMessages();

        // Warnings come in sending order, so the first line belongs to "Nowhere". It is compared
        // whole, to pin the argument and both names.
        Assert.Equal([(LogLevel.Warning, "Host message MsgProcess(\"5\") for \"Nowhere\": there is no object \"Nowhere\".")], _log.Lines.Take(1));
        Assert.True(_log.Contains(LogLevel.Warning, "there is no object \"Hidden\"."));
        Assert.True(_log.Contains(LogLevel.Warning, "there is no object \"Nested\"."));
        // The line break in the method name is written as a backslash and an n, so a host message
        // cannot split a log line.
        Assert.True(_log.Contains(LogLevel.Warning, "no receiver on \"Halvane\" has the method \"Launch\\nMissiles\"."));
        Assert.Equal(4, _log.Lines.Count);
        // The receiver was offered the raw name and noted it before answering false; the escaping
        // is for the log only.
        Assert.Equal(["Launch\nMissiles:x"], receiver.Received);
        Assert.Empty(hiddenReceiver.Received);
        Assert.Empty(childReceiver.Received);
    }

    [Fact]
    public void Messages_sent_while_delivering_wait_for_the_next_delivery()
    {
        var root = new SceneObject(_world, "Halvane");
        var receiver = root.AddComponent<RecordingReceiver>();
        // Sends a new message from inside the delivery. If that one were delivered in the same
        // pass, the loop would never end.
        receiver.OnReceive = () => _world.Native.SendMessage("Halvane", "MsgProcess", "again");

        _world.Native.SendMessage("Halvane", "MsgProcess", "first");
        _world.Native.DeliverMessages();
        Assert.Equal(["MsgProcess:first"], receiver.Received);

        // Stops the echo, so that the second delivery brings just the one message left waiting.
        receiver.OnReceive = null;
        _world.Native.DeliverMessages();
        Assert.Equal(["MsgProcess:first", "MsgProcess:again"], receiver.Received);
    }

    [Fact]
    public void Messages_are_refused_off_the_main_thread()
    {
        Exception? caught = null;
        // The exception is caught inside the thread, since an unhandled one there would end the
        // test process. Join makes sure the thread has finished before the result is read.
        var thread = new Thread(() => caught = Record.Exception(() => _world.Native.SendMessage("Halvane", "MsgProcess", "5")));
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(caught);
        Assert.Equal(0, _world.Native.PendingMessageCount);
    }

    private sealed class ScriptedHost : IHostActivity
    {
        public List<string> Calls { get; } = [];

        public Dictionary<string, object?> Answers { get; } = [];

        public Dictionary<string, Exception> Failures { get; } = [];

        public object? Call(string method, object?[] args)
        {
            // Noted before the failure check, so calls that throw are listed too.
            Calls.Add($"{method}({string.Join(",", args)})");
            if (Failures.TryGetValue(method, out var failure))
            {
                throw failure;
            }

            // A method without a scripted answer gives null, which the untyped call ignores.
            return Answers.GetValueOrDefault(method);
        }
    }

    private sealed class RecordingReceiver : Component, INativeMessageReceiver
    {
        public List<string> Received { get; } = [];

        /// <summary>Method names it answers true for; none means every name.</summary>
        public string[]? Known { get; set; }

        public Action? OnReceive { get; set; }

        public bool ReceiveNativeMessage(string methodName, string argument)
        {
            // Noted before the answer is worked out, so Received lists what was offered and not
            // just what was accepted.
            Received.Add($"{methodName}:{argument}");
            OnReceive?.Invoke();
            return Known is null || Known.Contains(methodName);
        }
    }
}
