using System.Runtime.InteropServices;
using Halvane.Framework.Sound;
using Raylib_cs;

namespace Halvane.Desktop.Audio;

/// <summary>
/// Plays the sound manager's voices on the audio device through Raylib. MP3 files (the music)
/// are streamed: each voice decodes its own stream, so the same track can fade out on one voice
/// while it fades in on another. WAV and Ogg Vorbis files are decoded once into a sound; each
/// voice is an alias that shares the samples. Create it with <see cref="TryCreate"/>, which
/// answers the silent backend when there is no device. Main thread only.
/// </summary>
internal sealed class RaylibSoundBackend : ISoundBackend
{
    // Raylib has one audio device per process; a second open would re-initialise it under the first.
    private static bool s_deviceOpen;

    private readonly List<Voice> _voices = [];
    private int _nextVoice;
    private bool _disposed;

    private RaylibSoundBackend()
    {
    }

    /// <summary>Voices sounding right now.</summary>
    public int PlayingCount => _voices.Count;

    /// <summary>
    /// Opens the default audio device. Without one, answers the silent backend, which keeps every
    /// sound's timing so the game runs the same, only unheard; <paramref name="report"/> is the
    /// one line to log either way (a warning when <paramref name="silent"/>).
    /// </summary>
    /// <exception cref="InvalidOperationException">Another backend still holds the device.</exception>
    public static ISoundBackend TryCreate(out string report, out bool silent)
    {
        if (s_deviceOpen)
        {
            throw new InvalidOperationException("The audio device is already open; dispose the backend that holds it first.");
        }

        try
        {
            // The one line returned here is the report: no screen of ALSA errors, no Raylib line.
            AlsaMessages.Silence();
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try
            {
                Raylib.InitAudioDevice();
            }
            finally
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            }

            if (Raylib.IsAudioDeviceReady())
            {
                s_deviceOpen = true;
                report = "Audio device opened.";
                silent = false;
                return new RaylibSoundBackend();
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            report = $"No sound: the audio library could not be loaded ({ex.Message}); the game runs silent.";
            silent = true;
            return new SilentSoundBackend();
        }

        report = "No sound: no audio device could be opened; the game runs silent.";
        silent = true;
        return new SilentSoundBackend();
    }

    public ISoundClip? Load(string assetName, byte[] data, out string? error)
    {
        ArgumentNullException.ThrowIfNull(data);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var format = AudioLength.Detect(data);
        if (format == AudioFormat.Unknown)
        {
            error = "not a WAV, Ogg Vorbis or MP3 file";
            return null;
        }

        if (!AudioLength.TryGetSeconds(data, out var length, out error))
        {
            return null;
        }

        assetName ??= string.Empty;
        if (format == AudioFormat.Mp3)
        {
            // Decode once here so that a broken file fails its load, not its first play.
            var probe = StreamVoice.Open(data, loop: false);
            if (probe is null)
            {
                error = "the MP3 stream could not be decoded";
                return null;
            }

            probe.Dispose();
            error = null;
            return new Clip(assetName, length, format, data, default);
        }

        var wave = Raylib.LoadWaveFromMemory(format == AudioFormat.Wav ? ".wav" : ".ogg", data);
        if (!Raylib.IsWaveValid(wave))
        {
            error = "the sound could not be decoded";
            return null;
        }

        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            error = "the sound could not be uploaded to the audio device";
            return null;
        }

