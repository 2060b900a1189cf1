using Halvane.Engine.Core;

namespace Halvane.Engine.Animations;

/// <summary>
/// The legacy clip player: an object plays one named clip at a time, started and stopped by code
/// (the parameter-driven <see cref="Animator"/> is what characters use). A template may name the
/// clip that starts whenever the object becomes active. Renderers read <see cref="Clip"/> and
/// <see cref="Time"/>; the clip's meaning belongs to them.
/// </summary>
public sealed class Animation : Component
{
    /// <summary>The clip started when the object becomes active; none plays nothing by itself.</summary>
    public string? DefaultClip { get; set; }

    /// <summary>The clip playing now, or none.</summary>
    public string? Clip { get; private set; }

    /// <summary>Game seconds since the clip started.</summary>
    public float Time { get; private set; }

    public bool IsPlaying => Clip is not null;

    /// <summary>Starts <paramref name="clip"/> from its beginning (again, if it was playing).</summary>
    public void Play(string clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(clip);
        Clip = clip;
        Time = 0f;
    }

    public void Stop()
    {
        Clip = null;
        Time = 0f;
    }

    protected internal override void OnEnabled()
    {
        if (DefaultClip is { Length: > 0 } clip)
        {
            Play(clip);
        }
    }

    protected internal override void OnUpdate()
    {
        if (Clip is not null)
        {
            Time += World.Time.DeltaTime;
        }
    }
}
