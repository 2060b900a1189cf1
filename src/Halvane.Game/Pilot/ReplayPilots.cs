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
    private readonly GameHost _host;
    private readonly IPilot _inner;
    private readonly WatchedInput _watch = new();
    private int _lastKeys = -1;
    private Vector2 _lastStick;

    public ReplayRecorder(GameHost host, IPilot inner, int level, string version)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(inner);
        _host = host;
        _inner = inner;
        File = new ReplayFile { Format = ReplayFile.FirstFormat, Version = version, Level = level, Seed = host.Options.Seed };
        File.Inputs.Capacity = 8192;
        File.Checks.Capacity = 1024;
    }

    public ReplayFile File { get; }

    public int ViewDelayTicks => _inner.ViewDelayTicks;

    public IReadOnlyList<PilotPhase> Phases => _inner.Phases;

    public IReadOnlyList<PilotKeyEvent> KeyEvents => _inner.KeyEvents;

    public void Step(IPilotView view, long now, IPilotInput input)
    {
        if (now % ReplayFile.DigestInterval == 0)
        {
            File.Checks.Add(new ReplayCheck(now, ReplayDigest.Of(_host)));
        }

        _watch.Target = input;
        _inner.Step(view, now, _watch);
        if (_watch.Keys != _lastKeys || _watch.StickAt != _lastStick)
        {
            _lastKeys = _watch.Keys;
            _lastStick = _watch.StickAt;
            File.Inputs.Add(new ReplayInput(now, _lastKeys, _lastStick));
        }
    }

    /// <summary>The result is known: the tick and the digest it came with close the file.</summary>
    public void Finish() => File.End = new ReplayCheck(_host.FrameCount, ReplayDigest.Of(_host));

    public void Reset() => _inner.Reset();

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
    private readonly GameHost _host;
    private readonly ReplayFile _file;
    private readonly Action<GameInstance> _onRunStarting;
    private int _input = -1;
    private int _check;
    private int _pointer = -1;
    private int _sentKeys;
    private Vector2 _sentStick;
    private bool _waiting;
    private bool _set;
    private bool _started;
    private long _offset;
    private string? _sentPath;
    private Joystick? _dragged;
    private Vector2 _sentDrag;
    private Vector2 _pointerAt;

    public ReplayPlayer(GameHost host, ReplayFile file)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(file);
        _host = host;
        _file = file;
        _onRunStarting = RunStarting;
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

        if (_file.Format >= 2)
        {
            StepRun(now);
            return;
        }

        if (!Check(now))
        {
            return;
        }

        var inputs = _file.Inputs;
        while (_input + 1 < inputs.Count && inputs[_input + 1].FromTick <= now)
        {
            _input++;
        }

        var keys = _input < 0 ? 0 : inputs[_input].Keys;
        var stick = _input < 0 ? Vector2.Zero : inputs[_input].Stick;
        Press(input, keys, down: false);
        Press(input, keys, down: true);
        _sentKeys = keys;
        if (stick != _sentStick)
        {
            _sentStick = stick;
            input.Stick(stick);
        }
    }

    /// <summary>The run has its result: it must come at the recorded tick with the recorded state.</summary>
    public void Finish()
    {
        if (_set)
        {
            ControlsForm.DueInReplay = null;
        }

        if (DivergedAt is not null)
        {
            return;
        }

        var now = _host.FrameCount - _offset;
        var digest = ReplayDigest.Of(_host);
        if (_file.Format >= 2 && !_started)
        {
            Differ(_file.Start, "the level ended before the recorded run started");
        }
        else if (now != _file.End.Tick)
        {
            Differ(Math.Min(now, _file.End.Tick), $"the result came at tick {now}, in the recorded run at tick {_file.End.Tick}");
        }
        else if (digest != _file.End.Digest)
        {
            Differ(now, $"the state's digest at the result is {digest:x16}, the recorded run's {_file.End.Digest:x16}");
        }
    }

    public void Reset()
    {
    }

    // The file's tick: past its end, or at a digest that differs, the run went another way.
    private bool Check(long tick)
    {
        if (tick > _file.End.Tick)
        {
            Differ(_file.End.Tick, "the recorded run had its result by then");
            return false;
        }

        var checks = _file.Checks;
        while (_check < checks.Count && checks[_check].Tick < tick)
        {
            _check++;
        }

        if (_check < checks.Count && checks[_check].Tick == tick)
        {
            var digest = ReplayDigest.Of(_host);
            if (digest != checks[_check].Digest)
            {
                Differ(tick, $"the state's digest is {digest:x16}, the recorded run's {checks[_check].Digest:x16}");
                return false;
            }
        }

        return true;
    }

    private void StepRun(long now)
    {
        if (!_started)
        {
            if (!_waiting)
            {
                _waiting = true;
                GameInstance.RunStarting += _onRunStarting;
            }

            // The file's ticks count from the run's first tick under way, as the recorder's did.
            if (!_set || _host.Procedure.CurrentProcedure is not ProcedureMain { CurrentGame.ActorsReady: true })
            {
                return;
            }

            _started = true;
            _offset = now - _file.Start;
        }

        var tick = now - _offset;
        if (!Check(tick))
        {
            return;
        }

        var inputs = _file.Inputs;
        while (_input + 1 < inputs.Count && inputs[_input + 1].FromTick <= tick)
        {
            _input++;
        }

        var queue = _host.World.Input;
        var keys = _input < 0 ? 0 : inputs[_input].Keys;
        var move = _input < 0 ? Vector2.Zero : inputs[_input].Stick;
        SendActions(queue, keys, down: false);
        SendActions(queue, keys, down: true);
        _sentKeys = keys;
        if (move != _sentStick)
        {
            _sentStick = move;
            queue.EnqueueMove(move);
        }

        var pointers = _file.Pointers;
        while (_pointer + 1 < pointers.Count && pointers[_pointer + 1].FromTick <= tick)
        {
            _pointer++;
        }

        var path = _pointer < 0 ? null : pointers[_pointer].Path;
        var drag = _pointer < 0 ? Vector2.Zero : pointers[_pointer].Drag;
        if (!string.Equals(path, _sentPath, StringComparison.Ordinal))
        {
            LetGo(queue);
            Hold(queue, path, drag, tick);
        }
        else if (_dragged is { } stick && drag != _sentDrag)
        {
            _sentDrag = drag;
            stick.DragTo(drag);
        }
    }

    private void RunStarting(GameInstance game)
    {
        if (_set || !ReferenceEquals(GameEntry.Host, _host))
        {
            return;
        }

        // The recorded run may have come after others in its session: the generator is put where
        // it stood then, and the controls card is due as it was then.
        GameInstance.RunStarting -= _onRunStarting;
        _set = true;
        _host.World.Random.Reseed(_file.Seed);
        _host.World.Random.Skip(_file.Draws);
        ControlsForm.DueInReplay = _file.CardDue;
    }

    private void LetGo(InputQueue queue)
    {
        if (_dragged is { } stick)
        {
            stick.EndDrag();
            _dragged = null;
        }
        else if (_sentPath is not null)
        {
            queue.EnqueuePointer(_pointerAt, left: false);
        }

        _sentPath = null;
        _sentDrag = Vector2.Zero;
    }

    private void Hold(InputQueue queue, string? path, Vector2 drag, long tick)
    {
        if (path is null)
        {
            return;
        }

        var ui = _host.World.Ui;
        if (ui.Controls.Find(path) is not { ActiveInHierarchy: true } widget)
        {
            Differ(tick, $"the control '{path}' the recorded run's pointer held is not on the screen");
            return;
        }

        _sentPath = path;
        if (widget.GetComponent<Joystick>() is { } stick)
        {
            _dragged = stick;
            _sentDrag = drag;
            stick.DragTo(drag);
            return;
        }

        _pointerAt = ui.Screen.CanvasToScreen(UILayout.GetCanvasRect(widget).Center);
        queue.EnqueuePointer(_pointerAt, left: true);
    }

    private void SendActions(InputQueue queue, int keys, bool down)
    {
        var changed = keys ^ _sentKeys;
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
        var changed = keys ^ _sentKeys;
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
        if (_set)
        {
            ControlsForm.DueInReplay = null;
        }

        DivergedAt = tick;
        Divergence = what;
        Diverged?.Invoke(tick);
    }
}
