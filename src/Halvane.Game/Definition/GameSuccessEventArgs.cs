using Halvane.Framework.Events;

namespace Halvane;

/// <summary>The level is won. Carries no value; fired queued, from the reference pool.</summary>
public sealed class GameSuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = Framework.Events.EventId.Of<GameSuccessEventArgs>();

    public override int Id => EventId;

    /// <summary>Does nothing: a pooled record has nothing to forget.</summary>
    public override void Clear()
    {
    }
}
