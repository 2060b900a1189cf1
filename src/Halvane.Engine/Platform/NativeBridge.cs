using System.Globalization;
using Halvane.Engine.Core;

namespace Halvane.Engine.Platform;

/// <summary>
/// The game's side of the native host: calls into the host's current activity by method name,
/// and the host's text messages to named methods of receivers on named objects.
/// </summary>
public sealed class NativeBridge
{
    /// <summary>Longest stretch of a host's argument quoted in a log line.</summary>
    private const int MaxLoggedArgument = 200;

    private readonly Queue<Message> _queue = new();

    internal NativeBridge(World world) => World = world;

    public World World { get; }

    /// <summary>
    /// The host's current activity, or none when the game runs without a host (then every call
    /// fails with a <see cref="NativeCallException"/>). The desktop program and tests set it.
    /// </summary>
    public IHostActivity? CurrentActivity { get; set; }

    /// <summary>Messages waiting for the next <see cref="DeliverMessages"/>.</summary>
    public int PendingMessageCount => _queue.Count;

    /// <summary>
    /// Calls a host method that answers nothing the caller uses. Throws
    /// <see cref="NativeCallException"/> when there is no activity, the host has no such method
    /// or the host raised an error.
    /// </summary>
    public void Call(string method, params object?[] args) => Invoke(method, args);

    /// <summary>
    /// Calls a host method for a typed answer. Besides the failures of <see cref="Call(string, object?[])"/>,
    /// an answer that is not a <typeparamref name="T"/> is a <see cref="NativeCallException"/>;
    /// a whole number of another integer type is converted when it fits, and no answer gives the
    /// default only for a type that can be none.
    /// </summary>
    public T Call<T>(string method, params object?[] args)
    {
        var result = Invoke(method, args);
        switch (result)
        {
            case T typed:
                return typed;
            case null when default(T) is null:
                return default!;
            case null:
                throw new NativeCallException($"The host method '{method}' answered nothing where a {typeof(T).Name} was expected.");
        }

        if (IsInteger(result) && IsInteger(default(T)))
        {
            try
            {
                return (T)Convert.ChangeType(result, typeof(T), CultureInfo.InvariantCulture);
            }
            catch (OverflowException ex)
            {
                throw new NativeCallException($"The host method '{method}' answered {result}, which does not fit a {typeof(T).Name}.", ex);
            }
        }

        throw new NativeCallException($"The host method '{method}' answered a {result.GetType().Name} where a {typeof(T).Name} was expected.");
    }

    /// <summary>
    /// Queues a host message for the object named <paramref name="objectName"/>: delivered in the
    /// next frame's phase 2 to that root object's receivers. Main thread only: a host that runs
    /// elsewhere must hand its messages over to the main thread first.
    /// </summary>
    public void SendMessage(string objectName, string methodName, string argument)
    {
        if (!World.IsOwnerThread)
        {
            throw new InvalidOperationException("Host messages must be sent on the game's main thread.");
        }

        _queue.Enqueue(new Message(objectName ?? string.Empty, methodName ?? string.Empty, argument ?? string.Empty));
    }

    /// <summary>
    /// Frame phase 2: delivers the messages queued before this call, in order, each to the active
    /// root object of its name and there to every active, enabled <see cref="INativeMessageReceiver"/>
    /// component. A message for an object that does not exist, or that no receiver knows, gives a
    /// warning naming object and method and changes nothing. Messages sent while delivering wait
    /// for the next frame.
    /// </summary>
    public void DeliverMessages()
    {
        for (var n = _queue.Count; n > 0 && _queue.Count > 0; n--)
        {
            Deliver(_queue.Dequeue());
        }
    }

    private void Deliver(in Message message)
    {
        var target = FindActiveRoot(message.ObjectName);
        if (target is null)
        {
            World.Log.Warning($"Host message {Describe(message)}: there is no object \"{Quote(message.ObjectName)}\".");
            return;
        }

        var handled = false;
        var components = target.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not INativeMessageReceiver receiver || !components[i].IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                handled |= receiver.ReceiveNativeMessage(message.MethodName, message.Argument);
            }
            catch (Exception ex) when (World.IsolateFaults)
            {
                World.ReportFault(receiver, nameof(INativeMessageReceiver.ReceiveNativeMessage), ex);
                handled = true;
            }
        }

        if (!handled)
        {
            World.Log.Warning($"Host message {Describe(message)}: no receiver on \"{Quote(message.ObjectName)}\" has the method \"{Quote(message.MethodName)}\".");
        }
    }

    private SceneObject? FindActiveRoot(string name)
    {
        var roots = World.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i].ActiveInHierarchy && roots[i].Name == name)
            {
                return roots[i];
            }
        }

        return null;
    }

    private object? Invoke(string method, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        args ??= [];
        var activity = CurrentActivity
            ?? throw new NativeCallException($"There is no host activity to call '{method}' on.");
        try
        {
            return activity.Call(method, args);
        }
        catch (MissingMethodException ex)
        {
            throw new NativeCallException($"The host has no method '{method}'.", ex);
        }
        catch (Exception ex) when (ex is not NativeCallException)
        {
            throw new NativeCallException($"The host method '{method}' failed: {ex.Message}", ex);
        }
    }

    private static bool IsInteger(object? value) => value is sbyte or byte or short or ushort or int or uint or long or ulong;

    private static string Describe(in Message message) =>
        $"{Quote(message.MethodName)}(\"{Quote(message.Argument)}\") for \"{Quote(message.ObjectName)}\"";

    // Host text goes into the log quoted and cut short, with line breaks shown, so a strange
    // message cannot forge log lines.
    private static string Quote(string text)
    {
        var cut = text.Length > MaxLoggedArgument ? string.Concat(text.AsSpan(0, MaxLoggedArgument), "...") : text;
        return cut.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);
    }

    private readonly record struct Message(string ObjectName, string MethodName, string Argument);
}
