/*
 * Checks the event hub and the record pool behind it with two event classes, PingEventArgs and
 * PongEventArgs, declared at the end. A record is acquired through Create, queued by Fire, handed
 * to the handlers by Update and then released, which clears it. xUnit builds a new EventHubTests
 * object per test, so the hub and the log of deliveries start empty, whereas ReferencePool is
 * static and its counts carry over between tests on a thread. Usage counts are therefore compared
 * with a baseline read inside the test, and some tests end with a record still acquired.
 */
using Halvane.Framework.Config;
using Halvane.Framework.Events;

namespace Halvane.Framework.Tests.Events;

public sealed class EventHubTests
{
    private readonly EventHub _hub = new();
    /// <summary>
    /// Handlers append here as they run, so the order of the entries is the order of delivery.
    /// </summary>
    private readonly List<string> _delivered = [];

    [Fact]
    public void Fire_queues_until_the_next_update_which_delivers_every_class_in_firing_order()
    {
        _hub.Subscribe(EventId.Of<PingEventArgs>(), (_, e) => _delivered.Add("ping " + ((PingEventArgs)e).Value));
        _hub.Subscribe(EventId.Of<PongEventArgs>(), (_, e) => _delivered.Add("pong " + ((PongEventArgs)e).Value));

        _hub.Fire(this, PingEventArgs.Create(1));
        _hub.Fire(this, PongEventArgs.Create(2));
        _hub.Fire(this, PingEventArgs.Create(3));
        Assert.Empty(_delivered);
        Assert.Equal(3, _hub.QueuedCount);

        _hub.Update();

        // One queue serves both classes: delivery grouped by id would give ping 1, ping 3, pong 2
        // instead.
        Assert.Equal(["ping 1", "pong 2", "ping 3"], _delivered);
        Assert.Equal(0, _hub.QueuedCount);
        // A second update finds nothing queued; the count would pass 3 if delivered records stayed
        // in the queue.
        _hub.Update();
        Assert.Equal(3, _delivered.Count);
    }

    [Fact]
    public void Delivery_goes_to_the_handlers_subscribed_at_delivery_not_at_firing()
    {
        EventHandler<GameEventArgs> early = (_, _) => _delivered.Add("early");
        EventHandler<GameEventArgs> late = (_, _) => _delivered.Add("late");
        _hub.Subscribe(EventId.Of<PingEventArgs>(), early);

        // Only "early" is subscribed at this point, and the swap happens while the record waits. A
        // hub that picked its handlers in Fire would log "early".
        _hub.Fire(this, PingEventArgs.Create(1));
        _hub.Unsubscribe(EventId.Of<PingEventArgs>(), early);
        _hub.Subscribe(EventId.Of<PingEventArgs>(), late);
        _hub.Update();

        Assert.Equal(["late"], _delivered);
    }

    [Fact]
    public void Handlers_receive_the_sender_and_the_filled_record_and_the_record_then_returns_to_its_pool_cleared()
    {
        object? seenSender = null;
        PingEventArgs? seen = null;
        var valueAtDelivery = 0;
        _hub.Subscribe(EventId.Of<PingEventArgs>(), (s, e) =>
        {
            seenSender = s;
            seen = (PingEventArgs)e;
            // The number has to be copied during delivery: the record is cleared afterwards, so
            // seen.Value reads 0 by the time of the assertions.
            valueAtDelivery = seen.Value;
        });
        var sender = new object();
        var record = PingEventArgs.Create(42);
        // Read after Create, so the record is already counted as in use and its return shows as
        // one less.
        var usingBefore = ReferencePool.UsingCount(typeof(PingEventArgs));

        _hub.Fire(sender, record);
        _hub.Update();

        Assert.Same(sender, seenSender);
        Assert.Same(record, seen);
        Assert.Equal(42, valueAtDelivery);
        Assert.Equal(0, record.Value);
        Assert.Equal(usingBefore - 1, ReferencePool.UsingCount(typeof(PingEventArgs)));
        var created = ReferencePool.CreatedCount(typeof(PingEventArgs));
        // The instance just released is the next one handed out, and the unchanged created count
        // confirms that no new object was built for it.
        Assert.Same(record, PingEventArgs.Create(7));
        Assert.Equal(created, ReferencePool.CreatedCount(typeof(PingEventArgs)));
    }

