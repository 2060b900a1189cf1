/*
 * Runs the Raylib sound backend against ALSA's null device and checks loading, playing, streaming,
 * looping, stopping and unloading. xUnit builds a new test instance for each case, so the
 * constructor opens the device and Dispose gives it up before the next case. The collection turns
 * parallel runs off because a second backend cannot be created while one is held. Tests that wait
 * for playback poll in real time, calling Update between short sleeps. Input comes from the game's
 * own asset files or from Wav, which builds a tone in memory.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Halvane.Desktop.Audio;

namespace Halvane.Desktop.Tests.Audio;

/// <summary>Raylib's audio device is one per process: these tests never run side by side.</summary>
[CollectionDefinition(nameof(AudioDeviceCollection), DisableParallelization = true)]
public sealed class AudioDeviceCollection
{
}

/// <summary>
/// The real audio path on ALSA's null device: Raylib opens a device, decodes the game's files and
/// the device consumes their samples in real time. Every test asserts the device opened, so a
/// silent fallback can never pass for sound.
/// </summary>
[Collection(nameof(AudioDeviceCollection))]
public sealed class RaylibSoundBackendTests : IDisposable
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "Assets", "GameMain");
    private readonly RaylibSoundBackend _backend;

    public RaylibSoundBackendTests()
    {
        // Must come before TryCreate: ALSA reads the variable when it first loads its
        // configuration, so setting it after the device opens would have no effect.
        NullAlsaDevice.Install();
        var backend = RaylibSoundBackend.TryCreate(out var report, out var silent);
        Assert.False(silent, "the null ALSA device did not open: " + report);
        _backend = Assert.IsType<RaylibSoundBackend>(backend);
    }

    /// <summary>
    /// Without this the next test's constructor would find the device still held and throw.
    /// </summary>
    public void Dispose() => _backend.Dispose();

    [Fact]
    public void A_sound_plays_on_the_device_and_ends_after_its_length()
    {
        var clip = _backend.Load("beep.wav", Wav(seconds: 0.25f), out var error);
        Assert.NotNull(clip);
        Assert.Null(error);
        // Compared to two decimals because Wav cuts to whole samples: 22050 * 0.25 = 5512.5
        // becomes 5512, or about 0.24998 s.
        Assert.Equal(0.25f, clip.Length, 2);

        var voice = _backend.Play(clip, 1f, 1f, 0f, loop: false, startTime: 0f);
        Assert.True(voice > 0);
        Assert.True(_backend.IsPlaying(voice));

        // No frame time is handed over: only a device that consumes the samples can end it.
        var clock = Stopwatch.StartNew();
        // The three-second limit turns a stalled device into a failed assertion below instead of a
        // hung run.
        while (_backend.IsPlaying(voice) && clock.Elapsed < TimeSpan.FromSeconds(3))
        {
            Thread.Sleep(10);
            _backend.Update(0f);
        }

        Assert.False(_backend.IsPlaying(voice), "the sound never ended: the device is not consuming samples");
    }

    [Fact]
    public void Music_streams_are_consumed_by_the_device_and_stop_on_request()
    {
        var data = File.ReadAllBytes(Path.Combine(Assets, "Music", "menu.mp3"));
        var clip = _backend.Load("Assets/GameMain/Music/menu.mp3", data, out var error);
        Assert.True(clip is not null, error);
        Assert.True(clip.Length > 1f);

        var voice = _backend.Play(clip, 0.5f, 1f, 0f, loop: true, startTime: 0f);
        var clock = Stopwatch.StartNew();
        // StreamPosition is null for a voice that is gone; a comparison with null is false, so the
        // loop ends at once and the assertion after it fails too.
        while (_backend.StreamPosition(voice) < 0.2f && clock.Elapsed < TimeSpan.FromSeconds(3))
        {
            Thread.Sleep(10);
            _backend.Update(0f);
        }

        // The null device takes samples as fast as they come, so only "it moved" can be asserted.
        Assert.True(_backend.StreamPosition(voice) >= 0.2f, $"the stream did not advance: {_backend.StreamPosition(voice)}");

        // Volume zero only mutes: the voice must still count as playing until Stop ends it, after
        // which it has no position.
        _backend.SetVolume(voice, 0f);
        Assert.True(_backend.IsPlaying(voice));
        _backend.Stop(voice);
        Assert.False(_backend.IsPlaying(voice));
        Assert.Null(_backend.StreamPosition(voice));
    }

    [Fact]
    public void A_track_can_fade_out_on_one_voice_while_it_starts_on_another()
    {
        var data = File.ReadAllBytes(Path.Combine(Assets, "Music", "level.mp3"));
        var clip = _backend.Load("level.mp3", data, out _)!;
        var first = _backend.Play(clip, 1f, 1f, 0f, loop: true, startTime: 0f);
        // Same clip, second voice at volume 0, as at the start of a crossfade. The voices need
        // separate ids so that stopping the first leaves the second running.
        var second = _backend.Play(clip, 0f, 1f, 0f, loop: true, startTime: 0f);
        Assert.NotEqual(first, second);
        _backend.Update(0.01f);
        Assert.True(_backend.IsPlaying(first));
        Assert.True(_backend.IsPlaying(second));
        _backend.Stop(first);
        Assert.True(_backend.IsPlaying(second));
    }

    [Fact]
    public void A_looping_sound_keeps_sounding_past_its_end()
    {
        var clip = _backend.Load("loop.wav", Wav(seconds: 0.1f), out _)!;
        var voice = _backend.Play(clip, 1f, 1f, 0f, loop: true, startTime: 0f);
        var clock = Stopwatch.StartNew();
        // 0.4 s is four times the clip's length, so a voice that played only once would have ended
        // by now.
        while (clock.Elapsed < TimeSpan.FromSeconds(0.4))
        {
            Thread.Sleep(10);
            _backend.Update(0.01f);
        }

        Assert.True(_backend.IsPlaying(voice));
    }

    [Fact]
    public void Every_shipped_sound_decodes()
    {
        foreach (var file in Directory.EnumerateFiles(Assets, "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".ogg", StringComparison.Ordinal) || f.EndsWith(".wav", StringComparison.Ordinal) || f.EndsWith(".mp3", StringComparison.Ordinal)))
        {
            var clip = _backend.Load(file, File.ReadAllBytes(file), out var error);
            Assert.True(clip is not null, $"{file}: {error}");
            Assert.True(clip.Length > 0f, file);
            // Frees each clip before the next file is decoded, so they don't pile up in memory.
            _backend.Unload(clip);
        }
    }

    [Theory]
    [InlineData("text")]
    [InlineData("riff")]
    [InlineData("ogg")]
    public void Data_that_is_no_sound_fails_its_load_without_throwing(string kind)
    {
        // "riff" keeps 30 of the 44 header bytes, ending inside the format chunk before any
        // samples; "ogg" has the right four-byte marker followed only by zeros.
        var data = kind switch
        {
            "text" => "definitely not audio"u8.ToArray(),
            "riff" => Wav(0.1f)[..30],
            _ => [.. "OggS"u8, .. new byte[40]],
        };
        Assert.Null(_backend.Load("bad", data, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Voices_of_an_unloaded_clip_stop_and_a_second_unload_does_nothing()
    {
        var clip = _backend.Load("beep.wav", Wav(1f), out _)!;
        // Starting at 0.5 s of a 1 s clip leaves half a second to play, so the voice's end below
        // comes from Unload and not from running out.
        var voice = _backend.Play(clip, 1f, 1f, 0f, loop: false, startTime: 0.5f);
        Assert.True(_backend.IsPlaying(voice));
        _backend.Unload(clip);
        Assert.False(_backend.IsPlaying(voice));
        _backend.Unload(clip);
        // Zero means no voice was started; real voices are above zero.
        Assert.Equal(0, _backend.Play(clip, 1f, 1f, 0f, false, 0f));
    }

    [Fact]
    public void Only_one_backend_holds_the_device_at_a_time()
    {
        // The constructor already holds a backend here, so this second attempt must throw rather
        // than fall back to silence.
        Assert.Throws<InvalidOperationException>(() => RaylibSoundBackend.TryCreate(out _, out _));
    }

    // 16-bit mono PCM at 22050 Hz: a 440 Hz tone.
    internal static byte[] Wav(float seconds)
    {
        const int rate = 22050;
        var samples = (int)(rate * seconds);
        // A 44-byte header, then two bytes per sample: one second gives 22050 samples and 44144
        // bytes.
        var data = new byte[44 + (samples * 2)];
        "RIFF"u8.CopyTo(data);
        // The RIFF size leaves out its own eight leading bytes, so one second writes 44136.
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), data.Length - 8);
        "WAVEfmt "u8.CopyTo(data.AsSpan(8));
        // Format chunk: 16 bytes long, format 1 (PCM), one channel. The byte rate, block size and
        // bit depth below must agree with two bytes per sample.
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(34), 16);
        "data"u8.CopyTo(data.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(40), samples * 2);
        for (var i = 0; i < samples; i++)
        {
            // The peak of 8000 stays well within the 16-bit limit of 32767, so the cast cannot
            // overflow.
            var v = (short)(MathF.Sin(MathF.Tau * 440f * i / rate) * 8000f);
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(44 + (i * 2)), v);
        }

        return data;
    }
}
