/*
 * Plays whole levels through PilotRig.Play and judges the finished runs. Watchers passed as
 * eachTick look at the game after every frame: LevelOneChecks asserts hand-overs and goal
 * positions on level 1, and OffStreet records how far the ambulance strays from the streets. The
 * level sweep collects failures and the slowest winning time per level, turns that time into a
 * limit with Factor and Limit, and compares it with the limit in the shipped Level table. A
 * watcher keeps state, so each run needs a fresh one.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Halvane.Engine.Navigation;
using Halvane.Game.Tests.Game;
using Xunit.Abstractions;

namespace Halvane.Game.Tests.Pilot;

/// <summary>
/// The pilot plays the shipped levels headless, entered from the menu as the level selection
/// enters them, acting only through the on-screen controls. Every phase is held to 1.15 times the
/// reference time of its route, so limits calibrated from the pilot are fair to people.
/// </summary>
public sealed class PilotTests
{
    /// <summary>
    /// A phase with a 20 s reference may take up to 23 s.
    /// </summary>
    private const float PhaseBudget = 1.15f;


    private readonly ITestOutputHelper _output;

    public PilotTests(ITestOutputHelper output) => _output = output;

    /// <summary>The seeds every level is played with; the medal times are derived from the same runs.</summary>
    internal static IReadOnlyList<int> Seeds { get; } = [11, 23, 42];

    /// <summary>A start delay a player might take to look round, different for every run.</summary>
    internal static int StartDelayOf(int seed) => (seed * 7) % 90;

    [Fact]
    public void The_pilot_wins_level_one_through_all_six_states_with_every_hand_over_on_the_way()
    {
        // Look asserts while the level runs, so a wrong position fails at the tick where it shows;
        // the counters it leaves are checked after the run.
        var checks = new LevelOneChecks();
        using var run = PilotRig.Play(1, seed: 5, startDelayTicks: 37, eachTick: checks.Look);
        _output.WriteLine(run.Report());

        Assert.True(run.Won, run.Report());
        // The list must match exactly, so a skipped, repeated or reordered state fails.
        Assert.Equal([0, 1, 2, 3, 4, 5], run.Pilot.Phases.Select(p => p.State));
        Assert.True(run.Rig.Host.Setting.GetBool(Constant.Setting.UnlockKey(2)), "winning level 1 saves the unlock key of level 2");
        Assert.Contains(run.Rig.SoundsPlayed, s => s.EndsWith("success.ogg", StringComparison.Ordinal));
        // The checks inside Look are conditional; these counts prove that they really ran, once in
        // state 2 and once in state 5 for the doctor.
        Assert.Equal(2, checks.DoctorsAtTheDoor);
        Assert.True(checks.PatientRode, "the patient rode on the chosen push object");
        Assert.Equal([1, 2, 3, 4, 5], checks.GoalsChecked);
        AssertPhasesWithinBudget(run);
    }

    [Fact]
    public void When_the_time_runs_out_the_failure_path_runs()
    {
        // Six seconds is too short to win, and the rig still steps up to eleven seconds' worth of
        // frames, which leaves room for the failure form to open.
        using var run = PilotRig.Play(1, seed: 5, maxTime: 6f);
        Assert.False(run.Won);
        Assert.True(run.Rig.Main.isGameFailure);
        Assert.NotNull(run.Rig.ResultForm);
        Assert.Null(run.Rig.GameForm);
        Assert.Contains(run.Rig.SoundsPlayed, s => s.EndsWith("fail.ogg", StringComparison.Ordinal));
        Assert.False(run.Rig.Host.Setting.GetBool(Constant.Setting.UnlockKey(2)));
    }

    [Fact]
    public void The_pilot_wins_every_level_with_three_seeds_and_the_limits_follow_from_its_times()
    {
        var table = new StringBuilder("level | seeds | pilot times (s) | slowest | factor | limit (rounded up to 5 s) | shipped | margin\n");
        var shippedLimits = ShippedLimits();
        // Failures are gathered instead of asserted at once, so one bad run does not hide the
        // others or the table.
        var failures = new List<string>();
        var slowestByLevel = new Dictionary<int, float>();
        var levels = Levels();
        foreach (var level in levels)
        {
            var times = new List<float>();
            foreach (var seed in Seeds)
            {
                var offStreet = new OffStreet();
                // The seeds 11, 23 and 42 give start delays of 77, 71 and 24 ticks: 161 and 294
                // wrap round at 90.
                using var run = PilotRig.Play(level, seed, startDelayTicks: StartDelayOf(seed), eachTick: offStreet.Look);
                _output.WriteLine(run.Report());
                if (!run.Won)
                {
                    failures.Add(run.Report());
                    // A lost run has no meaningful time, so it stays out of the slowest time and
                    // the budget checks.
                    continue;
                }

                times.Add(run.Seconds);
                failures.AddRange(OverBudget(run));
                if (run.SlowestCarSpeed < 0f)
                {
                    failures.Add($"level {level} seed {seed}: the ambulance reversed (speed {run.SlowestCarSpeed:F2})");
                }

                if (offStreet.Farthest > OffStreet.PavementEdge)
                {
                    failures.Add($"level {level} seed {seed}: the ambulance drove {offStreet.Farthest:F1} units from a street's centre line, past the pavement, at {offStreet.Where}");
                }
            }

            // Max throws on an empty list; NaN stands for a level no seed won, and Limit turns it
            // into 0.
            var slowest = times.Count > 0 ? times.Max() : float.NaN;
            slowestByLevel[level] = slowest;
            // A level without a row shows as 0 here, so the table can still be printed.
            var shippedLimit = shippedLimits.GetValueOrDefault(level);
            table.Append(CultureInfo.InvariantCulture, $"{level} | {string.Join(" ", Seeds)} | {string.Join(" ", times.Select(t => t.ToString("F1", CultureInfo.InvariantCulture)))} | {slowest:F1} | {Factor(level):F3} | {Limit(level, slowest)} | {shippedLimit} | {shippedLimit / slowest:F2}x\n");
        }

        _output.WriteLine(table.ToString());
        // This comes before the limits are compared, so from here on each slowest time rests on
        // wins with all the seeds.
        Assert.True(failures.Count == 0, string.Join("\n", failures) + "\n" + table);
        foreach (var (level, slowest) in slowestByLevel)
        {
            // A limit below what the pilot needs with its margin would be unfair to people.
            Assert.True(shippedLimits[level] >= Limit(level, slowest), $"level {level}: the shipped limit {shippedLimits[level]} s is below {Limit(level, slowest)} s\n{table}");
        }
    }

    // MaxTime of every row of the shipped Level table.
    internal static Dictionary<int, float> ShippedLimits()
    {
        var path = Path.Combine(AppContext.BaseDirectory, AssetUtility.GetDataTableAsset("Level", false));
        var limits = new Dictionary<int, float>();
        foreach (var line in File.ReadLines(path))
        {
            var cells = line.Split('\t');
            // Rows starting with '#' and rows too short to hold a limit are skipped. Cell 1 is the
            // level and cell 3 its limit; if a level appears twice, the later row wins.
            if (!line.StartsWith('#') && cells.Length >= 4)
            {
                limits[int.Parse(cells[1], CultureInfo.InvariantCulture)] = float.Parse(cells[3], CultureInfo.InvariantCulture);
            }
        }

        return limits;
    }

    [Fact]
    public void A_crate_left_in_the_lane_is_backed_away_from_and_driven_round()
    {
        // A solid crate on level 1's way to the patient, on the street's middle where the route line runs.
        var offStreet = new OffStreet();
        // Counts separate encounters, not ticks: wasStuck makes a long standstill against the
        // crate count once.
        var hits = 0;
        var wasStuck = false;
        using var run = PilotRig.Play(1, seed: 5, content: c => AddCrate(c, new Vector3(100f, 0f, 0f)), eachTick: (rig, pilot) =>
        {
            offStreet.Look(rig, pilot);
            // Standing at speed 0 with the accelerator held, in one of the two driving states, is
            // taken as being blocked.
            var stuck = rig.PlayerState is 1 or 4 && rig.Main.CurrentGame?.car is { curSpeed: 0f, isAccelerate: true };
            hits += stuck && !wasStuck ? 1 : 0;
            wasStuck = stuck;
        });
        _output.WriteLine(run.Report());

        Assert.True(run.Won, run.Report());
        // Met once on the way out; remembered on the way back.
        Assert.InRange(hits, 1, 2);
        // Index 4 is the drive back to the hospital. It must keep the normal budget although the
        // crate is still there, which shows that the pilot plans round it instead of running into
        // it again.
        Assert.True(run.Pilot.Phases[4].Seconds <= PhaseBudget * run.Pilot.Phases[4].ReferenceSeconds, run.Report());
        Assert.True(offStreet.Farthest <= OffStreet.PavementEdge, $"{offStreet.Farthest} off the street at {offStreet.Where}");
    }

    // Writes the shipped level scene with a 2-unit solid crate added at the point.
    private static void AddCrate(LevelRig rig, Vector3 at)
    {
        // The same relative path is used for reading the shipped scene and for writing the changed
        // one through the rig, so the game loads the version with the crate.
        var scenePath = AssetUtility.GetSceneAsset("Main");
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, scenePath)))!;
        // Invariant formatting keeps a decimal point in the coordinates; a comma from the
        // machine's culture would break the JSON array. The doubled dollar sign lets single braces
        // stand as JSON.
        scene["children"]!.AsArray().Add(JsonNode.Parse(FormattableString.Invariant($$"""
            {"name": "Crate", "position": [{{at.X}}, {{at.Y}}, {{at.Z}}], "components": [
              {"type": "Mesh", "shape": "box", "size": [2, 2, 2], "color": "#8a5a2b", "offset": [0, 1, 0]},
              {"type": "Collider", "shape": "box", "size": [2, 2, 2], "center": [0, 1, 0], "solid": true}]}
            """)));
        rig.Write(scenePath, scene.ToJsonString());
    }

    /// <summary>
    /// Worked cases: 27.2 s on level 1 is 43.52 with the factor, so 45; 25 s gives exactly 40 and
    /// stays 40. On level 10, 76 s gives exactly 95, while 76.1 s gives 95.125 and moves up to 100.
    /// Level 7 has a factor of about 1.367, so 60 s becomes 82 and then 85.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 0)]
    [InlineData(1, 27.2f, 45)]
    [InlineData(1, 28.2f, 50)]
    [InlineData(1, 25f, 40)]
    [InlineData(10, 75.6f, 95)]
    [InlineData(10, 76f, 95)]
    [InlineData(10, 76.1f, 100)]
    [InlineData(7, 60f, 85)]
    public void A_limit_gives_the_slowest_run_a_margin_from_1_6x_on_level_1_down_to_1_25x_on_level_10_rounded_up_to_five_seconds(int level, float slowest, int limit) =>
        Assert.Equal(limit, Limit(level, slowest));

    // Later levels are tighter races: 1.6x the pilot's slowest run on level 1, down to 1.25x on level 10.
    internal static double Factor(int level) => 1.6 - (0.35 * (level - 1) / 9.0);

    /// <summary>
    /// Rounding to three decimals first removes floating-point noise; otherwise a product a hair
    /// above 40 would be lifted to 45. NaN, meaning no win, gives 0.
    /// </summary>
    internal static int Limit(int level, float slowest) => float.IsNaN(slowest) ? 0 : (int)Math.Ceiling(Math.Round(slowest * Factor(level), 3) / 5.0) * 5;

    // The full set by default takes well under a minute; HALVANE_PILOT_LEVELS=1,4 narrows it when iterating.
    private static List<int> Levels()
    {
        // Spaces around a number are accepted, but an entry that is not a number throws.
        var only = Environment.GetEnvironmentVariable("HALVANE_PILOT_LEVELS");
        return string.IsNullOrWhiteSpace(only)
            ? [.. Enumerable.Range(1, 10)]
            : [.. only.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture))];
    }

    private static IEnumerable<string> OverBudget(PilotRun run)
    {
        foreach (var phase in run.Pilot.Phases)
        {
            // Written as a negated comparison so that a NaN time or reference counts as over
            // budget; a plain greater-than would let it pass.
            if (!(phase.Seconds <= PhaseBudget * phase.ReferenceSeconds))
            {
                yield return $"level {run.Level} seed {run.Seed}: {phase} over {PhaseBudget}x";
            }
        }
    }

    private static void AssertPhasesWithinBudget(PilotRun run)
    {
        // The iterator is run once into a list, since both the count and the message need the
        // results.
        var over = OverBudget(run).ToList();
        Assert.True(over.Count == 0, string.Join("\n", over));
    }

    /// <summary>How far from the streets the driven ambulance went: the road is 7 units to each side of its centre line, the pavement 3 more.</summary>
    private sealed class OffStreet
    {
        /// <summary>
        /// The 7 units of road plus 3 of pavement, measured from the centre line.
        /// </summary>
        public const float PavementEdge = 10f;

        /// <summary>
        /// Built on the first driven tick, when the level's world is there, and kept for the rest
        /// of the run, so one instance must not be shared between runs.
        /// </summary>
        private RoadGraph? _graph;

        public float Farthest { get; private set; }

        public Vector2 Where { get; private set; }

        public void Look(LevelRig rig, PilotSeat pilot)
        {
            // Only the driving states 1 and 4 are measured; elsewhere the car is not being driven.
            if (rig.PlayerState is not (1 or 4) || rig.Main.CurrentGame?.car is not { } car)
            {
                return;
            }

            _graph ??= RoadGraphLoader.FromWorld(rig.Host.World);
            var p = car.Transform.Position;
            // Y is height, so the distance is taken in the X and Z plane.
            var ground = new Vector2(p.X, p.Z);
            var (_, nearest) = _graph!.NearestStreet(ground);
            var d = Vector2.Distance(ground, nearest);
            // Strictly greater, so Where keeps the first place at which the farthest distance was
            // reached.
            if (d > Farthest)
            {
                Farthest = d;
                Where = ground;
            }
        }
    }

    /// <summary>What a watcher checks on the way through level 1, tick by tick.</summary>
    private sealed class LevelOneChecks
    {
        /// <summary>
        /// The last state dealt with, not simply the state of the previous tick: it stays behind
        /// until the goal of a new state has been checked. It is -1 before the first state is seen.
        /// </summary>
        private int _state = -1;
        private int _firstDoctor;

        public int DoctorsAtTheDoor { get; private set; }

        public bool PatientRode { get; private set; }

        public List<int> GoalsChecked { get; } = [];

        public void Look(LevelRig rig, PilotSeat pilot)
        {
            var host = rig.Host;
            var state = rig.PlayerState;
            var doctorId = host.DataNode.GetOrAddNode(Constant.DataNode.PlayerId).GetInt();
            // Remembers the doctor the level starts with, so that a later doctor with another id
            // can be told apart as newly spawned.
            if (_state < 0)
            {
                _firstDoctor = doctorId;
            }

            var car = rig.Main.CurrentGame?.car;
            var goal = host.Entity.GetEntity(host.DataNode.GetOrAddNode(Constant.DataNode.InteractId).GetInt())?.Handle;
            var born = host.World.FindWithTag(Constant.Tag.BornPoint)!;
            // Right after a state change the car or interaction point may be missing, or the
            // loading form still up. _state is then left alone, so the check is tried again on the
            // next tick. GoalsChecked keeps each state to one check.
            if (state != _state && car is not null && goal is not null && rig.LoadingForm is null && state is >= 1 and <= 5 && !GoalsChecked.Contains(state))
            {
                // The marker where the goal of each state must stand. State 3 is the exception:
                // its goal is the door of the parked ambulance, which is wherever the pilot left
                // it, so it is read from the car and not from a fixed point.
                Vector3 expected = state switch
                {
                    1 => born.Find("PatientBornPoints/point1/DriveToPatient")!.Transform.Position,
                    2 => born.Find("PatientBornPoints/point1/WalkToPatient")!.Transform.Position,
                    3 => car.SceneObject.Find(Car.DriveCarPosName)!.Transform.Position,
                    4 => born.Find("InteractPos/DriveToHospital")!.Transform.Position,
                    _ => born.Find("InteractPos/WalkWithPatientToHospital")!.Transform.Position,
                };
                Assert.True(Vector3.Distance(expected, goal.Transform.Position) < 0.01f, $"state {state}: the interaction point stands at {goal.Transform.Position}, not at {expected}");
                GoalsChecked.Add(state);
                _state = state;
            }
            else if (state == 0)
            {
                _state = 0;
            }

            if (state is 1 or 4)
            {
                // Hidden may mean that the entity is gone, is not shown, or sits under an inactive
                // object; each of these passes.
                Assert.False(host.Entity.GetEntity(doctorId) is { IsShown: true } d && d.Handle.ActiveInHierarchy, $"state {state}: the doctor hides while the ambulance is driven");
            }

            // The doctor is checked at the moment of stepping out, before walking off. Waiting for
            // the seat's newest phase to match the state avoids looking too early, and the cap of
            // 1 in state 2 and 2 in state 5 stops the check once that state's doctor is counted.
            if (state is 2 or 5 && car is not null && doctorId != _firstDoctor && host.Entity.GetEntity(doctorId) is { IsShown: true } doctor && pilot.Phases.Count > 0 && pilot.Phases[^1].State == state && DoctorsAtTheDoor < (state == 2 ? 1 : 2))
            {
                var door = car.SceneObject.Find(Car.DriveCarPosName)!.Transform.Position;
                Assert.True(Vector3.Distance(door, doctor.Handle.Transform.Position) < 0.5f, $"state {state}: the new doctor appears at {doctor.Handle.Transform.Position}, not at the door {door}");
                DoctorsAtTheDoor++;
            }

            // The patient should be carried in states 3 and 5, pushed by the doctor; both entities
            // must be shown before their hierarchy is worth reading.
            if (state is 3 or 5 && host.Entity.GetEntity(host.DataNode.GetOrAddNode(Constant.DataNode.PatientId).GetInt()) is { IsShown: true } patient
                && host.Entity.GetEntity(doctorId) is { IsShown: true } pusher)
            {
                // The push object chosen in the game decides which seat to look for: 1 is the
                // medicine bed, other values the wheelchair.
                var seat = pusher.Handle.Find(host.DataNode.GetOrAddNode(Constant.DataNode.PushObjId).GetInt() == 1 ? Patient.MedicineBedSeatPath : Patient.WheelchairSeatPath);
                Assert.NotNull(seat);
                // Riding is proved by parenting: once the patient hangs under the seat, it moves
                // with the doctor. One such tick is enough.
                if (patient.Handle.IsChildOf(seat))
                {
                    PatientRode = true;
                }
            }
        }
    }
}
