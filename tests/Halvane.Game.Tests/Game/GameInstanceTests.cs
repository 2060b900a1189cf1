using System.Numerics;
using Halvane.Framework.Entities;
using Halvane.Framework.Events;
using Halvane.Framework.Scene;
using Halvane.Framework.Sound;
using Halvane.Framework.UI;

namespace Halvane.Game.Tests.Game;

// The soak compares the managed heap at two points of its runs: no other test may fill it meanwhile.
[Collection(nameof(ProcessWideCollection))]
public sealed class GameInstanceTests
{
    private const string InteractBtn = "GameForm/InteractBtn/Face";

    [Fact]
    public void The_set_up_writes_the_run_s_ids_in_order_and_shows_every_actor_at_its_point()
    {
        using var rig = new LevelRig();
        rig.EnterLevel(3);
        rig.StepUntil(() => rig.Host.Entity.LoadingCount == 0 && rig.Main.CurrentGame!.car is not null, 60, "the actors");
        var game = rig.Main.CurrentGame!;
        int Node(string name) => rig.Host.DataNode.GetNode(name)!.GetInt();

        var playerId = Node(Constant.DataNode.PlayerId);
        Assert.Equal(playerId - 1, Node(Constant.DataNode.CarId));
        Assert.Equal(playerId - 2, Node(Constant.DataNode.PatientId));
        Assert.Equal(playerId - 3, Node(Constant.DataNode.InteractId));
        Assert.Equal(0, Node(Constant.DataNode.PlayerState));
        Assert.InRange(Node(Constant.DataNode.PushObjId), 0, 1);
        Assert.InRange(Node(Constant.DataNode.PatientEntityId), 2, 7);
        Assert.Same(rig.Host.Entity.GetEntity(playerId - 1)!.Logic, game.car);

        var bornPoint = rig.Host.World.FindWithTag(Constant.Tag.BornPoint)!;
        Vector3 At(string path) => bornPoint.Find(path)!.Transform.Position;
        Vector3 EntityAt(int id) => rig.Host.Entity.GetEntity(id)!.Logic.Transform.Position;
        AssertNear(At("PlayerBornPoint"), EntityAt(playerId));
        AssertNear(At("CarBornPoint"), EntityAt(playerId - 1));
        AssertNear(At("PatientBornPoints/point3"), EntityAt(playerId - 2));

        var passersby = rig.Host.Entity.GetEntityGroup(EntityExtension.PasserbyGroup)!.EntityCount;
        Assert.InRange(passersby, GameInstance.MinPasserbyCount, GameInstance.MaxPasserbyCount);
        Assert.Equal(4 + passersby, rig.Host.Entity.EntityCount);
        var candidates = bornPoint.Find("PasserbyBornPoints")!;
        var used = new HashSet<int>();
        for (var id = playerId - 4; id > playerId - 4 - passersby; id--)
        {
            var passerby = rig.Host.Entity.GetEntity(id);
            Assert.NotNull(passerby);
            Assert.IsType<Passerby>(passerby.Logic);
            var point = Enumerable.Range(0, candidates.ChildCount).Single(i => Vector3.Distance(candidates.GetChild(i).Transform.Position, passerby.Logic.Transform.Position) < 0.01f);
            Assert.True(used.Add(point), $"passer-by point {point} is used twice");
        }
    }

    [Fact]
    public void A_level_number_above_ten_plays_level_one_and_says_so_in_the_node()
    {
        using var rig = new LevelRig();
        rig.EnterLevel(11);

        Assert.Equal(1, rig.CurrentLvId);
        Assert.Equal(1, rig.Main.CurrentGame!.CurrentLvId);
        Assert.Equal("Level 1", rig.GameForm!.CurrentLvText!.Value);
    }

    [Fact]
    public void A_level_without_a_time_limit_never_fails_by_time()
    {
        using var rig = new LevelRig(c => c.WriteLevels(0f));
        rig.EnterLevel(1);
        rig.StepSeconds(3f);

        Assert.False(rig.Main.CurrentGame!.IsGameFailure);
        Assert.Null(rig.ResultForm);
        Assert.NotNull(rig.GameForm);
    }

    [Fact]
    public void At_half_second_steps_the_failure_comes_on_the_update_that_reaches_exactly_zero()
    {
        using var rig = new LevelRig(c => c.WriteLevels(60f), fixedStep: 0.5f);
        rig.EnterLevel(1);
        var game = rig.Main.CurrentGame!;
        var left = game.gameLevelTime;
        Assert.Equal(0f, left % 0.5f);

        var updates = rig.StepUntil(() => game.IsGameFailure, 200, "the failure");

        Assert.Equal((int)(left / 0.5f), updates);
        Assert.Equal(0f, game.gameLevelTime);
        rig.StepFrames(4);
        Assert.Equal(0f, game.gameLevelTime);
        Assert.Equal("00:00", ProcedureMain.GetTimeString(game.gameLevelTime));
    }

