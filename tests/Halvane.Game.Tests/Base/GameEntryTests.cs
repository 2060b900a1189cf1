using Halvane.Framework.Hosting;
using Halvane.Game.Tests.Game;
using Halvane.Game.Tests.Procedure;

namespace Halvane.Game.Tests.Base;

/// <summary>
/// The game reaches its services through one static entry object, yet tests run several games at
/// once: each game's code must reach its own host's services, whichever game was started last and
/// on whichever thread.
/// </summary>
public sealed class GameEntryTests
{
    [Fact]
    public void A_game_stepped_after_another_was_started_still_runs_on_its_own_services()
    {
        using var first = new StartupRig();
        using var second = new StartupRig();
        GameHost? seenInTick = null;
        first.Host.TickStarting += _ => seenInTick = GameEntry.Host;

        // Its procedures load its tables and open the menu in its own form manager, not in the
        // game started after it. (The test reads forms by their counts: a look-up by form id goes
        // through the entry object, which outside a tick is the game this test started last.)
        first.StepUntilProcedure<ProcedureMenu>();
        first.Headless.StepUntil(() => first.Host.UI.UIFormCount > 0, 60, "the first game's menu");
        Assert.Same(first.Host, seenInTick);
        Assert.Equal(0, second.Host.UI.UIFormCount);
        Assert.IsType<ProcedureLaunch>(second.Host.Procedure.CurrentProcedure);

        // Outside any tick, the code of this test reaches the game it started last.
        Assert.Same(second.Host, GameEntry.Host);
        second.StepUntilMenuOpen();
        Assert.NotNull(second.Host.UI.GetUIForm(UIFormId.MenuForm));
    }

    [Fact]
    public void Code_that_started_no_game_reaches_none_not_a_game_another_test_started()
    {
        using var rig = new StartupRig();
        GameHost? seen = rig.Host;
        Thread elsewhere;

        // A thread that does not carry this test's flow stands for another test's code.
        using (ExecutionContext.SuppressFlow())
        {
            elsewhere = new Thread(() => seen = GameEntry.Host);
            elsewhere.Start();
        }

        elsewhere.Join();
        Assert.Null(seen);
        Assert.Same(rig.Host, GameEntry.Host);
    }

    [Fact]
    public void Two_games_on_two_threads_at_once_each_play_their_own_level()
    {
        var levels = new[] { 2, 3 };
        var ready = new Barrier(levels.Length);
        var results = new string?[levels.Length];
        var faults = new Exception?[levels.Length];
        var threads = levels.Select((level, i) => new Thread(() =>
        {
            var waiting = true;
            try
            {
                using var rig = new LevelRig();

                // Both games exist before either runs a tick, and they enter their levels together.
                ready.SignalAndWait();
                waiting = false;
                rig.EnterLevel(level);
                rig.StepFrames(120);
                var game = rig.Main.CurrentGame!;
                results[i] = $"node {rig.CurrentLvId}, run {game.CurrentLvId}, own entry {GameEntry.Host == rig.Host}, own form {rig.GameForm is not null}";
            }
            catch (Exception ex)
            {
                faults[i] = ex;
                if (waiting)
                {
                    ready.RemoveParticipant();
                }
            }
        })).ToArray();

        foreach (var thread in threads)
        {
            thread.Start();
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }

        Assert.All(faults, f => Assert.Null(f));
        Assert.Equal(levels.Select(l => $"node {l}, run {l}, own entry True, own form True"), results);
    }
}
