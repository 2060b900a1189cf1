using Halvane.Framework.Events;

namespace Halvane;

/// <summary>
/// The steering state of the ambulance changed. Taken from the reference pool, filled, then fired queued.
/// </summary>
public sealed class TurnStateChangeGameEventArgs : GameEventArgs
{
    public static readonly int EventId = Framework.Events.EventId.Of<TurnStateChangeGameEventArgs>();

    public override int Id => EventId;

    public CarTurnState state { get; private set; }

    public void Fill(CarTurnState turnState) => state = turnState;

    /// <summary>
    /// Does nothing: the value stays until the next sender fills the record again, which every
    /// sender does before firing.
    /// </summary>
    public override void Clear()
    {
    }
}
