using Halvane.Framework.Events;

namespace Halvane;

/// <summary>The player asked to leave the level for the menu. Carries no value; fired queued, from the reference pool.</summary>
public sealed class BackToMenuEventArgs : GameEventArgs
{
    public static readonly int EventId = Framework.Events.EventId.Of<BackToMenuEventArgs>();

    public override int Id => EventId;

    /// <summary>Does nothing: a pooled record has nothing to forget.</summary>
    public override void Clear()
    {
    }
}
