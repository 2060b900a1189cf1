using Halvane.Desktop.Options;

namespace Halvane.Desktop.Hosting;

/// <summary>
/// Runs the game with no window, no audio device and no Raylib call at all: one tick per frame
/// asked for, the same ticks a window runs. The host stand-in answers as in the window; its
/// rewarded videos count down in the same ticks, unseen.
/// </summary>
internal static class HeadlessRunner
{
    public static int Run(DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var frames = options.Frames ?? throw new ArgumentException("A headless run needs a frame budget.", nameof(options));
        using var host = GameBootstrap.Start(GameBootstrap.ToHostOptions(options, soundBackend: null), out var nativeHost);
        var tick = host.Options.FixedStep;
        host.TickStarting += _ => nativeHost.Overlay.Update(tick);
        for (var i = 0; i < frames && !host.World.Application.QuitRequested; i++)
        {
            host.StepFixed();
        }

        host.Log.Info($"Headless run ended after {host.FrameCount} frames.");
        return 0;
    }
}
