using System.Runtime.InteropServices;
using Halvane.Desktop.Audio;
using Halvane.Desktop.Input;
using Halvane.Desktop.Options;
using Halvane.Engine.Core;
using Halvane.Framework.Hosting;
using Raylib_cs;

namespace Halvane.Desktop.Hosting;

/// <summary>
/// The windowed program: opens the window and the audio device, starts the game and runs
/// <see cref="DesktopFrame"/> until the window closes, the game quits, the frame budget is
/// spent or the process is asked to stop (SIGTERM, or Ctrl+C in a terminal). A stop ends like a
/// close: one last frame (the screenshot, when asked for), then the "stopped" log line. Settings
/// the game saved stay saved, as it saves them when they change.
/// </summary>
internal sealed class DesktopApp : IDisposable
{
    private readonly DesktopOptions _options;
    private readonly DesktopWindow _window;
    private readonly GameHost _host;
    private readonly DesktopFrame _frame;
    private readonly AutoplayHook? _autoplay;
    private readonly RunRecorder? _runs;
    private readonly ScreenActivity _screen;
    private readonly AwayPause _awayPause = new();
    private ScreenRect _windowed;
    private volatile bool _stopSignalled;
    private bool _disposed;

    private DesktopApp(DesktopOptions options)
    {
        _options = options;

        // The game starts before the window opens: its launch procedure applies the stored
        // quality level, and the window's multisampling is fixed when it opens.
        var backend = RaylibSoundBackend.TryCreate(out var audioReport, out var silent);
        _host = GameBootstrap.Start(GameBootstrap.ToHostOptions(options, backend), out var nativeHost, out var startFault);
        try
        {
            _host.Log.Write(silent ? LogLevel.Warning : LogLevel.Info, audioReport);
            var quality = _host.World.Application.QualityLevel;
            var multisampling = DesktopWindow.MultisamplingFor(quality);
            var placement = WindowPlacement.Read(_host.Setting);
            _window = new DesktopWindow(multisampling: multisampling, placement: placement);
            _windowed = _window.OpenedBounds;
            _host.Log.Info($"Window open at quality level {quality}: multisampling {(multisampling ? "4×" : "off")}.");
            CrashReport.GlRenderer = GlInfo.Describe();
            _host.Log.Info($"GL renderer: {CrashReport.GlRenderer ?? "unknown"}.");
            if (_window.ScaleFactor != 1f)
            {
                _host.Log.Info($"High DPI: scale factor {_window.ScaleFactor:0.##}; the window is {Raylib.GetRenderWidth()}×{Raylib.GetRenderHeight()} pixels for {_window.Width}×{_window.Height} of layout.");
            }

            if (_window.PlacementReport is { } report)
            {
                _host.Log.Info($"Window placed: {report}.");
            }

            InputMapper.Log = _host.Log;
            GamepadMappings.Load(_host.DataDirectory, _host.Log, Raylib.SetGamepadMappings);
            _frame = new DesktopFrame(_host, nativeHost)
            {
                FrameReportFile = options.FrameReport,
                StateShots = options.ShotsPerState is { } shots ? new StateShots(_host, shots) : null,
                HurriesStartup = options.FrameStep is null,
            };
            _screen = new ScreenActivity(_host);
            _frame.DrawPacing = new WindowPacing(_screen);
            _runs = RunKeeping.Start(_host, options);
            _autoplay = AutoplayHook.Start(_host, options, Console.Out, _runs);

            // A replay in the window is the recorded run alone: the mouse and keys over it are not its.
            _frame.ReadsDevices = options.ReplayData is null;
            CrashReport.Probe("startup");
            if (startFault is not null)
            {
                _frame.Faults.Add(startFault);
            }

            var host = _host;
            var autoplay = _autoplay;
            X11Watch.TryInstall(() =>
            {
                host.Log.Warning($"The window was closed from outside: {X11Watch.LossReason}.");
                var code = autoplay?.ExitCodeAtEnd(AutoplayHook.Ending.WindowLost) ?? 0;
                host.Dispose();
                return code;
            });
        }
        catch (Exception ex)
        {
            // Into the log file too, with the report, so a player's report shows why the window closed at once.
            _host.Log.Error($"The program cannot start: {ex.Message}");
            CrashReport.Record(ex, _host, options);
            _window?.Dispose();
            _host.Dispose();
            throw;
        }
    }

