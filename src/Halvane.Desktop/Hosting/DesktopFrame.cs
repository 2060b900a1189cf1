using Halvane.Desktop.Input;
using Halvane.Desktop.Platform;
using Halvane.Desktop.Rendering;
using Halvane.Desktop.UI;
using Halvane.Framework.Hosting;
using Raylib_cs;

namespace Halvane.Desktop.Hosting;

/// <summary>
/// One frame of the windowed program, in order: read mouse, keyboard and gamepad; hand them to
/// the host's overlay while it shows, else queue them (pointer and key actions) for the game's
/// next tick; lay out the key help and reserve its strip below the canvas; hand the frame's real
/// time to the host, which runs the whole ticks it holds (the host overlay keeps time with those
/// ticks); then draw the scene, the forms, the focus ring, the overlay and the key help (or the
/// start-up error screen) after the frame's ticks; save the screenshot when asked. It installs
/// <see cref="DesktopHost"/> as the world's host activity. Needs the window to be open; owns the
/// renderers it makes.
/// </summary>
internal sealed class DesktopFrame : IDisposable
{
    private readonly GameHost _host;
    private readonly SceneRenderer _scene;
    private readonly UIFont _font;
    private readonly UIRenderer _ui;
    private readonly HostOverlayRenderer _overlayRenderer;
    private readonly HostOverlayInput _overlayInput = new();
    private readonly ActionMapper _controls;
    private readonly KeyHelp _keyHelp;
    private readonly DeviceTracker _devices = new();
    private HelpLineLayout _helpLayout;
    private readonly Action<long> _stepOverlay;
    private readonly Action<long> _capturePoses;
    private bool _holdBackInput;
    private bool _firstFormFrameLogged;
    private float _undrawnSeconds;
    private bool _disposed;

    /// <summary>
    /// Loads the UI font from the host's content; a font that cannot be used throws.
    /// <paramref name="nativeHost"/> is the host stand-in installed before the game started; none
    /// installs a new one now.
    /// </summary>
    public DesktopFrame(GameHost host, DesktopHost? nativeHost = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
        var world = host.World;
        if (nativeHost is null)
        {
            nativeHost = new DesktopHost(world, host.DataDirectory);
            world.Native.CurrentActivity = nativeHost;
        }

        NativeHost = nativeHost;
        _controls = new ActionMapper(world);
        _keyHelp = new KeyHelp(host.Localization.GetRawString);
        _stepOverlay = _ => NativeHost.Overlay.Update(host.Options.FixedStep);
        host.TickStarting += _stepOverlay;

        // The window draws poses between the last two ticks; each tick's start keeps the poses
        // it starts from.
        world.Poses.Enabled = true;
        _capturePoses = _ => world.Poses.Capture();
        host.TickStarting += _capturePoses;
        Faults = new StartupFaults(host);
        _font = LoadFont(host, Faults);
        try
        {
            _scene = new SceneRenderer();
            _ui = new UIRenderer(_font, new SpriteCache(name => host.Resource.TryReadBytes(name, out var b, out _) ? b : null, host.Log));
            _overlayRenderer = new HostOverlayRenderer(_ui);
        }
        catch
        {
            _scene?.Dispose();
            _font.Dispose();
            throw;
        }
    }

    public DesktopHost NativeHost { get; }

    public SceneRenderer Scene => _scene;

    public UIRenderer Ui => _ui;

    /// <summary>What keeps the game from starting; while there is any, the error screen is drawn instead of the game.</summary>
    public StartupFaults Faults { get; }

    /// <summary>A screenshot asked for could not be written (the run then ends with a failure code).</summary>
    public bool ScreenshotFailed { get; private set; }

    /// <summary>
    /// Whether the frame reads the player's devices (the default). Off, only what is enqueued into
    /// the world's input queue reaches the game: a test drives the real frame path with a script.
    /// </summary>
    public bool ReadsDevices { get; set; } = true;

    /// <summary>The key help's size and strip as the last frame laid them out (the strip the canvas left free).</summary>
    public HelpLineLayout HelpLayout => _helpLayout;

    /// <summary>JSON file the frame report of the screenshot passed to <see cref="Run(bool, string)"/> goes to; none writes no report.</summary>
    public string? FrameReportFile { get; set; }

    /// <summary>Screenshots at each change of the level run's phase, each with its frame report; none takes none.</summary>
    public StateShots? StateShots { get; set; }

    /// <summary>
    /// Whether a frame runs the start-up chain's ticks back to back until the first form opens
    /// (<see cref="GameHost.StepWhileStarting"/>), instead of one frame's worth of real time: the
    /// player's window does; off for runs that count every frame as a fixed time (their frames
    /// must show the same ticks on any machine) and for tests that step frames one by one.
    /// </summary>
    public bool HurriesStartup { get; set; }

