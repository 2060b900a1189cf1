using System.Globalization;
using Halvane.Engine.Core;
using Halvane.Framework.Hosting;
using Halvane.Pilot;

namespace Halvane;

/// <summary>
/// Lets the pilot play levels from the main menu on, as a player goes through the menus: start on
/// the menu, the level in the level selection (a locked one through its rewarded video), next;
/// the pilot plays it, and when more levels are wanted the result form's next-level button is
/// pressed. Each finished level gives one line,
/// <c>level 1: won in 71.3 s of 120 s</c> (or <c>lost</c>); the run stops at the first loss.
/// Ticks drive it, so the same seed gives the same lines headless and in a window.
/// </summary>
public sealed class Autoplay
{
    private readonly GameHost _host;
    private readonly PilotSeat _pilot;
    private readonly int _first;
    private readonly int _last;
    private readonly Action<long> _onTick;
    private readonly List<string> _lines = [];
    private Stage _stage;
    private int _level;
    private long _waitUntil;
    private int _focusSteps;
    private SceneObject? _tapped;
    private string? _keyDown;

    /// <param name="firstLevel">The level to start with (1 to 10).</param>
    /// <param name="lastLevel">The last level to play; the levels between are reached by next level.</param>
    /// <param name="pilot">Who plays the levels; the expert when none is given.</param>
    public Autoplay(GameHost host, int firstLevel, int lastLevel, IPilot? pilot = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentOutOfRangeException.ThrowIfLessThan(firstLevel, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(lastLevel, firstLevel);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(lastLevel, GameInstance.LevelCount);
        _host = host;
        _first = firstLevel;
        _last = lastLevel;
        _level = firstLevel;
        _pilot = new PilotSeat(host, pilot ?? new ExpertPilot());
        _onTick = _ => Tick();
    }

    private enum Stage
    {
        Menu,
        Select,
        Playing,
        Result,
        Next,
        Done,
    }

    /// <summary>Called with each level's line as soon as it is known.</summary>
    public event Action<string>? LineWritten;

    public IReadOnlyList<string> Lines => _lines;

    public bool IsFinished => _stage == Stage.Done;

    /// <summary>Every level asked for was won.</summary>
    public bool AllWon { get; private set; }

    public PilotSeat Pilot => _pilot;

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

    /// <summary>The level being played or next to play.</summary>
    public int CurrentLevel => _level;

    /// <summary>
    /// The line of a finished level: "level 1: won in 26.6 s of 45 s"; a level without a time
    /// limit (a limit of 0 or less) reads "level 1: won in 23.4 s (no limit)".
    /// </summary>
    public static string FormatLine(int level, bool won, float seconds, float maxTime) =>
        maxTime > 0f
            ? string.Create(CultureInfo.InvariantCulture, $"level {level}: {(won ? "won in" : "lost after")} {TimeText.Seconds(seconds)} s of {maxTime:0.##} s")
            : string.Create(CultureInfo.InvariantCulture, $"level {level}: {(won ? "won in" : "lost after")} {TimeText.Seconds(seconds)} s (no limit)");

    /// <summary>The line of a level the run ended before it was won or lost, with why.</summary>
    public static string FormatCutShort(int level, float seconds, string why) =>
        string.Create(CultureInfo.InvariantCulture, $"level {level}: no result after {TimeText.Seconds(seconds)} s ({why})");

    private void Tick()
    {
        ReleaseTap();
        switch (_stage)
        {
            case Stage.Menu:
                // A notice over the menu (a damaged settings file, saves that fail) is read and closed first.
                if (DialogUp())
                {
                    // A look at it, then OK; the next press comes past the dialog's close.
                    if (_host.FrameCount >= _waitUntil && _host.World.Ui.Controls.Find(WidgetPaths.DialogConfirm) is { ActiveInHierarchy: true } ok)
                    {
                        Tap(ok);
                        _waitUntil = _host.FrameCount + 30;
                    }

                    break;
                }

                // The menu asks for its notice as it opens: give it a few ticks to show one.
                if (_host.UI.GetUIForm(UIFormId.MenuForm) is null)
                {
                    _waitUntil = _host.FrameCount + 5;
                    break;
                }

                if (_host.FrameCount >= _waitUntil && _host.Procedure.CurrentProcedure is ProcedureMenu && _host.UI.GetUIForm(UIFormId.MenuForm) is not null
                    && _host.World.Ui.Controls.Find(WidgetPaths.MenuStart) is { ActiveInHierarchy: true } start)
                {
                    Tap(start);
                    _stage = Stage.Select;
                    _waitUntil = _host.FrameCount + 10;
                    _focusSteps = 0;
                }

                break;
            case Stage.Select:
                SelectTick();
                break;
            case Stage.Playing:
                if (_host.Procedure.CurrentProcedure is ProcedureMain { isGameSuccess: true } or ProcedureMain { isGameFailure: true } && _host.Procedure.CurrentProcedure is ProcedureMain main && main.CurrentGame is { } game)
                {
                    var won = main.isGameSuccess;
                    var maxTime = _host.DataTable.GetDataTable<DRLevel>()?.GetDataRow(game.CurrentLvId)?.MaxTime ?? 0f;
                    var seconds = game.IsUntimed ? game.PlayedSeconds : maxTime - MathF.Max(0f, game.gameLevelTime);
                    var line = FormatLine(game.CurrentLvId, won, seconds, maxTime);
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
                // Past a look at the result, press next level as a player would.
                if (_host.FrameCount >= _waitUntil && _host.World.Ui.Controls.Find(WidgetPaths.ResultNextLv) is { ActiveInHierarchy: true } next)
                {
                    Tap(next);
                    _level++;
                    _pilot.Reset();
                    _stage = Stage.Next;
                }

                break;
            case Stage.Next:
                // The press lands in this tick's input; the next run starts with the flags clear.
                if (_host.Procedure.CurrentProcedure is ProcedureMain { isGameSuccess: false, isGameFailure: false })
                {
                    _stage = Stage.Playing;
                }

                break;
        }
    }

    // The level selection as a player with the keys works it: step the focus along the list to
    // the level (the list scrolls it into view), press it, and once it is selected (a locked
    // level after its rewarded video) press next.
    private void SelectTick()
    {
        if (_host.FrameCount < _waitUntil || _host.UI.GetUIForm(UIFormId.SelectLvForm) is not SelectLvForm form || form.Items.Count < _first)
        {
            return;
        }

        var wanted = form.Items[_first - 1];
        if (form.SelectedItem == wanted)
        {
            if (_host.World.Ui.Controls.Find(WidgetPaths.SelectLvNext) is { ActiveInHierarchy: true } next)
            {
                Tap(next);
                _stage = Stage.Playing;
            }

            return;
        }

        _waitUntil = _host.FrameCount + 3;
        if (_focusSteps < _first - 1)
        {
            KeyTap("focusRight");
            _focusSteps++;
        }
        else if (_focusSteps == _first - 1)
        {
            // Pressing a locked level plays its video; the reward selects it.
            KeyTap("submit");
            _focusSteps++;
        }
    }

    /// <summary>A dialog is open or on its way (the menu asks for its notice as it opens).</summary>
    private bool DialogUp()
    {
        if (_host.UI.HasUIForm(UIFormId.DialogForm))
        {
            return true;
        }

        var row = _host.DataTable.GetDataTable<DRUIForm>()?.GetDataRow((int)UIFormId.DialogForm);
        return row is not null && _host.UI.IsLoadingUIForm(row.AssetPath);
    }

    private void Tap(SceneObject widget)
    {
        _host.World.Input.EnqueueControl(widget, down: true);
        _tapped = widget;
    }

    private void KeyTap(string action)
    {
        _host.World.Input.EnqueueAction(action, down: true);
        _keyDown = action;
    }

    // A tap lets go on the tick after its press, as a finger on a button or a key does.
    private void ReleaseTap()
    {
        if (_tapped is { } widget)
        {
            _host.World.Input.EnqueueControl(widget, down: false);
            _tapped = null;
        }

        if (_keyDown is { } key)
        {
            _host.World.Input.EnqueueAction(key, down: false);
            _keyDown = null;
        }
    }

    private void Write(string line)
    {
        _lines.Add(line);
        LineWritten?.Invoke(line);
    }
}
