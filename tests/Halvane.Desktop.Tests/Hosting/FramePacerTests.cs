using Halvane.Desktop.Hosting;

namespace Halvane.Desktop.Tests.Hosting;

/// <summary>Which iterations of a 60 Hz loop the window draws, for still, lively and hidden screens.</summary>
public sealed class FramePacerTests
{
    private const double Period = 1.0 / 60;

    /// <summary>
    /// Runs <paramref name="seconds"/> of 60 Hz iterations from <paramref name="start"/> and counts
    /// the draws among those at or after <paramref name="countFrom"/>.
    /// </summary>
    private static int Draws(FramePacer pacer, double start, double seconds, double countFrom, Func<double, (bool Lively, bool Changed, bool Hidden)> at)
    {
        var draws = 0;
        var n = (int)Math.Round(seconds / Period);
        for (var i = 0; i < n; i++)
        {
            var now = start + (i * Period);
            var (lively, changed, hidden) = at(now);
            if (pacer.ShouldDraw(now, lively, changed, hidden) && now >= countFrom)
            {
                draws++;
            }
        }

        return draws;
    }

    [Fact]
    public void A_still_screen_draws_at_the_still_rate_once_the_linger_after_its_last_change_is_over()
    {
        var pacer = new FramePacer();

        // The first look counts as a change (a form just opened): every iteration for a second.
        Assert.Equal(60, Draws(pacer, 0, 1, 0, t => (false, t == 0, false)));
        Assert.Equal((int)FramePacer.StillFrameRate, Draws(pacer, 1, 2, 2, _ => (false, false, false)));
    }

    [Fact]
    public void A_lively_screen_draws_every_iteration_and_lingers_at_the_full_rate_after_it_turns_still()
    {
        var pacer = new FramePacer();
        Assert.Equal(120, Draws(pacer, 0, 2, 0, _ => (true, false, false)));

        // The level stopped (the pause form opened): its fade-in still gets every frame.
        var drawsAfter = Draws(pacer, 2, 2, 2, _ => (false, false, false));
        Assert.Equal(60 + (int)FramePacer.StillFrameRate, drawsAfter);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.35)]
    [InlineData(0.9)]
    public void Any_change_brings_every_iteration_back_for_the_linger(double offset)
    {
        var pacer = new FramePacer();
        _ = Draws(pacer, 0, 3, 0, _ => (false, false, false));
        var change = 3 + offset;
        var draws = new List<double>();
        var n = (int)Math.Round(2 / Period);
        for (var i = 0; i < n; i++)
        {
            var now = 3 + (i * Period);
            if (pacer.ShouldDraw(now, lively: false, changed: Math.Abs(now - change) < Period / 2, hidden: false))
            {
                draws.Add(now);
            }
        }

        // From the change on, no iteration is skipped until the linger is over.
        var during = draws.Count(t => t >= change - 1e-9 && t < change + FramePacer.LingerSeconds - 1e-9);
        Assert.Equal((int)Math.Round(FramePacer.LingerSeconds / Period), during);

        // Before the change the still rate held: no two draws closer than a still period's worth of iterations.
        var before = draws.Where(t => t < change - 1e-9).ToList();
        Assert.All(before.Zip(before.Skip(1)), p => Assert.True(p.Second - p.First > 3.5 * Period, $"draws at {p.First:F3} and {p.Second:F3}"));
    }

    [Fact]
    public void A_hidden_window_draws_nothing_and_draws_at_once_when_it_shows_again()
    {
        var pacer = new FramePacer();
        Assert.Equal(0, Draws(pacer, 0, 5, 0, _ => (true, true, true)));
        Assert.Equal(300, pacer.SkippedFrames);
        Assert.True(pacer.ShouldDraw(5, lively: false, changed: false, hidden: false), "the first frame after the window showed again");

        // ...and keeps drawing for the linger, a still screen or not.
        Assert.Equal(59, Draws(pacer, 5 + Period, 1 - Period, 0, _ => (false, false, false)));
    }
}
