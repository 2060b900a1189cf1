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
    private readonly GameHost m_Host;
    private readonly PilotSeat m_Pilot;
    private readonly int m_First;
    private readonly int m_Last;
    private readonly Action<long> m_OnTick;
    private readonly List<string> m_Lines = [];
    private Stage m_Stage;
    private int m_Level;
    private long m_WaitUntil;
    private int m_FocusSteps;
    private SceneObject? m_Tapped;
    private string? m_KeyDown;

    /// <param name="firstLevel">The level to start with (1 to 10).</param>
    /// <param name="lastLevel">The last level to play; the levels between are reached by next level.</param>
    /// <param name="pilot">Who plays the levels; the expert when none is given.</param>
    public Autoplay(GameHost host, int firstLevel, int lastLevel, IPilot? pilot = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentOutOfRangeException.ThrowIfLessThan(firstLevel, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(lastLevel, firstLevel);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(lastLevel, GameInstance.LevelCount);
        m_Host = host;
        m_First = firstLevel;
        m_Last = lastLevel;
        m_Level = firstLevel;
        m_Pilot = new PilotSeat(host, pilot ?? new ExpertPilot());
        m_OnTick = _ => Tick();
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

    public IReadOnlyList<string> Lines => m_Lines;

    public bool IsFinished => m_Stage == Stage.Done;

    /// <summary>Every level asked for was won.</summary>
    public bool AllWon { get; private set; }

    public PilotSeat Pilot => m_Pilot;

    public void Attach()
    {
        m_Host.TickStarting += m_OnTick;
        m_Pilot.Attach();
    }

    public void Detach()
    {
        m_Host.TickStarting -= m_OnTick;
        m_Pilot.Detach();
    }

    /// <summary>The level being played or next to play.</summary>
    public int CurrentLevel => m_Level;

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
        switch (m_Stage)
        {
            case Stage.Menu:
                // A notice over the menu (a damaged settings file, saves that fail) is read and closed first.
                if (DialogUp())
                {
                    // A look at it, then OK; the next press comes past the dialog's close.
                    if (m_Host.FrameCount >= m_WaitUntil && m_Host.World.Ui.Controls.Find(WidgetPaths.DialogConfirm) is { ActiveInHierarchy: true } ok)
                    {
                        Tap(ok);
                        m_WaitUntil = m_Host.FrameCount + 30;
                    }

                    break;
                }

                // The menu asks for its notice as it opens: give it a few ticks to show one.
                if (m_Host.UI.GetUIForm(UIFormId.MenuForm) is null)
                {
                    m_WaitUntil = m_Host.FrameCount + 5;
                    break;
                }

                if (m_Host.FrameCount >= m_WaitUntil && m_Host.Procedure.CurrentProcedure is ProcedureMenu && m_Host.UI.GetUIForm(UIFormId.MenuForm) is not null
                    && m_Host.World.Ui.Controls.Find(WidgetPaths.MenuStart) is { ActiveInHierarchy: true } start)
                {
                    Tap(start);
                    m_Stage = Stage.Select;
                    m_WaitUntil = m_Host.FrameCount + 10;
                    m_FocusSteps = 0;
                }

                break;
            case Stage.Select:
                SelectTick();
                break;
            case Stage.Playing:
                if (m_Host.Procedure.CurrentProcedure is ProcedureMain { isGameSuccess: true } or ProcedureMain { isGameFailure: true } && m_Host.Procedure.CurrentProcedure is ProcedureMain main && main.CurrentGame is { } game)
                {
                    var won = main.isGameSuccess;
                    var maxTime = m_Host.DataTable.GetDataTable<DRLevel>()?.GetDataRow(game.CurrentLvId)?.MaxTime ?? 0f;
                    var seconds = game.IsUntimed ? game.PlayedSeconds : maxTime - MathF.Max(0f, game.gameLevelTime);
                    var line = FormatLine(game.CurrentLvId, won, seconds, maxTime);
                    if (!won || m_Level >= m_Last)
                    {
                        AllWon = won;
                        m_Stage = Stage.Done;
                        Detach();
                    }
                    else
                    {
                        m_Stage = Stage.Result;
                        m_WaitUntil = m_Host.FrameCount + 30;
                    }

                    Write(line);
                }

                break;
            case Stage.Result:
                // Past a look at the result, press next level as a player would.
                if (m_Host.FrameCount >= m_WaitUntil && m_Host.World.Ui.Controls.Find(WidgetPaths.ResultNextLv) is { ActiveInHierarchy: true } next)
                {
                    Tap(next);
                    m_Level++;
                    m_Pilot.Reset();
                    m_Stage = Stage.Next;
                }

                break;
            case Stage.Next:
                // The press lands in this tick's input; the next run starts with the flags clear.
                if (m_Host.Procedure.CurrentProcedure is ProcedureMain { isGameSuccess: false, isGameFailure: false })
                {
                    m_Stage = Stage.Playing;
                }

                break;
        }
    }

    // The level selection as a player with the keys works it: step the focus along the list to
    // the level (the list scrolls it into view), press it, and once it is selected (a locked
    // level after its rewarded video) press next.
    private void SelectTick()
    {
        if (m_Host.FrameCount < m_WaitUntil || m_Host.UI.GetUIForm(UIFormId.SelectLvForm) is not SelectLvForm form || form.Items.Count < m_First)
        {
            return;
        }

        var wanted = form.Items[m_First - 1];
        if (form.SelectedItem == wanted)
        {
            if (m_Host.World.Ui.Controls.Find(WidgetPaths.SelectLvNext) is { ActiveInHierarchy: true } next)
            {
                Tap(next);
                m_Stage = Stage.Playing;
            }

            return;
        }

        m_WaitUntil = m_Host.FrameCount + 3;
        if (m_FocusSteps < m_First - 1)
        {
            KeyTap("focusRight");
            m_FocusSteps++;
        }
        else if (m_FocusSteps == m_First - 1)
        {
            // Pressing a locked level plays its video; the reward selects it.
            KeyTap("submit");
            m_FocusSteps++;
        }
    }

    /// <summary>A dialog is open or on its way (the menu asks for its notice as it opens).</summary>
    private bool DialogUp()
    {
        if (m_Host.UI.HasUIForm(UIFormId.DialogForm))
        {
            return true;
        }

        var row = m_Host.DataTable.GetDataTable<DRUIForm>()?.GetDataRow((int)UIFormId.DialogForm);
        return row is not null && m_Host.UI.IsLoadingUIForm(row.AssetPath);
    }

    private void Tap(SceneObject widget)
    {
        m_Host.World.Input.EnqueueControl(widget, down: true);
        m_Tapped = widget;
    }

    private void KeyTap(string action)
    {
        m_Host.World.Input.EnqueueAction(action, down: true);
        m_KeyDown = action;
    }

    // A tap lets go on the tick after its press, as a finger on a button or a key does.
    private void ReleaseTap()
    {
        if (m_Tapped is { } widget)
        {
            m_Host.World.Input.EnqueueControl(widget, down: false);
            m_Tapped = null;
        }

        if (m_KeyDown is { } key)
        {
            m_Host.World.Input.EnqueueAction(key, down: false);
            m_KeyDown = null;
        }
    }

    private void Write(string line)
    {
        m_Lines.Add(line);
        LineWritten?.Invoke(line);
    }
}
