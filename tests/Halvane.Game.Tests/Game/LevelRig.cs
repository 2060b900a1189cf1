using System.Globalization;
using System.Text;
using Halvane.Framework.Events;
using Halvane.Framework.Hosting;
using Halvane.Framework.Setting;
using Halvane.Framework.Sound;
using Halvane.Game.Tests.Procedure;

namespace Halvane.Game.Tests.Game;

/// <summary>
/// A headless game on a copy of the shipped content, entered into a level the way the level
/// selection does it: "CurrentLvId" written, then <see cref="ProcedureMenu.NextToLv"/>, so the
/// menu procedure, the scene change and the loading form run as in the game, in the shipped town
/// with the shipped actors. A test may override any content file (a level table with short
/// times, say) before the game starts.
/// </summary>
internal sealed class LevelRig : IDisposable
{
    private readonly string _contentRoot;
    private readonly StartupRig _rig;

    /// <param name="controlsCard">
    /// Whether level 1's first-start controls card is still due; off by default, so a test of the
    /// level starts it already dismissed, as every start after the player's first does.
    /// </param>
    public LevelRig(Action<LevelRig>? content = null, float fixedStep = 1f / 60f, int seed = 7, Action<SettingStore>? settings = null, int loadDelayFrames = 1, bool controlsCard = false)
    {
        _contentRoot = StartupRig.CopyShippedContent();
        content?.Invoke(this);
        void Settings(SettingStore s)
        {
            if (!controlsCard)
            {
                s.SetBool(Constant.Setting.ControlsCardSeen, true);
            }

            settings?.Invoke(s);
        }

        _rig = new StartupRig(settings: Settings, options: o => o with { ContentRoot = _contentRoot, FixedStep = fixedStep, Seed = seed, LoadDelayFrames = loadDelayFrames });
        Headless.Logs.Clear();
        Host.Event.Subscribe(PlaySoundSuccessEventArgs.EventId, (_, e) => SoundsPlayed.Add(((PlaySoundSuccessEventArgs)e).SoundAssetName));
    }

    public HeadlessHost Headless => _rig.Headless;

    public GameHost Host => _rig.Host;

    public ScriptedActivity Activity => _rig.Activity;

    /// <summary>Every sound asset the sound manager started, in order.</summary>
    public List<string> SoundsPlayed { get; } = [];

    public ProcedureMain Main => Host.Procedure.CurrentProcedure as ProcedureMain
        ?? throw new InvalidOperationException($"The game is in {Host.Procedure.CurrentProcedure?.GetType().Name}, not in the main procedure.");

    public GameForm? GameForm => Host.UI.GetUIForm(UIFormId.GameForm) as GameForm;

    public ResultForm? ResultForm => Host.UI.GetUIForm(UIFormId.ResultForm) as ResultForm;

    public SkipForm? SkipForm => Host.UI.GetUIForm(UIFormId.SkipForm) as SkipForm;

    public LoadingForm? LoadingForm => Host.UI.GetUIForm(UIFormId.LoadingForm) as LoadingForm;

    public int PlayerState
    {
        get => Host.DataNode.GetOrAddNode(Constant.DataNode.PlayerState).GetInt();
        set => Host.DataNode.GetOrAddNode(Constant.DataNode.PlayerState).SetInt(value);
    }

    public int CurrentLvId => Host.DataNode.GetOrAddNode(Constant.DataNode.CurrentLvId).GetInt();

    public string TimeText => GameForm?.timeText?.Value ?? throw new InvalidOperationException("No in-game form is open.");