    [Fact]
    public void Getting_in_hands_control_to_the_ambulance_and_getting_out_shows_a_new_doctor_beside_it()
    {
        using var rig = new LevelRig();
        rig.EnterLevel(1);
        rig.StepUntil(() => rig.Main.CurrentGame!.car is not null, 60, "the ambulance");
        var car = rig.Main.CurrentGame!.car!;
        var firstDoctor = rig.Host.DataNode.GetNode(Constant.DataNode.PlayerId)!.GetInt();
        var lastId = rig.Host.Entity.GetAllLoadedEntities().Min(e => e.Id);

        Interact(rig);
        Assert.Equal(Constant.Tag.Player, car.SceneObject.Tag);
        Assert.False(rig.Host.Entity.HasEntity(firstDoctor));

        Interact(rig);
        var newDoctor = rig.Host.DataNode.GetNode(Constant.DataNode.PlayerId)!.GetInt();
        Assert.Equal(lastId - 1, newDoctor);
        rig.StepUntil(() => rig.Host.Entity.HasEntity(newDoctor), 30, "the new doctor");
        AssertNear(car.SceneObject.FindChild(Car.DriveCarPosName)!.Transform.Position, rig.Host.Entity.GetEntity(newDoctor)!.Logic.Transform.Position);
        Assert.Equal(Constant.Tag.Car, car.SceneObject.Tag);
        Assert.Equal(2, rig.PlayerState);
    }

    [Fact]
    public void A_restart_draws_the_random_choices_again_but_keeps_the_level_s_patient_point()
    {
        using var rig = new LevelRig();
        rig.EnterLevel(5);
        var patientPoint = rig.Host.World.FindWithTag(Constant.Tag.BornPoint)!.Find("PatientBornPoints/point5")!.Transform.Position;
        var pushObjects = new HashSet<int>();
        var patientModels = new HashSet<int>();
        var passerbyCounts = new HashSet<int>();
        for (var run = 0; run < 12; run++)
        {
            Restart(rig);
            var patientId = rig.Host.DataNode.GetNode(Constant.DataNode.PatientId)!.GetInt();
            AssertNear(patientPoint, rig.Host.Entity.GetEntity(patientId)!.Logic.Transform.Position);
            pushObjects.Add(rig.Host.DataNode.GetNode(Constant.DataNode.PushObjId)!.GetInt());
            patientModels.Add(rig.Host.DataNode.GetNode(Constant.DataNode.PatientEntityId)!.GetInt());
            passerbyCounts.Add(rig.Host.Entity.GetEntityGroup(EntityExtension.PasserbyGroup)!.EntityCount);
        }

        Assert.Equal([0, 1], pushObjects.Order());
        Assert.True(patientModels.Count > 1, "every run had the same patient model");
        Assert.True(passerbyCounts.Count > 1, "every run had as many passers-by");
    }

    private static readonly int[] SoakEventIds =
    [
        PlayerStateChangeGameEventArgs.EventId, InteractTriggerGameEventArgs.EventId, GameFailureEventArgs.EventId,
        GameSuccessEventArgs.EventId, RestartGameEventArgs.EventId, BackToMenuEventArgs.EventId,
        RunStateChangeGameEventArgs.EventId, TurnStateChangeGameEventArgs.EventId, BrakeChangeGameEventArgs.EventId,
        AccelerateChangeGameEventArgs.EventId, UnlockLevelGameEventArgs.EventId,
        EventId.Of<ShowEntitySuccessEventArgs>(), EventId.Of<HideEntityCompleteEventArgs>(), EventId.Of<OpenUIFormSuccessEventArgs>(),
        EventId.Of<LoadSceneSuccessEventArgs>(), EventId.Of<PlaySoundSuccessEventArgs>(),
    ];