    /// <summary>The most start-up ticks one frame runs, so a long chain still draws now and then.</summary>
    public const int MaxStartupTicksPerFrame = 60;

    /// <summary>Ticks the last frame ran.</summary>
    public int LastFrameTicks { get; private set; }

    /// <summary>How evenly the drawn pictures followed real time (the window logs it when it closes).</summary>
    public FramePacing Pacing { get; } = new();

    /// <summary>
    /// Decides after each frame's ticks whether the frame is drawn (a still menu draws less often,
    /// a minimised window not at all); none draws every frame. A frame with a screenshot, and every
    /// frame while state shots are taken, is drawn whatever it says.
    /// </summary>
    public WindowPacing? DrawPacing { get; set; }

    /// <summary>Whether the last frame was drawn (a frame the pacing skipped only read input and ran ticks).</summary>
    public bool LastFrameDrawn { get; private set; }

    /// <summary>
    /// Runs one frame of the real time Raylib measured since the last one. With
    /// <paramref name="step"/> false the game does not advance (the last frame drawn after the
    /// window was asked to close). <paramref name="screenshot"/> names a PNG file that receives
    /// this frame.
    /// </summary>
    public void Run(bool step = true, string? screenshot = null) => Run(Raylib.GetFrameTime(), step, screenshot);

    /// <summary>Runs one frame as <see cref="Run(bool, string)"/> does, of <paramref name="realSeconds"/>.</summary>
    public void Run(float realSeconds, bool step = true, string? screenshot = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var world = _host.World;
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        world.Application.SetScreenSize(width, height);

        var input = new InputState { Pointer = new System.Numerics.Vector2(float.NaN) };
        var keyChanges = false;
        if (ReadsDevices)
        {
            // Every key change of the frame in turn, so a tap shorter than the frame still
            // reaches the overlay or the game as a press and a release.
            var states = InputMapper.Read();
            var focused = Raylib.IsWindowFocused();
            for (var i = 0; i < states.Length; i++)
            {
                world.Input.LastDevice = _devices.Update(states[i]);
                Handle(states[i], width, height, focused);
            }

            input = states[^1];
            keyChanges = states.Length > 1;
        }

        // The key help takes a strip the canvas leaves free, so it never covers a control; it
        // shows what the last input phase found on screen.
        var help = _keyHelp.Update(world, NativeHost.Overlay.IsShowing, input.FromGamepad, (int)_host.Localization.Language);
        _helpLayout = _host.Resource.InitErrors.Count > 0 ? default : _ui.LayoutHelpLine(help, width, height);
        world.Ui.Screen.ReservedBottom = _helpLayout.StripHeight;

        // Shots name ticks: while they are taken every tick gets a frame of its own, even if the
        // game then runs slower than real time.
        var seconds = StateShots is null ? realSeconds : MathF.Min(realSeconds, _host.Options.FixedStep);
        if (step)
        {
            CrashReport.Probe("tick");
        }

        LastFrameTicks = step ? _host.Step(seconds) : 0;
        var hurried = 0;
        if (step && HurriesStartup && StateShots is null && !Faults.Shown)
        {
            hurried = _host.StepWhileStarting(MaxStartupTicksPerFrame);
            LastFrameTicks += hurried;
        }
        if (step)
        {
            // Where between the last two ticks the picture is: the real time they left over.
            // State shots give every tick a frame of its own and show that tick as it is.
            world.Poses.Fraction = StateShots is null ? (float)(_host.PendingSeconds / _host.Options.FixedStep) : 1f;
            Faults.Update(realSeconds);
        }

        var stateShots = StateShots?.Due();
        var paced = DrawPacing?.ShouldDraw(input, keyChanges, NativeHost.Overlay.IsShowing, Faults.Shown) ?? true;
        LastFrameDrawn = paced || screenshot is not null || StateShots is not null;
        if (step)
        {
            // Only pictures count: a frame the pacing left undrawn adds its time to the next one.
            _undrawnSeconds += seconds;
            if (hurried > 0)
            {
                Pacing.Restart();
                _undrawnSeconds = 0;
            }
            else if (LastFrameDrawn)
            {
                Pacing.Add(_undrawnSeconds, ShownSeconds(), _host.Options.FixedStep);
                _undrawnSeconds = 0;
            }
        }
        if (!LastFrameDrawn)
        {
            // Drawing is what a skipped frame leaves out; the window's events are still taken in,
            // as the buffer swap would have, so the next frame reads fresh input.
            Raylib.PollInputEvents();
            return;
        }

        Raylib.BeginDrawing();
        Draw(width, height, input);
        CrashReport.Probe("draw");
        if (screenshot is not null)
        {
            SaveScreenshot(screenshot, FrameReportFile, width, height);
        }

        for (var i = 0; i < (stateShots?.Count ?? 0); i++)
        {
            SaveScreenshot(stateShots![i], Path.ChangeExtension(stateShots[i], ".json"), width, height);
        }

        Raylib.EndDrawing();
        if (!_firstFormFrameLogged && _host.UI.UIFormCount > 0)
        {
            // The moment a player can first use the game (the menu, on a normal start): the
            // start-up measurement times the process to this line.
            _firstFormFrameLogged = true;
            var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            _host.Log.Info($"{FirstFormFrameLine}, {since.TotalMilliseconds:0} ms after the process started.");
        }
    }

