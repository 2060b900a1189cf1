/*
 * Guards the rules the game's events depend on. Ids must differ, because EventHub subscriptions
 * are keyed by id alone. Fired events wait in the hub until Update delivers them in order. Records
 * come from ReferencePool and are not wiped on release, so a sender must call Fill before each
 * Fire.
 */
using Halvane.Framework.Config;
using Halvane.Framework.DataTables;
using Halvane.Framework.Events;
using Halvane.Framework.Scene;

namespace Halvane.Game.Tests.Definition;

public sealed class GameEventTests
{
    [Fact]
    public void Every_game_event_has_its_own_id_and_the_framework_events_too()
    {
        // Listed by hand: a new event type is checked only once its EventId is added here.
        int[] ids =
        [
            AccelerateChangeGameEventArgs.EventId, BrakeChangeGameEventArgs.EventId, TurnStateChangeGameEventArgs.EventId,
            RunStateChangeGameEventArgs.EventId, InteractTriggerGameEventArgs.EventId, UnlockLevelGameEventArgs.EventId,
            PlayerStateChangeGameEventArgs.EventId, GameSuccessEventArgs.EventId, GameFailureEventArgs.EventId,
            RestartGameEventArgs.EventId, BackToMenuEventArgs.EventId, LoadSceneSuccessEventArgs.EventId,
            LoadConfigSuccessEventArgs.EventId, LoadDataTableSuccessEventArgs.EventId,
        ];

        Assert.Equal(ids.Length, ids.Distinct().Count());
        Assert.Equal(BrakeChangeGameEventArgs.EventId, new BrakeChangeGameEventArgs().Id);
    }

    [Fact]
    public void Queued_events_arrive_in_firing_order_and_a_pooled_record_keeps_its_value_until_filled()
    {
        var hub = new EventHub();
        var seen = new List<bool>();
        hub.Subscribe(BrakeChangeGameEventArgs.EventId, (_, e) => seen.Add(((BrakeChangeGameEventArgs)e).IsBrake));
        foreach (var value in new[] { true, false })
        {
            var e = ReferencePool.Acquire<BrakeChangeGameEventArgs>();
            e.Fill(value);
            hub.Fire(this, e);
        }

        // Fire has only queued the two records; no handler runs before Update.
        Assert.Empty(seen);
        hub.Update();
        Assert.Equal([true, false], seen);

        var turn = ReferencePool.Acquire<TurnStateChangeGameEventArgs>();
        turn.Fill(CarTurnState.Left);
        ReferencePool.Release(turn);
        // The record comes back still holding Left, so one fired without Fill would carry its last
        // sender's value.
        Assert.Equal(CarTurnState.Left, ReferencePool.Acquire<TurnStateChangeGameEventArgs>().state);
    }
}
