using Halvane.Engine;

namespace Halvane;

/// <summary>The engine's log as the game's static helpers reach it; none before the game starts.</summary>
internal static class GameLog
{
    private static Logger? s_Override;

    /// <summary>The started game's log, unless a test has put its own in place (none puts the game's back).</summary>
    public static Logger? Current
    {
        get => s_Override ?? GameEntry.Host?.World.Log;
        set => s_Override = value;
    }
}
