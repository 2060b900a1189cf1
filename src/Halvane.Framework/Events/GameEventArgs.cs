namespace Halvane.Framework.Events;

/// <summary>
/// Base of every event record the event hub carries: a pooled record with the id it is routed by.
/// </summary>
public abstract class GameEventArgs : EventArgs, IReference
{
    /// <summary>The id handlers subscribe under; the same for every record of a class.</summary>
    public abstract int Id { get; }

    public abstract void Clear();
}

/// <summary>
/// Event ids handed out once per class at first use, never stored or sent anywhere: the same for
/// every instance of a class, fixed for the life of the process, different for different classes.
/// </summary>
public static class EventId
{
    private static int s_next;

    /// <summary>The id of event class <typeparamref name="T"/>.</summary>
    public static int Of<T>()
        where T : GameEventArgs => Holder<T>.Value;

    private static class Holder<T>
    {
        public static readonly int Value = Interlocked.Increment(ref s_next);
    }
}
