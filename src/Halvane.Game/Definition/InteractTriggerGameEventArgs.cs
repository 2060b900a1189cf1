using Halvane.Framework.Events;

namespace Halvane;

/// <summary>
/// The player entered (true) or left (false) the interaction point. Taken from the reference pool, filled, then fired queued.
/// </summary>
public sealed class InteractTriggerGameEventArgs : GameEventArgs
{
    public static readonly int EventId = Framework.Events.EventId.Of<InteractTriggerGameEventArgs>();

    public override int Id => EventId;

    public bool IsInside { get; private set; }

    public void Fill(bool isInside) => IsInside = isInside;

    /// <summary>
    /// Does nothing: the value stays until the next sender fills the record again, which every
    /// sender does before firing.
    /// </summary>
    public override void Clear()
    {
    }
}