    /// <summary>Opens the log line written once, after the first frame with a form on it is drawn.</summary>
    public const string FirstFormFrameLine = "First frame with a form drawn";

    private void Handle(in InputState input, int width, int height, bool focused)
    {
        var overlay = NativeHost.Overlay;
        var shown = overlay.IsShowing ? overlay.Title : null;
        // The overlay is where the last frame drew it: above that frame's key help.
        _overlayInput.Handle(overlay, input, width, height, _helpLayout.StripHeight);
        if (shown is not null && !overlay.IsShowing)
        {
            _host.Log.Info($"Desktop host: \"{shown}\" closed by the player.");
        }

        // Input that went to the overlay stays away from the game until it is let go: the
        // Escape that closed a page must not also pause the game behind it.
        _holdBackInput = overlay.BlocksInput || (_holdBackInput && input.IsAnythingHeld);
        _controls.Apply(_holdBackInput || Faults.Shown || !focused ? input.Released() : input);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _host.TickStarting -= _stepOverlay;
        _host.TickStarting -= _capturePoses;
        _host.World.Poses.Enabled = false;
        if (ReferenceEquals(_host.World.Native.CurrentActivity, NativeHost))
        {
            _host.World.Native.CurrentActivity = null;
        }

        _ui.Dispose();
        _font.Dispose();
        _scene.Dispose();
    }

    private void Draw(int width, int height, in InputState input)
    {
        var world = _host.World;
        if (Faults.Shown)
        {
            var log = Path.Combine(_host.DataDirectory, GameHostOptions.LogFileName);
            var intro = Faults.ManifestOnly ? ErrorScreen.FilesIntro : ErrorScreen.FaultIntro;
            ErrorScreen.Draw(_ui, ErrorScreen.Title, intro, Faults.Lines, ErrorScreen.Footer(log, repairable: true), width, height);
            return;
        }

        _scene.Draw(world, world.Cameras.Active, width, height);
        _ui.Draw(world);
        _ui.DrawFocus(world);
        _overlayRenderer.Draw(NativeHost.Overlay, width, height, input.Pointer, _helpLayout.StripHeight);
        _ui.DrawHelpLine(_keyHelp.Text, _helpLayout, width, height);
    }

    // The moment of tick time the frame's picture shows: between the last two ticks.
    private double ShownSeconds() => (_host.FrameCount + (double)_host.World.Poses.Fraction) * _host.Options.FixedStep;

    private void SaveScreenshot(string file, string? report, int width, int height)
    {
        if (Screenshot.TrySave(file, out var error) is { } full)
        {
            _host.Log.Info($"Screenshot saved: {full}");
        }
        else
        {
            ScreenshotFailed = true;
            _host.Log.Error(error!);
        }

        if (report is null)
        {
            return;
        }

        var strip = new Engine.UI.UIRect(0, height - _helpLayout.StripHeight, width, _helpLayout.StripHeight);
        var source = new FrameReportSource(_host, _scene, _ui, width, height, _keyHelp.Text, strip, file);
        if (FrameReport.TryWrite(report, source, out error) is { } written)
        {
            _host.Log.Info($"Frame report saved: {written}");
        }
        else
        {
            ScreenshotFailed = true;
            _host.Log.Error(error!);
        }
    }

    private static UIFont LoadFont(GameHost host, StartupFaults faults)
    {
        try
        {
            if (!host.Resource.TryReadBytes(UIFont.AssetName, out var bytes, out var error))
            {
                throw new InvalidDataException($"The UI font cannot be read: {error}");
            }

            var font = UIFont.Load(bytes, UIFont.AssetName);
            host.Log.Info($"UI font: {font.GlyphCount} glyphs at {font.BaseSize} px.");
            return font;
        }
        catch (InvalidDataException ex)
        {
            var fault = ex.Message.Contains(UIFont.AssetName, StringComparison.Ordinal) ? ex.Message : $"{UIFont.AssetName}: {ex.Message}";
            faults.Add(fault);
            host.Log.Error(fault);
            return UIFont.BuiltIn();
        }
    }
}
