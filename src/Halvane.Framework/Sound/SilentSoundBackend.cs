namespace Halvane.Framework.Sound;

/// <summary>
/// A backend without a device: it plays nothing, but keeps each voice's position so that a
/// non-looping sound ends after its file's playing time (divided by its pitch), exactly as it
/// would on a device. Headless runs, tests and machines without a sound card use it. Lengths come
/// from the file headers (<see cref="AudioLength"/>); data that is no sound fails to load.
/// </summary>
public sealed class SilentSoundBackend : ISoundBackend
{
    private readonly List<Voice> _voices = [];
    private int _nextVoice;

    /// <summary>Voices sounding right now.</summary>
    public int PlayingCount => _voices.Count;

    public ISoundClip? Load(string assetName, byte[] data, out string? error)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!AudioLength.TryGetSeconds(data, out var seconds, out error))
        {
            return null;
        }

        return new Clip(assetName ?? string.Empty, seconds);
    }

    public void Unload(ISoundClip clip)
    {
        if (clip is not Clip c || c.Unloaded)
        {
            return;
        }

        c.Unloaded = true;
        _voices.RemoveAll(v => ReferenceEquals(v.Clip, c));
    }

    public int Play(ISoundClip clip, float volume, float pitch, float pan, bool loop, float startTime)
    {
        if (clip is not Clip c || c.Unloaded)
        {
            return 0;
        }

        var id = ++_nextVoice;
        var position = float.IsFinite(startTime) ? Math.Max(0f, startTime) : 0f;
        if (!loop && position >= c.Length)
        {
            // Starting past the end sounds nothing; the voice is over before it began.
            return id;
        }

        var rate = float.IsFinite(pitch) && pitch > 0f ? pitch : 1f;
        _voices.Add(new Voice(id, c, volume, rate, loop, position));
        return id;
    }

    public void SetVolume(int voice, float volume)
    {
        var i = IndexOf(voice);
        if (i >= 0)
        {
            _voices[i] = _voices[i] with { Volume = volume };
        }
    }

    public void Stop(int voice)
    {
        var i = IndexOf(voice);
        if (i >= 0)
        {
            _voices.RemoveAt(i);
        }
    }

    public bool IsPlaying(int voice) => IndexOf(voice) >= 0;

    /// <summary>The volume last set on a sounding voice, or none when it is not sounding.</summary>
    public float? VolumeOf(int voice)
    {
        var i = IndexOf(voice);
        return i >= 0 ? _voices[i].Volume : null;
    }

    public void Update(float realDeltaSeconds)
    {
        if (!(realDeltaSeconds > 0f))
        {
            return;
        }

        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            var position = v.Position + (realDeltaSeconds * v.Rate);
            if (!v.Loop && position >= v.Clip.Length)
            {
                _voices.RemoveAt(i);
                continue;
            }

            if (v.Loop && v.Clip.Length > 0f)
            {
                position %= v.Clip.Length;
            }

            _voices[i] = v with { Position = position };
        }
    }

    public void Dispose() => _voices.Clear();

    private int IndexOf(int voice)
    {
        for (var i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].Id == voice)
            {
                return i;
            }
        }

        return -1;
    }

    private sealed class Clip(string assetName, float length) : ISoundClip
    {
        public string AssetName { get; } = assetName;

        public float Length { get; } = length;

        public bool Unloaded { get; set; }
    }

    // Positions are kept in double so that thousands of small frame steps add up to the right time.
    private readonly record struct Voice(int Id, Clip Clip, float Volume, double Rate, bool Loop, double Position);
}
