using Halvane.Framework.Events;

namespace Halvane;

/// <summary>
/// The brake went down (true) or up (false). Taken from the reference pool, filled, then fired queued.
/// </summary>
public sealed class BrakeChangeGameEventArgs : GameEventArgs
{
    public static readonly int EventId = Framework.Events.EventId.Of<BrakeChangeGameEventArgs>();

    public override int Id => EventId;

    public bool IsBrake { get; private set; }

    public void Fill(bool isBrake) => IsBrake = isBrake;

    /// <summary>
    /// Does nothing: the value stays until the next sender fills the record again, which every
    /// sender does before firing.
    /// </summary>
    public override void Clear()
    {
    }
}
