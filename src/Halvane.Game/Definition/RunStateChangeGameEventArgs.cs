using Halvane.Framework.Events;

namespace Halvane;

/// <summary>
/// The run button went down (true) or up (false). Taken from the reference pool, filled, then fired queued.
/// </summary>
public sealed class RunStateChangeGameEventArgs : GameEventArgs
{
    public static readonly int EventId = Framework.Events.EventId.Of<RunStateChangeGameEventArgs>();

    public override int Id => EventId;

    public bool IsRunning { get; private set; }

    public void Fill(bool isRunning) => IsRunning = isRunning;

    /// <summary>
    /// Does nothing: the value stays until the next sender fills the record again, which every
    /// sender does before firing.
    /// </summary>
    public override void Clear()
    {
    }
}
