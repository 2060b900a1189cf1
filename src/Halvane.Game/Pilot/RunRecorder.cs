using System.Numerics;
using System.Text;
using Halvane.Engine.Core;
using Halvane.Engine.Input;
using Halvane.Engine.UI;
using Halvane.Framework.Hosting;

namespace Halvane;

/// <summary>
/// Writes down every level run as it is played, whoever plays it (a person at the keys, the mouse
/// or a gamepad, or a pilot), in the words of the game's controls: after each tick's input phase,
/// the actions held and the walking direction the input queue left with the action dispatcher,
/// and the control the pointer holds (a stick with its drag). So a run replays the same whatever
/// window size, frame rate or device it was played with. A new entry is added only when something
/// changed; the lists are made large up front, so a tick adds nothing in the common case.
/// <para>
/// A run starts when the game sets one up (<see cref="GameInstance.RunStarting"/>: where the
/// random generator stands and whether the controls card is due are noted); its ticks count from
/// the first tick with its actors all there (<see cref="GameInstance.ActorsReady"/>), and it ends at its result, when the replay is handed
/// to the <see cref="RunStore"/> and to <see cref="RunFinished"/>. A run left without a result
/// (back to the menu, a restart, the program closed) is dropped.
/// </para>
/// </summary>
public sealed class RunRecorder : IDisposable
{
    private readonly GameHost m_Host;
    private readonly RunStore? m_Store;
    private readonly string m_Version;
    private readonly Action<long> m_OnTick;
    private readonly Action m_OnInput;
    private readonly Action<GameInstance> m_OnRunStarting;
    private ReplayFile m_File = new();
    private GameInstance? m_Game;
    private int m_Keys;
    private Vector2 m_Move;
    private SceneObject? m_Pressed;
    private string? m_PressedPath;
    private Vector2 m_Drag;
    private bool m_UnderWay;
    private bool m_Disposed;

    public RunRecorder(GameHost host, RunStore? store, string version)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(version);
        m_Host = host;
        m_Store = store;
        m_Version = version;
        m_OnTick = _ => Tick();
        m_OnInput = Input;
        m_OnRunStarting = RunStarting;
        host.TickStarting += m_OnTick;
        host.World.Ui.InputProcessed += m_OnInput;
        GameInstance.RunStarting += m_OnRunStarting;
    }

    /// <summary>Raised with each finished run's replay, after the store has kept it.</summary>
    public event Action<ReplayFile>? RunFinished;

    /// <summary>The run being recorded, or none between runs.</summary>
    public ReplayFile? Current => m_Game is null ? null : m_File;

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        m_Host.TickStarting -= m_OnTick;
        m_Host.World.Ui.InputProcessed -= m_OnInput;
        GameInstance.RunStarting -= m_OnRunStarting;
    }

    private void RunStarting(GameInstance game)
    {
        // The game's services are one per process; a run of another host's game is not ours.
        if (!ReferenceEquals(GameEntry.Host, m_Host))
        {
            return;
        }

        m_File = new ReplayFile
        {
            Version = m_Version,
            Level = game.CurrentLvId,
            Seed = m_Host.Options.Seed,
            Draws = m_Host.World.Random.Draws,
            CardDue = ControlsForm.IsDue(game.CurrentLvId),
        };
        m_File.Inputs.Capacity = 8192;
        m_File.Checks.Capacity = 1024;
        m_File.Pointers.Capacity = 1024;
        m_Game = game;
        m_UnderWay = false;
        m_Keys = 0;
        m_Move = Vector2.Zero;
        m_Pressed = null;
        m_PressedPath = null;
        m_Drag = Vector2.Zero;
    }

    // After the input phase of the tick that started at FrameCount - 1: what reached the controls.
    internal void Input()
    {
        if (m_Game is null || !m_UnderWay)
        {
            return;
        }

        var tick = m_Host.FrameCount - 1;

        var ui = m_Host.World.Ui;
        var keys = (int)ui.Actions.Held & ReplayFile.ActionMask;
        var move = ui.Actions.Move;
        if (keys != m_Keys || move != m_Move || m_File.Inputs.Count == 0)
        {
            m_Keys = keys;
            m_Move = move;
            m_File.Inputs.Add(new ReplayInput(tick, keys, move));
        }

        var pressed = ui.Pointer.GetPressedObject(PointerButton.Left);
        var drag = pressed?.GetComponent<Joystick>() is { } stick ? stick.PointerDeflection : Vector2.Zero;
        if (ReferenceEquals(pressed, m_Pressed) && drag == m_Drag)
        {
            return;
        }

        if (!ReferenceEquals(pressed, m_Pressed))
        {
            m_Pressed = pressed;
            var path = pressed is null ? null : PathOf(pressed);
            if (path is not null && !ReplayFile.IsPath(path))
            {
                m_Host.Log.Warning($"Replay: the control '{path}' has a name a replay cannot hold; its press is not kept and the replay will go another way there.");
                path = null;
            }

            if (path == m_PressedPath && drag == m_Drag)
            {
                return;
            }

            m_PressedPath = path;
        }

        m_Drag = drag;
        m_File.Pointers.Add(new ReplayPointer(tick, m_PressedPath, drag));
    }

    internal void Tick()
    {
        if (m_Game is null)
        {
            return;
        }

        var now = m_Host.FrameCount;
        if (m_Host.Procedure.CurrentProcedure is not ProcedureMain main || !ReferenceEquals(main.CurrentGame, m_Game))
        {
            // Back to the menu, a restart (the new run has started already), or a level left otherwise.
            m_Game = null;
            return;
        }

        if (main.isGameSuccess || main.isGameFailure)
        {
            Finish(main, m_Game, now);
            return;
        }

        if (!m_UnderWay)
        {
            // The run's ticks count from the first one with its actors all there: a level entered
            // from the menu loads them for a few ticks, one entered by next level or a restart
            // takes them from the pools, and from there on the two play alike.
            if (!m_Game.ActorsReady)
            {
                return;
            }

            m_UnderWay = true;
            m_File.Start = now;
        }

        if ((now - m_File.Start) % ReplayFile.DigestInterval == 0)
        {
            m_File.Checks.Add(new ReplayCheck(now, ReplayDigest.Of(m_Host)));
        }
    }

    private void Finish(ProcedureMain main, GameInstance game, long now)
    {
        m_Game = null;
        var file = m_File;
        file.End = new ReplayCheck(now, ReplayDigest.Of(m_Host));
        file.Won = main.isGameSuccess;
        file.Seconds = file.Won ? main.LastWinSeconds : game.PlayedSeconds;
        m_Store?.Keep(file, file.Won && main.IsNewBestTime);
        RunFinished?.Invoke(file);
    }

    // "GameForm/Group/Widget": from below the outermost object with a canvas (a form's group)
    // down, as the control presses find it again; from the world's root when there is none.
    private static string PathOf(SceneObject widget)
    {
        SceneObject? top = null;
        for (var o = widget.Parent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() is not null)
            {
                top = o;
            }
        }

        var sb = new StringBuilder(widget.Name);
        for (var o = widget.Parent; o is not null && !ReferenceEquals(o, top); o = o.Parent)
        {
            sb.Insert(0, '/').Insert(0, o.Name);
        }

        return sb.ToString();
    }
}
