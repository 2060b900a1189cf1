using System.Numerics;

namespace Halvane;

/// <summary>Where the doctor and the ambulance stood after one played tick of a run, and how.</summary>
public struct GhostPose
{
    /// <summary>The doctor is shown (he is hidden while he drives).</summary>
    public const byte DoctorShown = 1;

    /// <summary>The doctor's legs swing (walking or running).</summary>
    public const byte DoctorMoving = 2;

    /// <summary>The ambulance is shown.</summary>
    public const byte CarShown = 4;

    /// <summary>Every flag a pose may carry.</summary>
    public const byte AllFlags = DoctorShown | DoctorMoving | CarShown;

    public byte Flags;
    public Vector3 DoctorPosition;
    public Quaternion DoctorRotation;
    public Vector3 CarPosition;
    public Quaternion CarRotation;

    public readonly bool Has(byte flag) => (Flags & flag) != 0;
}

/// <summary>
/// The poses of one level run, one per played tick from the run's first update: what the ghost of
/// that run replays. The buffer is made once at its full size and reused run after run, so a
/// tick's <see cref="Add"/> never allocates; a run longer than <see cref="Capacity"/> ticks keeps
/// its first ten minutes, and its ghost stops there.
/// </summary>
public sealed class PoseTrack
{
    /// <summary>Ticks a track holds: ten minutes at the default 60 ticks a second, longer than any level's limit.</summary>
    public const int DefaultCapacity = 60 * 60 * 10;

    private readonly GhostPose[] m_Poses;

    public PoseTrack(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        m_Poses = new GhostPose[capacity];
    }

    public int Capacity => m_Poses.Length;

    /// <summary>Poses recorded so far.</summary>
    public int Count { get; private set; }

    /// <summary>The level the run played (0 before the first <see cref="Begin"/>).</summary>
    public int Level { get; private set; }

    /// <summary>Seconds of one tick of the run.</summary>
    public float TickSeconds { get; private set; }

    /// <summary>The run ended in a win: its track may become the level's ghost.</summary>
    public bool Won { get; private set; }

    /// <summary>More ticks were played than the track holds.</summary>
    public bool Truncated { get; private set; }

    /// <summary>The poses recorded, in tick order.</summary>
    public ReadOnlySpan<GhostPose> Poses => m_Poses.AsSpan(0, Count);

    public ref readonly GhostPose this[int tick] => ref m_Poses[tick];

    /// <summary>Starts the track of a new run, forgetting the last one.</summary>
    public void Begin(int level, float tickSeconds)
    {
        Level = level;
        TickSeconds = tickSeconds;
        Count = 0;
        Won = false;
        Truncated = false;
    }

    /// <summary>Appends the pose of the tick just played; past the capacity the rest is dropped.</summary>
    public void Add(in GhostPose pose)
    {
        if (Count >= m_Poses.Length)
        {
            Truncated = true;
            return;
        }

        m_Poses[Count++] = pose;
    }

    /// <summary>The run this track holds was won.</summary>
    public void MarkWon() => Won = true;

    /// <summary>Fills the track with <paramref name="poses"/> (a loaded file); false when they do not fit.</summary>
    public bool Fill(int level, float tickSeconds, ReadOnlySpan<GhostPose> poses)
    {
        if (poses.Length > m_Poses.Length)
        {
            return false;
        }

        Begin(level, tickSeconds);
        poses.CopyTo(m_Poses);
        Count = poses.Length;
        Won = true;
        return true;
    }
}
