using BenchmarkDotNet.Attributes;
using Halvane.Framework.Events;

namespace Halvane.Bench;

/// <summary>
/// One frame's worth of event traffic: records taken from the pool, fired, and delivered by the
/// hub update to a few subscribers, then back in the pool. Steady state must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class EventHubBench
{
    private readonly EventHub _hub = new();
    private int _sum;

    [Params(1, 8)]
    public int EventsPerUpdate { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _hub.Subscribe(EventId.Of<BenchEventArgs>(), OnFirst);
        _hub.Subscribe(EventId.Of<BenchEventArgs>(), OnSecond);
        _hub.Subscribe(EventId.Of<BenchEventArgs>(), OnThird);
        _hub.Subscribe(EventId.Of<OtherBenchEventArgs>(), OnFirst);

        // Grow the pool and the queue once, as the first frames of a run do.
        FireAndDeliver();
    }

    [Benchmark]
    public int FireAndDeliver()
    {
        for (var i = 0; i < EventsPerUpdate; i++)
        {
            _hub.Fire(this, BenchEventArgs.Create(i));
        }

        _hub.Fire(this, ReferencePool.Acquire<OtherBenchEventArgs>());
        _hub.Update();
        return _sum;
    }

    private void OnFirst(object? sender, GameEventArgs e) => _sum++;

    private void OnSecond(object? sender, GameEventArgs e) => _sum += ((BenchEventArgs)e).Value;

    private void OnThird(object? sender, GameEventArgs e) => _sum ^= e.Id;

    public sealed class BenchEventArgs : GameEventArgs
    {
        public override int Id => EventId.Of<BenchEventArgs>();

        public int Value { get; private set; }

        public static BenchEventArgs Create(int value)
        {
            var e = ReferencePool.Acquire<BenchEventArgs>();
            e.Value = value;
            return e;
        }

        public override void Clear() => Value = 0;
    }

    public sealed class OtherBenchEventArgs : GameEventArgs
    {
        public override int Id => EventId.Of<OtherBenchEventArgs>();

        public override void Clear()
        {
        }
    }
}