    /// <summary>Writes a content file (path from "Assets/GameMain/...") before the game starts.</summary>
    public void Write(string assetPath, string text)
    {
        var path = ContentPath(assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }

    /// <summary>
    /// A Level table with these time limits for levels 1, 2, ...; the levels after them up to the
    /// tenth get 60 s, as the table must give every level a row.
    /// </summary>
    public void WriteLevels(params float[] maxTimes)
    {
        var text = new StringBuilder("#\tLevel table\n#\tId\t\tMaxTime\n#\tint\t\tfloat\n#\tLevel\tDescription\tSeconds\n");
        maxTimes = [.. maxTimes, .. Enumerable.Repeat(60f, Math.Max(0, GameInstance.LevelCount - maxTimes.Length))];
        for (var i = 0; i < maxTimes.Length; i++)
        {
            text.Append(CultureInfo.InvariantCulture, $"\t{i + 1}\tLevel {i + 1}\t{maxTimes[i]}\n");
        }

        Write(AssetUtility.GetDataTableAsset("Level", false), text.ToString());
    }

    /// <summary>
    /// A Level table whose rows are these cells after the id and the description (the limit and,
    /// where given, the three medal times) for levels 1, 2, ...; the levels after them up to the
    /// tenth get 60 s without medals.
    /// </summary>
    public void WriteLevelRows(params string[] cells)
    {
        var text = new StringBuilder("#\tLevel table\n#\tId\t\tMaxTime\tGoldTime\tSilverTime\tBronzeTime\n");
        for (var i = 0; i < Math.Max(cells.Length, GameInstance.LevelCount); i++)
        {
            text.Append(CultureInfo.InvariantCulture, $"\t{i + 1}\tLevel {i + 1}\t{(i < cells.Length ? cells[i] : "60")}\n");
        }

        Write(AssetUtility.GetDataTableAsset("Level", false), text.ToString());
    }

    /// <summary>From start-up into level <paramref name="lvId"/>, through the menu, until the in-game form is known to the main procedure.</summary>
    public void EnterLevel(int lvId)
    {
        _rig.StepUntilMenuOpen();

        // The level selection closes the menu's forms as it starts the level.
        Host.UI.CloseAllLoadedUIForms();
        Host.DataNode.GetOrAddNode(Constant.DataNode.CurrentLvId).SetInt(lvId);
        ((ProcedureMenu)Host.Procedure.CurrentProcedure!).NextToLv();
        StepUntil(() => Host.Procedure.CurrentProcedure is ProcedureMain { GameForm: not null }, 600, "the level's in-game form");
    }

    public int StepUntil(Func<bool> condition, int maxFrames, string what) => Headless.StepUntil(condition, maxFrames, what);

    public void StepFrames(int frames) => Headless.StepFrames(frames);

    public void StepSeconds(float seconds) => Headless.StepSeconds(seconds);

    /// <summary>Clicks a widget of an open form and steps the frame that delivers the click.</summary>
    public void Click(string path)
    {
        Headless.Click(path);
        Headless.StepFrames(1);
    }

    /// <summary>A key or gamepad action ("Back", "Pause", "Interact"...) pressed and let go, as the desktop's key map hands it over.</summary>
    public void PressAction(string action)
    {
        // The desktop's key map hands actions to the UI's dispatcher the same way.
        Host.World.Input.ActionHandler ??= Host.World.Ui.Actions;
        Host.World.Input.EnqueueAction(action, down: true);
        Headless.StepFrames(1);
        Host.World.Input.EnqueueAction(action, down: false);
        Headless.StepFrames(1);
    }

    /// <summary>Fires a game event as its sender in the game would (queued), from the pool.</summary>
    public void Fire<T>(Action<T>? fill = null)
        where T : GameEventArgs, new()
    {
        var e = ReferencePool.Acquire<T>();
        fill?.Invoke(e);
        Host.Event.Fire(this, e);
    }

    public bool IsActive(string path) => Host.World.Ui.Controls.Find(path) is { ActiveInHierarchy: true };

    public void Dispose()
    {
        _rig.Dispose();
        try
        {
            Directory.Delete(_contentRoot, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    private string ContentPath(string assetPath) => Path.Combine(_contentRoot, assetPath);
}
