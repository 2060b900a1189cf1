/*
 * Checks how AudioLength recognises WAV, Ogg Vorbis and MP3 data and works out its playing time
 * from the bytes. AudioFixtures builds the samples in memory, so no sound files are needed. The
 * two tables feed the theories: one pairs good data with a format and a length in seconds, the
 * other holds damaged data that must be refused with an error text. The remaining test patches a
 * WAV header by hand to cover a size that was never filled in.
 */
using Halvane.Framework.Sound;

namespace Halvane.Framework.Tests.Sound;

public sealed class AudioLengthTests
{
    /// <summary>
    /// Expected lengths are samples divided by sample rate: 11025 at 22050 Hz gives 0.5 s, and 38
    /// MP3 frames of 1152 samples at 44100 Hz give about 0.993 s. A Xing count wins over the frames
    /// present, so 3 frames claiming 100 last about 2.612 s, while a Xing frame without a count
    /// falls back to the 5 frames found.
    /// </summary>
    public static TheoryData<string, byte[], AudioFormat, double> Files => new()
    {
        { "1 s wav", AudioFixtures.Wav(1f), AudioFormat.Wav, 1.0 },
        { "0.25 s wav at 22 kHz", AudioFixtures.Wav(0.25f, 22050), AudioFormat.Wav, 0.25 },
        { "2 s ogg", AudioFixtures.Ogg(88200), AudioFormat.OggVorbis, 2.0 },
        { "ogg at 22 kHz", AudioFixtures.Ogg(11025, 22050), AudioFormat.OggVorbis, 0.5 },
        { "38 mp3 frames", AudioFixtures.Mp3(38), AudioFormat.Mp3, 38 * 1152 / 44100.0 },
        { "mp3 behind an ID3v2 tag", AudioFixtures.Mp3(10, id3Tag: true), AudioFormat.Mp3, 10 * 1152 / 44100.0 },
        { "mp3 whose Xing frame counts 100 frames", AudioFixtures.Mp3(3, xingFrames: 100), AudioFormat.Mp3, 100 * 1152 / 44100.0 },
        { "mp3 whose Xing frame has no count", AudioFixtures.Mp3(5, xingFrames: 0), AudioFormat.Mp3, 5 * 1152 / 44100.0 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Reads_the_playing_time_from_the_headers(string what, byte[] data, AudioFormat format, double expected)
    {
        Assert.Equal(format, AudioLength.Detect(data));
        Assert.True(AudioLength.TryGetSeconds(data, out var seconds, out var error), $"{what}: {error}");
        Assert.Equal(expected, seconds, 3);
    }

    [Fact]
    public void A_streamed_wav_with_an_unknown_data_size_plays_the_bytes_present()
    {
        var wav = AudioFixtures.Wav(0.5f);
        // In a plain 44-byte WAV header the data chunk's size sits at offset 40. A streaming
        // writer may leave the maximum value there, so the length must come from the bytes that
        // follow, here half a second's worth.
        BitConverter.TryWriteBytes(wav.AsSpan(40), uint.MaxValue);
        Assert.True(AudioLength.TryGetSeconds(wav, out var seconds, out _));
        Assert.Equal(0.5, seconds, 3);
    }

    /// <summary>
    /// The cuts land on format boundaries: 36 bytes keep the RIFF header and the format chunk but
    /// no data chunk, 24 bytes end inside the format chunk, and 20 bytes are shorter than the
    /// 27-byte fixed part of an Ogg page header.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "empty", [] },
        { "text", "hello, not a sound"u8.ToArray() },
        { "wav without a data chunk", AudioFixtures.Wav(1f)[..36] },
        { "wav cut inside its format chunk", AudioFixtures.Wav(1f)[..24] },
        { "ogg page only", AudioFixtures.Ogg(100)[..20] },
        { "ogg that is not vorbis", OpusLike() },
        { "mp3 tag with no frames", AudioFixtures.Mp3(0, id3Tag: true)[..210] },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Malformed_data_is_refused_with_a_reason_and_never_throws(string what, byte[] data)
    {
        Assert.False(AudioLength.TryGetSeconds(data, out _, out var error), what);
        Assert.False(string.IsNullOrEmpty(error));
    }

    private static byte[] OpusLike()
    {
        // The first packet starts at byte 28, after the 27-byte page header and a one-entry
        // segment table. Its type byte comes first, so offset 29 is where the name "vorbis"
        // begins; overwriting it leaves a valid Ogg page with an unknown codec.
        var ogg = AudioFixtures.Ogg(100);
        "Opus"u8.CopyTo(ogg.AsSpan(29));
        return ogg;
    }
}
