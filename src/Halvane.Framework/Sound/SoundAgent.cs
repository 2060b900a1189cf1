using System.Numerics;
using Halvane.Engine.Core;

namespace Halvane.Framework.Sound;

/// <summary>One voice of a sound group and the sound it plays, if any.</summary>
internal sealed class SoundAgent
{
    internal SoundAgent(SoundGroup group) => Group = group;

    public SoundGroup Group { get; }

    /// <summary>0 while the voice is free.</summary>
    public int SerialId { get; private set; }

    public bool IsBusy => SerialId != 0;

    public string AssetName { get; private set; } = string.Empty;

    public int Priority { get; private set; }

    /// <summary>When it started, for telling the oldest of equal candidates apart.</summary>
    public long StartOrder { get; private set; }

    public int Voice { get; private set; }

    public bool IsStopping { get; private set; }

    /// <summary>The fade factor applied right now (0..1).</summary>
    public float Fade { get; private set; }

    private float _volumeInGroup;
    private bool _muteInGroup;
    private float _fadeInRate;
    private float _fadeOutRate;
    private float _spatialBlend;
    private float _maxDistance;
    private SceneObject? _binding;
    private Vector3 _position;
    private bool _hasPosition;
    private float _appliedVolume;

    public void Begin(int serialId, string assetName, in SoundSettings settings, SceneObject? binding, long startOrder)
    {
        SerialId = serialId;
        AssetName = assetName;
        Priority = settings.Priority;
        StartOrder = startOrder;
        IsStopping = false;
        _volumeInGroup = settings.VolumeInSoundGroup;
        _muteInGroup = settings.MuteInSoundGroup;
        _fadeInRate = settings.FadeInSeconds > 0f ? 1f / settings.FadeInSeconds : 0f;
        Fade = _fadeInRate > 0f ? 0f : 1f;
        _fadeOutRate = 0f;
        _spatialBlend = settings.SpatialBlend;
        _maxDistance = settings.MaxDistance;
        _binding = binding is { IsDestroyed: false } ? binding : null;
        _hasPosition = _binding is not null;
        _position = _binding?.Transform.Position ?? Vector3.Zero;
        Voice = 0;
    }

    public void SetVoice(int voice, float appliedVolume)
    {
        Voice = voice;
        _appliedVolume = appliedVolume;
    }

    /// <summary>Starts a fade-out from the current level; false when the sound must stop at once.</summary>
    public bool BeginFadeOut(float seconds)
    {
        if (!(seconds > 0f) || Fade <= 0f)
        {
            return false;
        }

        IsStopping = true;
        _fadeInRate = 0f;
        _fadeOutRate = Fade / seconds;
        return true;
    }

    /// <summary>Advances the fades by real seconds; false once a fade-out has reached silence.</summary>
    public bool AdvanceFade(float realSeconds)
    {
        if (IsStopping)
        {
            Fade -= realSeconds * _fadeOutRate;
            if (Fade <= 0f)
            {
                Fade = 0f;
                return false;
            }
        }
        else if (_fadeInRate > 0f)
        {
            Fade += realSeconds * _fadeInRate;
            if (Fade >= 1f)
            {
                Fade = 1f;
                _fadeInRate = 0f;
            }
        }

        return true;
    }

    /// <summary>The volume this voice should have now, from group, sound, fade and distance.</summary>
    public float ComputeVolume(SceneObject? listener)
    {
        if (Group.Mute || _muteInGroup)
        {
            return 0f;
        }

        if (_binding is not null)
        {
            if (_binding.IsDestroyed)
            {
                // The sound plays on where its object was last seen.
                _binding = null;
            }
            else
            {
                _position = _binding.Transform.Position;
            }
        }

        var volume = Group.Volume * _volumeInGroup * Fade;
        if (_spatialBlend > 0f && _hasPosition && listener is { IsDestroyed: false })
        {
            var distance = Vector3.Distance(_position, listener.Transform.Position);
            var attenuation = _maxDistance > 0f ? Math.Clamp(1f - (distance / _maxDistance), 0f, 1f) : 1f;
            volume *= 1f + ((attenuation - 1f) * _spatialBlend);
        }

        return volume;
    }

    /// <summary>Whether <paramref name="volume"/> differs from what the backend last got.</summary>
    public bool TakeVolume(float volume)
    {
        if (volume == _appliedVolume)
        {
            return false;
        }

        _appliedVolume = volume;
        return true;
    }

    public void Reset()
    {
        SerialId = 0;
        AssetName = string.Empty;
        Priority = 0;
        Voice = 0;
        IsStopping = false;
        Fade = 0f;
        _binding = null;
        _hasPosition = false;
    }
}

/// <summary>The values of a <see cref="PlaySoundParams"/>, copied and made safe when a request is made.</summary>
internal readonly record struct SoundSettings(
    float Time,
    bool MuteInSoundGroup,
    bool Loop,
    int Priority,
    float VolumeInSoundGroup,
    float FadeInSeconds,
    float Pitch,
    float PanStereo,
    float SpatialBlend,
    float MaxDistance)
{
    public static SoundSettings From(PlaySoundParams? p)
    {
        if (p is null)
        {
            return new SoundSettings(0f, false, false, 0, 1f, 0f, 1f, 0f, 0f, PlaySoundParams.DefaultMaxDistance);
        }

        return new SoundSettings(
            Finite(p.Time, 0f, 0f, float.MaxValue),
            p.MuteInSoundGroup,
            p.Loop,
            p.Priority,
            Finite(p.VolumeInSoundGroup, 1f, 0f, 1f),
            Finite(p.FadeInSeconds, 0f, 0f, float.MaxValue),
            p.Pitch > 0f && float.IsFinite(p.Pitch) ? p.Pitch : 1f,
            Finite(p.PanStereo, 0f, -1f, 1f),
            Finite(p.SpatialBlend, 0f, 0f, 1f),
            Finite(p.MaxDistance, PlaySoundParams.DefaultMaxDistance, 0f, float.MaxValue));
    }

    private static float Finite(float value, float fallback, float min, float max) =>
        float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;
}
