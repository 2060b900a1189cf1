/*
 * Checks three small services of the engine core: the seeded random generator, the world's clock
 * and the logger. The tests are independent of each other, and each creates the objects it needs.
 * The random tests use fixed seeds, so their draws repeat from run to run.
 */
using Halvane.Engine.Core;

namespace Halvane.Engine.Tests.Core;

public sealed class TimeRandomLogTests
{
    [Theory]
    [InlineData(2, 8)]
    [InlineData(4, 8)]
    [InlineData(0, 2)]
    [InlineData(-3, 3)]
    public void Random_range_stays_in_min_inclusive_max_exclusive_and_reaches_every_value(int min, int max)
    {
        var random = new EngineRandom(42);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var v = random.Range(min, max);
            // InRange includes both ends, so the exclusive max is checked as max - 1. For (2, 8)
            // the values are 2 to 7, and the set must end with 8 - 2 = 6 entries.
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }

        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void Random_with_the_same_seed_repeats_and_an_empty_range_gives_min()
    {
        var a = new EngineRandom(7);
        var b = new EngineRandom(7);
        var c = new EngineRandom(8);
        var seqA = Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)).ToArray();
        var seqB = Enumerable.Range(0, 50).Select(_ => b.Range(0, 1000)).ToArray();
        var seqC = Enumerable.Range(0, 50).Select(_ => c.Range(0, 1000)).ToArray();
        Assert.Equal(seqA, seqB);
        Assert.NotEqual(seqA, seqC);

        // Generator a has already made 50 draws, so getting its first value again shows that
        // Reseed restarts the sequence.
        a.Reseed(7);
        Assert.Equal(seqA[0], a.Range(0, 1000));
        Assert.Equal(5, a.Range(5, 5));
    }

    [Fact]
    public void Game_time_scales_with_the_time_scale_while_real_time_always_advances()
    {
        var world = new World();
        // The first step runs at scale 1 and the second at 0. Game time therefore stays at 0.5,
        // while real time reaches 0.5 + 0.25 = 0.75 and both frames are counted.
        world.AdvanceTime(0.5f);
        world.Time.TimeScale = 0f;
        world.AdvanceTime(0.25f);

        Assert.Equal(0f, world.Time.DeltaTime);
        Assert.Equal(0.25f, world.Time.RealDeltaTime);
        Assert.Equal(0.5f, world.Time.Time);
        Assert.Equal(0.75f, world.Time.RealTimeSinceStartup);
        Assert.Equal(2, world.Time.FrameCount);

        world.Time.TimeScale = 2f;
        // A NaN step must not spoil the one after it, whose game delta is 0.25 × 2 = 0.5.
        world.AdvanceTime(float.NaN);
        world.AdvanceTime(0.25f);
        Assert.Equal(0.5f, world.Time.DeltaTime);
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Time.TimeScale = -1f);
    }

    [Fact]
    public void A_log_sink_that_throws_is_removed_and_the_others_hear_the_line_and_why()
    {
        var logger = new Logger();
        var before = new MemoryLogSink();
        var after = new MemoryLogSink();
        logger.AddSink(before);
        // The throwing sink stands between the other two, so the test covers a sink called before
        // the failure and one called after it.
        logger.AddSink(new BrokenSink());
        logger.AddSink(after);

        logger.Warning("发放奖励11失败.");
        logger.Info("next");

        // Both sinks get the warning first and the failure notice second. Had the broken sink
        // stayed registered, another notice would come with "next".
        Assert.Equal(
            [(LogLevel.Warning, "发放奖励11失败."), (LogLevel.Error, "Log sink BrokenSink failed and was removed: disk full"), (LogLevel.Info, "next")],
            after.Lines);
        Assert.Equal(after.Lines, before.Lines);
    }

    private sealed class BrokenSink : ILogSink
    {
        public void Write(LogLevel level, string message) => throw new IOException("disk full");
    }
}
