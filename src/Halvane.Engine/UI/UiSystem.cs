namespace Halvane.Engine;

/// <summary>Pointer and control input for the UI widgets (phase 2), and the screen/canvas mapping.</summary>
public sealed class UiSystem
{
    internal UiSystem(World world) => World = world;

    public World World { get; }

    /// <summary>Frame phase 2.</summary>
    public void ProcessInput()
    {
    }
}