    /// <summary>
    /// Two hundred restarts, then a soak of level runs played with random input and ended every
    /// way a player ends them (<see cref="LevelSoak"/>). Between run 100 of the soak and its end the
    /// pools (entity and form instances, event records) and the subscriptions are the same and the
    /// managed heap after a full collection is within 5 %. HALVANE_SOAK=full plays 2,000 runs; CI
    /// plays 300.
    /// </summary>
    [Fact]
    public void Two_hundred_restarts_and_a_soak_of_played_runs_keep_the_pools_flat_and_every_handler_subscribed_once()
    {
        SettleHeap();

        // Short limits, so that runs also end by the countdown running out.
        using var rig = new LevelRig(c => c.WriteLevels([.. Enumerable.Range(5, 10).Select(t => (float)t)]));
        rig.EnterLevel(1);
        var ids = SoakEventIds;
        Restart(rig);
        var handlers = ids.Select(rig.Host.Event.HandlerCount).ToArray();
        Assert.Equal(3, rig.Host.Event.HandlerCount(PlayerStateChangeGameEventArgs.EventId));
        var mostFormInstances = 0;

        for (var i = 1; i < 200; i++)
        {
            Restart(rig);
            Assert.Equal(handlers, ids.Select(rig.Host.Event.HandlerCount).ToArray());
            mostFormInstances = Math.Max(mostFormInstances, rig.Host.UI.InstanceCount);

            // Hidden instances are reused by model: never more than the most of one model a run can show.
            Assert.InRange(rig.Host.Entity.GetEntityGroup(EntityExtension.PasserbyGroup)!.InstanceCount, 0, 4 * GameInstance.MaxPasserbyCount);
            Assert.InRange(rig.Host.Entity.GetEntityGroup(EntityExtension.PatientGroup)!.InstanceCount, 1, 6);
            Assert.Equal(1, rig.Host.Entity.GetEntityGroup(EntityExtension.PlayerGroup)!.InstanceCount);
            Assert.Equal(1, rig.Host.Entity.GetEntityGroup(EntityExtension.CarGroup)!.InstanceCount);
            Assert.Equal(1, rig.Host.Entity.GetEntityGroup(EntityExtension.InteractGroup)!.InstanceCount);
        }

        var passersby = rig.Host.Entity.GetEntityGroup(EntityExtension.PasserbyGroup)!.EntityCount;
        Assert.Equal(4 + passersby, rig.Host.Entity.EntityCount);

        // One instance each of the menu (waiting in the pool), in-game, result and loading forms.
        Assert.Equal(4, mostFormInstances);
        Assert.Single(rig.Host.UI.GetAllLoadedUIForms());

        // The pools' periodic release then trims every group to its shown entities and its capacity.
        rig.StepSeconds(61f);
        foreach (var group in GameApp.EntityGroups)
        {
            var g = rig.Host.Entity.GetEntityGroup(group)!;
            Assert.True(g.InstanceCount <= g.EntityCount + g.InstanceCapacity, $"group {group} holds {g.InstanceCount} instances");
        }

        Soak(rig, SoakMode.Full ? 2000 : 300);
    }

    private static void Soak(LevelRig rig, int runs)
    {
        const int Checkpoint = 100;
        const int Seed = 2026;
        var soak = new LevelSoak(rig, Seed);
        SoakSnapshot? atCheckpoint = null;
        SoakSnapshot? atEnd = null;
        var heaps = new List<string>();
        var started = DateTime.UtcNow;
        try
        {
            for (var run = 1; run <= runs; run++)
            {
                soak.PlayAndEnd(run);
                if (run == Checkpoint || run % 500 == 0 || run == runs)
                {
                    var snapshot = SoakSnapshot.Take(rig, soak);
                    heaps.Add($"run {run} {snapshot.Heap:N0}");
                    if (atCheckpoint is null)
                    {
                        atCheckpoint = snapshot;
                    }
                    else
                    {
                        atCheckpoint.AssertSameAs(snapshot, run);
                        atEnd = snapshot;
                    }
                }
            }
        }
        catch (Exception ex) when (ex is not Xunit.Sdk.XunitException)
        {
            throw new InvalidOperationException($"soak seed {Seed}, {soak.Where}: {ex.Message}", ex);
        }

        Assert.True(soak.Endings.Count >= 4, $"soak seed {Seed}: the runs ended only by {soak.Summary()}");
        Console.WriteLine($"Soak of {runs} runs, seed {Seed}, {(DateTime.UtcNow - started).TotalSeconds:F1} s: {soak.Summary()}; at run {Checkpoint} and at the end: {atCheckpoint}; at the end: event pool sizes {atEnd!.RecordPoolSizes}; managed heap (bytes) {string.Join(", ", heaps)}");
    }

