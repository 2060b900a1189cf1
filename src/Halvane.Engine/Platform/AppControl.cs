namespace Halvane.Engine;

/// <summary>Application control: quit, screen size, quality level, build-time text assets.</summary>
public sealed class AppControl
{
    internal AppControl(World world) => World = world;

    public World World { get; }
}
