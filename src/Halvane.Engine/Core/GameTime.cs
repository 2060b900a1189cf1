namespace Halvane.Engine.Core;

/// <summary>
/// Frame time. Game time is real time scaled by <see cref="TimeScale"/> (0 while the game is
/// paused); real time always advances.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>Seconds of game time of the current frame (0 while paused).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Game seconds since the world started.</summary>
    public float Time { get; private set; }

    /// <summary>Unscaled seconds of the current frame.</summary>
    public float RealDeltaTime { get; private set; }

    /// <summary>Real seconds since the world started.</summary>
    public float RealTimeSinceStartup { get; private set; }

    /// <summary>Number of frames stepped so far.</summary>
    public long FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be zero or positive.");
            }

            _timeScale = value;
        }
    }

    internal void Advance(float realSeconds)
    {
        if (realSeconds < 0f || float.IsNaN(realSeconds))
        {
            realSeconds = 0f;
        }

        RealDeltaTime = realSeconds;
        RealTimeSinceStartup += realSeconds;
        DeltaTime = realSeconds * _timeScale;
        Time += DeltaTime;
        FrameCount++;
    }
}
