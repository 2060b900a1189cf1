using Halvane.Desktop.Options;

namespace Halvane.Desktop.Hosting;

/// <summary>
/// Runs the real frame loop with no window, no audio device and no Raylib call at all: the game
/// steps with the host's fixed step for the frames asked for. The host stand-in answers as in the
/// window; its rewarded videos count down in the same fixed steps, unseen.
/// </summary>
internal static class HeadlessRunner
{
    public static int Run(DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var frames = options.Frames ?? throw new ArgumentException("A headless run needs a frame budget.", nameof(options));
        using var host = GameBootstrap.Start(GameBootstrap.ToHostOptions(options, soundBackend: null), out var nativeHost);
        var step = host.Options.FixedStep;
        for (var i = 0; i < frames && !host.World.Application.QuitRequested; i++)
        {
            host.Step(step);
            nativeHost.Overlay.Update(step);
        }

        host.Log.Info($"Headless run ended after {host.FrameCount} frames.");
        return 0;
    }
}
