namespace Halvane.Engine;

/// <summary>Calls into the native host by method name and delivers the host's messages.</summary>
public sealed class NativeBridge
{
    internal NativeBridge(World world) => World = world;

    public World World { get; }

    /// <summary>Delivers queued host messages (frame phase 2).</summary>
    public void DeliverMessages()
    {
    }
}
