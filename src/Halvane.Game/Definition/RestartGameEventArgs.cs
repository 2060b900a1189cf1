using Halvane.Framework.Events;

namespace Halvane;

/// <summary>The player asked to restart the level. Carries no value; fired queued, from the reference pool.</summary>
public sealed class RestartGameEventArgs : GameEventArgs
{
    public static readonly int EventId = Framework.Events.EventId.Of<RestartGameEventArgs>();

    public override int Id => EventId;

    /// <summary>Does nothing: a pooled record has nothing to forget.</summary>
    public override void Clear()
    {
    }
}
