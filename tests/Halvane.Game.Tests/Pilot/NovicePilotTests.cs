/*
 * Plays whole runs with the novice pilot through PilotRig and then audits what the pilot recorded,
 * not just whether it won. The keyboard test gathers broken limits from LimitsBroken, which
 * compares the sent keys with the driving phases and with the novice's own list of brakes. The
 * pointer test walks the pointer record with a small state machine of its own, and the last test
 * compares the braking delays of two seeds. NoStreets wraps the view in the keyboard runs.
 * Failures are collected and asserted at the end, so one test run reports them all.
 */
using System.Globalization;
using System.Numerics;
using Halvane.Pilot;
using Xunit.Abstractions;

namespace Halvane.Game.Tests.Pilot;

/// <summary>
/// The novice plays the shipped levels with a person's limits, in the shipped time limits, and
/// its recorded keys show every limit held: keys only, each change made from a view at least the
/// reaction time old, no key held or let go for less than the shortest press, every brake later
/// than the expert's rule by a delay in the person's range. With one pointer, it wins level 1
/// pressing one control at a time.
/// </summary>
public sealed class NovicePilotTests
{
    private readonly ITestOutputHelper _output;

    public NovicePilotTests(ITestOutputHelper output) => _output = output;

    /// <summary>The seeds the novice plays each of its levels with; the medal times are derived from the same runs.</summary>
    internal static IReadOnlyList<int> Seeds { get; } = [1, 2, 3, 4, 5];

    /// <summary>
    /// The medal table test reads these levels too, and plays the novice on each of them. Adding a
    /// level here therefore changes which runs can set its silver time.
    /// </summary>
    public static TheoryData<int> FirstLevels => new() { 1, 2, 3 };

