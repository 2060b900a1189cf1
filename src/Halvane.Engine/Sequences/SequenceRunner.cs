using System.Collections;

namespace Halvane.Engine;

/// <summary>Yield this from a timed sequence to wait some seconds of game time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Yield this to resume at the end of the current frame (phase 6 of this frame).</summary>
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

    public bool IsRunning { get; internal set; } = true;

    internal float WaitRemaining;
    internal bool WaitsForEndOfFrame;
    internal long LastAdvanceFrame = -1;
}

/// <summary>
/// Timed sequences (iterator methods). A sequence runs its first step inside <see cref="Start"/>;
/// later steps run once per frame in <see cref="Step"/>, in game time, so they stand still while
/// the game is paused. A yielded <see cref="WaitForSeconds"/> waits game seconds; a yielded
/// <see cref="WaitForEndOfFrame"/> resumes at the end of the frame it was yielded in; a yielded
/// <see cref="IEnumerator"/> runs as a nested sequence; anything else waits one frame.
/// Sequences owned by a component stop when that component is disabled or destroyed.
/// </summary>
public sealed class SequenceRunner
{
    private readonly GameTime _time;
    private readonly List<Sequence> _running = [];
    private readonly List<Sequence> _endOfFrame = [];
    private readonly List<Sequence> _endOfFrameBatch = [];
    private bool _stepping;

    internal SequenceRunner(GameTime time) => _time = time;

    public int Count => _running.Count;

    public Sequence Start(object owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(routine);
        var sequence = new Sequence(owner);
        sequence.Frames.Push(routine);
        _running.Add(sequence);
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
        _stepping = true;
        var dt = _time.DeltaTime;

        // Only sequences that existed when the step began move, and none that already moved in
        // this frame: a sequence started during the frame has run its first step inside Start.
        var frame = _time.FrameCount;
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

            Advance(s);
        }

        _endOfFrameBatch.Clear();
        _endOfFrameBatch.AddRange(_endOfFrame);
        _endOfFrame.Clear();
        for (var i = 0; i < _endOfFrameBatch.Count; i++)
        {
            var s = _endOfFrameBatch[i];
            s.WaitsForEndOfFrame = false;
            if (s.IsRunning)
            {
                Advance(s);
            }
        }

        _endOfFrameBatch.Clear();
        _running.RemoveAll(static s => !s.IsRunning);
        _stepping = false;
    }

    private void Advance(Sequence s)
    {
        s.LastAdvanceFrame = _time.FrameCount;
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
                    s.WaitsForEndOfFrame = true;
                    _endOfFrame.Add(s);
                    return;
                case IEnumerator nested:
                    s.Frames.Push(nested);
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
