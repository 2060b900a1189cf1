using Halvane.Engine;
using Halvane.Framework;

namespace Halvane;

/// <summary>
/// The game's one typed access point to every service. The properties are filled once, before the
/// first procedure is entered, and never cleared; the services belong to the framework's host.
/// </summary>
public static class GameEntry
{
    public static BaseService Base { get; private set; } = null!;

    public static ConfigManager Config { get; private set; } = null!;

    public static DataNodeManager DataNode { get; private set; } = null!;

    public static DataTableManager DataTable { get; private set; } = null!;

    public static DebuggerService Debugger { get; private set; } = null!;

    public static DownloadService Download { get; private set; } = null!;

    public static EntityManager Entity { get; private set; } = null!;

    public static EventHub Event { get; private set; } = null!;

    public static FsmService Fsm { get; private set; } = null!;

    public static LocalizationManager Localization { get; private set; } = null!;

    public static NetworkService Network { get; private set; } = null!;

    public static ObjectPoolService ObjectPool { get; private set; } = null!;

    public static ProcedureManager Procedure { get; private set; } = null!;

    public static ResourceManager Resource { get; private set; } = null!;

    public static SceneManager Scene { get; private set; } = null!;

    public static SettingStore Setting { get; private set; } = null!;

    public static SoundManager Sound { get; private set; } = null!;

    public static FormManager UI { get; private set; } = null!;

    public static WebRequestService WebRequest { get; private set; } = null!;

    public static AdComponent Ad { get; private set; } = null!;

    public static BuiltinDataComponent BuiltinData { get; private set; } = null!;

    /// <summary>The host the services came from (the engine world, the frame loop).</summary>
    public static GameHost Host { get; private set; } = null!;

    /// <summary>The engine world the scene objects live in.</summary>
    public static World World => Host.World;

    /// <summary>
    /// Fills every property from the host before the first procedure is entered: the built-in
    /// services first, in the order of the properties above, then the game's own components.
    /// A later host (a new run in the same process, a test) replaces them all.
    /// </summary>
    internal static void Start(GameHost host, BuiltinDataComponent builtinData, AdComponent ad)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(builtinData);
        ArgumentNullException.ThrowIfNull(ad);
        Host = host;
        InitBuiltinComponents(host);
        InitCustomComponents(builtinData, ad);
    }

    private static void InitBuiltinComponents(GameHost host)
    {
        Base = host.Base;
        Config = host.Config;
        DataNode = host.DataNode;
        DataTable = host.DataTable;
        Debugger = host.Debugger;
        Download = host.Download;
        Entity = host.Entity;
        Event = host.Event;
        Fsm = host.Fsm;
        Localization = host.Localization;
        Network = host.Network;
        ObjectPool = host.ObjectPool;
        Procedure = host.Procedure;
        Resource = host.Resource;
        Scene = host.Scene;
        Setting = host.Setting;
        Sound = host.Sound;
        UI = host.UI;
        WebRequest = host.WebRequest;
    }

    private static void InitCustomComponents(BuiltinDataComponent builtinData, AdComponent ad)
    {
        BuiltinData = builtinData;
        Ad = ad;
    }
}
