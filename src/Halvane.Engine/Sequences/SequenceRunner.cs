using System.Collections;
using Halvane.Engine.Core;

namespace Halvane.Engine.Sequences;

/// <summary>Yield this from a timed sequence to wait some seconds of game time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>
/// Yield this to resume at the end of the current frame: in phase 6 of the frame it was yielded
/// in, or of the next frame when yielded after phase 6 or from an end-of-frame resume itself.
/// </summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();

    private WaitForEndOfFrame()
    {
    }
}

/// <summary>A running timed sequence; stop it through its runner.</summary>
public sealed class Sequence
{
    internal readonly Stack<IEnumerator> Frames = new();

    internal Sequence(object owner) => Owner = owner;

    public object Owner { get; }

    /// <summary>False once the sequence has finished, was stopped or failed.</summary>
    public bool IsRunning { get; internal set; } = true;

    internal float WaitRemaining;
    internal bool WaitsForEndOfFrame;
    internal long LastAdvanceFrame = -1;
}

/// <summary>
/// Timed sequences (iterator methods). A sequence runs its first step inside <see cref="Start"/>;
/// later steps run once per frame in <see cref="Step"/> (frame phase 6), in game time, so they
/// stand still while the game is paused. What a step yields decides when the next one runs:
/// <list type="bullet">
/// <item><see cref="WaitForSeconds"/>: after that many game seconds have passed in later frames
/// (the frame of the yield does not count); zero or less continues at once.</item>
/// <item><see cref="WaitForEndOfFrame"/>: at the end of the frame (see there).</item>
/// <item>an <see cref="IEnumerator"/>: runs as a nested sequence at once; the outer one goes on
/// when it ends.</item>
/// <item>a <see cref="Sequence"/>: waits until that sequence is no longer running.</item>
/// <item>anything else (null): the next frame.</item>
/// </list>
/// Sequences owned by a component stop when that component is disabled or destroyed. A step
/// that throws ends its sequence.
/// </summary>
public sealed class SequenceRunner
{
    private readonly World _world;
    private readonly List<Sequence> _running = [];
    private List<Sequence> _endOfFrame = [];
    private List<Sequence> _endOfFrameBatch = [];
    private bool _stepping;

    internal SequenceRunner(World world) => _world = world;

    /// <summary>Sequences started and not yet cleaned up (stopped ones leave at the next step).</summary>
    public int Count => _running.Count;

    /// <summary>
    /// Starts a sequence on an owner and runs its first step before returning. A component owner
    /// must be live (enabled, on an active object): its sequences would otherwise outlive the
    /// rule that they stop when it is disabled, so the start is refused with a warning and the
    /// returned sequence is not running.
    /// </summary>
    public Sequence Start(object owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(routine);
        var sequence = new Sequence(owner);
        if (owner is Component { IsAttached: true, IsActiveAndEnabled: false } component)
        {
            sequence.IsRunning = false;
            _world.Log.Warning($"A timed sequence was not started: {component.GetType().Name} on \"{component.SceneObject.Name}\" is not active and enabled.");
            return sequence;
        }

        sequence.Frames.Push(routine);
        _running.Add(sequence);

        // A fault in the first step reaches the caller that started it.
        Advance(sequence);
        return sequence;
    }

    public void Stop(Sequence? sequence)
    {
        if (sequence is null || !sequence.IsRunning)
        {
            return;
        }

        sequence.IsRunning = false;
        sequence.Frames.Clear();
    }

    /// <summary>Stops every sequence started on this owner.</summary>
    public void StopAll(object owner)
    {
        for (var i = 0; i < _running.Count; i++)
        {
            if (ReferenceEquals(_running[i].Owner, owner))
            {
                Stop(_running[i]);
            }
        }
    }

    public bool HasRunning(object owner)
    {
        for (var i = 0; i < _running.Count; i++)
        {
            if (_running[i].IsRunning && ReferenceEquals(_running[i].Owner, owner))
            {
                return true;
            }
        }

        return false;
    }

    internal void Step()
    {
        if (_stepping)
        {
            throw new InvalidOperationException("Timed sequences are already being stepped.");
        }

        _stepping = true;
        try
        {
            var dt = _world.Time.DeltaTime;

            // Only sequences that existed when the step began move, and none that already moved
            // in this frame: a sequence started during the frame has run its first step in Start.
            var frame = _world.Time.FrameCount;
            var count = _running.Count;
            for (var i = 0; i < count; i++)
            {
                var s = _running[i];
                if (!s.IsRunning || s.WaitsForEndOfFrame || s.LastAdvanceFrame == frame)
                {
                    continue;
                }

                if (s.WaitRemaining > 0f)
                {
                    s.WaitRemaining -= dt;
                    if (s.WaitRemaining > 0f)
                    {
                        continue;
                    }
                }

                if (s.Frames.TryPeek(out var top) && top.Current is Sequence awaited && awaited.IsRunning)
                {
                    continue;
                }

                SafeAdvance(s);
            }

            // End-of-frame waits yielded up to now resume; ones yielded while resuming wait for
            // the next frame's end.
            (_endOfFrameBatch, _endOfFrame) = (_endOfFrame, _endOfFrameBatch);
            var batch = _endOfFrameBatch;
            for (var i = 0; i < batch.Count; i++)
            {
                var s = batch[i];
                s.WaitsForEndOfFrame = false;
                if (s.IsRunning)
                {
                    SafeAdvance(s);
                }
            }

            batch.Clear();
        }
        finally
        {
            _running.RemoveAll(static s => !s.IsRunning);
            _stepping = false;
        }
    }

    private void SafeAdvance(Sequence s)
    {
        try
        {
            Advance(s);
        }
        catch (Exception ex) when (_world.IsolateFaults)
        {
            _world.ReportFault(s.Owner, "a timed sequence", ex);
        }
    }

    private void Advance(Sequence s)
    {
        s.LastAdvanceFrame = _world.Time.FrameCount;
        while (s.IsRunning && s.Frames.Count > 0)
        {
            var top = s.Frames.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch
            {
                Stop(s);
                throw;
            }

            if (!s.IsRunning)
            {
                return;
            }

            if (!moved)
            {
                s.Frames.Pop();
                continue;
            }

            switch (top.Current)
            {
                case WaitForSeconds wait:
                    s.WaitRemaining = wait.Seconds;
                    if (s.WaitRemaining <= 0f)
                    {
                        continue;
                    }

                    return;
                case WaitForEndOfFrame:
                    s.WaitRemaining = 0f;
                    s.WaitsForEndOfFrame = true;
                    _endOfFrame.Add(s);
                    return;
                case IEnumerator nested:
                    s.Frames.Push(nested);
                    continue;
                case Sequence awaited when awaited == s:
                    Stop(s);
                    throw new InvalidOperationException("A timed sequence cannot wait for itself.");
                case Sequence awaited when !awaited.IsRunning:
                    continue;
                default:
                    s.WaitRemaining = 0f;
                    return;
            }
        }

        if (s.Frames.Count == 0)
        {
            s.IsRunning = false;
            if (!_stepping)
            {
                _running.Remove(s);
            }
        }
    }
}