    [Theory]
    [MemberData(nameof(FirstLevels))]
    public void The_novice_wins_the_level_in_its_limit_with_five_seeds_within_a_persons_limits(int level)
    {
        var limit = PilotTests.ShippedLimits()[level];
        var failures = new List<string>();
        var times = new List<float>();
        foreach (var seed in Seeds)
        {
            var novice = new NovicePilot(seed);
            // The run is disposed at the end of each pass, so everything needed from it has to be
            // read inside the loop.
            using var run = PilotRig.Play(level, seed, maxTime: limit, pilot: novice, viewFilter: v => new NoStreets(v));
            _output.WriteLine(run.Report());
            if (!run.Won)
            {
                // A lost run is reported and skipped: its limits are not checked and its time
                // stays out of the printed list.
                failures.Add(run.Report());
                continue;
            }

            times.Add(run.Seconds);
            if (run.SlowestCarSpeed < 0f)
            {
                failures.Add($"level {level} seed {seed}: the ambulance reversed (speed {run.SlowestCarSpeed:F2})");
            }

            // LimitsBroken is a lazy iterator; AddRange runs it to its end here, while the run is
            // still undisposed.
            failures.AddRange(LimitsBroken(run, novice).Select(f => $"level {level} seed {seed}: {f}"));
        }

        _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {level}: novice {string.Join(" ", times.Select(t => t.ToString("F1", CultureInfo.InvariantCulture)))} s, limit {limit} s"));
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    // Every way the recorded input could break a person's limits.
    private static IEnumerable<string> LimitsBroken(PilotRun run, NovicePilot novice)
    {
        var sent = run.Pilot.Sent;
        var dt = run.Rig.Host.Options.FixedStep;
        // Rounds the shortest press up to whole ticks. The small slack absorbs float error: a
        // quotient of 6.0001 gives 6 ticks and not 7, while 6.4 still gives 7.
        var shortest = (int)MathF.Ceiling((NovicePilot.ShortestPressSeconds / dt) - 1e-3f);
        // The loops below find nothing wrong in an empty recording, so a run with hardly any input
        // has to fail on its own.
        if (sent.Count < 10)
        {
            yield return $"only {sent.Count} inputs were recorded";
        }

        foreach (var input in sent)
        {
            if (input.Key is null)
            {
                yield return $"tick {input.Tick}: a stick move {input.Stick}, not a key";
            }

            // Exactly ReactionTicks of age is allowed; only a younger view breaks the limit.
            if (input.Tick - input.ViewTick < NovicePilot.ReactionTicks)
            {
                yield return $"tick {input.Tick}: {input.Key} {(input.Down ? "down" : "up")} came from the view of tick {input.ViewTick}, less than {NovicePilot.ReactionTicks} ticks before";
            }
        }

        foreach (var key in Enum.GetValues<PilotKey>())
        {
            var changes = sent.Where(s => s.Key == key).ToList();
            // Starts at 1 because each change is measured against the one before it. Down at tick
            // 100 and up at 103 is a hold of 3 ticks, and the gap before the next press is
            // measured in the same way. A key still down when the recording ends is not measured.
            for (var i = 1; i < changes.Count; i++)
            {
                if (changes[i].Down == changes[i - 1].Down)
                {
                    yield return $"tick {changes[i].Tick}: {key} sent {(changes[i].Down ? "down" : "up")} twice";
                }

                var held = changes[i].Tick - changes[i - 1].Tick;
                if (held < shortest)
                {
                    yield return $"tick {changes[i].Tick}: {key} was {(changes[i - 1].Down ? "held" : "let go")} for {held} ticks, less than {NovicePilot.ShortestPressSeconds} s";
                }
            }
        }

        // Every brake pressed while driving answers one of the expert's brake points, late by a
        // delay drawn in the person's range.
        var brakes = novice.Brakes;
        // Only phases in state 1 or 4 count as driving here.
        var driving = run.Pilot.Phases.Where(p => p.State is 1 or 4).ToList();
        // The same key can go down outside those phases, and such presses are not treated as
        // brakes. A phase includes its start tick but not its end tick, and a negative EndTick
        // means it has no end yet.
        var presses = sent.Where(s => s.Key == PilotKey.Down && s.Down && driving.Any(p => s.Tick >= p.StartTick && (p.EndTick < 0 || s.Tick < p.EndTick))).ToList();
        foreach (var b in brakes)
        {
            if (b.DelaySeconds is < NovicePilot.LateBrakeMinSeconds or > NovicePilot.LateBrakeMaxSeconds)
            {
                yield return $"tick {b.BrakeTick}: a braking delay of {b.DelaySeconds:F2} s";
            }

            // The ticks that really passed must cover the drawn delay. With a step of 1/60 s and a
            // delay of 0.25 s, 15 ticks pass and 14 (0.233 s) fail. Braking later than the delay
            // is not a failure here.
            if ((b.BrakeTick - b.ExpertTick) * dt < b.DelaySeconds - 1e-4f)
            {
                yield return $"tick {b.BrakeTick}: braked {(b.BrakeTick - b.ExpertTick) * dt:F2} s after the expert's point, not {b.DelaySeconds:F2} s";
            }
        }

        foreach (var press in presses)
        {
            // A press needs a recorded brake at its own tick or at most shortest + 1 ticks
            // earlier. With a shortest press of 6, a brake at tick 200 accounts for presses from
            // 200 to 207.
            if (!brakes.Any(b => b.BrakeTick <= press.Tick && press.Tick - b.BrakeTick <= shortest + 1))
            {
                yield return $"tick {press.Tick}: the brake went down with no late reaction to the expert's point before it";
            }
        }

        // With no brake or one there is nothing to compare, and Min lowers the bar to 0 or 1. From
        // two brakes on, at least two different delays are needed.
        if (brakes.Select(b => b.DelaySeconds).Distinct().Count() < Math.Min(2, brakes.Count))
        {
            yield return "every braking delay was the same: they are not drawn";
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void With_one_pointer_the_novice_wins_level_one_holding_one_control_at_a_time(int seed)
    {
        var novice = new NovicePilot(seed) { OnePointer = true };
        var limit = PilotTests.ShippedLimits()[1];
        // No view filter is given here, so unlike the keyboard runs the novice sees the minimap as
        // it is.
        using var run = PilotRig.Play(1, seed, maxTime: limit, pilot: novice);
        _output.WriteLine(run.Report());
        Assert.True(run.Won, run.Report());
        Assert.True(run.SlowestCarSpeed >= 0f, $"the ambulance reversed (speed {run.SlowestCarSpeed:F2})");

        // No key at all: the pointer alone, down on one control, up, down on the next.
        Assert.Empty(run.Pilot.Sent);
        var pointer = run.Pilot.SentPointer;
        // Both controls must appear, which also ensures that the loop below has entries to check.
        Assert.Contains(pointer, p => p.Control == PilotControl.Joystick);
        Assert.Contains(pointer, p => p.Control == PilotControl.Gas);
        var dt = run.Rig.Host.Options.FixedStep;
        var shortest = (int)MathF.Ceiling((NovicePilot.ShortestPressSeconds / dt) - 1e-3f);
        var failures = new List<string>();
        // Null stands for a pointer that is up, as it does in the recorded entries.
        PilotControl? held = null;
        // Far enough back that the first press never counts as too early. Half of the minimum is
        // used because subtracting long.MinValue itself would overflow to a negative number and
        // look like a short hold.
        var changedAt = long.MinValue / 2;
        foreach (var p in pointer)
        {
            if (p.Tick - p.ViewTick < NovicePilot.ReactionTicks)
            {
                failures.Add($"tick {p.Tick}: the pointer moved on the view of tick {p.ViewTick}");
            }

            // Drags skip the checks below and leave changedAt alone, so the hold is timed from the
            // first touch. Their reaction time has already been checked above. The same control
            // repeated is allowed for the joystick only.
            if (p.Control == held && held == PilotControl.Joystick)
            {
                // A drag on the joystick already held.
                continue;
            }

            // Going from one control to another needs an entry with no control in between.
            if (p.Control is not null && held is not null)
            {
                failures.Add($"tick {p.Tick}: {p.Control} pressed while {held} was still held");
            }

            // Times holds and pauses alike: a press at tick 40 released at 43 lasted 3 ticks.
            if (p.Tick - changedAt < shortest)
            {
                failures.Add($"tick {p.Tick}: {(held is null ? "let go" : $"{held} held")} for {p.Tick - changedAt} ticks");
            }

            held = p.Control;
            changedAt = p.Tick;
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Two_seeds_draw_different_braking_delays_and_one_seed_the_same_each_time()
    {
        // The run's own seed stays at 5 and only the novice's changes, so a difference in the
        // delays comes from the pilot. Winning is not required.
        static List<float> Delays(int seed)
        {
            var novice = new NovicePilot(seed);
            using var run = PilotRig.Play(1, seed: 5, maxTime: 60f, pilot: novice);
            return [.. novice.Brakes.Select(b => b.DelaySeconds)];
        }

        var first = Delays(1);
        // Without this, two empty lists would pass the equality check that follows.
        Assert.NotEmpty(first);
        Assert.Equal(first, Delays(1));
        Assert.NotEqual(first, Delays(2));
    }

    /// <summary>A view whose minimap shows no streets: the novice finds its way by the route and the goal alone.</summary>
    private sealed class NoStreets : IPilotView, IPilotMinimap
    {
        /// <summary>
        /// Each property reads through to this view when it is asked, so the wrapper keeps no state
        /// that could go stale.
        /// </summary>
        private readonly IPilotView _view;

        public NoStreets(IPilotView view) => _view = view;

        public long Tick => _view.Tick;

        public float TickSeconds => _view.TickSeconds;

        public bool Playing => _view.Playing;

        public bool Covered => _view.Covered;

        public int Phase => _view.Phase;

        public PilotPose? Doctor => _view.Doctor;

        public PilotPose? Ambulance => _view.Ambulance;

        public PilotPose? Goal => _view.Goal;

        public PilotControls Controls => _view.Controls;

        public IReadOnlyList<Vector2> RouteLine => _view.RouteLine;

        public Vector2? Arrow => _view.Arrow;

        /// <summary>
        /// Returning the wrapper itself is what puts the empty Streets in the novice's way; passing
        /// on the inner minimap would show the streets again.
        /// </summary>
        public IPilotMinimap Minimap => this;

        public string TimeText => _view.TimeText;

        public PilotPose Camera => _view.Camera;

        public PilotTuning Tuning => _view.Tuning;

        public IReadOnlyList<PilotStreet> Streets => [];

        /// <summary>
        /// Explicit, because the view has a Doctor and an Ambulance of the same type: the public
        /// ones would otherwise serve both interfaces and give the view's poses in place of the
        /// minimap's. Goal differs in type between the two.
        /// </summary>
        PilotPose? IPilotMinimap.Doctor => _view.Minimap.Doctor;

        PilotPose? IPilotMinimap.Ambulance => _view.Minimap.Ambulance;

        Vector2? IPilotMinimap.Goal => _view.Minimap.Goal;

        public IReadOnlyList<Vector2> Route => _view.Minimap.Route;
    }
}
