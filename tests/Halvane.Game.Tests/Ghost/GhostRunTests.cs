/*
 * Checks the ghost from both ends: full piloted runs through PilotRig, where a real track is
 * recorded, kept and raced, and short LevelRig runs on small replays and tracks written by the
 * helpers at the bottom. The two meet in the static hook GhostTracks.BestReplayOf, which names the
 * best replay of a level; tests that want a ghost set it before the level is entered. The track
 * lies beside the replay and carries that replay's sum, so the replay must be written before the
 * track that belongs to it. Files go to a temporary folder of the test's own, and the hook is
 * cleared before and after each test.
 */
using System.Numerics;
using Halvane.Engine.Animations;
using Halvane.Engine.Core;
using Halvane.Engine.Rendering;
using Halvane.Game.Tests.Game;
using Halvane.Game.Tests.Pilot;

namespace Halvane.Game.Tests.Ghost;

/// <summary>
/// The ghost in a level: a kept best run comes back as a ghost that stands where that run's doctor
/// and ambulance stood at the same played tick, looks like a ghost (translucent, no shadow) and
/// touches nothing, so the run it is shown in plays exactly as without it; a best run whose track
/// is missing, damaged or not its own, or the switch turned off, shows none.
/// </summary>
public sealed class GhostRunTests : IDisposable
{
    private const int Seed = 7;

    /// <summary>
    /// xUnit makes a new instance for each test case, so the Guid gives each case its own folder
    /// and the fixed name level-1.replay cannot clash.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "halvane-ghostrun-" + Guid.NewGuid().ToString("N"));

    public GhostRunTests()
    {
        Directory.CreateDirectory(_dir);
        // The hook is static and outlives a test; one left set elsewhere would bring a ghost into
        // runs that must have none.
        GhostTracks.BestReplayOf = null;
    }

