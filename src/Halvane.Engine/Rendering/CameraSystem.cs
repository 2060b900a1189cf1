namespace Halvane.Engine;

/// <summary>Resolves the camera the world is seen through (phase 7).</summary>
public sealed class CameraSystem
{
    internal CameraSystem(World world) => World = world;

    public World World { get; }

    /// <summary>Frame phase 7.</summary>
    public void Resolve()
    {
    }
}
