/*
 * Plays the game from start to finish as one continuous session, with real clicks in the menus and
 * a pilot at the controls in the levels. Start builds a host on the test's own data folder, and
 * PlayToTheResult carries a running level to its win and returns the time. The first test closes
 * one host and opens another on the same folder to see what was kept. The second wins level 1
 * twice in one host and compares the ghost of the first run, tick by tick, with the poses observed
 * then. ProcedureTrail records the order of procedures on the way.
 */
using Halvane.Engine.Core;
using Halvane.Engine.UI;
using Halvane.Framework.Hosting;
using Halvane.Game.Tests.UI;
using Halvane.Pilot;
using Xunit.Abstractions;

namespace Halvane.Game.Tests.Procedure;

/// <summary>
/// The whole road a new player takes, headless on the shipped content (its asset manifest checked,
/// as on a player's machine) with a data folder of its own: start-up into the menu, the level selection with only level 1 open, level 1 and level 2
/// won by the pilot with next level between them, back to the menu; then a second game on the same
/// folder (a new host after the first is gone, as the next launch of the program) finds what the
/// first one earned. The menus are clicked as a player clicks them; in the levels the pilot acts.
/// </summary>
public sealed class WholeRoadTests : IDisposable
{
    private const string SelectNextBtn = "SelectLvForm/NextBtn/Face";
    private const string NextLvBtn = "ResultForm/Panel/NextLvBtn/Face";
    private const string BackToMenuBtn = "ResultForm/Panel/BackToMenuBtn/Face";

    // Ticks the pilot may take for one shipped level: well past every level's limit.
    private const int LevelFrames = 60 * 150;

    /// <summary>
    /// Handed to every host and printed with the results, so a lost level can be played again with
    /// the same seed.
    /// </summary>
    private const int Seed = 17;

    private readonly ITestOutputHelper _output;
    /// <summary>
    /// xUnit creates a new instance for each test, so every test has a fresh folder, while hosts
    /// started within one test share it.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "halvane-road-" + Guid.NewGuid().ToString("N"));

    public WholeRoadTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Runs after the test body, when its hosts have been disposed and no longer use the folder.
    /// The folder is missing if a test failed before anything was written.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public void A_new_player_wins_levels_1_and_2_through_the_menus_and_the_next_launch_finds_3_open_and_both_best_times()
    {
        // Indexed by level number, so slot 0 stays unused.
        var bestTimes = new float[3];
        // The block ends the first host before the second one starts; the second must learn
        // everything from disk.
        using (var rig = Start())
        {
            // Created before the first step, so that the launch procedure is still current and
            // becomes the first name.
            var procedures = new ProcedureTrail(rig.Host);
            rig.StepUntilMenuOpen();
            Assert.Equal(["ProcedureLaunch", "ProcedureSplash", "ProcedureCheckVersion", "ProcedurePreload", "ProcedureChangeScene", "ProcedureMenu"], procedures.Names);
            Assert.True(rig.Host.Scene.SceneIsLoaded(AssetUtility.GetSceneAsset("Menu")), "the menu scene is loaded");
            Assert.Empty(rig.Host.Resource.InitErrors);

            var select = rig.OpenLevelSelection();
            Assert.Equal([false, true, true, true, true, true, true, true, true, true], select.Items.Select(i => i.IsLocked));
            Assert.All(select.Items, i => Assert.Equal(string.Empty, BestTimeOf(i)));

            var pilot = new PilotSeat(rig.Host, new ExpertPilot());
            pilot.Attach();
            rig.Headless.Click(MenuRig.LevelEntry(1));
            // The selection has to arrive before Next is clicked, since Next starts whichever
            // level is selected.
            rig.Headless.StepUntil(() => select.SelectedItem == select.Items[0], 10, "level 1 selected");
            rig.Headless.Click(SelectNextBtn);

            bestTimes[1] = PlayToTheResult(rig, pilot, 1);
            Assert.Equal($"New best time {BestTime.Format(bestTimes[1])}!", ResultLine(rig));
            rig.Headless.Click(NextLvBtn);

            bestTimes[2] = PlayToTheResult(rig, pilot, 2);
            Assert.Equal($"New best time {BestTime.Format(bestTimes[2])}!", ResultLine(rig));
            rig.Headless.Click(BackToMenuBtn);
            rig.StepUntilMenuOpen();
            pilot.Detach();
            _output.WriteLine($"seed {Seed}: level 1 won in {bestTimes[1]:F1} s, level 2 in {bestTimes[2]:F1} s, {rig.Host.FrameCount} ticks");

            // Next level stays in the main procedure; only the way back leaves it.
            Assert.Equal(["ProcedureChangeScene", "ProcedureMain", "ProcedureChangeScene", "ProcedureMenu"], procedures.Names.Skip(6));
            Assert.True(rig.Host.Scene.SceneIsLoaded(AssetUtility.GetSceneAsset("Menu")), "the menu scene is loaded again");
            Assert.False(rig.Headless.HasLog(LogLevel.Error, string.Empty), string.Join("\n", rig.Headless.Logs.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message)));
        }

