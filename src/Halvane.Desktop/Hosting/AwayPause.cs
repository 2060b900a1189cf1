using Halvane.Engine.Input;
using Halvane.Engine.UI;

namespace Halvane.Desktop.Hosting;

/// <summary>
/// Pauses a level the player walked away from: while the window is minimised, hidden or has lost
/// the focus during a level in play, it presses the game's pause action, which the in-game form's
/// pause button answers exactly as it answers the player's pause key, so the pause form is there
/// when the player comes back and the countdown has stood still meanwhile. The press goes down in
/// one frame and up once a tick has taken it in (a press and release inside one tick would not
/// reach the button); a press that found no button to answer it (the loading cover was up) is
/// tried again every <see cref="RetrySeconds"/> while the player stays away. Allocates nothing.
/// </summary>
internal sealed class AwayPause
{
    /// <summary>How long after a press another is tried while the level still runs.</summary>
    public const double RetrySeconds = 0.5;

    private static readonly string PauseAction = UIActionNames.NameOf(UIActions.Pause)!;

    private bool _down;
    private bool _taken;
    private double _nextPress = double.NegativeInfinity;

    /// <summary>Presses made so far.</summary>
    public int Presses { get; private set; }

    /// <summary>Call before the frame's ticks.</summary>
    /// <param name="now">Seconds on a monotonic clock.</param>
    /// <param name="away">The window is minimised, hidden or without the focus.</param>
    /// <param name="levelInPlay">A level is running and not paused.</param>
    /// <param name="pauseAnswered">A widget on screen answers the pause action now.</param>
    public void BeforeTicks(double now, bool away, bool levelInPlay, bool pauseAnswered, InputQueue queue)
    {
        ArgumentNullException.ThrowIfNull(queue);
        if (_down)
        {
            if (_taken)
            {
                queue.EnqueueAction(PauseAction, down: false);
                _down = false;
            }

            return;
        }

        if (away && levelInPlay && pauseAnswered && now >= _nextPress)
        {
            queue.EnqueueAction(PauseAction, down: true);
            _down = true;
            _taken = false;
            _nextPress = now + RetrySeconds;
            Presses++;
        }
    }

    /// <summary>Call after the frame's ticks with how many ran.</summary>
    public void AfterTicks(int ticks)
    {
        if (_down && ticks > 0)
        {
            _taken = true;
        }
    }
}
