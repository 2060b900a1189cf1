using Halvane.Engine.Input;

namespace Halvane.Framework.Hosting;

/// <summary>
/// Input keyed by tick number: what to enqueue into the world's <see cref="InputQueue"/> at the
/// start of which tick. Attached to a host, it feeds each tick its records from
/// <see cref="GameHost.TickStarting"/>, so the same script gives the same run headless (one tick
/// at a time) and through a window's frame path at any frame rate, stalls included:
/// <code>
/// var script = new InputScript()
///     .At(10, q => q.EnqueueAxis("Joystick", new Vector2(0, 1)))
///     .At(40, q => q.EnqueueAxis("Joystick", Vector2.Zero))
///     .At(50, q => q.EnqueueAction("Interact", down: true));
/// script.AttachTo(host);
/// </code>
/// Main thread only; feeding a tick allocates nothing.
/// </summary>
public sealed class InputScript
{
    private readonly Dictionary<long, List<Action<InputQueue>>> _byTick = [];
    private readonly Action<long> _feed;
    private GameHost? _host;

    public InputScript() => _feed = Feed;

    /// <summary>Adds <paramref name="enqueue"/> to tick <paramref name="tick"/> (1 is the first tick), after what that tick already has.</summary>
    public InputScript At(long tick, Action<InputQueue> enqueue)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(tick, 1);
        ArgumentNullException.ThrowIfNull(enqueue);
        if (!_byTick.TryGetValue(tick, out var list))
        {
            list = [];
            _byTick.Add(tick, list);
        }

        list.Add(enqueue);
        return this;
    }

    /// <summary>Feeds <paramref name="host"/>'s ticks from now on; a script feeds one host at a time.</summary>
    public void AttachTo(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Detach();
        _host = host;
        host.TickStarting += _feed;
    }

    /// <summary>Stops feeding the host it was attached to.</summary>
    public void Detach()
    {
        if (_host is not null)
        {
            _host.TickStarting -= _feed;
            _host = null;
        }
    }

    private void Feed(long tick)
    {
        if (_host is null || !_byTick.TryGetValue(tick, out var list))
        {
            return;
        }

        var queue = _host.World.Input;
        for (var i = 0; i < list.Count; i++)
        {
            list[i](queue);
        }
    }
}
