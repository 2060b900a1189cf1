using Halvane.Desktop.Options;

namespace Halvane.Desktop.Hosting;

/// <summary>
/// Runs the real frame loop with no window, no audio device and no Raylib call at all: the game
/// steps with the host's fixed step for the frames asked for.
/// </summary>
internal static class HeadlessRunner
{
    public static int Run(DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var frames = options.Frames ?? throw new ArgumentException("A headless run needs a frame budget.", nameof(options));
        using var host = GameBootstrap.Start(GameBootstrap.ToHostOptions(options, soundBackend: null));
        for (var i = 0; i < frames && !host.World.Application.QuitRequested; i++)
        {
            host.StepFixed();
        }

        host.Log.Info($"Headless run ended after {host.FrameCount} frames.");
        return 0;
    }
}
