namespace Halvane.Pilot;

/// <summary>
/// A player at the controls of a running level: once a tick it reads a view of the screen and
/// presses keys. How old the views it reads are is its own limit (<see cref="ViewDelayTicks"/>):
/// the game's side hands it the view of that many ticks ago and no newer.
/// </summary>
public interface IPilot
{
    /// <summary>How many ticks old the view handed to <see cref="Step"/> is.</summary>
    int ViewDelayTicks { get; }

    /// <summary>The phases played so far, the one under way last.</summary>
    IReadOnlyList<PilotPhase> Phases { get; }

    /// <summary>Every key change sent, when recording was asked for.</summary>
    IReadOnlyList<PilotKeyEvent> KeyEvents { get; }

    /// <summary>One tick: <paramref name="view"/> is the screen <see cref="ViewDelayTicks"/> ticks ago, <paramref name="now"/> the tick being played.</summary>
    void Step(IPilotView view, long now, IPilotInput input);

    /// <summary>Forgets the run: the next level starts from phase 0 again.</summary>
    void Reset();
}
