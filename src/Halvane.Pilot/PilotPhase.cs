using System.Numerics;

namespace Halvane.Pilot;

/// <summary>One phase as the pilot played it.</summary>
public sealed class PilotPhase
{
    private readonly float _tick;

    public PilotPhase(int state, long startTick, IReadOnlyList<Vector2> route, float referenceSeconds, float tick)
    {
        State = state;
        StartTick = startTick;
        Route = route;
        ReferenceSeconds = referenceSeconds;
        _tick = tick;
    }

    /// <summary>The player state of the phase (0 to 5).</summary>
    public int State { get; }

    public long StartTick { get; }

    /// <summary>The tick the next phase (or the end of the run) was seen; -1 while under way.</summary>
    public long EndTick { get; internal set; } = -1;

    /// <summary>The route the pilot planned at the phase's start.</summary>
    public IReadOnlyList<Vector2> Route { get; }

    public float ReferenceSeconds { get; }

    public float Seconds => EndTick < 0 ? float.NaN : (EndTick - StartTick) * _tick;

    public override string ToString() =>
        FormattableString.Invariant($"phase {State}: {Seconds:F2} s (reference {ReferenceSeconds:F2} s, {Seconds / ReferenceSeconds:F2}x)");
}

/// <summary>
/// The phases a pilot has played, kept the same way by every pilot: a phase is opened once when
/// its state is first planned (a plan made again keeps it) and closed when the next state is seen.
/// </summary>
internal static class PhaseLog
{
    public static void Start(
        List<PilotPhase> phases, int state, long startTick, IReadOnlyList<Vector2> route, Vector2 heading, bool walking, PilotTuning tuning, float tick)
    {
        if (phases.Count > 0 && phases[^1].State == state && phases[^1].EndTick < 0)
        {
            return;
        }

        var afterLoading = state > 0;
        var reference = walking ? ReferenceTime.Walk(route, heading, afterLoading, tuning) : ReferenceTime.Drive(route, heading, afterLoading, tuning);
        phases.Add(new PilotPhase(state, startTick, [.. route], reference, tick));
    }

    public static void End(List<PilotPhase> phases, long now)
    {
        if (phases.Count > 0 && phases[^1].EndTick < 0)
        {
            phases[^1].EndTick = now;
        }
    }
}
