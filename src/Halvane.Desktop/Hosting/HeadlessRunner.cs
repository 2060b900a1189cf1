using System.Runtime.InteropServices;
using Halvane.Desktop.Options;

namespace Halvane.Desktop.Hosting;

/// <summary>
/// Runs the game with no window, no audio device and no Raylib call at all: one tick per frame
/// asked for, the same ticks a window runs. The host stand-in answers as in the window; its
/// rewarded videos count down in the same ticks, unseen. SIGTERM or Ctrl+C ends the run after
/// the tick under way, through the same shutdown as the end of the budget.
/// </summary>
internal static class HeadlessRunner
{
    private static volatile bool s_stopSignalled;

    public static int Run(DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var frames = AutoplayHook.HeadlessFrames(options);
        if (frames < 1)
        {
            throw new ArgumentException("A headless run needs a frame budget.", nameof(options));
        }

        s_stopSignalled = false;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        using var host = GameBootstrap.Start(GameBootstrap.ToHostOptions(options, soundBackend: null), out var nativeHost, out var startFault);
        if (startFault is not null)
        {
            Console.Error.WriteLine($"Halvane.Desktop: {startFault}");
            return Program.StartupFaultExitCode;
        }

        var tick = host.Options.FixedStep;
        host.TickStarting += _ => nativeHost.Overlay.Update(tick);
        var autoplay = AutoplayHook.Start(host, options, Console.Out);
        for (var i = 0; i < frames && !host.World.Application.QuitRequested; i++)
        {
            if (s_stopSignalled)
            {
                host.Log.Info("Stop signal received; ending the run.");
                break;
            }

            host.StepFixed();
        }

        host.Log.Info($"Headless run ended after {host.FrameCount} frames.");
        return autoplay?.ExitCode ?? 0;
    }

    private static void OnStopSignal(PosixSignalContext context)
    {
        // Keep the process alive: the loop ends after the tick under way.
        context.Cancel = true;
        s_stopSignalled = true;
    }
}
