using Halvane.Framework.Events;

namespace Halvane;

/// <summary>
/// A rewarded video was completed for this level number. Taken from the reference pool, filled, then fired queued.
/// </summary>
public sealed class UnlockLevelGameEventArgs : GameEventArgs
{
    public static readonly int EventId = Framework.Events.EventId.Of<UnlockLevelGameEventArgs>();

    public override int Id => EventId;

    public int LevelId { get; private set; }

    public void Fill(int levelId) => LevelId = levelId;

    /// <summary>
    /// Does nothing: the value stays until the next sender fills the record again, which every
    /// sender does before firing.
    /// </summary>
    public override void Clear()
    {
    }
}
