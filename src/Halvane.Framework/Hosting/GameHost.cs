using Halvane.Engine;
using Halvane.Engine.Templates;

namespace Halvane.Framework;

/// <summary>
/// Owns one world, the component registry and every service, wires them together once, and
/// advances everything by <see cref="Step"/>. The desktop program steps it once per rendered
/// frame; headless runs and tests step it with a fixed step.
/// <para>
/// One frame, always in this order:
/// <list type="number">
/// <item>Time: real time advances; game time advances by real time times the game speed (0 while paused).</item>
/// <item>Input: pointer and control input of the UI widgets, then the native host's messages.</item>
/// <item>Physics: trigger overlaps are recomputed and their enter/exit callbacks run.</item>
/// <item>Components: first-active hooks, then the update of every active component in hierarchy order.</item>
/// <item>Services, in this order: event hub delivery; procedure update; entity manager (pending
/// shows, then shown entities); form manager (pending opens, then open forms); sound update
/// (starts, ends, fades in real seconds); resource loader step (manifest check, due loads);
/// scene loading progress.</item>
/// <item>Timed sequences step in game time (end-of-frame waits resume here).</item>
/// <item>Cameras resolve: the enabled camera with the highest depth is the one drawn.</item>
/// </list>
/// After the last phase a restart asked for through <see cref="BaseService.Restart"/> runs: the
/// procedures leave with <c>isShutdown</c>, entities are hidden, forms closed, sounds stopped,
/// scenes unloaded, queued events and the handlers still subscribed dropped, the data nodes,
/// configuration, data tables and dictionary strings cleared, and the machine starts again from
/// the entrance procedure. Groups (sound, entity, form) and registrations stay.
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

        if (dataDirectoryError is not null)
        {
            Log.Error($"The data folder '{DataDirectory}' cannot be created ({dataDirectoryError}); settings will not be saved.");
        }

        Log.Info($"Halvane host: content '{ContentRoot}', data '{DataDirectory}', seed {Options.Seed}, "
            + (Options.EditorResourceMode ? "editor resources" : "manifest-checked resources"));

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

    /// <summary>Frames stepped so far.</summary>
    public long FrameCount => World.Time.FrameCount;

    /// <summary>How many times the host has restarted the game.</summary>
    public int RestartCount { get; private set; }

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
        StartProcedures();
    }

    /// <summary>Runs one frame of <paramref name="realSeconds"/> (negative or NaN counts as 0) in the order documented on the class.</summary>
    public void Step(float realSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_stepping)
        {
            throw new InvalidOperationException("GameHost.Step was called from inside a frame.");
        }

        _stepping = true;
        try
        {
            // 1. Time
            World.AdvanceTime(realSeconds);
            var time = World.Time;

            // 2. Input. What one press or one host message saves is written in one go, when it returns.
            using (Setting.DeferSaves())
            {
                World.Ui.ProcessInput();
                World.Native.DeliverMessages();
            }

            // 3. Physics
            World.Physics.Step();

            // 4. Components
            World.UpdateComponents();

            // 5. Services; what the handlers of one delivery save is written once, when it returns.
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

            // 6. Timed sequences
            World.StepSequences();

            // 7. Cameras; the sound listener follows the camera the frame is drawn from.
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

    /// <summary>Runs one frame of <see cref="GameHostOptions.FixedStep"/> seconds.</summary>
    public void StepFixed() => Step(Options.FixedStep);

    /// <summary>Shuts every service down (no events are raised, nothing is saved) and closes the log.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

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

    private void StartProcedures()
    {
        // The launch applies the stored settings, writing back each one it applies: one write.
        using var saves = Setting.DeferSaves();
        var procedures = _procedureFactory!();
        Procedure.Initialize(procedures, _entranceType!);
        Procedure.StartProcedure();
    }

    private void Restart()
    {
        Log.Info("Restarting the game.");
        ShutdownServices();
        DataNode.Clear();
        DataTable.DestroyAllDataTables();
        Config.RemoveAllConfigs();
        Localization.RemoveAllRawStrings();
        Base.ResetNormalGameSpeed();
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
}
