using Halvane.Framework.Events;

namespace Halvane.Framework.Sound;

/// <summary>
/// How one sound plays. Either plain (<c>new PlaySoundParams()</c>) or pooled
/// (<see cref="Create"/>): the sound manager copies the values when the request is made and
/// returns a pooled set to its pool before <see cref="SoundManager.PlaySound"/> returns, so a
/// caller must not keep a pooled set after handing it over.
/// </summary>
public sealed class PlaySoundParams : IReference
{
    public const float DefaultMaxDistance = 100f;

    /// <summary>Seconds into the sound at which playing starts.</summary>
    public float Time { get; set; }

    /// <summary>Silences this sound alone while its group plays on.</summary>
    public bool MuteInSoundGroup { get; set; }

    public bool Loop { get; set; }

    /// <summary>Higher wins a voice of the group; see <see cref="SoundManager.PlaySound"/>.</summary>
    public int Priority { get; set; }

    /// <summary>0..1, multiplied with the group's volume.</summary>
    public float VolumeInSoundGroup { get; set; } = 1f;

    /// <summary>Real seconds over which the volume rises from 0 when the sound starts.</summary>
    public float FadeInSeconds { get; set; }

    public float Pitch { get; set; } = 1f;

    /// <summary>-1 (left) .. 1 (right).</summary>
    public float PanStereo { get; set; }

    /// <summary>0: heard the same everywhere; 1: fully attenuated by distance from the listener.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>Distance from the listener at which a fully spatial sound is no longer heard.</summary>
    public float MaxDistance { get; set; } = DefaultMaxDistance;

    /// <summary>Kept for content compatibility; the mixer applies no Doppler shift.</summary>
    public float DopplerLevel { get; set; } = 1f;

    /// <summary>Whether the set came from <see cref="Create"/> and goes back to the pool after use.</summary>
    public bool IsPooled { get; private set; }

    /// <summary>A set with default values from the reference pool.</summary>
    public static PlaySoundParams Create()
    {
        var p = ReferencePool.Acquire<PlaySoundParams>();
        p.IsPooled = true;
        return p;
    }

    public void Clear()
    {
        Time = 0f;
        MuteInSoundGroup = false;
        Loop = false;
        Priority = 0;
        VolumeInSoundGroup = 1f;
        FadeInSeconds = 0f;
        Pitch = 1f;
        PanStereo = 0f;
        SpatialBlend = 0f;
        MaxDistance = DefaultMaxDistance;
        DopplerLevel = 1f;
        IsPooled = false;
    }
}
