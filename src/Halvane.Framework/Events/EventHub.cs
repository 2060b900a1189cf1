namespace Halvane.Framework.Events;

/// <summary>
/// Routes event records to handlers by id. <see cref="Fire"/> queues; the next <see cref="Update"/>
/// delivers every queued record in firing order to the handlers subscribed at that moment, then
/// returns the record to its pool. Records fired by a handler during delivery wait for the next
/// update, so a handler that answers an event with another of the same kind cannot spin one frame
/// forever. Nothing here allocates once the lists have grown.
/// </summary>
public sealed class EventHub
{
    private readonly Dictionary<int, List<EventHandler<GameEventArgs>>> _handlers = [];
    private readonly Queue<(object? Sender, GameEventArgs Args)> _queue = new();
    private readonly List<EventHandler<GameEventArgs>> _deliveryBuffer = [];

    /// <summary>Records queued and not yet delivered.</summary>
    public int QueuedCount => _queue.Count;

    public int HandlerCount(int id) => _handlers.TryGetValue(id, out var list) ? list.Count : 0;

    public bool Check(int id, EventHandler<GameEventArgs> handler) =>
        _handlers.TryGetValue(id, out var list) && list.Contains(handler);

    /// <summary>Subscribes a handler; subscribing the same handler twice under one id is an error.</summary>
    public void Subscribe(int id, EventHandler<GameEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!_handlers.TryGetValue(id, out var list))
        {
            list = [];
            _handlers.Add(id, list);
        }

        if (list.Contains(handler))
        {
            throw new InvalidOperationException(
                $"The handler {handler.Method.DeclaringType?.Name}.{handler.Method.Name} is already subscribed to event {id}.");
        }

        list.Add(handler);
    }

    /// <summary>Unsubscribes a handler; one that is not subscribed is an error.</summary>
    public void Unsubscribe(int id, EventHandler<GameEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!_handlers.TryGetValue(id, out var list) || !list.Remove(handler))
        {
            throw new InvalidOperationException(
                $"The handler {handler.Method.DeclaringType?.Name}.{handler.Method.Name} is not subscribed to event {id}.");
        }
    }

    /// <summary>Queues a record for the next update.</summary>
    public void Fire(object? sender, GameEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        _queue.Enqueue((sender, e));
    }

    /// <summary>Delivers a record at once, then returns it to its pool.</summary>
    public void FireNow(object? sender, GameEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Deliver(sender, e);
    }

    /// <summary>Delivers the queued records (frame phase 5, first service).</summary>
    public void Update()
    {
        // Only what was queued before this update began; later fires belong to the next one.
        for (var remaining = _queue.Count; remaining > 0 && _queue.Count > 0; remaining--)
        {
            var (sender, e) = _queue.Dequeue();
            Deliver(sender, e);
        }
    }

    /// <summary>Drops every queued record and handler (shutdown).</summary>
    public void Shutdown()
    {
        while (_queue.Count > 0)
        {
            ReferencePool.Release(_queue.Dequeue().Args);
        }

        _handlers.Clear();
    }

    private void Deliver(object? sender, GameEventArgs e)
    {
        try
        {
            if (_handlers.TryGetValue(e.Id, out var list) && list.Count > 0)
            {
                // A handler may unsubscribe itself or others; deliver to the set seen now.
                var start = _deliveryBuffer.Count;
                _deliveryBuffer.AddRange(list);
                var end = _deliveryBuffer.Count;
                try
                {
                    for (var i = start; i < end; i++)
                    {
                        _deliveryBuffer[i](sender, e);
                    }
                }
                finally
                {
                    _deliveryBuffer.RemoveRange(start, end - start);
                }
            }
        }
        finally
        {
            ReferencePool.Release(e);
        }
    }
}
