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