        using (var rig = Start())
        {
            var select = rig.OpenLevelSelection();
            // Winning levels 1 and 2 opens 2 and 3, so three entries are free and level 3 has no
            // best time yet.
            Assert.Equal([false, false, false, true, true, true, true, true, true, true], select.Items.Select(i => i.IsLocked));
            Assert.Equal($"Best {BestTime.Format(bestTimes[1])}", BestTimeOf(select.Items[0]));
            Assert.Equal($"Best {BestTime.Format(bestTimes[2])}", BestTimeOf(select.Items[1]));
            Assert.Equal(string.Empty, BestTimeOf(select.Items[2]));
            // The default of -1 cannot be mistaken for a time, so a missing key fails the
            // comparison.
            Assert.Equal(bestTimes[1], rig.Host.Setting.GetFloat(Constant.Setting.BestTimeKey(1), -1f), 3);
            Assert.Equal(bestTimes[2], rig.Host.Setting.GetFloat(Constant.Setting.BestTimeKey(2), -1f), 3);
        }
    }

    [Fact]
    public void A_level_won_and_played_again_races_the_first_runs_ghost_where_it_walked_and_drove()
    {
        using var rig = Start();
        var store = new RunStore(rig.Host.DataDirectory, rig.Host.Log);
        var leftover = GhostTrackFile.PathBeside(store.BestPath(1)) + ".0badf00d.tmp";
        // The data folder is new, and the leftover track has to exist before Race is called, which
        // is where the tidying happens.
        Directory.CreateDirectory(store.Folder);
        File.WriteAllText(leftover, "half a track");
        GhostTracks.Race(store);
        Assert.False(File.Exists(leftover), "a track left half written by a killed program is tidied away");
        try
        {
            // Set up before the level starts, because the run it records is where the replay and
            // the ghost's track come from.
            using var recorder = new RunRecorder(rig.Host, store, "test");
            var first = new PoseWatch();
            rig.Host.TickStarting += _ => first.Look(rig.Host);
            var select = rig.OpenLevelSelection();
            var pilot = new PilotSeat(rig.Host, new ExpertPilot());
            pilot.Attach();
            rig.Headless.Click(MenuRig.LevelEntry(1));
            rig.Headless.StepUntil(() => select.SelectedItem == select.Items[0], 10, "level 1 selected");
            rig.Headless.Click(SelectNextBtn);
            PlayToTheResult(rig, pilot, 1);
            // Kept as a number now, because this watcher stays subscribed while the level is
            // played again.
            var firstPlayed = first.Played;
            Assert.True(File.Exists(GhostTrackFile.PathBeside(store.BestPath(1))), "the best run's track is kept beside its replay");

            // Again, from the result form's restart, the doctor standing still for a second first.
            pilot.Detach();
            var second = new PoseWatch();
            rig.Host.TickStarting += _ => second.Look(rig.Host);
            rig.Headless.Click("ResultForm/Panel/RestartBtn/Face");
            rig.Headless.StepUntil(() => rig.Host.Procedure.CurrentProcedure is ProcedureMain { CurrentGame.Ghost.Figure: not null, isGameSuccess: false }, 600, "the ghost in the level again");
            var main = (ProcedureMain)rig.Host.Procedure.CurrentProcedure!;
            var ghost = main.CurrentGame!.Ghost;
            // The track holds one entry for each played tick of the first run, which is what lets
            // a tick number serve as the index for comparison.
            Assert.Equal(firstPlayed, ghost.Best!.Count);
            // The delay makes the second run differ from the first. Without it the doctor and the
            // ghost could move alike, and a ghost that merely copied the present run would pass.
            rig.Headless.StepFrames(60);
            pilot.Reset();
            pilot.Attach();
            int doctorSeen = 0, carSeen = 0, followed = 0;
            // The condition also does the checking: it runs as the frames are stepped and compares
            // the ghost with the first run's pose at the same played tick. It stops comparing
            // after firstPlayed ticks, where the track has no more entries.
            rig.Headless.StepUntil(
                () =>
                {
                    if (second.Played is > 0 and var played && played <= firstPlayed && !main.isGameSuccess)
                    {
                        first.AssertFollowedBy(ghost.Figure!, played);
                        followed++;
                        doctorSeen += ghost.Figure!.Doctor.ActiveSelf ? 1 : 0;
                        carSeen += ghost.Figure!.Car.ActiveSelf ? 1 : 0;
                    }

                    return main.isGameSuccess || main.isGameFailure;
                },
                LevelFrames,
                "the end of level 1 played again");
            pilot.Detach();
            _output.WriteLine($"seed {Seed}: the first run {firstPlayed} played ticks; the second followed for {followed}, its ghost's doctor in sight for {doctorSeen}, its ambulance for {carSeen}");

            Assert.True(main.isGameSuccess, "the second run is won too");
            // About 60 ticks pass before the comparison starts, and 70 leaves a little slack. With
            // a first run of 3000 ticks, between 2930 and 3000 must have been compared.
            Assert.InRange(followed, firstPlayed - 70, firstPlayed);
            // Guards against a ghost that passes by staying hidden: the ambulance must be in sight
            // for at least half of the compared ticks, and the doctor at least once but no longer
            // than the ambulance.
            Assert.InRange(carSeen, followed / 2, followed);
            Assert.InRange(doctorSeen, 1, carSeen);
            Assert.False(rig.Headless.HasLog(LogLevel.Warning, "Ghost:"), "the ghost came without a word");
        }
        finally
        {
            // Race is static and outlives the host, so it is reset even when the test fails;
            // otherwise later tests would race against this store.
            GhostTracks.Race(null);
        }
    }

    /// <summary>
    /// With editor resource mode off, resources go through the asset manifest. The folder and seed
    /// are set on the finished options, leaving the rig's other values as they are.
    /// </summary>
    private StartupRig Start() =>
        new(editorResourceMode: false, options: o => o with { DataDirectory = _data, Seed = Seed });

    /// <summary>Steps until the pilot's run of <paramref name="level"/> ends in a win with the result form up; answers the run's time.</summary>
    private static float PlayToTheResult(StartupRig rig, PilotSeat pilot, int level)
    {
        // Next level keeps the same procedure, so right after the click it may still show the old
        // win. Requiring a cleared success flag and the right level number waits for the new game.
        rig.Headless.StepUntil(() => rig.Host.Procedure.CurrentProcedure is ProcedureMain { CurrentGame: { } g, isGameSuccess: false } && g.CurrentLvId == level, 600, $"level {level} running");
        // The pilot is reset only once the new level is running, so it starts without plans from
        // the level before.
        pilot.Reset();
        var main = (ProcedureMain)rig.Host.Procedure.CurrentProcedure!;
        // Stops on a loss as well, so a lost level is reported at once with its seed instead of
        // using up all 9000 frames.
        rig.Headless.StepUntil(() => main.isGameSuccess || main.isGameFailure, LevelFrames, $"the end of level {level}");
        Assert.True(main.isGameSuccess, $"seed {Seed}: the pilot lost level {level}");
        rig.StepUntilOpen(UIFormId.ResultForm);
        Assert.True(rig.Host.World.Ui.Controls.Find(NextLvBtn) is { ActiveInHierarchy: true }, "a win offers next level");
        var maxTime = rig.Host.DataTable.GetDataTable<DRLevel>()!.GetDataRow(level)!.MaxTime;
        // A win in under five seconds would mean that the level was not really played; the upper
        // limit is the level's own time.
        Assert.InRange(main.LastWinSeconds, 5f, maxTime);
        return main.LastWinSeconds;
    }

    private static string BestTimeOf(LevelItem item) => item.SceneObject.Find(LevelItem.BestTimePath)!.GetComponent<Text>()!.Value;

    private static string ResultLine(StartupRig rig) =>
        rig.Host.World.Ui.Controls.Find("ResultForm/Panel/BestTime")!.GetComponent<Text>()!.Value;

    /// <summary>The procedures the game went through, one name per change, seen at every tick's start and whenever the test looks.</summary>
    private sealed class ProcedureTrail
    {
        private readonly GameHost _host;
        private readonly List<string> _names = [];

        public ProcedureTrail(GameHost host)
        {
            _host = host;
            // Looks once at once, because the first tick may already move on from the current
            // procedure.
            Look();
            host.TickStarting += _ => Look();
        }

        public List<string> Names
        {
            get
            {
                // Catches a change made since the last tick began. The list returned is the live
                // one and goes on growing.
                Look();
                return _names;
            }
        }

        private void Look()
        {
            var name = _host.Procedure.CurrentProcedure?.GetType().Name;
            // Only the previous name is compared, so staying in a procedure adds nothing, while
            // returning to an earlier one, such as the scene change, is listed again.
            if (name is not null && (_names.Count == 0 || _names[^1] != name))
            {
                _names.Add(name);
            }
        }
    }
}
