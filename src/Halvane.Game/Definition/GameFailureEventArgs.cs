using Halvane.Framework.Events;

namespace Halvane;

/// <summary>The level time ran out. Carries no value; fired queued, from the reference pool.</summary>
public sealed class GameFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = Framework.Events.EventId.Of<GameFailureEventArgs>();

    public override int Id => EventId;

    /// <summary>Does nothing: a pooled record has nothing to forget.</summary>
    public override void Clear()
    {
    }
}
