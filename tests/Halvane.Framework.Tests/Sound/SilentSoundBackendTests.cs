/*
 * Drives SilentSoundBackend directly, without a host or a sound device, to pin down how voices
 * live and end. Time passes for a voice through Update, so the tests count fixed steps instead of
 * waiting. The usual path is Load, Play, a number of Update calls, then IsPlaying on the returned
 * voice. Play returns 0 when it gives out no voice, and Unload ends voices still using the clip.
 */
using Halvane.Framework.Sound;

namespace Halvane.Framework.Tests.Sound;

public sealed class SilentSoundBackendTests
{
    /// <summary>
    /// One frame at 60 frames per second, so 60 updates make one second of playing time.
    /// </summary>
    private const float Step = 1f / 60f;

    /// <summary>
    /// The frame count is 60 divided by the pitch: a one-second clip at pitch 2 lasts 0.5 s, or 30
    /// steps, and at pitch 0.5 it lasts 2 s, or 120 steps.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(2f, 30)]
    [InlineData(0.5f, 120)]
    public void A_one_second_voice_ends_after_one_second_divided_by_its_pitch(float pitch, int framesToEnd)
    {
        using var backend = new SilentSoundBackend();
        var clip = backend.Load("a.wav", AudioFixtures.Wav(1f), out var error);
        Assert.NotNull(clip);
        Assert.Null(error);
        var voice = backend.Play(clip, 1f, pitch, 0f, loop: false, startTime: 0f);

        // Stops one step short of the end, where the voice must still play. Two further updates
        // follow instead of one because adding up 1/60 as a float may land just below the exact
        // length.
        for (var i = 0; i < framesToEnd - 1; i++)
        {
            backend.Update(Step);
        }

        Assert.True(backend.IsPlaying(voice));
        backend.Update(Step);
        backend.Update(Step);
        Assert.False(backend.IsPlaying(voice));
    }

    [Fact]
    public void A_looping_voice_plays_until_stopped()
    {
        using var backend = new SilentSoundBackend();
        var clip = backend.Load("a.wav", AudioFixtures.Wav(0.1f), out _)!;
        var voice = backend.Play(clip, 1f, 1f, 0f, loop: true, startTime: 0f);
        // 300 steps are 5 s, fifty times the length of the 0.1 s clip, so a voice that did not
        // wrap round would have ended long before.
        for (var i = 0; i < 300; i++)
        {
            backend.Update(Step);
        }

        Assert.True(backend.IsPlaying(voice));
        backend.Stop(voice);
        Assert.False(backend.IsPlaying(voice));
    }

    [Fact]
    public void A_start_time_shortens_the_voice_and_one_past_the_end_sounds_nothing()
    {
        using var backend = new SilentSoundBackend();
        var clip = backend.Load("a.wav", AudioFixtures.Wav(1f), out _)!;
        // Starting at 0.9 s leaves 0.1 s, or 6 steps; the loop below runs 7 to absorb rounding.
        // Starting at 5 s is past the end, yet still yields a non-zero voice that simply is not
        // playing, unlike the 0 of a refused Play.
        var late = backend.Play(clip, 1f, 1f, 0f, loop: false, startTime: 0.9f);
        var past = backend.Play(clip, 1f, 1f, 0f, loop: false, startTime: 5f);
        Assert.NotEqual(0, past);
        Assert.False(backend.IsPlaying(past));

        for (var i = 0; i < 7; i++)
        {
            backend.Update(Step);
        }

        Assert.False(backend.IsPlaying(late));
    }

    [Fact]
    public void Data_that_is_no_sound_fails_to_load_and_unloading_stops_voices()
    {
        using var backend = new SilentSoundBackend();
        Assert.Null(backend.Load("x.ogg", "not audio"u8.ToArray(), out var error));
        Assert.NotNull(error);

        var clip = backend.Load("a.ogg", AudioFixtures.Ogg(44100 * 5), out _)!;
        Assert.Equal(5f, clip.Length, 3);
        var voice = backend.Play(clip, 0.5f, 1f, 0f, loop: true, startTime: 0f);
        Assert.Equal(0.5f, backend.VolumeOf(voice));
        // The voice loops, so only the unloading can have ended it. The clip object is dead
        // afterwards: playing it again gives 0.
        backend.Unload(clip);
        Assert.False(backend.IsPlaying(voice));
        Assert.Equal(0, backend.Play(clip, 1f, 1f, 0f, loop: false, startTime: 0f));
    }
}