        error = null;
        return new Clip(assetName, length, format, data, sound);
    }

    public void Unload(ISoundClip clip)
    {
        if (clip is not Clip c || c.Unloaded)
        {
            return;
        }

        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_voices[i].Clip, c))
            {
                _voices[i].Release();
                _voices.RemoveAt(i);
            }
        }

        c.Unloaded = true;
        if (c.Format != AudioFormat.Mp3)
        {
            Raylib.UnloadSound(c.Sound);
        }
    }

    public int Play(ISoundClip clip, float volume, float pitch, float pan, bool loop, float startTime)
    {
        if (_disposed || clip is not Clip c || c.Unloaded)
        {
            return 0;
        }

        var start = float.IsFinite(startTime) ? Math.Max(0f, startTime) : 0f;
        var id = ++_nextVoice;
        if (!loop && start >= c.Length)
        {
            // Starting past the end sounds nothing; the voice is over before it began.
            return id;
        }

        var rate = float.IsFinite(pitch) && pitch > 0f ? pitch : 1f;
        var rlPan = (Math.Clamp(float.IsFinite(pan) ? pan : 0f, -1f, 1f) + 1f) * 0.5f;
        var gain = Gain(volume);
        Voice voice;
        if (c.Format == AudioFormat.Mp3)
        {
            var stream = StreamVoice.Open(c.Data, loop);
            if (stream is null)
            {
                return 0;
            }

            Raylib.SetMusicVolume(stream.Music, gain);
            Raylib.SetMusicPitch(stream.Music, rate);
            Raylib.SetMusicPan(stream.Music, rlPan);
            Raylib.PlayMusicStream(stream.Music);
            if (start > 0f)
            {
                Raylib.SeekMusicStream(stream.Music, start);
            }

            voice = new Voice(id, c, loop, stream, default, false) { Volume = gain };
        }
        else
        {
            Sound sound;
            bool owned;
            if (start > 0f)
            {
                // Raylib cannot start a sound part-way, so a late start decodes a cropped copy.
                if (!TryLoadCropped(c, start, out sound))
                {
                    return 0;
                }

                owned = true;
            }
            else
            {
                sound = Raylib.LoadSoundAlias(c.Sound);
                owned = false;
            }

            Raylib.SetSoundVolume(sound, gain);
            Raylib.SetSoundPitch(sound, rate);
            Raylib.SetSoundPan(sound, rlPan);
            Raylib.PlaySound(sound);
            voice = new Voice(id, c, loop, null, sound, owned) { Volume = gain };
        }

        _voices.Add(voice);
        return id;
    }

    public void SetVolume(int voice, float volume)
    {
        var v = Find(voice);
        if (v is null)
        {
            return;
        }

        var gain = Gain(volume);
        v.Volume = gain;
        if (v.Stream is not null)
        {
            Raylib.SetMusicVolume(v.Stream.Music, gain);
        }
        else
        {
            Raylib.SetSoundVolume(v.Sound, gain);
        }
    }

    public void Stop(int voice)
    {
        for (var i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].Id == voice)
            {
                _voices[i].Release();
                _voices.RemoveAt(i);
                return;
            }
        }
    }

    public bool IsPlaying(int voice) => Find(voice) is not null;

    /// <summary>The volume last given to a sounding voice (0..1), or none when it is not sounding.</summary>
    public float? VolumeOf(int voice) => Find(voice)?.Volume;

    /// <summary>
    /// Seconds of a streamed voice the device has played so far, or none for a voice that is not
    /// streamed or not sounding. It only advances while a real device consumes the samples.
    /// </summary>
    public float? StreamPosition(int voice) =>
        Find(voice) is { Stream: { } stream } ? Raylib.GetMusicTimePlayed(stream.Music) : null;

    public void Update(float realDeltaSeconds)
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Stream is not null)
            {
                Raylib.UpdateMusicStream(v.Stream.Music);
                if (Raylib.IsMusicStreamPlaying(v.Stream.Music))
                {
                    continue;
                }
            }
            else if (Raylib.IsSoundPlaying(v.Sound))
            {
                continue;
            }
            else if (v.Loop)
            {
                // Sounds have no loop flag of their own: start the next round when one ends.
                Raylib.PlaySound(v.Sound);
                continue;
            }

            v.Release();
            _voices.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var v in _voices)
        {
            v.Release();
        }

        _voices.Clear();
        Raylib.CloseAudioDevice();
        s_deviceOpen = false;
    }

    // The sound manager's volumes are linear amplitudes in 0..1; NaN counts as silence.
    private static float Gain(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    private static bool TryLoadCropped(Clip c, float start, out Sound sound)
    {
        sound = default;
        var wave = Raylib.LoadWaveFromMemory(c.Format == AudioFormat.Wav ? ".wav" : ".ogg", c.Data);
        if (!Raylib.IsWaveValid(wave))
        {
            return false;
        }

        var first = (int)Math.Min(wave.SampleCount - 1, (uint)(start * wave.SampleRate));
        Raylib.WaveCrop(ref wave, first, (int)wave.SampleCount);
        sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return Raylib.IsSoundValid(sound);
    }

    private Voice? Find(int id)
    {
        for (var i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].Id == id)
            {
                return _voices[i];
            }
        }

        return null;
    }

    private sealed class Clip(string assetName, float length, AudioFormat format, byte[] data, Sound sound) : ISoundClip
    {
        public string AssetName { get; } = assetName;

        public float Length { get; } = length;

        public AudioFormat Format { get; } = format;

        public byte[] Data { get; } = data;

        public Sound Sound { get; } = sound;

        public bool Unloaded { get; set; }
    }

    private sealed class Voice(int id, Clip clip, bool loop, StreamVoice? stream, Sound sound, bool ownsSound)
    {
        public int Id { get; } = id;

        public Clip Clip { get; } = clip;

        public bool Loop { get; } = loop;

        public StreamVoice? Stream { get; } = stream;

        public Sound Sound { get; } = sound;

        /// <summary>The gain last handed to Raylib.</summary>
        public float Volume { get; set; }

        public void Release()
        {
            if (Stream is not null)
            {
                Stream.Dispose();
            }
            else
            {
                Raylib.StopSound(Sound);
                if (ownsSound)
                {
                    Raylib.UnloadSound(Sound);
                }
                else
                {
                    Raylib.UnloadSoundAlias(Sound);
                }
            }
        }
    }

    /// <summary>
    /// One decoding stream of an MP3 file. The decoder reads the file bytes for as long as the
    /// stream lives, so they are copied to native memory that the garbage collector cannot move.
    /// </summary>
    private sealed unsafe class StreamVoice : IDisposable
    {
        private byte* _data;

        private StreamVoice(byte* data, Music music)
        {
            _data = data;
            Music = music;
        }

        public Music Music { get; }

        public static StreamVoice? Open(byte[] bytes, bool loop)
        {
            var data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            bytes.CopyTo(new Span<byte>(data, bytes.Length));
            Music music;
            fixed (byte* ext = ".mp3\0"u8)
            {
                music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, data, bytes.Length);
            }

            if (!Raylib.IsMusicValid(music))
            {
                NativeMemory.Free(data);
                return null;
            }

            music.Looping = loop;
            return new StreamVoice(data, music);
        }

        public void Dispose()
        {
            if (_data is null)
            {
                return;
            }

            Raylib.StopMusicStream(Music);
            Raylib.UnloadMusicStream(Music);
            NativeMemory.Free(_data);
            _data = null;
        }
    }
}
