using System.Numerics;
using Halvane.Engine.Input;
using Halvane.Engine.UI;
using Halvane.Framework.Hosting;
using Halvane.Pilot;

namespace Halvane;

/// <summary>
/// Sits between a pilot and its seat and writes down what the pilot's hands do, tick by tick,
/// into a <see cref="ReplayFile"/>: the keys held and the stick after each step (a new entry only
/// when they changed), and the state's digest every <see cref="ReplayFile.DigestInterval"/> ticks.
/// The lists are made large up front, so a tick adds nothing in the common case.
/// </summary>
public sealed class ReplayRecorder : IPilot
{
    private readonly GameHost m_Host;
    private readonly IPilot m_Inner;
    private readonly WatchedInput m_Watch = new();
    private int m_LastKeys = -1;
    private Vector2 m_LastStick;

    public ReplayRecorder(GameHost host, IPilot inner, int level, string version)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(inner);
        m_Host = host;
        m_Inner = inner;
        File = new ReplayFile { Format = ReplayFile.FirstFormat, Version = version, Level = level, Seed = host.Options.Seed };
        File.Inputs.Capacity = 8192;
        File.Checks.Capacity = 1024;
    }

    public ReplayFile File { get; }

    public int ViewDelayTicks => m_Inner.ViewDelayTicks;

    public IReadOnlyList<PilotPhase> Phases => m_Inner.Phases;

    public IReadOnlyList<PilotKeyEvent> KeyEvents => m_Inner.KeyEvents;

    public void Step(IPilotView view, long now, IPilotInput input)
    {
        if (now % ReplayFile.DigestInterval == 0)
        {
            File.Checks.Add(new ReplayCheck(now, ReplayDigest.Of(m_Host)));
        }

        m_Watch.Target = input;
        m_Inner.Step(view, now, m_Watch);
        if (m_Watch.Keys != m_LastKeys || m_Watch.StickAt != m_LastStick)
        {
            m_LastKeys = m_Watch.Keys;
            m_LastStick = m_Watch.StickAt;
            File.Inputs.Add(new ReplayInput(now, m_LastKeys, m_LastStick));
        }
    }

    /// <summary>The result is known: the tick and the digest it came with close the file.</summary>
    public void Finish() => File.End = new ReplayCheck(m_Host.FrameCount, ReplayDigest.Of(m_Host));

    public void Reset() => m_Inner.Reset();

    // Passes the keys on and remembers what is held.
    private sealed class WatchedInput : IPilotInput
    {
        public IPilotInput? Target { get; set; }

        public int Keys { get; private set; }

        public Vector2 StickAt { get; private set; }

        public void Key(PilotKey key, bool down)
        {
            Keys = down ? Keys | (1 << (int)key) : Keys & ~(1 << (int)key);
            Target?.Key(key, down);
        }

        public void Stick(Vector2 deflection)
        {
            // Kept as the seat will hold it: within full deflection on either axis.
            deflection = Vector2.Clamp(deflection, -Vector2.One, Vector2.One);
            StickAt = deflection;
            Target?.Stick(deflection);
        }

        // The file keeps keys and the stick only: a run played with the pointer is passed on but
        // not kept, and its replay stops at the first digest it no longer matches.
        public void Pointer(PilotControl? control, Vector2 offset) => Target?.Pointer(control, offset);
    }
}

/// <summary>
/// Plays a <see cref="ReplayFile"/> back. A format 1 file goes through the pilots' input sink, as
/// the recorded pilot's hands pressed it: at each tick the keys that changed (the ones let go
/// first) and the stick. A format 2 file waits for the run to start, puts the random generator
/// where the recorded run found it, and from then on puts into the world's input queue what the
/// recorded run's controls got, tick for tick from its start: the actions that changed (those let
/// go first) and the walking direction, the pointer pressed on the control it held (at its centre
/// on this screen) and a stick dragged as it was. At each digest tick it compares the state's
/// digest with the file's, and at the result the tick and the digest the run ended with; at the
/// first difference it stops pressing anything and says which tick of the file it was
/// (<see cref="DivergedAt"/>).
/// </summary>
public sealed class ReplayPlayer : IPilot
{
    private readonly GameHost m_Host;
    private readonly ReplayFile m_File;
    private readonly Action<GameInstance> m_OnRunStarting;
    private int m_Input = -1;
    private int m_Check;
    private int m_Pointer = -1;
    private int m_SentKeys;
    private Vector2 m_SentStick;
    private bool m_Waiting;
    private bool m_Set;
    private bool m_Started;
    private long m_Offset;
    private string? m_SentPath;
    private Joystick? m_Dragged;
    private Vector2 m_SentDrag;
    private Vector2 m_PointerAt;