    [Fact]
    public void A_record_nobody_listens_to_still_returns_to_its_pool()
    {
        // Pools belong to the thread, and other tests may have run on this one: count from here.
        var usingBefore = ReferencePool.UsingCount(typeof(PongEventArgs));
        // Acquired after the baseline, so the count rises by one here and must be back at the same
        // figure after the update.
        var record = PongEventArgs.Create(5);
        _hub.Fire(null, record);
        _hub.Update();

        Assert.Equal(usingBefore, ReferencePool.UsingCount(typeof(PongEventArgs)));
        Assert.Same(record, PongEventArgs.Create(1));
    }

    [Fact]
    public void Subscribing_a_handler_twice_or_removing_one_that_is_not_subscribed_is_an_error()
    {
        EventHandler<GameEventArgs> handler = (_, _) => _delivered.Add("once");
        _hub.Subscribe(EventId.Of<PingEventArgs>(), handler);

        var twice = Assert.Throws<InvalidOperationException>(() => _hub.Subscribe(EventId.Of<PingEventArgs>(), handler));
        Assert.Contains("already subscribed", twice.Message, StringComparison.Ordinal);
        // The handler is subscribed, but under the ping id. A subscription is the pair of id and
        // handler, so removing it under the pong id fails.
        Assert.Throws<InvalidOperationException>(() => _hub.Unsubscribe(EventId.Of<PongEventArgs>(), handler));

        // The same handler under another id is a different subscription.
        _hub.Subscribe(EventId.Of<PongEventArgs>(), handler);
        _hub.Fire(null, PingEventArgs.Create(1));
        _hub.Update();
        // A single entry for a single ping shows that the refused second Subscribe left no extra
        // registration behind.
        Assert.Equal(["once"], _delivered);
    }

    [Fact]
    public void Records_fired_by_a_handler_wait_for_the_next_update()
    {
        _hub.Subscribe(EventId.Of<PingEventArgs>(), (_, e) =>
        {
            var value = ((PingEventArgs)e).Value;
            _delivered.Add("ping " + value);
            // Only the first ping answers. Its pong joins the queue while ping 2 is still
            // undelivered, and the update must stop after ping 2, leaving the pong as the one
            // queued record.
            if (value == 1)
            {
                _hub.Fire(null, PongEventArgs.Create(10));
            }
        });
        _hub.Subscribe(EventId.Of<PongEventArgs>(), (_, e) => _delivered.Add("pong " + ((PongEventArgs)e).Value));

        _hub.Fire(null, PingEventArgs.Create(1));
        _hub.Fire(null, PingEventArgs.Create(2));
        _hub.Update();

        Assert.Equal(["ping 1", "ping 2"], _delivered);
        Assert.Equal(1, _hub.QueuedCount);

        _hub.Update();
        Assert.Equal(["ping 1", "ping 2", "pong 10"], _delivered);
    }

    /// <summary>
    /// Each delivery queues a successor, so an update that ran until the queue was empty would
    /// never return. Here the first update delivers 1 and queues 2, the second delivers 2 and
    /// queues 3, and 3 is left waiting.
    /// </summary>
    [Fact]
    public void A_handler_that_answers_its_own_event_delivers_one_record_per_update_instead_of_spinning()
    {
        _hub.Subscribe(EventId.Of<PingEventArgs>(), (_, e) =>
        {
            var value = ((PingEventArgs)e).Value;
            _delivered.Add("ping " + value);
            _hub.Fire(null, PingEventArgs.Create(value + 1));
        });

        _hub.Fire(null, PingEventArgs.Create(1));
        _hub.Update();
        _hub.Update();

        Assert.Equal(["ping 1", "ping 2"], _delivered);
        Assert.Equal(1, _hub.QueuedCount);
        // Ping 3 is still queued; shutting down returns it to the static pool, which outlives this
        // hub.
        _hub.Shutdown();
    }

