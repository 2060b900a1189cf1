using System.Runtime.InteropServices;
using Halvane.Desktop.Options;
using Halvane.Desktop.Platform;
using Halvane.Desktop.UI;
using Halvane.Engine.Fonts;
using Halvane.Framework.Hosting;

namespace Halvane.Desktop.Hosting;

/// <summary>
/// Runs the game with no window, no audio device and no Raylib call at all: one tick per frame
/// asked for, the same ticks a window runs. The host stand-in answers as in the window; its
/// rewarded videos count down in the same ticks, unseen. SIGTERM or Ctrl+C ends the run after
/// the tick under way, through the same shutdown as the end of the budget.
/// <para>
/// The faults the window's error screen shows are looked for here too, with the same
/// <see cref="StartupFaults"/> (the UI font is read and checked as the window would, without
/// drawing it): once any is found the run goes on for <see cref="FaultGatherTicks"/> more ticks,
/// so faults found together are reported together, then ends with the start-up fault code.
/// The lines are the log's, so they reach stderr as in the window.
/// </para>
/// </summary>
internal static class HeadlessRunner
{
    /// <summary>Ticks run after the first fault, so the rest of the faults of the same load are in the report.</summary>
    public const int FaultGatherTicks = 30;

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
        try
        {
            return Play(options, frames, host, nativeHost, startFault);
        }
        catch (Exception ex)
        {
            // Reported while the host and its log are still open; the program's end says the rest.
            CrashReport.Record(ex, host, options);
            throw;
        }
    }

    private static int Play(DesktopOptions options, int frames, GameHost host, DesktopHost nativeHost, string? startFault)
    {
        var faults = new StartupFaults(host);
        if (startFault is not null)
        {
            faults.Add(startFault);
        }

        if (FindFontFault(host) is { } font)
        {
            faults.Add(font);
        }

        var tick = host.Options.FixedStep;
        host.TickStarting += _ => nativeHost.Overlay.Update(tick);
        using var runs = RunKeeping.Start(host, options);
        var autoplay = AutoplayHook.Start(host, options, Console.Out, runs);
        CrashReport.Probe("startup");
        var stopped = false;
        var faultTicks = 0;
        faults.Update(0f);
        for (var i = 0; i < frames && !host.World.Application.QuitRequested && faultTicks < FaultGatherTicks; i++)
        {
            if (s_stopSignalled)
            {
                host.Log.Info("Stop signal received; ending the run.");
                stopped = true;
                break;
            }

            CrashReport.Probe("tick");
            host.StepFixed();
            faults.Update(tick);
            if (faults.Shown)
            {
                faultTicks++;
            }
        }

        host.Log.Info($"Headless run ended after {host.FrameCount} frames.");
        if (faults.Shown)
        {
            host.Log.Error($"The game could not start: {faults.Lines.Count} start-up fault(s); the run ends with exit code {Program.StartupFaultExitCode}.");
            return Program.StartupFaultExitCode;
        }

        if (autoplay is null)
        {
            return 0;
        }

        var budgetGiven = options.Frames is not null && !stopped && !host.World.Application.QuitRequested;
        return autoplay.ExitCodeAtEnd(stopped ? AutoplayHook.Ending.Stopped : budgetGiven ? AutoplayHook.Ending.FrameBudget : AutoplayHook.Ending.OwnLimit);
    }

    /// <summary>The fault the window would put on its error screen for the UI font, or none.</summary>
    internal static string? FindFontFault(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        string message;
        if (!host.Resource.TryReadBytes(UIFont.AssetName, out var bytes, out var error))
        {
            message = $"The UI font cannot be read: {error}";
        }
        else if (!TrueTypeFont.TryRead(bytes, out _, out var why))
        {
            message = $"The UI font '{UIFont.AssetName}' cannot be used: {why}.";
        }
        else
        {
            return null;
        }

        var fault = message.Contains(UIFont.AssetName, StringComparison.Ordinal) ? message : $"{UIFont.AssetName}: {message}";
        host.Log.Error(fault);
        return fault;
    }

    private static void OnStopSignal(PosixSignalContext context)
    {
        // Keep the process alive: the loop ends after the tick under way.
        context.Cancel = true;
        s_stopSignalled = true;
    }
}
