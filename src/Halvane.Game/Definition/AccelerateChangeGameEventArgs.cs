using Halvane.Framework.Events;

namespace Halvane;

/// <summary>
/// The accelerate pedal went down (true) or up (false). Taken from the reference pool, filled, then fired queued.
/// </summary>
public sealed class AccelerateChangeGameEventArgs : GameEventArgs
{
    public static readonly int EventId = Framework.Events.EventId.Of<AccelerateChangeGameEventArgs>();

    public override int Id => EventId;

    public bool IsAccelerate { get; private set; }

    public void Fill(bool isAccelerate) => IsAccelerate = isAccelerate;

    /// <summary>
    /// Does nothing: the value stays until the next sender fills the record again, which every
    /// sender does before firing.
    /// </summary>
    public override void Clear()
    {
    }
}