    [Fact]
    public void A_handler_that_unsubscribes_itself_during_delivery_stops_receiving_without_disturbing_the_others()
    {
        // Declared before the lambda is assigned, because the handler must name its own delegate
        // to unsubscribe it.
        EventHandler<GameEventArgs>? once = null;
        once = (_, _) =>
        {
            _delivered.Add("once");
            _hub.Unsubscribe(EventId.Of<PingEventArgs>(), once!);
        };
        _hub.Subscribe(EventId.Of<PingEventArgs>(), once);
        _hub.Subscribe(EventId.Of<PingEventArgs>(), (_, _) => _delivered.Add("always"));

        _hub.Fire(null, PingEventArgs.Create(1));
        _hub.Fire(null, PingEventArgs.Create(2));
        _hub.Update();

        // Ping 1 reaches both handlers although the first one removes itself midway; ping 2
        // reaches only the second. Skipping a neighbour after the removal would lose the first
        // "always".
        Assert.Equal(["once", "always", "always"], _delivered);
    }

    [Fact]
    public void A_throwing_handler_loses_no_record_and_leaks_none_from_the_pool()
    {
        _hub.Subscribe(EventId.Of<PingEventArgs>(), (_, e) =>
        {
            if (((PingEventArgs)e).Value == 1)
            {
                throw new InvalidOperationException("handler fault");
            }

            _delivered.Add("ping " + ((PingEventArgs)e).Value);
        });
        var usingBefore = ReferencePool.UsingCount(typeof(PingEventArgs));
        _hub.Fire(null, PingEventArgs.Create(1));
        _hub.Fire(null, PingEventArgs.Create(2));

        // The fault of ping 1 comes out of Update itself. Ping 2 must survive it in the queue, and
        // ping 1 must not be delivered again, or the next update would throw too.
        Assert.Throws<InvalidOperationException>(_hub.Update);
        _hub.Update();

        Assert.Equal(["ping 2"], _delivered);
        // The baseline precedes both Create calls, so equality means that the record whose handler
        // threw was released as well.
        Assert.Equal(usingBefore, ReferencePool.UsingCount(typeof(PingEventArgs)));
    }

    [Fact]
    public void Shutdown_returns_queued_records_to_their_pool_and_drops_every_handler()
    {
        _hub.Subscribe(EventId.Of<PingEventArgs>(), (_, _) => _delivered.Add("ping"));
        var usingBefore = ReferencePool.UsingCount(typeof(PingEventArgs));
        _hub.Fire(null, PingEventArgs.Create(1));

        _hub.Shutdown();
        // The hub still accepts records after Shutdown. With no handler left, the update only
        // returns this one to the pool, so the final count covers the record dropped by Shutdown
        // and this later one.
        _hub.Fire(null, PingEventArgs.Create(2));
        _hub.Update();

        Assert.Empty(_delivered);
        Assert.Equal(0, _hub.HandlerCount(EventId.Of<PingEventArgs>()));
        Assert.Equal(usingBefore, ReferencePool.UsingCount(typeof(PingEventArgs)));
    }

