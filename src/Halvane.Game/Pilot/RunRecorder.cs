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
    private readonly GameHost _host;
    private readonly RunStore? _store;
    private readonly string _version;
    private readonly Action<long> _onTick;
    private readonly Action _onInput;
    private readonly Action<GameInstance> _onRunStarting;
    private ReplayFile _file = new();
    private GameInstance? _game;
    private int _keys;
    private Vector2 _move;
    private SceneObject? _pressed;
    private string? _pressedPath;
    private Vector2 _drag;
    private bool _underWay;
    private bool _disposed;

    public RunRecorder(GameHost host, RunStore? store, string version)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(version);
        _host = host;
        _store = store;
        _version = version;
        _onTick = _ => Tick();
        _onInput = Input;
        _onRunStarting = RunStarting;
        host.TickStarting += _onTick;
        host.World.Ui.InputProcessed += _onInput;
        GameInstance.RunStarting += _onRunStarting;
    }

    /// <summary>Raised with each finished run's replay, after the store has kept it.</summary>
    public event Action<ReplayFile>? RunFinished;

    /// <summary>The run being recorded, or none between runs.</summary>
    public ReplayFile? Current => _game is null ? null : _file;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _host.TickStarting -= _onTick;
        _host.World.Ui.InputProcessed -= _onInput;
        GameInstance.RunStarting -= _onRunStarting;
    }

    private void RunStarting(GameInstance game)
    {
        // The game's services are one per process; a run of another host's game is not ours.
        if (!ReferenceEquals(GameEntry.Host, _host))
        {
            return;
        }

        _file = new ReplayFile
        {
            Version = _version,
            Level = game.CurrentLvId,
            Seed = _host.Options.Seed,
            Draws = _host.World.Random.Draws,
            CardDue = ControlsForm.IsDue(game.CurrentLvId),
        };
        _file.Inputs.Capacity = 8192;
        _file.Checks.Capacity = 1024;
        _file.Pointers.Capacity = 1024;
        _game = game;
        _underWay = false;
        _keys = 0;
        _move = Vector2.Zero;
        _pressed = null;
        _pressedPath = null;
        _drag = Vector2.Zero;
    }

    // After the input phase of the tick that started at FrameCount - 1: what reached the controls.
    internal void Input()
    {
        if (_game is null || !_underWay)
        {
            return;
        }

        var tick = _host.FrameCount - 1;

        var ui = _host.World.Ui;
        var keys = (int)ui.Actions.Held & ReplayFile.ActionMask;
        var move = ui.Actions.Move;
        if (keys != _keys || move != _move || _file.Inputs.Count == 0)
        {
            _keys = keys;
            _move = move;
            _file.Inputs.Add(new ReplayInput(tick, keys, move));
        }

        var pressed = ui.Pointer.GetPressedObject(PointerButton.Left);
        var drag = pressed?.GetComponent<Joystick>() is { } stick ? stick.PointerDeflection : Vector2.Zero;
        if (ReferenceEquals(pressed, _pressed) && drag == _drag)
        {
            return;
        }

        if (!ReferenceEquals(pressed, _pressed))
        {
            _pressed = pressed;
            var path = pressed is null ? null : PathOf(pressed);
            if (path is not null && !ReplayFile.IsPath(path))
            {
                _host.Log.Warning($"Replay: the control '{path}' has a name a replay cannot hold; its press is not kept and the replay will go another way there.");
                path = null;
            }

            if (path == _pressedPath && drag == _drag)
            {
                return;
            }

            _pressedPath = path;
        }

        _drag = drag;
        _file.Pointers.Add(new ReplayPointer(tick, _pressedPath, drag));
    }

    internal void Tick()
    {
        if (_game is null)
        {
            return;
        }

        var now = _host.FrameCount;
        if (_host.Procedure.CurrentProcedure is not ProcedureMain main || !ReferenceEquals(main.CurrentGame, _game))
        {
            // Back to the menu, a restart (the new run has started already), or a level left otherwise.
            _game = null;
            return;
        }

        if (main.isGameSuccess || main.isGameFailure)
        {
            Finish(main, _game, now);
            return;
        }

        if (!_underWay)
        {
            // The run's ticks count from the first one with its actors all there: a level entered
            // from the menu loads them for a few ticks, one entered by next level or a restart
            // takes them from the pools, and from there on the two play alike.
            if (!_game.ActorsReady)
            {
                return;
            }

            _underWay = true;
            _file.Start = now;
        }

        if ((now - _file.Start) % ReplayFile.DigestInterval == 0)
        {
            _file.Checks.Add(new ReplayCheck(now, ReplayDigest.Of(_host)));
        }
    }

    private void Finish(ProcedureMain main, GameInstance game, long now)
    {
        _game = null;
        var file = _file;
        file.End = new ReplayCheck(now, ReplayDigest.Of(_host));
        file.Won = main.isGameSuccess;
        file.Seconds = file.Won ? main.LastWinSeconds : game.PlayedSeconds;
        _store?.Keep(file, file.Won && main.IsNewBestTime);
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