    /// <summary>The pools, subscriptions and heap at one point of a soak, taken at the menu after the pools' releases have run.</summary>
    /// <remarks>
    /// Event records are compared by how many are out of their pools (none, at both points): a
    /// record that is never given back is the leak. A pool may still hold one record more at the
    /// end than at run 100 when some later frame fired more records of that type at once than any
    /// frame before (it did for the sound-started record in the long form, once): that is a new
    /// peak, held for reuse, not a leak, and the sizes at both points are printed.
    /// </remarks>
    private sealed record SoakSnapshot(string Pools, string RecordsInUse, string RecordPoolSizes, string Handlers, long Heap)
    {
        public static SoakSnapshot Take(LevelRig rig, LevelSoak soak)
        {
            // At the menu no run holds an actor; two release periods empty the pools of everything
            // that is only waiting, so what is left is what the game keeps for good.
            soak.BackToMenu();
            rig.StepSeconds(125f);
            var entity = rig.Host.Entity;
            var pools = string.Join(", ", GameApp.EntityGroups.Select(g => $"{g} {entity.GetEntityGroup(g)!.InstanceCount}"))
                + $"; forms {rig.Host.UI.InstanceCount}; templates {entity.LoadedTemplateCount}+{rig.Host.UI.LoadedTemplateCount}";
            var records = ReferencePool.Snapshot();
            var inUse = string.Join(", ", records.Select(p => $"{Short(p.Type)} {p.Created - p.Unused}"));
            var sizes = string.Join(", ", records.Select(p => $"{Short(p.Type)} {p.Created}"));
            var handlers = string.Join(", ", SoakEventIds.Select(rig.Host.Event.HandlerCount)) + $"; queued {rig.Host.Event.QueuedCount}";

            // The test's own records of the run (log lines, sounds, host calls) are not the game's.
            rig.Headless.Logs.Clear();
            rig.SoundsPlayed.Clear();
            rig.Activity.Calls.Clear();
            // The least of three full collections: the test host's own threads hold passing
            // buffers of their own (a few hundred kilobytes now and then) that are not the game's.
            var heap = long.MaxValue;
            for (var i = 0; i < 3; i++)
            {
                Thread.Sleep(20);
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
                heap = Math.Min(heap, GC.GetTotalMemory(forceFullCollection: true));
            }
            soak.EnterFromMenu();
            handlers += "; in a level " + string.Join(", ", SoakEventIds.Select(rig.Host.Event.HandlerCount));
            return new SoakSnapshot(pools, inUse, sizes, handlers, heap);
        }

        private static string Short(string type) => type[(type.LastIndexOf('.') + 1)..];

        public void AssertSameAs(SoakSnapshot later, int run)
        {
            Assert.True(Pools == later.Pools, $"the pools at run 100: {Pools}\nat run {run}: {later.Pools}");
            Assert.True(RecordsInUse == later.RecordsInUse, $"event records out of their pools at run 100: {RecordsInUse}\nat run {run}: {later.RecordsInUse}");
            Assert.True(Handlers == later.Handlers, $"the subscriptions at run 100: {Handlers}\nat run {run}: {later.Handlers}");
            var growth = (later.Heap - Heap) / (double)Heap;
            Assert.True(Math.Abs(growth) <= 0.05, $"the managed heap was {Heap:N0} bytes at run 100 and {later.Heap:N0} at run {run} ({growth:P1})");
        }

        public override string ToString() => $"pools {Pools}; event records in use {RecordsInUse}; event pool sizes {RecordPoolSizes}; subscriptions {Handlers}; heap {Heap:N0} bytes";
    }

    // The tests that ran before this one, side by side on many threads, leave buffers pooled by
    // those threads that the runtime lets go of over the next minute or so: the heap then shrinks
    // by megabytes on its own, and the soak would read that between run 100 and its end. So it
    // starts once the heap holds still: three full collections five seconds apart within 1 % of
    // each other (at once, when nothing ran before it), at most two minutes.
    private static void SettleHeap()
    {
        var readings = new List<long>();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromMinutes(2))
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            readings.Add(GC.GetTotalMemory(forceFullCollection: true));
            if (readings.Count >= 3 && readings[^3..].Max() - readings[^3..].Min() <= readings[^1] / 100)
            {
                return;
            }

            Thread.Sleep(5000);
        }
    }

    private static void Restart(LevelRig rig)
    {
        var oldGame = rig.Main.CurrentGame;
        rig.Click("GameForm/PauseBtn/Face");
        rig.StepUntil(() => rig.ResultForm is not null, 30, "the pause form");
        rig.Click("ResultForm/Panel/RestartBtn/Face");
        rig.StepUntil(() => rig.Main.CurrentGame != oldGame && rig.Main.GameForm is not null && rig.Host.Entity.LoadingCount == 0, 60, "the restarted run");
        rig.StepFrames(1);
    }

    private static void Interact(LevelRig rig)
    {
        rig.Fire<InteractTriggerGameEventArgs>(e => e.Fill(true));
        rig.StepFrames(1);
        rig.Click(InteractBtn);
        rig.StepFrames(2);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"expected {expected}, found {actual}");
}
