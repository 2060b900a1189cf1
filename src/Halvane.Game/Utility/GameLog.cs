using Halvane.Engine;

namespace Halvane;

/// <summary>The engine's log as the game's static helpers reach it; none before start-up.</summary>
internal static class GameLog
{
    public static Logger? Current { get; set; }
}
