namespace Halvane.Framework.Sound;

/// <summary>
/// A decoded sound asset held by a <see cref="ISoundBackend"/>. The sound manager loads each asset
/// once and plays it on as many voices as it needs; it unloads the clip when it shuts down.
/// </summary>
public interface ISoundClip
{
    string AssetName { get; }

    /// <summary>Seconds of audio at pitch 1.</summary>
    float Length { get; }
}

/// <summary>
/// The audio device seen by the <see cref="SoundManager"/>: it decodes sound files and plays
/// voices. Voices are identified by positive integers the backend hands out and never reuses
/// while the process runs. All calls come from the main thread.
/// </summary>
public interface ISoundBackend : IDisposable
{
    /// <summary>
    /// Decodes a sound file (WAV, Ogg Vorbis or MP3, told apart by content). Answers none with
    /// <paramref name="error"/> set when the data is not a sound the backend can play; a backend
    /// never throws for bad data.
    /// </summary>
    ISoundClip? Load(string assetName, byte[] data, out string? error);

    /// <summary>Releases a clip; its voices stop. Unloading a clip twice does nothing.</summary>
    void Unload(ISoundClip clip);

    /// <summary>
    /// Starts a new voice of <paramref name="clip"/> and answers its id, or 0 when no voice could be
    /// started. <paramref name="volume"/> is 0..1, <paramref name="pan"/> -1 (left) .. 1 (right),
    /// <paramref name="startTime"/> seconds into the clip.
    /// </summary>
    int Play(ISoundClip clip, float volume, float pitch, float pan, bool loop, float startTime);

    /// <summary>Sets a voice's volume (0..1). Unknown or ended voices are ignored.</summary>
    void SetVolume(int voice, float volume);

    /// <summary>Stops a voice at once. Unknown or ended voices are ignored.</summary>
    void Stop(int voice);

    /// <summary>Whether the voice is still sounding; false once a non-looping voice has reached its end.</summary>
    bool IsPlaying(int voice);

    /// <summary>Advances the device by real seconds (streams refill, voices end). Once per frame.</summary>
    void Update(float realDeltaSeconds);
}
