/*
 * Pins when the sequence runner resumes an iterator and when it drops one. Start runs the first
 * step at once, and later steps run in the sequence phase of a frame, once the yielded wait is
 * over. Sequences are grouped under an owner object, and when the owner is a component they also
 * depend on it being active and enabled. Most tests feed the runner the Steps iterator, which
 * writes labels to a shared journal, play frames, and compare the journal with the expected order.
 */
using System.Collections;
using Halvane.Engine.Animations;
using Halvane.Engine.Core;
using Halvane.Engine.Sequences;
using static Halvane.Engine.Tests.Core.EngineTestKit;

namespace Halvane.Engine.Tests.Sequences;

public sealed class SequenceRunnerTests
{
    private readonly World _world = new();
    private readonly List<string> _journal = [];
    /// <summary>
    /// A plain object as owner: it has no enabled or active state, so its sequences end only by
    /// finishing, failing or being stopped.
    /// </summary>
    private readonly object _owner = new();

    [Fact]
    public void The_first_step_runs_inside_start_and_a_plain_yield_waits_one_frame()
    {
        var sequence = _world.Sequences.Start(_owner, Steps("a", null, "b", null, "c"));
        Assert.Equal(["a"], _journal);
        Assert.True(sequence.IsRunning);

        // The frame of the start does not step it again.
        _world.StepSequences();
        Assert.Equal(["a"], _journal);

        Frame(_world);
        Assert.Equal(["a", "b"], _journal);
        Frame(_world);
        Assert.Equal(["a", "b", "c"], _journal);
        Assert.False(sequence.IsRunning);
        // A finished sequence leaves the runner in the step that ends it; no further frame is
        // needed.
        Assert.Equal(0, _world.Sequences.Count);
    }

    [Fact]
    public void Wait_for_seconds_counts_game_time_and_stands_still_while_the_game_speed_is_zero()
    {
        _world.Sequences.Start(_owner, Steps("start", new WaitForSeconds(1f), "done"));

        // Game time reaches 0.5, stays there for 100 frames at scale zero, then goes to 0.9 and
        // 1.1, so the wait of 1 ends in the very last frame.
        Frame(_world, 0.5f);
        _world.Time.TimeScale = 0f;
        for (var i = 0; i < 100; i++)
        {
            Frame(_world, 0.5f);
        }

        Assert.Equal(["start"], _journal);

        _world.Time.TimeScale = 1f;
        Frame(_world, 0.4f);
        Assert.Equal(["start"], _journal);
        Frame(_world, 0.2f);
        Assert.Equal(["start", "done"], _journal);
    }

    [Fact]
    public void Wait_for_seconds_of_zero_continues_at_once()
    {
        _world.Sequences.Start(_owner, Steps("a", new WaitForSeconds(0f), "b"));
        // No frame is played: a wait of zero does not even cost the one frame that a plain null
        // does.
        Assert.Equal(["a", "b"], _journal);
    }

    [Fact]
    public void Wait_for_end_of_frame_resumes_in_the_sequence_phase_of_the_same_frame()
    {
        var obj = new SceneObject(_world, "Form");
        Probe(obj, _journal, "probe").OnUpdateAction = p =>
        {
            // Starts the sequence from within a component's update, in the second frame only, so
            // that the start falls before that frame's sequence phase.
            if (_world.Time.FrameCount == 2)
            {
                _world.Sequences.Start(_owner, Steps("started", WaitForEndOfFrame.Instance, "end-of-frame", WaitForEndOfFrame.Instance, "next-end"));
            }
        };
        Frame(_world);
        _journal.Clear();

        // This frame is played phase by phase, so the journal can be read between the component
        // updates and the sequence step.
        _world.AdvanceTime(0.1f);
        _world.UpdateComponents();
        Assert.Equal(["probe:update", "started"], _journal);
        _world.StepSequences();
        Assert.Equal(["probe:update", "started", "end-of-frame"], _journal);

        // Yielded again from an end-of-frame resume: the end of the next frame.
        _world.Cameras.Resolve();
        _journal.Clear();
        Frame(_world);
        Assert.Equal(["probe:update", "next-end"], _journal);
    }

    [Fact]
    public void Stop_all_stops_only_that_owners_sequences()
    {
        var other = new object();
        var mine = _world.Sequences.Start(_owner, Steps("mine", null, "mine-late"));
        var theirs = _world.Sequences.Start(other, Steps("theirs", null, "theirs-late"));

        _world.Sequences.StopAll(_owner);
        Frame(_world);

        Assert.Equal(["mine", "theirs", "theirs-late"], _journal);
        Assert.False(mine.IsRunning);
        Assert.False(_world.Sequences.HasRunning(_owner));
        // This one was not stopped; the frame let it run to its end, as "theirs-late" shows.
        Assert.False(theirs.IsRunning);
    }

