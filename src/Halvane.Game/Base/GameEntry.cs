using System.Runtime.CompilerServices;
using Halvane.Engine.Core;
using Halvane.Framework.Base;
using Halvane.Framework.Config;
using Halvane.Framework.DataNodes;
using Halvane.Framework.DataTables;
using Halvane.Framework.Entities;
using Halvane.Framework.Events;
using Halvane.Framework.Hosting;
using Halvane.Framework.Inert;
using Halvane.Framework.Localization;
using Halvane.Framework.Procedure;
using Halvane.Framework.Resource;
using Halvane.Framework.Scene;
using Halvane.Framework.Setting;
using Halvane.Framework.Sound;
using Halvane.Framework.UI;

namespace Halvane;

/// <summary>
/// The game's one typed access point to every service. The services are looked up once per
/// host, when the game is put on it (<see cref="Start"/>), and belong to the framework's host.
/// <para>
/// Which host's services a property answers: the host whose code runs on this thread now (a
/// tick, its start, its shutdown: <see cref="GameHost.Running"/>); else the last host started in
/// this flow of control (the program's one game, started from its main thread; a test's own
/// game). So several games can run side by side on several threads, as tests do, each reaching
/// its own, and code with no game of its own (a test of a helper) reaches none, never another
/// test's. Before a start, and where no game was started, every property is null.
/// </para>
/// </summary>
public static class GameEntry
{
    // The services of each host the game was put on, found again by the running host.
    private static readonly ConditionalWeakTable<GameHost, Services> s_ByHost = new();

    // The services of the game started last in this flow of control. Held weakly: the flow's
    // value is carried into everything that captures the flow (timers, callbacks, tasks), and
    // must not keep a finished game alive there; the one who started the game holds it.
    private static readonly AsyncLocal<WeakReference<Services>?> s_Flow = new();

    public static BaseService Base => Current.Base;

    public static ConfigManager Config => Current.Config;

    public static DataNodeManager DataNode => Current.DataNode;

    public static DataTableManager DataTable => Current.DataTable;

    public static DebuggerService Debugger => Current.Debugger;

    public static DownloadService Download => Current.Download;

    public static EntityManager Entity => Current.Entity;

    public static EventHub Event => Current.Event;

    public static FsmService Fsm => Current.Fsm;

    public static LocalizationManager Localization => Current.Localization;

    public static NetworkService Network => Current.Network;

    public static ObjectPoolService ObjectPool => Current.ObjectPool;

    public static ProcedureManager Procedure => Current.Procedure;

    public static ResourceManager Resource => Current.Resource;

    public static SceneManager Scene => Current.Scene;

    public static SettingStore Setting => Current.Setting;

    public static SoundManager Sound => Current.Sound;

    public static FormManager UI => Current.UI;

    public static WebRequestService WebRequest => Current.WebRequest;

    public static AdComponent Ad => Current.Ad;

    public static BuiltinDataComponent BuiltinData => Current.BuiltinData;

    /// <summary>The host the services came from (the engine world, the frame loop).</summary>
    public static GameHost Host => Current.Host;

    /// <summary>The engine world the scene objects live in.</summary>
    public static World World => Host.World;

    private static Services Current
    {
        get
        {
            // No cache beside the table: a thread's cache would keep a finished game alive.
            if (GameHost.Running is { } host && s_ByHost.TryGetValue(host, out var services))
            {
                return services;
            }

            return s_Flow.Value is { } flow && flow.TryGetTarget(out var started) ? started : Services.None;
        }
    }

    /// <summary>
    /// Looks every service up from the host before the first procedure is entered: the built-in
    /// services first, in the order of the properties above, then the game's own components.
    /// From here on the host's code and this flow of control (until it starts another game)
    /// reach these services.
    /// </summary>
    internal static void Start(GameHost host, BuiltinDataComponent builtinData, AdComponent ad)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(builtinData);
        ArgumentNullException.ThrowIfNull(ad);
        var services = new Services { Host = host };
        InitBuiltinComponents(services, host);
        InitCustomComponents(services, builtinData, ad);
        s_ByHost.AddOrUpdate(host, services);
        s_Flow.Value = new WeakReference<Services>(services);
    }

    private static void InitBuiltinComponents(Services services, GameHost host)
    {
        services.Base = host.Base;
        services.Config = host.Config;
        services.DataNode = host.DataNode;
        services.DataTable = host.DataTable;
        services.Debugger = host.Debugger;
        services.Download = host.Download;
        services.Entity = host.Entity;
        services.Event = host.Event;
        services.Fsm = host.Fsm;
        services.Localization = host.Localization;
        services.Network = host.Network;
        services.ObjectPool = host.ObjectPool;
        services.Procedure = host.Procedure;
        services.Resource = host.Resource;
        services.Scene = host.Scene;
        services.Setting = host.Setting;
        services.Sound = host.Sound;
        services.UI = host.UI;
        services.WebRequest = host.WebRequest;
    }

    private static void InitCustomComponents(Services services, BuiltinDataComponent builtinData, AdComponent ad)
    {
        services.BuiltinData = builtinData;
        services.Ad = ad;
    }

    private sealed class Services
    {
        public static readonly Services None = new();

        public GameHost Host = null!;

        public BaseService Base = null!;

        public ConfigManager Config = null!;

        public DataNodeManager DataNode = null!;

        public DataTableManager DataTable = null!;

        public DebuggerService Debugger = null!;

        public DownloadService Download = null!;

        public EntityManager Entity = null!;

        public EventHub Event = null!;

        public FsmService Fsm = null!;

        public LocalizationManager Localization = null!;

        public NetworkService Network = null!;

        public ObjectPoolService ObjectPool = null!;

        public ProcedureManager Procedure = null!;

        public ResourceManager Resource = null!;

        public SceneManager Scene = null!;

        public SettingStore Setting = null!;

        public SoundManager Sound = null!;

        public FormManager UI = null!;

        public WebRequestService WebRequest = null!;

        public AdComponent Ad = null!;

        public BuiltinDataComponent BuiltinData = null!;
    }
}
