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
    private readonly GameHost _host;
    private readonly GameView _view;
    private readonly KeyTableInput _input;
    private readonly PilotFrame[] _ring;
    private readonly Action<long> _onTick;
    private long _seen;
    private bool _attached;

    public PilotSeat(GameHost host, IPilot pilot)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(pilot);
        _host = host;
        Pilot = pilot;
        _view = new GameView(host);
        _input = new KeyTableInput(host.World);
        _ring = new PilotFrame[pilot.ViewDelayTicks + 1];
        for (var i = 0; i < _ring.Length; i++)
        {
            _ring[i] = new PilotFrame();
        }

        _onTick = _ => Tick();
    }

    public IPilot Pilot { get; }

    /// <summary>Keeps every key and stick move sent in <see cref="Sent"/>, with the tick of the view the pilot had.</summary>
    public bool RecordInput { get; init; }

    /// <summary>For tests: what the pilot is handed in place of the view (a view with parts hidden, say).</summary>
    public Func<IPilotView, IPilotView>? ViewFilter { get; init; }

    /// <summary>What the pilot sent, when <see cref="RecordInput"/> is set.</summary>
    public IReadOnlyList<SentInput> Sent => _input.Sent;

    /// <summary>What the pilot's pointer did, when <see cref="RecordInput"/> is set.</summary>
    public IReadOnlyList<PilotPointerEvent> SentPointer => _input.SentPointer;

    public IReadOnlyList<PilotPhase> Phases => Pilot.Phases;

    public void Attach()
    {
        if (!_attached)
        {
            // Actions need the dispatcher plugged into the queue, as the desktop's key table does.
            _host.World.Input.ActionHandler ??= _host.World.Ui.Actions;
            _host.TickStarting += _onTick;
            _attached = true;
        }
    }

    public void Detach()
    {
        if (_attached)
        {
            _host.TickStarting -= _onTick;
            _attached = false;
        }
    }

    /// <summary>Forgets the run: the next level entered starts from phase 0 again.</summary>
    public void Reset() => Pilot.Reset();

    private void Tick()
    {
        var now = _host.FrameCount;
        var view = _view.Read();
        var slot = (int)(_seen % _ring.Length);
        _ring[slot].CopyFrom(view);
        _seen++;

        // The oldest view kept: the one the pilot's delay asks for, or the first seen while the
        // ring fills (the pilot waits until its view has caught up with a running level).
        var oldest = _seen < _ring.Length ? 0 : (int)(_seen % _ring.Length);
        var delayed = _ring[oldest];
        if (delayed.Tick > now - Pilot.ViewDelayTicks && Pilot.ViewDelayTicks > 0)
        {
            delayed = Blank;
        }

        _input.Record(RecordInput, now, delayed.Tick);
        Pilot.Step(ViewFilter is null ? delayed : ViewFilter(delayed), now, _input);
        _input.Flush();
    }

    private static PilotFrame Blank { get; } = new();
}