    public ReplayPlayer(GameHost host, ReplayFile file)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(file);
        m_Host = host;
        m_File = file;
        m_OnRunStarting = RunStarting;
    }

    /// <summary>The first tick (the file's count) the run went another way than the recorded one; none while they agree.</summary>
    public long? DivergedAt { get; private set; }

    /// <summary>What differed at <see cref="DivergedAt"/>.</summary>
    public string Divergence { get; private set; } = "";

    /// <summary>Raised once, at the first difference.</summary>
    public event Action<long>? Diverged;

    public int ViewDelayTicks => 0;

    public IReadOnlyList<PilotPhase> Phases => [];

    public IReadOnlyList<PilotKeyEvent> KeyEvents => [];

    public void Step(IPilotView view, long now, IPilotInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (DivergedAt is not null)
        {
            return;
        }

        if (m_File.Format >= 2)
        {
            StepRun(now);
            return;
        }

        if (!Check(now))
        {
            return;
        }

        var inputs = m_File.Inputs;
        while (m_Input + 1 < inputs.Count && inputs[m_Input + 1].FromTick <= now)
        {
            m_Input++;
        }

        var keys = m_Input < 0 ? 0 : inputs[m_Input].Keys;
        var stick = m_Input < 0 ? Vector2.Zero : inputs[m_Input].Stick;
        Press(input, keys, down: false);
        Press(input, keys, down: true);
        m_SentKeys = keys;
        if (stick != m_SentStick)
        {
            m_SentStick = stick;
            input.Stick(stick);
        }
    }

    /// <summary>The run has its result: it must come at the recorded tick with the recorded state.</summary>
    public void Finish()
    {
        if (m_Set)
        {
            ControlsForm.DueInReplay = null;
        }

        if (DivergedAt is not null)
        {
            return;
        }

        var now = m_Host.FrameCount - m_Offset;
        var digest = ReplayDigest.Of(m_Host);
        if (m_File.Format >= 2 && !m_Started)
        {
            Differ(m_File.Start, "the level ended before the recorded run started");
        }
        else if (now != m_File.End.Tick)
        {
            Differ(Math.Min(now, m_File.End.Tick), $"the result came at tick {now}, in the recorded run at tick {m_File.End.Tick}");
        }
        else if (digest != m_File.End.Digest)
        {
            Differ(now, $"the state's digest at the result is {digest:x16}, the recorded run's {m_File.End.Digest:x16}");
        }
    }

    public void Reset()
    {
    }

    // The file's tick: past its end, or at a digest that differs, the run went another way.
    private bool Check(long tick)
    {
        if (tick > m_File.End.Tick)
        {
            Differ(m_File.End.Tick, "the recorded run had its result by then");
            return false;
        }

        var checks = m_File.Checks;
        while (m_Check < checks.Count && checks[m_Check].Tick < tick)
        {
            m_Check++;
        }

        if (m_Check < checks.Count && checks[m_Check].Tick == tick)
        {
            var digest = ReplayDigest.Of(m_Host);
            if (digest != checks[m_Check].Digest)
            {
                Differ(tick, $"the state's digest is {digest:x16}, the recorded run's {checks[m_Check].Digest:x16}");
                return false;
            }
        }

        return true;
    }

    private void StepRun(long now)
    {
        if (!m_Started)
        {
            if (!m_Waiting)
            {
                m_Waiting = true;
                GameInstance.RunStarting += m_OnRunStarting;
            }

            // The file's ticks count from the run's first tick under way, as the recorder's did.
            if (!m_Set || m_Host.Procedure.CurrentProcedure is not ProcedureMain { CurrentGame.ActorsReady: true })
            {
                return;
            }

            m_Started = true;
            m_Offset = now - m_File.Start;
        }

        var tick = now - m_Offset;
        if (!Check(tick))
        {
            return;
        }

        var inputs = m_File.Inputs;
        while (m_Input + 1 < inputs.Count && inputs[m_Input + 1].FromTick <= tick)
        {
            m_Input++;
        }

        var queue = m_Host.World.Input;
        var keys = m_Input < 0 ? 0 : inputs[m_Input].Keys;
        var move = m_Input < 0 ? Vector2.Zero : inputs[m_Input].Stick;
        SendActions(queue, keys, down: false);
        SendActions(queue, keys, down: true);
        m_SentKeys = keys;
        if (move != m_SentStick)
        {
            m_SentStick = move;
            queue.EnqueueMove(move);
        }

        var pointers = m_File.Pointers;
        while (m_Pointer + 1 < pointers.Count && pointers[m_Pointer + 1].FromTick <= tick)
        {
            m_Pointer++;
        }

        var path = m_Pointer < 0 ? null : pointers[m_Pointer].Path;
        var drag = m_Pointer < 0 ? Vector2.Zero : pointers[m_Pointer].Drag;
        if (!string.Equals(path, m_SentPath, StringComparison.Ordinal))
        {
            LetGo(queue);
            Hold(queue, path, drag, tick);
        }
        else if (m_Dragged is { } stick && drag != m_SentDrag)
        {
            m_SentDrag = drag;
            stick.DragTo(drag);
        }
    }

    private void RunStarting(GameInstance game)
    {
        if (m_Set || !ReferenceEquals(GameEntry.Host, m_Host))
        {
            return;
        }

        // The recorded run may have come after others in its session: the generator is put where
        // it stood then, and the controls card is due as it was then.
        GameInstance.RunStarting -= m_OnRunStarting;
        m_Set = true;
        m_Host.World.Random.Reseed(m_File.Seed);
        m_Host.World.Random.Skip(m_File.Draws);
        ControlsForm.DueInReplay = m_File.CardDue;
    }

    private void LetGo(InputQueue queue)
    {
        if (m_Dragged is { } stick)
        {
            stick.EndDrag();
            m_Dragged = null;
        }
        else if (m_SentPath is not null)
        {
            queue.EnqueuePointer(m_PointerAt, left: false);
        }

        m_SentPath = null;
        m_SentDrag = Vector2.Zero;
    }

    private void Hold(InputQueue queue, string? path, Vector2 drag, long tick)
    {
        if (path is null)
        {
            return;
        }

        var ui = m_Host.World.Ui;
        if (ui.Controls.Find(path) is not { ActiveInHierarchy: true } widget)
        {
            Differ(tick, $"the control '{path}' the recorded run's pointer held is not on the screen");
            return;
        }

        m_SentPath = path;
        if (widget.GetComponent<Joystick>() is { } stick)
        {
            m_Dragged = stick;
            m_SentDrag = drag;
            stick.DragTo(drag);
            return;
        }

        m_PointerAt = ui.Screen.CanvasToScreen(UILayout.GetCanvasRect(widget).Center);
        queue.EnqueuePointer(m_PointerAt, left: true);
    }

    private void SendActions(InputQueue queue, int keys, bool down)
    {
        var changed = keys ^ m_SentKeys;
        for (var i = 0; changed != 0 && i < UIActionNames.Count; i++)
        {
            var bit = 1 << i;
            if ((changed & bit) != 0 && ((keys & bit) != 0) == down && UIActionNames.NameOf((UIActions)bit) is { } name)
            {
                queue.EnqueueAction(name, down);
            }
        }
    }

    private void Press(IPilotInput input, int keys, bool down)
    {
        var changed = keys ^ m_SentKeys;
        for (var i = 0; i < 6; i++)
        {
            var bit = 1 << i;
            if ((changed & bit) != 0 && ((keys & bit) != 0) == down)
            {
                input.Key((PilotKey)i, down);
            }
        }
    }

    private void Differ(long tick, string what)
    {
        if (m_Set)
        {
            ControlsForm.DueInReplay = null;
        }

        DivergedAt = tick;
        Divergence = what;
        Diverged?.Invoke(tick);
    }
}
