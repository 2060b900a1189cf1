using System.Globalization;
using Halvane.Framework;

namespace Halvane;

/// <summary>
/// Lets the pilot play levels from the main menu on, as a player would go through the menus:
/// the level is entered the way the level selection starts one ("CurrentLvId" written, then the
/// menu procedure asked to go on), the pilot plays it, and when more levels are wanted the result
/// form's next-level button is pressed. Each finished level gives one line,
/// <c>level 1: won in 71.3 s of 120 s</c> (or <c>lost</c>); the run stops at the first loss.
/// Ticks drive it, so the same seed gives the same lines headless and in a window.
/// </summary>
public sealed class Autoplay
{
    public const string NextLvBtnPath = "ResultForm/Panel/NextLvBtn";

    private readonly GameHost _host;
    private readonly Pilot _pilot;
    private readonly int _first;
    private readonly int _last;
    private readonly Action<long> _onTick;
    private readonly List<string> _lines = [];
    private Stage _stage;
    private int _level;
    private long _waitUntil;

    /// <param name="firstLevel">The level to start with (1 to 10).</param>
    /// <param name="lastLevel">The last level to play; the levels between are reached by next level.</param>
    public Autoplay(GameHost host, int firstLevel, int lastLevel)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentOutOfRangeException.ThrowIfLessThan(firstLevel, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(lastLevel, firstLevel);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(lastLevel, GameInstance.LevelCount);
        _host = host;
        _first = firstLevel;
        _last = lastLevel;
        _level = firstLevel;
        _pilot = new Pilot(host);
        _onTick = _ => Tick();
    }

    private enum Stage
    {
        Menu,
        Playing,
        Result,
        Done,
    }

    /// <summary>Called with each level's line as soon as it is known.</summary>
    public event Action<string>? LineWritten;

    public IReadOnlyList<string> Lines => _lines;

    public bool IsFinished => _stage == Stage.Done;

    /// <summary>Every level asked for was won.</summary>
    public bool AllWon { get; private set; }

    public Pilot Pilot => _pilot;

    public void Attach()
    {
        _host.TickStarting += _onTick;
        _pilot.Attach();
    }

    public void Detach()
    {
        _host.TickStarting -= _onTick;
        _pilot.Detach();
    }

    /// <summary>The line of a finished level.</summary>
    public static string FormatLine(int level, bool won, float seconds, float maxTime) =>
        string.Create(CultureInfo.InvariantCulture, $"level {level}: {(won ? "won in" : "lost after")} {seconds:0.0} s of {maxTime:0.##} s");

    private void Tick()
    {
        switch (_stage)
        {
            case Stage.Menu:
                if (_host.Procedure.CurrentProcedure is ProcedureMenu menu && _host.UI.GetUIForm(UIFormId.MenuForm) is not null)
                {
                    // What the level selection does when a level is chosen.
                    _host.UI.CloseAllLoadedUIForms();
                    _host.DataNode.GetOrAddNode(Constant.DataNode.CurrentLvId).SetInt(_first);
                    menu.NextToLv();
                    _stage = Stage.Playing;
                }

                break;
            case Stage.Playing:
                if (_host.Procedure.CurrentProcedure is ProcedureMain { isGameSuccess: true } or ProcedureMain { isGameFailure: true } && _host.Procedure.CurrentProcedure is ProcedureMain main && main.CurrentGame is { } game)
                {
                    var won = main.isGameSuccess;
                    var maxTime = _host.DataTable.GetDataTable<DRLevel>()?.GetDataRow(game.CurrentLvId)?.MaxTime ?? 0f;
                    var line = FormatLine(game.CurrentLvId, won, maxTime - MathF.Max(0f, game.gameLevelTime), maxTime);
                    if (!won || _level >= _last)
                    {
                        AllWon = won;
                        _stage = Stage.Done;
                        Detach();
                    }
                    else
                    {
                        _stage = Stage.Result;
                        _waitUntil = _host.FrameCount + 30;
                    }

                    Write(line);
                }

                break;
            case Stage.Result:
                // Past the pilot's own look at the result, press next level as a player would.
                if (_host.FrameCount >= _waitUntil && _host.World.Ui.Controls.Find(NextLvBtnPath) is { ActiveInHierarchy: true } next)
                {
                    if (_host.World.Ui.Controls.IsPressed(next))
                    {
                        _host.World.Input.EnqueueControl(next, down: false);
                        _level++;
                        _pilot.Reset();
                        _stage = Stage.Playing;
                    }
                    else
                    {
                        _host.World.Input.EnqueueControl(next, down: true);
                    }
                }

                break;
        }
    }

    private void Write(string line)
    {
        _lines.Add(line);
        LineWritten?.Invoke(line);
    }
}