    [Fact]
    public void A_sequence_can_stop_its_own_owner_from_inside_a_step()
    {
        _world.Sequences.Start(_owner, StopsItself());
        // The resumed step stops its own owner while the runner is still inside it, so StopAll has
        // to cope with a sequence that is executing.
        Frame(_world);
        Assert.Equal(["before"], _journal);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate-parent")]
    [InlineData("destroy")]
    public void A_components_sequences_stop_when_it_stops_being_live(string how)
    {
        var parent = new SceneObject(_world, "Parent");
        var obj = new SceneObject(_world, "Form", parent);
        // The Animator serves only as a component whose live state can be changed; nothing is
        // animated.
        var owner = obj.AddComponent<Animator>();
        var sequence = _world.Sequences.Start(owner, Steps("a", new WaitForSeconds(0.1f), "b"));

        switch (how)
        {
            case "disable":
                owner.Enabled = false;
                break;
            case "deactivate-parent":
                parent.SetActive(false);
                break;
            default:
                obj.Destroy();
                break;
        }

        // One second is ten times the wait, so "b" would be in the journal if the sequence were
        // still alive.
        Frame(_world, 1f);
        Assert.Equal(["a"], _journal);
        Assert.False(sequence.IsRunning);

        // Re-enabling does not bring the old sequence back.
        if (how == "disable")
        {
            owner.Enabled = true;
            Frame(_world, 1f);
            Assert.Equal(["a"], _journal);
        }
    }

    [Fact]
    public void A_sequence_is_not_started_on_a_component_that_is_not_live()
    {
        var log = new MemoryLogSink();
        _world.Log.AddSink(log);
        var obj = new SceneObject(_world, "Form");
        var owner = obj.AddComponent<Animator>();
        obj.SetActive(false);

        // The caller still gets a Sequence, one that is not running, and the iterator is never
        // advanced, so "fade" is not written.
        var sequence = _world.Sequences.Start(owner, Steps("fade"));

        Assert.False(sequence.IsRunning);
        Assert.Empty(_journal);
        Assert.True(log.Contains(LogLevel.Warning, "A timed sequence was not started: Animator on \"Form\" is not active and enabled."));
    }

    [Fact]
    public void Nested_sequences_run_inline_and_the_outer_continues_when_they_end()
    {
        _world.Sequences.Start(_owner, Outer());
        // Start goes down into the inner iterator at once, with no frame between the outer's yield
        // and the inner's first label.
        Assert.Equal(["outer-start", "inner-1"], _journal);
        // The frame of 0.5 is longer than the wait of 0.25. The inner iterator ends in this step
        // and the outer goes on in the same one.
        Frame(_world, 0.5f);
        Assert.Equal(["outer-start", "inner-1", "inner-2", "outer-end"], _journal);

        IEnumerator Outer()
        {
            _journal.Add("outer-start");
            yield return Steps("inner-1", new WaitForSeconds(0.25f), "inner-2");
            _journal.Add("outer-end");
        }
    }

    [Fact]
    public void Yielding_a_sequence_waits_until_it_has_finished()
    {
        var fade = _world.Sequences.Start(_owner, Steps("fade-1", null, "fade-2", null, "fade-3"));
        // This sequence waits on one that is already running, and writes nothing until that one
        // has ended.
        _world.Sequences.Start(_owner, WaitFor(fade));

        Frame(_world);
        Assert.Equal(["fade-1", "fade-2"], _journal);

        // It goes on in the step in which the awaited one ends.
        Frame(_world);
        Assert.Equal(["fade-1", "fade-2", "fade-3", "after-fade"], _journal);

        IEnumerator WaitFor(Sequence s)
        {
            yield return s;
            _journal.Add("after-fade");
        }
    }

    [Fact]
    public void A_throwing_step_ends_its_sequence_and_with_isolated_faults_others_go_on()
    {
        var log = new MemoryLogSink();
        _world.Log.AddSink(log);
        _world.IsolateFaults = true;
        // The iterator yields before it throws, so Start returns normally and the fault comes up
        // inside the next frame, where isolation applies.
        var broken = _world.Sequences.Start(_owner, Throws());
        _world.Sequences.Start(_owner, Steps("x", null, "y"));

        Frame(_world);

        Assert.False(broken.IsRunning);
        Assert.Equal(["x", "y"], _journal);
        Assert.True(log.Contains(LogLevel.Error, "a timed sequence failed"));

        // The first step's fault reaches whoever started it, isolated or not.
        Assert.Throws<InvalidOperationException>(() => _world.Sequences.Start(_owner, ThrowsAtOnce()));
    }

    /// <summary>
    /// Builds a scripted iterator: a string is written to the journal, and anything else, null
    /// included, is yielded to the runner. Labels between two yields therefore belong to one step,
    /// so Steps("a", null, "b") writes "a" in the first and "b" in the second.
    /// </summary>
    private IEnumerator Steps(params object?[] items)
    {
        foreach (var item in items)
        {
            if (item is string label)
            {
                _journal.Add(label);
            }
            else
            {
                yield return item;
            }
        }
    }

    private IEnumerator StopsItself()
    {
        yield return null;
        _journal.Add("before");
        _world.Sequences.StopAll(_owner);
        yield return null;
        _journal.Add("after");
    }

    private static IEnumerator Throws()
    {
        yield return null;
        throw new InvalidOperationException("broken fade");
    }

    /// <summary>
    /// The yield in the body makes this an iterator, so the exception comes from its first
    /// MoveNext, inside Start, and not from the call that creates it.
    /// </summary>
    private static IEnumerator ThrowsAtOnce()
    {
        var broken = true;
        if (broken)
        {
            throw new InvalidOperationException("broken at once");
        }

        yield break;
    }
}
