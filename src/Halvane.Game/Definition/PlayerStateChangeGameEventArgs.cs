using Halvane.Framework.Events;

namespace Halvane;

/// <summary>The player state was advanced; the new value is in the "PlayerState" data node, written before the event was fired. Carries no value; fired queued, from the reference pool.</summary>
public sealed class PlayerStateChangeGameEventArgs : GameEventArgs
{
    public static readonly int EventId = Framework.Events.EventId.Of<PlayerStateChangeGameEventArgs>();

    public override int Id => EventId;

    /// <summary>Does nothing: a pooled record has nothing to forget.</summary>
    public override void Clear()
    {
    }
}