    public static int Run(DesktopOptions options)
    {
        using var app = new DesktopApp(options);
        try
        {
            return app.Loop();
        }
        catch (Exception ex)
        {
            // Reported while the host and its log are still open; the program's end shows it.
            CrashReport.Record(ex, app._host, options);
            throw;
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _runs?.Dispose();
        _frame.Dispose();
        _host.Dispose();
        _window.Dispose();
    }

    private int Loop()
    {
        // The handlers run on another thread: they only raise a flag the loop reads.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        var world = _host.World;
        var frames = 0;
        var stopLogged = false;
        var ending = AutoplayHook.Ending.Quit;
        var wasAway = false;
        var wasHidden = false;
        var hiddenSince = TimeSpan.Zero;
        var hiddenFrames = 0;
        var drawnBeforeHidden = 0L;
        var pacer = _frame.DrawPacing!.Pacer;
        // The frame's real time is measured here: a frame that is not drawn never reaches the
        // window library's own frame timer.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var lastFrame = TimeSpan.Zero;
        while (true)
        {
            if (X11Watch.WindowLost)
            {
                _host.Log.Warning($"The window was closed from outside ({X11Watch.LossReason}); the program ends.");
                _window.Abandon();
                ending = AutoplayHook.Ending.WindowLost;
                break;
            }

            if (_stopSignalled && !stopLogged)
            {
                stopLogged = true;
                _host.Log.Info("Stop signal received; closing the window.");
            }

            // On the error screen Escape quits: there is no game to pause.
            var closing = DesktopWindow.CloseRequested || world.Application.QuitRequested || _stopSignalled
                || (_frame.Faults.Shown && InputMapper.WasPressed(KeyboardKey.Escape));
            if (_stopSignalled)
            {
                ending = AutoplayHook.Ending.Stopped;
            }

            if (closing && frames > 0 && _options.Screenshot is null)
            {
                break;
            }

            // The last frame is the one the budget ends on, or one more drawn (not stepped) for
            // the screenshot once the window was asked to close.
            var last = closing || (_options.Frames is { } budget && frames + 1 >= budget);
            if (last && !closing)
            {
                ending = AutoplayHook.Ending.FrameBudget;
            }

            DesktopWindow.HandleWindowKeys();
            var shot = last ? _options.Screenshot : null;
            var now = clock.Elapsed;
            var realSeconds = frames == 0 ? 0f : (float)(now - lastFrame).TotalSeconds;
            lastFrame = now;

            // The pilot plays on whether or not anyone watches; a player who left is paused for.
            var hidden = WindowPacing.WindowHidden;
            if (hidden != wasHidden)
            {
                wasHidden = hidden;
                if (hidden)
                {
                    (hiddenSince, hiddenFrames, drawnBeforeHidden) = (now, 0, pacer.DrawnFrames);
                    _host.Log.Info("The window is minimised or hidden: nothing is drawn until it shows again.");
                }
                else
                {
                    _host.Log.Info($"The window shows again after {(now - hiddenSince).TotalSeconds:0.0} s: {hiddenFrames} frames ran meanwhile, {pacer.DrawnFrames - drawnBeforeHidden} drawn.");
                }
            }

            hiddenFrames += hidden ? 1 : 0;
            var away = _autoplay is null && (hidden || !Raylib.IsWindowFocused());
            if (away != wasAway)
            {
                wasAway = away;
                _host.Log.Info(away ? "The player left the window (minimised, hidden or without the focus); a level in play pauses." : "The player is back in the window.");
            }

            _awayPause.BeforeTicks(now.TotalSeconds, away, _screen.LevelInPlay, world.Ui.Actions.TargetOf(Engine.UI.UIActions.Pause) is not null, world.Input);
            _frame.Run(_options.FrameStep ?? realSeconds, step: !closing, screenshot: shot);
            _awayPause.AfterTicks(_frame.LastFrameTicks);
            frames++;
            if (frames % WindowCheckFrames == 0 && !hidden)
            {
                RememberWindow();
            }

            if (_options.FrameDelay is { } delay)
            {
                Thread.Sleep(delay);
            }

            _window.WaitForNextFrame(hidden);
            if (last)
            {
                break;
            }
        }

        if (!X11Watch.WindowLost)
        {
            RememberWindow();
        }

        _host.Log.Info($"Window closed after {frames} frames ({pacer.DrawnFrames} drawn).");
        _host.Log.Info(_frame.Pacing.Summary());
        if (_frame.Faults.Shown)
        {
            _host.Log.Error($"The program ends on the error screen (exit code {Program.StartupFaultExitCode}).");
            return Program.StartupFaultExitCode;
        }

        var code = _autoplay?.ExitCodeAtEnd(ending) ?? 0;
        return _frame.ScreenshotFailed ? Program.FailureExitCode : code;
    }

    // How often the window's size, position and full-screen state are compared with the saved ones.
    private const int WindowCheckFrames = 30;

    /// <summary>Saves the window's size and position while windowed, and whether it is full-screen, when they changed.</summary>
    private void RememberWindow()
    {
        var fullscreen = DesktopWindow.IsFullscreen;
        if (!fullscreen && !WindowPacing.WindowHidden && !Raylib.IsWindowMaximized())
        {
            _windowed = DesktopWindow.Bounds;
        }

        if (_windowed.Width > 0 && _windowed.Height > 0)
        {
            WindowPlacement.Write(_host.Setting, _windowed, fullscreen);
        }
    }

    private void OnStopSignal(PosixSignalContext context)
    {
        // Keep the process alive: the loop ends it after the last frame.
        context.Cancel = true;
        _stopSignalled = true;
    }
}
