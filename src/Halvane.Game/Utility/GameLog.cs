using Halvane.Engine.Core;

namespace Halvane;

/// <summary>The engine's log as the game's static helpers reach it; none before the game starts.</summary>
internal static class GameLog
{
    // A test's own log, for its flow of control only: tests run side by side.
    private static readonly AsyncLocal<Logger?> s_Override = new();

    /// <summary>The started game's log, unless a test has put its own in place (none puts the game's back).</summary>
    public static Logger? Current
    {
        get => s_Override.Value ?? GameEntry.Host?.World.Log;
        set => s_Override.Value = value;
    }
}