    public void Dispose()
    {
        GhostTracks.BestReplayOf = null;
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void The_kept_best_run_comes_back_as_a_ghost_tick_for_tick_and_the_run_beside_it_plays_as_without_it()
    {
        // The best run: its poses as the test sees them after each played tick.
        var best = new PoseWatch();
        string replay;
        using (var run = PilotRig.Play(1, Seed, eachTick: (rig, _) => best.Look(rig.Host)))
        {
            Assert.True(run.Won, run.Report());
            // Kept while the run is still open, since the helper reads the seed from the rig's
            // host.
            replay = KeepAsBest(1, run.Rig);
        }

        Assert.True(File.Exists(GhostTrackFile.PathBeside(replay)), "the track is kept beside the best replay");

        // A run a second behind the best one, first with no ghost to race.
        const int Late = 60;
        var alone = new PoseWatch();
        using (var run = PilotRig.Play(1, Seed, Late, eachTick: (rig, _) => alone.Look(rig.Host)))
        {
            Assert.True(run.Won, run.Report());
            Assert.Null(run.Rig.Main.CurrentGame!.Ghost.Figure);
        }

        // The same run again with the best run's ghost ahead of it.
        GhostTracks.BestReplayOf = level => level == 1 ? replay : null;
        var raced = new PoseWatch();
        int doctorShown = 0, carShown = 0;
        GhostFigure? figure = null;
        using (var run = PilotRig.Play(1, Seed, Late, eachTick: (rig, _) =>
        {
            // Looks before the guard below, so that raced.Played already counts this tick when it
            // picks the pose of the best run to compare with.
            raced.Look(rig.Host);
            // Skips ticks with nothing to compare: no figure yet, no tick played yet, the best run
            // already over (this run started later, so it can outlast it), or the level already
            // won.
            if (rig.Main.CurrentGame?.Ghost.Figure is not { } f || raced.Played == 0 || raced.Played > best.Played || rig.Main.isGameSuccess)
            {
                return;
            }

            // Kept outside the callback because the figure is needed again after the rig is
            // disposed, to see that its root was destroyed.
            figure = f;
            best.AssertFollowedBy(f, raced.Played);
            doctorShown += f.Doctor.ActiveSelf ? 1 : 0;
            carShown += f.Car.ActiveSelf ? 1 : 0;
        }))
        {
            Assert.True(run.Won, run.Report());
            Assert.NotNull(figure);
            AssertLooksLikeAGhost(figure!);
            Assert.False(figure!.Root.IsDestroyed);
        }

        Assert.True(figure.Root.IsDestroyed, "the ghost goes with its run");
        // The guard above caps the count at best.Played, and the car must show for at least half
        // of that: with 3000 played ticks, 1500 to 3000. The doctor must be seen at some point,
        // but on fewer ticks than the car.
        Assert.InRange(carShown, best.Played / 2, best.Played);
        Assert.InRange(doctorShown, 1, carShown - 1);

        // The ghost touched nothing: the raced run is the lone run, digest for digest.
        Assert.Equal(alone.Digests.Count, raced.Digests.Count);
        Assert.Equal(alone.Digests, raced.Digests);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(5f, 1f)]
    [InlineData(20f, 1f)]
    public void A_ghost_on_the_players_own_ambulance_gives_way_instead_of_tinting_it(float apart, float shows)
    {
        Assert.Equal(shows, GhostFigure.Apart(apart, GhostFigure.CarClear), 4);
        // With the rows above, this pins the shape: nothing at 0 and 1, part shown at 2.5, all of
        // it from 5 on. A hard switch between hidden and shown would fail here.
        Assert.True(GhostFigure.Apart(2.5f, GhostFigure.CarClear) is > 0f and < 1f);
    }

    /// <summary>
    /// The first text selects the case in the switch of the test below, the second must appear in
    /// the logged warning. A new row needs its own case: an unknown name would fall through, leave
    /// no track and act like "track missing".
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "track missing", "the track" },
        { "track damaged", "checksum" },
        { "track of an older best replay", "another run" },
        { "track of another level", "not of level 1" },
        { "replay missing", "does not exist" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_best_run_without_a_whole_track_of_its_own_is_played_without_a_ghost_and_says_why_once(string what, string says)
    {
        var replay = Path.Combine(_dir, "level-1.replay");
        WriteReplay(replay, seed: 1);
        var track = GhostTrackFile.PathBeside(replay);
        // Read before the switch, because two of the cases then rewrite or delete the replay and
        // still need the sum it had at first.
        var sum = ReplaySum(replay);
        switch (what)
        {
            case "track missing":
                break;
            case "track damaged":
                GhostTrackFile.Save(track, Track(1, 50), sum);
                var bytes = File.ReadAllBytes(track);
                // Flips the lowest bit of the fourth byte after the header. XOR with 1 always
                // changes the byte (16 becomes 17), so the header stays whole and only the
                // contents disagree with the checksum.
                bytes[GhostTrackFile.HeaderBytes + 3] ^= 1;
                File.WriteAllBytes(track, bytes);
                break;
            case "track of an older best replay":
                GhostTrackFile.Save(track, Track(1, 50), sum);
                // The new seed changes the replay under the track, which still carries the sum of
                // the replay written with seed 1.
                WriteReplay(replay, seed: 2);
                break;
            case "track of another level":
                // The sum matches the replay here, so the level number is the only thing left to
                // refuse.
                GhostTrackFile.Save(track, Track(2, 50), sum);
                break;
            case "replay missing":
                GhostTrackFile.Save(track, Track(1, 50), sum);
                File.Delete(replay);
                break;
        }

        GhostTracks.BestReplayOf = level => level == 1 ? replay : null;
        using var rig = new LevelRig();
        rig.EnterLevel(1);
        rig.StepFrames(30);

        var ghost = rig.Main.CurrentGame!.Ghost;
        Assert.Null(ghost.Best);
        Assert.Null(ghost.Figure);
        var lines = rig.Headless.Logs.Lines.Where(l => l.Message.StartsWith("Ghost:", StringComparison.Ordinal)).ToList();
        // Thirty frames have run, so a warning repeated on each frame would fail here as surely as
        // a missing one.
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("level 1 is played without its ghost", line.Message, StringComparison.Ordinal);
        Assert.Contains(says, line.Message, StringComparison.Ordinal);
        Assert.Equal(0, rig.Headless.Logs.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_switch_decides_whether_a_whole_track_shows_and_neither_way_says_a_word(bool on, bool shows)
    {
        var replay = Path.Combine(_dir, "level-1.replay");
        WriteReplay(replay, seed: 1);
        // 400 poses outlast the 60 frames stepped below, so a ghost that is not shown cannot be
        // put down to a track that ran out.
        GhostTrackFile.Save(GhostTrackFile.PathBeside(replay), Track(1, 400), ReplaySum(replay));
        GhostTracks.BestReplayOf = level => level == 1 ? replay : null;
        using var rig = new LevelRig(settings: s => s.SetBool(Constant.Setting.Ghost, on));
        rig.EnterLevel(1);
        rig.StepFrames(60);

        var ghost = rig.Main.CurrentGame!.Ghost;
        // A missing figure and a figure with its car inactive both count as not shown.
        Assert.Equal(shows, ghost.Figure is { } f && f.Car.ActiveSelf);
        Assert.Equal(shows, ghost.Best is not null);
        Assert.DoesNotContain(rig.Headless.Logs.Lines, l => l.Message.StartsWith("Ghost:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_played_tick_with_a_ghost_records_and_shows_without_allocating()
    {
        var replay = Path.Combine(_dir, "level-1.replay");
        WriteReplay(replay, seed: 1);
        // 3000 poses cover the 60 frames, the 100 warm-up ticks and the 1200 measured ones, so the
        // ghost still has poses to show throughout.
        GhostTrackFile.Save(GhostTrackFile.PathBeside(replay), Track(1, 3000), ReplaySum(replay));
        GhostTracks.BestReplayOf = level => level == 1 ? replay : null;
        using var rig = new LevelRig();
        rig.EnterLevel(1);
        rig.StepFrames(60);
        var ghost = rig.Main.CurrentGame!.Ghost;
        Assert.NotNull(ghost.Figure);
        // Warm-up: one-time costs of the first calls should fall before the measurement starts.
        for (var i = 0; i < 100; i++)
        {
            ghost.Tick();
        }

        var recorded = ghost.Recording!.Count;
        // Counts this thread's allocations only, and the loop calls the ghost's Tick directly, so
        // the rest of the game's frame does not enter the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1200; i++)
        {
            ghost.Tick();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty success: a Tick that did nothing would allocate nothing too, but
        // it would not add one pose per call.
        Assert.Equal(recorded + 1200, ghost.Recording.Count);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(GhostFigure.FadeNear, 0f)]
    [InlineData(GhostFigure.FadeFar, GhostFigure.Opacity)]
    [InlineData(40f, GhostFigure.Opacity)]
    public void A_figure_fades_out_as_the_camera_comes_near_it(float distance, float alpha)
    {
        Assert.Equal(alpha, GhostFigure.AlphaAt(distance), 4);
        // Samples 21 evenly spaced distances from FadeNear (i = 0) to FadeFar (i = 20). Equality
        // with its own sorted copy means alpha never falls as the distance grows; index 10 is the
        // midpoint, which must be partly faded.
        var between = Enumerable.Range(0, 21).Select(i => GhostFigure.AlphaAt(GhostFigure.FadeNear + ((GhostFigure.FadeFar - GhostFigure.FadeNear) * i / 20f))).ToList();
        Assert.Equal(between.Order(), between);
        Assert.True(between[10] is > 0f and < GhostFigure.Opacity);
    }

    /// <summary>Translucent in one tint, no shadow, and nothing but meshes and its own animation: no collider, trigger, body, sound or tag.</summary>
    private static void AssertLooksLikeAGhost(GhostFigure figure)
    {
        var meshes = figure.Meshes.ToList();
        Assert.True(meshes.Count > 20, "both models were copied");
        Assert.All(meshes, m =>
        {
            // The lower bound rules out a mesh that is there but invisible, the upper one a mesh
            // left at its model's own opacity.
            Assert.InRange(m.Color.A, 0.01f, GhostFigure.Opacity);
            Assert.False(m.CastsBlobShadow);
            Assert.True(m.Color.B > m.Color.R && m.Color.B > m.Color.G, "the ghost's blue-violet tint");
        });
        var components = new List<Component>();
        // Inactive parts are included, so a figure hidden at that moment is checked as well.
        figure.Root.GetComponentsInChildren(components, includeInactive: true);
        Assert.All(components, c => Assert.True(c is Mesh or Animator or CharacterPose, $"{c.GetType().Name} on the ghost"));
        var objects = new List<SceneObject>();
        // Visits the whole tree by hand, because objects without a component would be missing from
        // the list above, and their tag and layer matter too.
        void Walk(SceneObject o)
        {
            objects.Add(o);
            for (var i = 0; i < o.ChildCount; i++)
            {
                Walk(o.GetChild(i));
            }
        }

        Walk(figure.Root);
        Assert.All(objects, o => Assert.Equal(SceneObject.Untagged, o.Tag));
        Assert.All(objects, o => Assert.Equal(LayerIds.NameToLayer(GhostFigure.LayerName), o.Layer));
    }

    /// <summary>What the run store does with a new best run: its replay written, then the event that keeps the track beside it.</summary>
    private string KeepAsBest(int level, LevelRig rig)
    {
        var replay = Path.Combine(_dir, $"level-{level}.replay");
        WriteReplay(replay, rig.Host.Options.Seed);
        GhostTracks.KeepBest(level, replay);
        return replay;
    }

    /// <summary>
    /// The callers vary only the seed; version, level, end check and the single input stay the
    /// same. Writing the same path with another seed is how a test gets a different replay.
    /// </summary>
    private static void WriteReplay(string path, int seed)
    {
        var file = new ReplayFile { Version = "test", Level = 1, Seed = seed, End = new ReplayCheck(100, 1) };
        file.Inputs.Add(new ReplayInput(0, 0, Vector2.Zero));
        file.Save(path);
    }

    /// <summary>
    /// Fails the test with the reader's own explanation when the replay cannot be read, so callers
    /// need not check the sum.
    /// </summary>
    private static ulong ReplaySum(string path)
    {
        Assert.True(GhostTracks.TryReadReplaySum(path, out var sum, out var problem), problem);
        return sum;
    }

    /// <summary>
    /// Both figures are flagged as shown in each pose. The ambulance stands still while the doctor
    /// moves 0.05 along Z per pose, 3 units a second at 60 ticks: pose 0 has him at Z 20, pose 40
    /// at Z 22.
    /// </summary>
    private static PoseTrack Track(int level, int count)
    {
        var track = new PoseTrack(count);
        track.Begin(level, 1f / 60f);
        for (var i = 0; i < count; i++)
        {
            track.Add(new GhostPose
            {
                Flags = GhostPose.CarShown | GhostPose.DoctorShown,
                DoctorPosition = new Vector3(70f, 0f, 20f + (i * 0.05f)),
                DoctorRotation = Quaternion.Identity,
                CarPosition = new Vector3(60f, 0f, 30f),
                CarRotation = Quaternion.Identity,
            });
        }

        return track;
    }
}
