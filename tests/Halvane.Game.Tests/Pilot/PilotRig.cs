/*
 * Plays one level from the menu to its end with a pilot pressing the controls and hands back the
 * finished run for inspection. Play builds the rig, enters the level, attaches the seat and steps
 * frame by frame until the run ends or the frame allowance is spent. The returned PilotRun takes
 * over the rig, so its properties read the game as it stands at that moment, and disposing the run
 * disposes the rig.
 */
using System.Globalization;
using System.Text;
using Halvane.Game.Tests.Game;
using Halvane.Pilot;

namespace Halvane.Game.Tests.Pilot;

/// <summary>A level entered from the menu with the pilot at the controls, stepped until the run ends.</summary>
internal static class PilotRig
{
    /// <summary>Plays <paramref name="level"/> with <paramref name="seed"/>; the level table gives every level this much time.</summary>
    public static PilotRun Play(int level, int seed, int startDelayTicks = 0, float maxTime = 600f, Action<LevelRig, PilotSeat>? eachTick = null, Action<LevelRig>? content = null, IPilot? pilot = null, Func<IPilotView, IPilotView>? viewFilter = null)
    {
        var rig = new LevelRig(
            c =>
            {
                // All ten rows get the same limit; content runs afterwards and can build on these
                // tables.
                c.WriteLevels(Enumerable.Repeat(maxTime, 10).ToArray());
                content?.Invoke(c);
            },
            seed: seed);
        try
        {
            rig.EnterLevel(level);
            var seat = new PilotSeat(rig.Host, pilot ?? new ExpertPilot(startDelayTicks)) { RecordInput = true, ViewFilter = viewFilter };
            seat.Attach();
            // The extra five seconds let the game reach its own timeout and show the result before
            // the loop gives up.
            var frames = rig.Headless.FramesFor(maxTime + 5f);
            // A frame without a game or car counts as speed 0, so only a negative result means the
            // ambulance reversed.
            var slowest = float.PositiveInfinity;
            // A negative EndTick marks a phase still open; stepping goes on past the result form
            // until the last phase has closed.
            for (var i = 0; i < frames && (rig.ResultForm is null || seat.Phases.Count == 0 || seat.Phases[^1].EndTick < 0); i++)
            {
                rig.StepFrames(1);
                slowest = MathF.Min(slowest, rig.Main.CurrentGame?.car?.curSpeed ?? 0f);
                eachTick?.Invoke(rig, seat);
            }

            seat.Detach();
            return new PilotRun(rig, seat, level, seed) { SlowestCarSpeed = slowest, MaxTime = maxTime };
        }
        catch
        {
            // PilotRun owns the rig only once it is returned; a throw before that would leak it.
            rig.Dispose();
            throw;
        }
    }
}

internal sealed class PilotRun : IDisposable
{
    public PilotRun(LevelRig rig, PilotSeat pilot, int level, int seed)
    {
        Rig = rig;
        Pilot = pilot;
        Level = level;
        Seed = seed;
    }

    public LevelRig Rig { get; }

    public PilotSeat Pilot { get; }

    public int Level { get; }

    public int Seed { get; }

    public bool Won => Rig.Main.isGameSuccess;

    /// <summary>The ambulance's lowest speed over the run: below zero when it reversed.</summary>
    public float SlowestCarSpeed { get; init; }

    public float MaxTime { get; init; } = 600f;

    /// <summary>
    /// gameLevelTime counts down, so a limit of 600 with 554.6 left gives 45.4 s. Without a current
    /// game the result is NaN.
    /// </summary>
    public float Seconds => Rig.Main.CurrentGame is { } g ? MaxTime - g.gameLevelTime : float.NaN;

    public string Report()
    {
        var text = new StringBuilder().Append(CultureInfo.InvariantCulture, $"level {Level} seed {Seed}: {(Won ? "won" : "not won")} in {Seconds:F1} s, player state {Rig.PlayerState}, slowest ambulance speed {SlowestCarSpeed:F2}\n");
        foreach (var p in Pilot.Phases)
        {
            text.Append(CultureInfo.InvariantCulture, $"  {p}  route {string.Join(" ", p.Route.Select(v => $"({v.X:F1},{v.Y:F1})"))}\n");
        }

        return text.ToString();
    }

    public void Dispose() => Rig.Dispose();
}
