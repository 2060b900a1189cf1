/*
 * Drives a headless host with chosen frame times and reads back the tick count, the world's clocks
 * and the leftover time. The input tests use the same stepping to pin down in which tick a queued
 * action is seen and what a restart does to waiting input. A fresh host and content folder serve
 * each test case, so tick numbers start from zero.
 */
using Halvane.Engine.Input;
using Halvane.Framework.Hosting;

namespace Halvane.Framework.Tests.Hosting;

/// <summary>
/// The host's fixed ticks: a frame's real time runs the whole ticks it holds (carrying the rest to
/// the next frame), never more than the cap, and every tick is as long as the option says, scaled
/// by the game speed for the game's clock.
/// </summary>
public sealed class FixedTickTests : IDisposable
{
    private readonly ContentFolder _content = new();
    private readonly HeadlessHost _headless;

    public FixedTickTests() => _headless = new HeadlessHost(new GameHostOptions { ContentRoot = _content.Root, ConsoleLog = false });

    private GameHost Host => _headless.Host;

    /// <summary>
    /// The host goes first because its content root is the folder deleted next.
    /// </summary>
    public void Dispose()
    {
        _headless.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// At 144 frames a second, three frames add up to 0.0208 s, enough for one tick of 0.0167 s
    /// with 0.0042 s carried; two more frames reach 0.0181 s and run the next. A stall of 0.5 s
    /// holds 30 ticks but runs 6, and the following frame runs 1, which shows that the other 24
    /// were not kept.
    /// </summary>
    public static TheoryData<string, float[], int[]> Frames => new()
    {
        { "one tick a frame", [1f / 60f, 1f / 60f, 1f / 60f], [1, 1, 1] },
        { "144 fps: a tick every few frames", [1f / 144f, 1f / 144f, 1f / 144f, 1f / 144f, 1f / 144f], [0, 0, 1, 0, 1] },
        { "30 fps: two ticks a frame", [2f / 60f, 2f / 60f], [2, 2] },
        { "a stall runs the cap and drops the rest", [0.5f, 1f / 60f], [6, 1] },
        { "time that cannot be a frame runs nothing", [float.NaN, -1f, float.PositiveInfinity, 0f], [0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_frame_runs_the_whole_ticks_its_time_holds_up_to_the_cap(string what, float[] frameSeconds, int[] expectedTicks)
    {
        var ticks = frameSeconds.Select(Host.Step).ToArray();
        Assert.True(expectedTicks.SequenceEqual(ticks), $"{what}: {string.Join(", ", ticks)}");
        Assert.Equal(expectedTicks.Sum(), Host.FrameCount);
        // The lower bound leaves room for float rounding to push the carried time slightly below
        // zero.
        Assert.InRange(Host.PendingSeconds, -1e-4, Host.Options.FixedStep);
    }

    [Theory]
    [InlineData(1f, 1f / 60f)]
    [InlineData(0.5f, 1f / 120f)]
    [InlineData(0f, 0f)]
    public void A_tick_is_the_tick_length_of_real_time_and_that_times_the_game_speed_of_game_time(float speed, float gameDelta)
    {
        Host.Base.GameSpeed = speed;
        // 0.1 s holds six ticks of 1/60 s, hence the factor 6 in the total below.
        Host.Step(0.1f);
        var time = Host.World.Time;
        Assert.Equal(1f / 60f, time.RealDeltaTime);
        Assert.Equal(gameDelta, time.DeltaTime, 6);
        Assert.Equal(6 * gameDelta, time.Time, 5);
    }

    [Fact]
    public void A_tick_of_another_length_runs_as_many_ticks_for_the_same_time()
    {
        // 0.35 s runs three ticks of 0.1 s and carries 0.05 s; the later 0.05 s completes a
        // fourth.
        using var slow = new HeadlessHost(new GameHostOptions { ContentRoot = _content.Root, ConsoleLog = false, FixedStep = 0.1f });
        Assert.Equal(3, slow.Host.Step(0.35f));
        Assert.Equal(0.1f, slow.World.Time.RealDeltaTime);
        Assert.Equal(1, slow.Host.Step(0.05f));
    }

    [Fact]
    public void Input_enqueued_between_frames_and_by_tick_arrives_at_the_start_of_its_tick()
    {
        var seen = new List<string>();
        var handler = new Recorder(seen, Host);
        Host.World.Input.ActionHandler = handler;
        // Tick starts and delivered actions go into one list, so the final comparison checks their
        // order as well as their tick numbers.
        Host.TickStarting += tick => seen.Add($"start {tick}");
        new InputScript().At(3, q => q.EnqueueAction("Scripted", down: true)).AttachTo(Host);

        Host.World.Input.EnqueueAction("Between", down: true);
        Assert.Empty(seen);
        Host.Step(3f / 60f);

        Assert.Equal(["start 1", "Between at 1", "start 2", "start 3", "Scripted at 3"], seen);
    }

    [Fact]
    public void A_restart_drops_input_still_waiting_for_a_later_tick()
    {
        // The release of a tap inside one tick waits for the next tick; after a restart the
        // widgets it was meant for are gone.
        Host.Start([new IdleProcedure()], typeof(IdleProcedure));
        // Press and release are queued before any tick has run, which leaves the release waiting
        // when the restart takes place.
        Host.World.Input.EnqueuePointer(new System.Numerics.Vector2(5, 5), left: true);
        Host.World.Input.EnqueuePointer(new System.Numerics.Vector2(5, 5), left: false);
        Host.Base.Restart();
        // Restart merely asks; the restart itself happens within this tick, so the queue must be
        // empty after it.
        Host.StepFixed();
        Assert.Equal(1, Host.RestartCount);
        Assert.Equal(0, Host.World.Input.Count);
    }

    [Fact]
    public void A_cap_below_one_tick_a_frame_is_refused()
    {
        // With a cap of zero no frame could run a tick, so the constructor throws instead of
        // building a host that stands still.
        Assert.Throws<ArgumentOutOfRangeException>(() => new GameHost(new GameHostOptions { ContentRoot = _content.Root, ConsoleLog = false, FileLog = false, MaxTicksPerFrame = 0 }));
    }

    /// <summary>
    /// Stamps an action with the tick count at delivery, not at the time it was queued.
    /// </summary>
    private sealed class Recorder(List<string> seen, GameHost host) : IInputActionHandler
    {
        public void OnAction(string action, bool down) => seen.Add($"{action} at {host.FrameCount}");
    }

    /// <summary>
    /// Gives the host a procedure to enter, with no behaviour of its own.
    /// </summary>
    private sealed class IdleProcedure : ProcedureBase
    {
    }
}
