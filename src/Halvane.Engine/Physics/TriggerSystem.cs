namespace Halvane.Engine;

/// <summary>Recomputes trigger overlaps once per frame (phase 3) and raises enter/exit callbacks.</summary>
public sealed class TriggerSystem
{
    internal TriggerSystem(World world) => World = world;

    public World World { get; }

    /// <summary>Frame phase 3.</summary>
    public void Step()
    {
    }
}
