using Halvane.Framework.Hosting;
using Halvane.Pilot;

namespace Halvane;

/// <summary>
/// Seats a pilot at a running game: at the start of every tick, before the tick's input is
/// applied, it reads the screen (<see cref="GameView"/>), hands the pilot the view as old as the
/// pilot asks for (a ring of past views; nothing newer is reachable) and sends the pilot's keys
/// through the key table (<see cref="KeyTableInput"/>).
/// </summary>
public sealed class PilotSeat
{
    private readonly GameHost m_Host;
    private readonly GameView m_View;
    private readonly KeyTableInput m_Input;
    private readonly PilotFrame[] m_Ring;
    private readonly Action<long> m_OnTick;
    private long m_Seen;
    private bool m_Attached;

    public PilotSeat(GameHost host, IPilot pilot)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(pilot);
        m_Host = host;
        Pilot = pilot;
        m_View = new GameView(host);
        m_Input = new KeyTableInput(host.World);
        m_Ring = new PilotFrame[pilot.ViewDelayTicks + 1];
        for (var i = 0; i < m_Ring.Length; i++)
        {
            m_Ring[i] = new PilotFrame();
        }

        m_OnTick = _ => Tick();
    }

    public IPilot Pilot { get; }

    /// <summary>Keeps every key and stick move sent in <see cref="Sent"/>, with the tick of the view the pilot had.</summary>
    public bool RecordInput { get; init; }

    /// <summary>For tests: what the pilot is handed in place of the view (a view with parts hidden, say).</summary>
    public Func<IPilotView, IPilotView>? ViewFilter { get; init; }

    /// <summary>What the pilot sent, when <see cref="RecordInput"/> is set.</summary>
    public IReadOnlyList<SentInput> Sent => m_Input.Sent;

    /// <summary>What the pilot's pointer did, when <see cref="RecordInput"/> is set.</summary>
    public IReadOnlyList<PilotPointerEvent> SentPointer => m_Input.SentPointer;

    public IReadOnlyList<PilotPhase> Phases => Pilot.Phases;

    public void Attach()
    {
        if (!m_Attached)
        {
            // Actions need the dispatcher plugged into the queue, as the desktop's key table does.
            m_Host.World.Input.ActionHandler ??= m_Host.World.Ui.Actions;
            m_Host.TickStarting += m_OnTick;
            m_Attached = true;
        }
    }

    public void Detach()
    {
        if (m_Attached)
        {
            m_Host.TickStarting -= m_OnTick;
            m_Attached = false;
        }
    }

    /// <summary>Forgets the run: the next level entered starts from phase 0 again.</summary>
    public void Reset() => Pilot.Reset();

    private void Tick()
    {
        var now = m_Host.FrameCount;
        var view = m_View.Read();
        var slot = (int)(m_Seen % m_Ring.Length);
        m_Ring[slot].CopyFrom(view);
        m_Seen++;

        // The oldest view kept: the one the pilot's delay asks for, or the first seen while the
        // ring fills (the pilot waits until its view has caught up with a running level).
        var oldest = m_Seen < m_Ring.Length ? 0 : (int)(m_Seen % m_Ring.Length);
        var delayed = m_Ring[oldest];
        if (delayed.Tick > now - Pilot.ViewDelayTicks && Pilot.ViewDelayTicks > 0)
        {
            delayed = Blank;
        }

        m_Input.Record(RecordInput, now, delayed.Tick);
        Pilot.Step(ViewFilter is null ? delayed : ViewFilter(delayed), now, m_Input);
        m_Input.Flush();
    }

    private static PilotFrame Blank { get; } = new();
}
