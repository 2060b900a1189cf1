using Halvane.Framework.Config;
using Halvane.Framework.DataTables;
using Halvane.Framework.Events;
using Halvane.Framework.Procedure;

namespace Halvane;

/// <summary>
/// Loads the configuration "DefaultConfig" and the six data tables, each tracked by a flag, and
/// hands over to the scene change with the menu scene once every flag is set. A load that fails
/// is neither retried nor reported here: its flag stays false and start-up waits here for good
/// (the desktop program draws the loader's errors).
/// </summary>
public sealed class ProcedurePreload : ProcedureBase
{
    public const string DefaultConfigName = "DefaultConfig";

    /// <summary>The tables to load, in request order.</summary>
    public static readonly IReadOnlyList<string> DataTableNames = ["Scene", "Level", "Music", "Sound", "Entity", "UIForm"];

    public const string MenuSceneConfigName = "Scene.Menu";

    private readonly Dictionary<string, bool> m_LoadedFlag = new(StringComparer.Ordinal);
    private readonly List<string> m_ContentProblems = [];
    private bool m_ReportedMissingConfig;
    private bool m_Checked;

    /// <summary>The requests of the current entering and whether each has succeeded.</summary>
    public IReadOnlyDictionary<string, bool> LoadedFlags => m_LoadedFlag;

    /// <summary>
    /// What the loaded configuration and tables lack for a level run (<see cref="LevelData"/>),
    /// found once everything has loaded; while there is any the procedure stays here.
    /// </summary>
    public IReadOnlyList<string> ContentProblems => m_ContentProblems;

    protected override void OnEnter(IProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        GameEntry.Event.Subscribe(LoadConfigSuccessEventArgs.EventId, OnLoadConfigSuccess);
        GameEntry.Event.Subscribe(LoadConfigFailureEventArgs.EventId, OnLoadConfigFailure);
        GameEntry.Event.Subscribe(LoadDataTableSuccessEventArgs.EventId, OnLoadDataTableSuccess);
        GameEntry.Event.Subscribe(LoadDataTableFailureEventArgs.EventId, OnLoadDataTableFailure);
        m_LoadedFlag.Clear();
        m_ContentProblems.Clear();
        m_Checked = false;
        LoadConfig(DefaultConfigName);
        foreach (var dataTableName in DataTableNames)
        {
            LoadDataTable(dataTableName);
        }
    }

    protected override void OnUpdate(IProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        foreach (var loaded in m_LoadedFlag.Values)
        {
            if (!loaded)
            {
                return;
            }
        }

        // Content that would start a level with nothing in it, or never start one, stops here.
        if (!m_Checked)
        {
            m_Checked = true;
            m_ContentProblems.AddRange(LevelData.FindProblems(GameEntry.Host));
            foreach (var problem in m_ContentProblems)
            {
                GameEntry.World.Log.Error($"The game cannot go on to the menu: {problem}");
            }

            foreach (var warning in LevelData.FindMedalProblems(GameEntry.Host))
            {
                GameEntry.World.Log.Warning(warning);
            }

            // A save from before medals: each best time gets its medal, in one save.
            if (m_ContentProblems.Count == 0 && BestMedal.FillFromBestTimes())
            {
                GameEntry.Setting.Save();
            }
        }

        if (m_ContentProblems.Count > 0)
        {
            return;
        }

        if (!TryGetSceneId(MenuSceneConfigName, ref m_ReportedMissingConfig, out var menuSceneId))
        {
            return;
        }

        procedureOwner.SetData(Constant.ProcedureData.NextSceneId, menuSceneId);
        ChangeState<ProcedureChangeScene>(procedureOwner);
    }

    /// <summary>
    /// Reads a scene id from the configuration. A configuration without the name is a broken
    /// content file: it is logged once (through <paramref name="reported"/>) and the caller stays
    /// where it is instead of the frame failing every update.
    /// </summary>
    internal static bool TryGetSceneId(string configName, ref bool reported, out int sceneId)
    {
        if (GameEntry.Config.HasConfig(configName))
        {
            sceneId = GameEntry.Config.GetInt(configName);
            return true;
        }

        if (!reported)
        {
            reported = true;
            GameEntry.World.Log.Error($"The configuration has no \"{configName}\"; the game cannot go on to the next scene.");
        }

        sceneId = 0;
        return false;
    }

    protected override void OnLeave(IProcedureOwner procedureOwner, bool isShutdown)
    {
        GameEntry.Event.Unsubscribe(LoadConfigSuccessEventArgs.EventId, OnLoadConfigSuccess);
        GameEntry.Event.Unsubscribe(LoadConfigFailureEventArgs.EventId, OnLoadConfigFailure);
        GameEntry.Event.Unsubscribe(LoadDataTableSuccessEventArgs.EventId, OnLoadDataTableSuccess);
        GameEntry.Event.Unsubscribe(LoadDataTableFailureEventArgs.EventId, OnLoadDataTableFailure);
        base.OnLeave(procedureOwner, isShutdown);
    }

    private void LoadConfig(string configName)
    {
        m_LoadedFlag[string.Concat("Config.", configName)] = false;
        GameEntry.Config.LoadConfig(configName, fromBytes: false, this);
    }

    private void LoadDataTable(string dataTableName)
    {
        m_LoadedFlag[string.Concat("DataTable.", dataTableName)] = false;
        GameEntry.DataTable.LoadDataTable(dataTableName, fromBytes: false, this);
    }

    private void OnLoadConfigSuccess(object? sender, GameEventArgs e)
    {
        var ne = (LoadConfigSuccessEventArgs)e;
        if (ne.UserData != this)
        {
            return;
        }

        m_LoadedFlag[string.Concat("Config.", ne.ConfigName)] = true;
    }

    private void OnLoadConfigFailure(object? sender, GameEventArgs e)
    {
    }

    private void OnLoadDataTableSuccess(object? sender, GameEventArgs e)
    {
        var ne = (LoadDataTableSuccessEventArgs)e;
        if (ne.UserData != this)
        {
            return;
        }

        m_LoadedFlag[string.Concat("DataTable.", ne.DataTableName)] = true;
    }

    private void OnLoadDataTableFailure(object? sender, GameEventArgs e)
    {
    }
}
