using Halvane.Engine.Core;
using Halvane.Engine.Templates;
using Halvane.Framework.Base;
using Halvane.Framework.Config;
using Halvane.Framework.DataNodes;
using Halvane.Framework.DataTables;
using Halvane.Framework.Entities;
using Halvane.Framework.Events;
using Halvane.Framework.Inert;
using Halvane.Framework.Localization;
using Halvane.Framework.Procedure;
using Halvane.Framework.Resource;
using Halvane.Framework.Scene;
using Halvane.Framework.Setting;
using Halvane.Framework.Sound;
using Halvane.Framework.Templates;
using Halvane.Framework.UI;

namespace Halvane.Framework.Hosting;

/// <summary>
/// Owns one world, the component registry and every service, wires them together once, and
/// advances everything in fixed ticks of <see cref="GameHostOptions.FixedStep"/> seconds
/// (1/60 s by default). The desktop program hands <see cref="Step"/> each drawn frame's real time
/// and draws after the frame's ticks; headless runs and tests run ticks one by one with
/// <see cref="StepFixed"/>. The game's delta of a tick is the tick length times the game speed
/// (0 while paused), so the game runs the same at any frame rate.
/// <para>
/// The order of a tick's phases is written down once, in docs/architecture.md ("The tick"):
/// each tick follows it. Input reaches the game only through
/// <see cref="World.Input"/>, applied at the start of a tick: whatever feeds it (the window's
/// devices, <see cref="TickStarting"/> for a script keyed by tick) gives the same run at any frame
/// rate. After the last phase a restart asked for through <see cref="BaseService.Restart"/> runs
/// (the procedures leave, everything they own goes, and the entrance procedure starts again).
/// </para>
/// <para>
/// Start-up order for the game: construct the host, register the game's component types,
/// form logics and row types on it, fill the game's entry object from its properties, then
/// <see cref="Start(IReadOnlyList{ProcedureBase}, Type)"/>. An exception from a phase propagates
/// out of <see cref="Step"/>; the host stays usable for the next frame. The host saves nothing by
/// itself (the game saves settings when it changes them), but it makes each action one save: the
/// input phase, the event delivery, a form's opening and the start of the procedures each gather
/// the saves asked for inside them into one write when they return, and a procedure or scene
/// change writes what was gathered before it starts. Disposing the host flushes and closes the log.
/// Main thread only.
/// </para>
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly FileLogSink? _fileLog;
    private Func<IReadOnlyList<ProcedureBase>>? _procedureFactory;
    private Type? _entranceType;
    private const double TickTolerance = 1e-3;

    // The host whose code runs on this thread now (see Running).
    [ThreadStatic]
    private static GameHost? s_running;

    private double _accumulator;
    private bool _stepping;
    private bool _disposed;

    public GameHost(GameHostOptions? options = null)
    {
        Options = options ?? new GameHostOptions();
        if (Options.LoadDelayFrames < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(options), Options.LoadDelayFrames, "LoadDelayFrames must be at least 1.");
        }

        if (!(Options.FixedStep > 0f) || !float.IsFinite(Options.FixedStep))
        {
            throw new ArgumentOutOfRangeException(nameof(options), Options.FixedStep, "FixedStep must be a positive number of seconds.");
        }

        if (Options.MaxTicksPerFrame < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(options), Options.MaxTicksPerFrame, "MaxTicksPerFrame must be at least 1.");
        }

        ContentRoot = Path.GetFullPath(Options.ContentRoot ?? AppContext.BaseDirectory);
        DataDirectory = Path.GetFullPath(Options.DataDirectory ?? GameHostOptions.DefaultDataDirectory);

        World = new World(Options.Seed) { IsolateFaults = Options.IsolateFaults };
        Log = World.Log;
        foreach (var sink in Options.LogSinks)
        {
            Log.AddSink(sink);
        }

        if (Options.ConsoleLog)
        {
            Log.AddSink(new ConsoleLogSink());
        }

        string? dataDirectoryError = null;
        try
        {
            Directory.CreateDirectory(DataDirectory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            dataDirectoryError = ex.Message;
        }

        if (Options.FileLog)
        {
            _fileLog = FileLogSink.TryOpen(Path.Combine(DataDirectory, GameHostOptions.LogFileName), out var logError);
            if (_fileLog is not null)
            {
                Log.AddSink(_fileLog);
            }
            else
            {
                Log.Warning($"The log file cannot be written in '{DataDirectory}' ({logError}); logging to the console only.");
            }
        }

        // The first line of every log says which build wrote it and where it runs.
        Log.Info((Options.ProgramVersion is { } version ? version + ", " : string.Empty)
            + $"Halvane host: content '{ContentRoot}', data '{DataDirectory}', seed {Options.Seed}, "
            + (Options.EditorResourceMode ? "editor resources" : "manifest-checked resources"));

        if (dataDirectoryError is not null)
        {
            Log.Error($"The data folder '{DataDirectory}' cannot be created ({dataDirectoryError}); settings will not be saved.");
        }

        Components = BuiltinComponents.CreateRegistry();
        FormLogics = new FormLogicRegistry();

        Event = new EventHub();
        Base = new BaseService(World.Time, Options.EditorResourceMode);
        Resource = new ResourceManager(ContentRoot, World.Time, Log) { LoadDelayFrames = Options.LoadDelayFrames };
        Config = new ConfigManager(Event, Resource, Log);
        DataNode = new DataNodeManager();
        DataTable = new DataTableManager(Event, Resource, Log);
        Localization = new LocalizationManager(Event, Resource, Log);
        Setting = new SettingStore(Path.Combine(DataDirectory, GameHostOptions.SettingsFileName), Log);
        Procedure = new ProcedureManager(Log);
        Templates = TemplateReferences.CreateLibrary(Components, Resource);
        Entity = new EntityManager(World, Event, Resource, Components, Templates);
        UI = new FormManager(World, Event, Resource, Components, FormLogics, Localization.GetString, name => SpriteExists?.Invoke(name) ?? true, Templates);
        Scene = new SceneManager(Resource, World, Components, Event, Log, Templates);
        SoundBackend = Options.SoundBackend ?? new SilentSoundBackend();
        Sound = new SoundManager(Resource, SoundBackend, Event, World.Time, Log);
        foreach (var g in Options.SoundGroups)
        {
            if (!Sound.AddSoundGroup(g.Name, g.AgentCount, g.AvoidBeingReplacedBySamePriority, g.Mute, g.Volume))
            {
                Log.Warning($"Sound group '{g.Name}' is given twice or has no name; the first one is kept.");
            }
        }

        UI.Settings = Setting;
        Procedure.Settings = Setting;
        Scene.Settings = Setting;

        Debugger = new DebuggerService();
        Download = new DownloadService();
        Fsm = new FsmService();
        Network = new NetworkService();
        ObjectPool = new ObjectPoolService();
        WebRequest = new WebRequestService();
    }

    public GameHostOptions Options { get; }

    /// <summary>Full path of the content folder (the one holding "Assets/GameMain").</summary>
    public string ContentRoot { get; }

    /// <summary>Full path of the folder of the settings and log files.</summary>
    public string DataDirectory { get; }

    public World World { get; }

    public Logger Log { get; }

    /// <summary>The component types documents may name; the game adds its own before <see cref="Start(IReadOnlyList{ProcedureBase}, Type)"/>.</summary>
    public ComponentRegistry Components { get; }

    /// <summary>The templates that scenes, forms and entities place inside themselves, read once each.</summary>
    public TemplateLibrary Templates { get; }

    /// <summary>The form logics form templates may name; the game adds its own before starting.</summary>
    public FormLogicRegistry FormLogics { get; }

    public BaseService Base { get; }

    public ConfigManager Config { get; }

    public DataNodeManager DataNode { get; }

    public DataTableManager DataTable { get; }

    public DebuggerService Debugger { get; }

    public DownloadService Download { get; }

    public EntityManager Entity { get; }

    public EventHub Event { get; }

    public FsmService Fsm { get; }

    public LocalizationManager Localization { get; }

    public NetworkService Network { get; }

    public ObjectPoolService ObjectPool { get; }

    public ProcedureManager Procedure { get; }

    public ResourceManager Resource { get; }

    public SceneManager Scene { get; }

    public SettingStore Setting { get; }

    public SoundManager Sound { get; }

    /// <summary>The form manager.</summary>
    public FormManager UI { get; }

    /// <summary>
    /// Whether a sprite name that a form template binds exists; set by the game once it knows its
    /// sprites. Unset, every sprite name is accepted.
    /// </summary>
    public Func<string, bool>? SpriteExists { get; set; }

    public ISoundBackend SoundBackend { get; }

    public WebRequestService WebRequest { get; }

    /// <summary>Whether <see cref="Start(IReadOnlyList{ProcedureBase}, Type)"/> has run.</summary>
    public bool IsStarted => _procedureFactory is not null;

    /// <summary>Ticks run so far (the world's frame counter counts ticks).</summary>
    public long FrameCount => World.Time.FrameCount;

    /// <summary>Real seconds handed to <see cref="Step"/> that no tick has used yet (less than one tick; a hair below 0 after a tick rounded up).</summary>
    public double PendingSeconds => _accumulator;

    /// <summary>
    /// Raised at the start of every tick, before its input is applied, with the number the tick
    /// will have (<see cref="FrameCount"/> after it). A script keyed by tick enqueues that tick's
    /// input into <see cref="World.Input"/> here; the desktop program steps its host overlay here,
    /// so it keeps time with the game.
    /// </summary>
    public event Action<long>? TickStarting;

    /// <summary>How many times the host has restarted the game.</summary>
    public int RestartCount { get; private set; }

    /// <summary>
    /// The host whose code is running on this thread: inside <see cref="Start(Func{IReadOnlyList{ProcedureBase}}, Type)"/>,
    /// a tick (with the restart after it) and <see cref="Dispose"/>; none elsewhere. A layer above
    /// that reaches its services through static entry points (the game's entry object) looks here
    /// first, so hosts that run side by side on several threads (tests) each reach their own.
    /// </summary>
    public static GameHost? Running => s_running;

    /// <summary>
    /// Sets the procedure machine up with <paramref name="procedures"/> and enters
    /// <paramref name="entranceProcedureType"/>. A restart initialises the same instances again.
    /// </summary>
    public void Start(IReadOnlyList<ProcedureBase> procedures, Type entranceProcedureType)
    {
        ArgumentNullException.ThrowIfNull(procedures);
        Start(() => procedures, entranceProcedureType);
    }

    /// <summary>
    /// As <see cref="Start(IReadOnlyList{ProcedureBase}, Type)"/>, with a factory asked for fresh
    /// procedure instances at start and at every restart.
    /// </summary>
    public void Start(Func<IReadOnlyList<ProcedureBase>> procedureFactory, Type entranceProcedureType)
    {
        ArgumentNullException.ThrowIfNull(procedureFactory);
        ArgumentNullException.ThrowIfNull(entranceProcedureType);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_procedureFactory is not null)
        {
            throw new InvalidOperationException("The host has already started.");
        }

        _procedureFactory = procedureFactory;
        _entranceType = entranceProcedureType;
        using var running = EnterRunning();
        StartProcedures();
    }

    /// <summary>
    /// One drawn frame's worth of real time: adds <paramref name="realSeconds"/> (negative or NaN
    /// counts as 0) to what earlier frames left over and runs as many whole ticks as that holds,
    /// at most <see cref="GameHostOptions.MaxTicksPerFrame"/>. Time beyond the cap is dropped, so
    /// a stall (a window drag, a slow disk) slows the game down for a moment instead of being
    /// replayed as a burst of ticks. Answers the ticks run (0 when the frame was shorter than
    /// what a tick still needed).
    /// </summary>
    public int Step(float realSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_stepping)
        {
            throw new InvalidOperationException("GameHost.Step was called from inside a tick.");
        }

        if (realSeconds > 0f && float.IsFinite(realSeconds))
        {
            _accumulator += realSeconds;
        }

        // Frame times are floats, so whole numbers of ticks arrive a rounding error short (six
        // frames of 1/60 s, a 0.1 s frame): time within a thousandth of a tick of a whole tick
        // counts as the whole tick, and the few microseconds it borrows come off the next frame.
        double tick = Options.FixedStep;
        var due = tick * (1 - TickTolerance);
        var ticks = 0;
        while (_accumulator >= due && ticks < Options.MaxTicksPerFrame)
        {
            _accumulator -= tick;
            ticks++;
            RunTick();
        }

        if (_accumulator >= due)
        {
            _accumulator = 0;
        }

        return ticks;
    }

    /// <summary>
    /// The game is still starting: no form has opened yet, the resource check has not failed, and
    /// fewer than <see cref="StartupTickLimit"/> ticks have run.
    /// </summary>
    public bool IsStarting => UI.UIFormCount == 0 && Resource.InitErrors.Count == 0 && FrameCount < StartupTickLimit;

    /// <summary>
    /// The most ticks <see cref="StepWhileStarting"/> runs in all (ten seconds at the default tick):
    /// a start-up chain that never opens a form goes back to real time then.
    /// </summary>
    public const int StartupTickLimit = 600;

    /// <summary>
    /// Runs ticks back to back while the game <see cref="IsStarting"/>, at most
    /// <paramref name="maxTicks"/>, and answers how many ran. A window calls it after
    /// <see cref="Step"/>: each step of the start-up chain (a procedure change, a load that
    /// completes on the tick after it was asked for, a slice of the manifest check) takes a tick,
    /// and held to the frame rate they would each cost a drawn frame of a window that has nothing
    /// to show yet. The ticks are the same ticks in the same order, only closer together: the game
    /// clock runs ahead of the wall clock by them, which nothing before the first form waits on.
    /// </summary>
    public int StepWhileStarting(int maxTicks)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_stepping)
        {
            throw new InvalidOperationException("GameHost.StepWhileStarting was called from inside a tick.");
        }

        var ticks = 0;
        while (ticks < maxTicks && IsStarting)
        {
            ticks++;
            RunTick();
        }

        return ticks;
    }

    /// <summary>Runs exactly one tick, whatever real time frames have handed over.</summary>
    public void StepFixed()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_stepping)
        {
            throw new InvalidOperationException("GameHost.StepFixed was called from inside a tick.");
        }

        RunTick();
    }

    // One tick, in the order docs/architecture.md gives ("The tick"); the numbers are its phases.
    private void RunTick()
    {
        using var running = EnterRunning();
        _stepping = true;
        try
        {
            TickStarting?.Invoke(FrameCount + 1);

            // 1
            World.AdvanceTime(Options.FixedStep);
            var time = World.Time;

            // 2. What one press or one host message saves is written in one go, when it returns.
            using (Setting.DeferSaves())
            {
                World.Input.Apply();
                World.Ui.ProcessInput();
                World.Native.DeliverMessages();
            }

            // 3
            World.Physics.Step();

            // 4
            World.UpdateComponents();

            // 5. What the handlers of one delivery save is written once, when it returns.
            using (Setting.DeferSaves())
            {
                Event.Update();
            }

            Procedure.Update(time.DeltaTime, time.RealDeltaTime);
            Entity.Update(time.DeltaTime, time.RealDeltaTime);
            UI.Update(time.DeltaTime, time.RealDeltaTime);
            Sound.Update(time.RealDeltaTime);
            Resource.Step();
            Scene.Update();

            // 6
            World.StepSequences();

            // 7: the sound listener follows the camera the frame is drawn from.
            World.Cameras.Resolve();
            Sound.Listener = World.Cameras.Active?.SceneObject;
        }
        finally
        {
            _stepping = false;
        }

        if (Base.RestartRequested)
        {
            Base.ClearRestartRequest();
            Restart();
        }
    }

    /// <summary>Shuts every service down (no events are raised, nothing is saved) and closes the log.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        using var running = EnterRunning();
        ShutdownServices();
        Resource.Shutdown();
        Sound.Shutdown();
        Log.Info("Halvane host stopped.");
        _disposed = true;
        SoundBackend.Dispose();
        if (_fileLog is not null)
        {
            Log.RemoveSink(_fileLog);
            _fileLog.Dispose();
        }
    }

    private RunningScope EnterRunning()
    {
        var scope = new RunningScope(s_running);
        s_running = this;
        return scope;
    }

    private void StartProcedures()
    {
        // The launch applies the stored settings, writing back each one it applies: one write.
        using var saves = Setting.DeferSaves();
        var procedures = _procedureFactory!();
        Procedure.Initialize(procedures, _entranceType!);
        Procedure.StartProcedure();
    }

    /// <summary>
    /// The restart asked for through <see cref="BaseService.Restart"/>, at the end of a tick: the
    /// procedures leave with <c>isShutdown</c>, entities are hidden, forms closed, sounds stopped,
    /// scenes unloaded, queued events and input and the handlers still subscribed dropped, the
    /// data nodes, configuration, data tables and dictionary strings cleared, and the machine
    /// starts again from the entrance procedure. Groups (sound, entity, form) and registrations stay.
    /// </summary>
    private void Restart()
    {
        Log.Info("Restarting the game.");
        ShutdownServices();
        DataNode.Clear();
        DataTable.DestroyAllDataTables();
        Config.RemoveAllConfigs();
        Localization.RemoveAllRawStrings();
        Base.ResetNormalGameSpeed();
        World.Input.Clear();
        RestartCount++;
        if (_procedureFactory is not null)
        {
            StartProcedures();
        }
    }

    // Order matters: procedures leave first (their handlers unsubscribe from a live hub), then
    // what they own goes, then the event queue is dropped. Asset loads in flight are left to
    // complete: the services that asked for them wait for their callbacks (a template or a clip
    // that never arrives would hold every later request for it), and each ignores what it no
    // longer wants.
    private void ShutdownServices()
    {
        Procedure.Shutdown();
        Entity.Shutdown();
        UI.Shutdown();
        Sound.StopAllLoadingSounds();
        Sound.StopAllLoadedSounds();
        Scene.Shutdown();
        Event.Shutdown();
    }

    // Puts back the host that was running on the thread before (none, or an outer host whose
    // code started this one).
    private readonly struct RunningScope(GameHost? previous) : IDisposable
    {
        public void Dispose() => s_running = previous;
    }
}
