using Halvane.Framework.Formats;
using Halvane.Framework.Hosting;

namespace Halvane;

/// <summary>
/// Puts the game on a host: registers what the game's data may name (row types, components, form
/// logics), plugs in the game's file readers, adds the entity and form groups, fills
/// <see cref="GameEntry"/> and starts the procedure chain at <see cref="ProcedureLaunch"/>.
/// </summary>
public static class GameApp
{
    /// <summary>Where the build-time text assets live inside the content folder.</summary>
    public const string BuildInfoPath = "Assets/GameMain/Configs/BuildInfo.json";

    public const string DefaultDictionaryPath = "Assets/GameMain/Localization/DefaultDictionary.xml";

    /// <summary>The entity groups of a level run.</summary>
    public static readonly IReadOnlyList<string> EntityGroups = ["Player", "Car", "Interact", "Patient", "Passerby", "Effect"];

    /// <summary>The form groups, lowest first: a dialog draws above the screens, loading above all.</summary>
    public static readonly IReadOnlyList<string> UIGroups = ["Default", "Dialog", "Loading"];

    /// <summary>Creates a host with the game on it, started and ready to step.</summary>
    public static GameHost Create(GameHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var host = new GameHost(options);
        try
        {
            StartOn(host);
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    /// <summary>Puts the game on a host that has not been started yet (a headless host's, say) and starts it.</summary>
    public static void StartOn(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Install(host);
        host.Start(CreateProcedures, typeof(ProcedureLaunch));
    }

    /// <summary>A fresh set of the seven procedures (a restart builds a new one).</summary>
    public static IReadOnlyList<Framework.Procedure.ProcedureBase> CreateProcedures() =>
    [
        new ProcedureLaunch(),
        new ProcedureSplash(),
        new ProcedureCheckVersion(),
        new ProcedurePreload(),
        new ProcedureChangeScene(),
        new ProcedureMenu(),
        new ProcedureMain(),
    ];

    /// <summary>
    /// A dialog (the pause and result screens, skip, dialogs) keeps keys and the gamepad from the
    /// forms beneath it; the loading cover lets held controls through to the level it covers but
    /// takes no new presses.
    /// </summary>
    internal static UGuiGroupHelper CreateGroupHelper(string group) => group switch
    {
        "Dialog" => new UGuiGroupHelper(blocksActions: true),
        "Loading" => new UGuiGroupHelper(takesInput: false, coversPresses: true),
        _ => new UGuiGroupHelper(),
    };

    /// <summary>Registers and configures everything the game needs on the host, then fills the entry object.</summary>
    internal static void Install(GameHost host)
    {
        host.DataTable.RegisterRowTypes();
        host.DataTable.SetTableCheck<DRLevel>(DRLevel.CheckTable);
        host.DataTable.SetDataTableHelper(new DataTableFormat());
        host.Config.SetConfigHelper(new ConfigFormat());
        host.Localization.SetLocalizationHelper(new XmlLocalizationHelper(host.Localization));
        RegisterComponents(host);

        foreach (var group in EntityGroups)
        {
            host.Entity.AddEntityGroup(group, 60f, 16, 60f, 0);
        }

        for (var depth = 0; depth < UIGroups.Count; depth++)
        {
            host.UI.AddUIGroup(UIGroups[depth], depth, CreateGroupHelper(UIGroups[depth]));
        }

        // The build-time text assets ship as content files beside the game; the engine keeps them
        // and the built-in data component takes them from there, absent ones included.
        AssignTextAsset(host, BuiltinDataComponent.BuildInfoAssetName, BuildInfoPath);
        AssignTextAsset(host, BuiltinDataComponent.DefaultDictionaryAssetName, DefaultDictionaryPath);
        var application = host.World.Application;
        var builtinData = new BuiltinDataComponent(
            application.GetTextAsset(BuiltinDataComponent.BuildInfoAssetName),
            application.GetTextAsset(BuiltinDataComponent.DefaultDictionaryAssetName));
        GameEntry.Start(host, builtinData, new AdComponent());

        // A desktop build: the host bridge talks to the desktop's stand-in for the native host.
        GameEntry.Ad.CurrentAppPlatform = AppPlatform.Pc;

        // The desktop host plays a rewarded video for every request, so the badges that promise one show.
        GameEntry.Ad.RewardIconEnable = true;
    }

    /// <summary>The game's component types and form logics, by the names its templates use.</summary>
    private static void RegisterComponents(GameHost host)
    {
        CommonButton.Register(host.Components);
        host.Components.Register<Arrow>("Arrow");
        host.Components.Register<HideByBoundary>("HideByBoundary");
        host.Components.Register<CharacterPose>("CharacterPose");
        host.Components.Register<Pulse>("Pulse", static (pulse, r) =>
        {
            var period = r.Float("period", pulse.Period);
            pulse.Period = period > 0f ? period : throw r.Error("the period must be positive", "period");
            pulse.Amplitude = r.Float("amplitude", pulse.Amplitude);
        });
        host.Components.Register<NativeMsgReceiver>("NativeMsgReceiver");
        FollowCamera.Register(host.Components);
        DriveCamera.Register(host.Components);
        Drift.Register(host.Components);
        Blink.Register(host.Components);
        Sway.Register(host.Components);
        RoadNode.Register(host.Components);
        RoadNetwork.Register(host.Components);
        Minimap.Register(host.Components);
        StopBay.Register(host.Components);
        SeeThrough.Register(host.Components);
        host.FormLogics.Register<MenuForm>("MenuForm");
        host.FormLogics.Register<GameForm>("GameForm");
        host.FormLogics.Register<ResultForm>("ResultForm");
        host.FormLogics.Register<SkipForm>("SkipForm");
        host.FormLogics.Register<LoadingForm>("LoadingForm");
        LevelItem.Register(host.Components);
        host.Components.Register<VideoIcon>("VideoIcon");
        host.FormLogics.Register<SelectLvForm>("SelectLvForm");
        host.FormLogics.Register<AboutForm>("AboutForm");
        host.FormLogics.Register<ControlsForm>("ControlsForm");
        host.FormLogics.Register<DialogForm>("DialogForm");
        host.FormLogics.Register<SettingForm>("SettingForm");
        WidgetPaths.RegisterChecks(host.FormLogics);
    }

    private static void AssignTextAsset(GameHost host, string name, string assetPath)
    {
        if (host.Resource.TryReadText(assetPath, out var text, out _))
        {
            host.World.Application.SetTextAsset(name, text);
        }
    }
}