    [Fact]
    public void Firing_and_delivering_allocates_nothing_once_the_pool_and_queue_have_grown()
    {
        var sum = 0;
        EventHandler<GameEventArgs> handler = (_, e) => sum += ((PingEventArgs)e).Value;
        _hub.Subscribe(EventId.Of<PingEventArgs>(), handler);
        // Together the two handlers add v - v / 2 for a value v: 3 adds 3 and takes away 1. No
        // value lowers the sum, so a nonzero total at the end proves that the handlers ran.
        _hub.Subscribe(EventId.Of<PingEventArgs>(), (_, e) => sum -= ((PingEventArgs)e).Value / 2);
        // Warm-up: the pool needs two free records and the queue room for two entries before the
        // measurement starts, since growing either one allocates.
        for (var i = 0; i < 100; i++)
        {
            Cycle(i);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            Cycle(i);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotEqual(0, sum);

        void Cycle(int i)
        {
            _hub.Fire(this, PingEventArgs.Create(i));
            _hub.Fire(this, PingEventArgs.Create(i + 1));
            _hub.Update();
        }
    }

    [Fact]
    public void Event_ids_are_fixed_per_class_and_differ_between_classes()
    {
        // Id is an instance member, so a record is needed to compare it with the id looked up by
        // type.
        Assert.Equal(EventId.Of<PingEventArgs>(), PingEventArgs.Create(1).Id);
        Assert.NotEqual(EventId.Of<PingEventArgs>(), EventId.Of<PongEventArgs>());
        Assert.NotEqual(LoadConfigSuccessEventArgs.EventId, LoadConfigFailureEventArgs.EventId);
    }
}

public sealed class ReferencePoolTests
{
    [Fact]
    public void Releasing_a_record_twice_is_an_error_and_does_not_put_it_in_the_pool_twice()
    {
        var record = PongEventArgs.Create(3);
        ReferencePool.Release(record);
        // Counted after the valid release, so the refused one must leave this number as it is.
        var free = ReferencePool.UnusedCount(typeof(PongEventArgs));

        Assert.Throws<InvalidOperationException>(() => ReferencePool.Release(record));

        Assert.Equal(free, ReferencePool.UnusedCount(typeof(PongEventArgs)));
        // Two acquisitions in a row expose a double entry: had the record been stored twice, the
        // second Create would return it again.
        Assert.Same(record, PongEventArgs.Create(1));
        Assert.NotSame(record, PongEventArgs.Create(2));
    }

    [Fact]
    public void Release_clears_the_record_and_the_pool_counters_follow_acquire_and_release()
    {
        var created = ReferencePool.CreatedCount(typeof(PingEventArgs));
        var inUse = ReferencePool.UsingCount(typeof(PingEventArgs));
        var a = PingEventArgs.Create(1);
        var b = PingEventArgs.Create(2);
        Assert.Equal(inUse + 2, ReferencePool.UsingCount(typeof(PingEventArgs)));

        ReferencePool.Release(a);
        ReferencePool.Release(b);

        Assert.Equal(0, a.Value);
        Assert.Equal(inUse, ReferencePool.UsingCount(typeof(PingEventArgs)));
        Assert.True(ReferencePool.UnusedCount(typeof(PingEventArgs)) >= 2);
        // An upper bound and not an exact figure, because records left free by earlier tests on
        // this thread may have served one or both Create calls.
        Assert.True(ReferencePool.CreatedCount(typeof(PingEventArgs)) <= created + 2);
    }
}

internal sealed class PingEventArgs : GameEventArgs
{
    /// <summary>
    /// Must equal the id that handlers subscribe under, which is why both sides take it from
    /// EventId.Of with this type.
    /// </summary>
    public override int Id => EventId.Of<PingEventArgs>();

    public int Value { get; private set; }

    public static PingEventArgs Create(int value)
    {
        // Taken from the pool, so it may be a used instance, and Value has to be set on it each
        // time. The caller holds the record until it is released, either directly or by the hub
        // after delivery.
        var e = ReferencePool.Acquire<PingEventArgs>();
        e.Value = value;
        return e;
    }

    /// <summary>
    /// Runs when the record is released. A field added to this class must be reset here too, or its
    /// old content would reach the next user of the instance.
    /// </summary>
    public override void Clear() => Value = 0;
}

internal sealed class PongEventArgs : GameEventArgs
{
    public override int Id => EventId.Of<PongEventArgs>();

    public int Value { get; private set; }

    public static PongEventArgs Create(int value)
    {
        // The pool is kept per type, so pong records are counted and reused apart from ping
        // records.
        var e = ReferencePool.Acquire<PongEventArgs>();
        e.Value = value;
        return e;
    }

    public override void Clear() => Value = 0;
}
