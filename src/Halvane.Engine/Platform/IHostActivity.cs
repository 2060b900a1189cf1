namespace Halvane.Engine.Platform;

/// <summary>
/// The native host's current activity: the application that embeds the game, called by method
/// name. A host that has no method of that name throws <see cref="MissingMethodException"/>;
/// any other exception is the host's own error. Both reach the game as a
/// <see cref="NativeCallException"/>.
/// </summary>
public interface IHostActivity
{
    /// <summary>Calls a host method; the result is the method's answer, or none for a method without one.</summary>
    object? Call(string method, object?[] args);
}

/// <summary>
/// Receives the host's text messages addressed to its object (see
/// <see cref="NativeBridge.SendMessage"/>). The receiver maps method names itself: nothing is
/// looked up by reflection.
/// </summary>
public interface INativeMessageReceiver
{
    /// <summary>Handles a message; false when the receiver has no method of that name.</summary>
    bool ReceiveNativeMessage(string methodName, string argument);
}

/// <summary>A call into the native host that did not happen or failed; the message says which and why.</summary>
public sealed class NativeCallException : Exception
{
    public NativeCallException(string message)
        : base(message)
    {
    }

    public NativeCallException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public NativeCallException()
    {
    }
}
