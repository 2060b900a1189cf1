using System.Buffers.Binary;

namespace Halvane.Framework.Sound;

/// <summary>The container formats the game ships its sounds in.</summary>
public enum AudioFormat
{
    Unknown,
    Wav,
    OggVorbis,
    Mp3,
}

/// <summary>
/// Reads the playing time of a sound file from its headers, without decoding: WAV from the format
/// and data chunks, Ogg Vorbis from the last page's granule position over the sample rate, MP3 by
/// walking the frame headers. Used wherever a sound must end on time with no audio device.
/// </summary>
public static class AudioLength
{
    // Bitrates in kbit/s by [version is MPEG-1 ? 0 : 1][layer - 1][index].
    private static readonly short[][][] Bitrates =
    [
        [
            [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448, -1],
            [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384, -1],
            [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, -1],
        ],
        [
            [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256, -1],
            [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, -1],
            [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, -1],
        ],
    ];

    private static readonly int[] Mpeg1SampleRates = [44100, 48000, 32000];

    /// <summary>The container of the data, told apart by its first bytes.</summary>
    public static AudioFormat Detect(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return AudioFormat.Wav;
        }

        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8))
        {
            return AudioFormat.OggVorbis;
        }

        if (data.Length >= 3 && data[..3].SequenceEqual("ID3"u8))
        {
            return AudioFormat.Mp3;
        }

        if (data.Length >= 4 && TryReadMpegHeader(data, out _))
        {
            return AudioFormat.Mp3;
        }

        return AudioFormat.Unknown;
    }

    /// <summary>
    /// The playing time in seconds, or false with <paramref name="error"/> saying what is wrong
    /// with the data. Never throws for malformed input.
    /// </summary>
    public static bool TryGetSeconds(ReadOnlySpan<byte> data, out float seconds, out string? error)
    {
        return Detect(data) switch
        {
            AudioFormat.Wav => TryWav(data, out seconds, out error),
            AudioFormat.OggVorbis => TryOgg(data, out seconds, out error),
            AudioFormat.Mp3 => TryMp3(data, out seconds, out error),
            _ => Fail("not a WAV, Ogg Vorbis or MP3 file", out seconds, out error),
        };
    }

    private static bool TryWav(ReadOnlySpan<byte> data, out float seconds, out string? error)
    {
        var byteRate = 0u;
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > data.Length)
                {
                    return Fail("WAV format chunk is truncated", out seconds, out error);
                }

                byteRate = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(body + 8, 4));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (byteRate == 0)
                {
                    return Fail("WAV data chunk comes before a valid format chunk", out seconds, out error);
                }

                // Streaming writers leave the size at its maximum; the bytes present are what plays.
                var available = (uint)(data.Length - body);
                var dataSize = Math.Min(size, available);
                seconds = (float)((double)dataSize / byteRate);
                error = null;
                return true;
            }

            // Chunks are padded to an even size.
            var next = (long)body + size + (size & 1);
            if (next > data.Length)
            {
                break;
            }

            pos = (int)next;
        }

        return Fail("WAV file has no data chunk", out seconds, out error);
    }

    private static bool TryOgg(ReadOnlySpan<byte> data, out float seconds, out string? error)
    {
        // The identification header is the first packet of the first page.
        if (data.Length < 27)
        {
            return Fail("Ogg page header is truncated", out seconds, out error);
        }

        int segments = data[26];
        var packet = 27 + segments;
        if (packet + 16 > data.Length || data[packet] != 1 || !data.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
        {
            return Fail("Ogg stream is not Vorbis", out seconds, out error);
        }

        var sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(packet + 12, 4));
        if (sampleRate == 0)
        {
            return Fail("Vorbis sample rate is 0", out seconds, out error);
        }

        // The granule position of the last page is the number of samples of the whole stream.
        for (var p = data.Length - 27; p >= 0; p--)
        {
            if (data[p] == (byte)'O' && data.Slice(p, 4).SequenceEqual("OggS"u8) && data[p + 4] == 0)
            {
                var granule = BinaryPrimitives.ReadInt64LittleEndian(data.Slice(p + 6, 8));
                if (granule < 0)
                {
                    // -1 marks a page on which no packet ends; an earlier page carries the count.
                    continue;
                }

                seconds = (float)((double)granule / sampleRate);
                error = null;
                return true;
            }
        }

        return Fail("Ogg stream has no page with a granule position", out seconds, out error);
    }

    private static bool TryMp3(ReadOnlySpan<byte> data, out float seconds, out string? error)
    {
        var pos = 0;
        while (pos + 10 <= data.Length && data.Slice(pos, 3).SequenceEqual("ID3"u8))
        {
            // Tag size is four 7-bit bytes, plus a 10-byte footer when flagged.
            var size = (data[pos + 6] << 21) | (data[pos + 7] << 14) | (data[pos + 8] << 7) | data[pos + 9];
            var footer = (data[pos + 5] & 0x10) != 0 ? 10 : 0;
            pos += 10 + size + footer;
        }

        double total = 0;
        var frames = 0;
        var first = true;
        while (pos + 4 <= data.Length)
        {
            if (!TryReadMpegHeader(data[pos..], out var frame))
            {
                // Skip garbage between frames (and a trailing ID3v1 tag) by resynchronising.
                pos++;
                continue;
            }

            if (first)
            {
                first = false;
                if (IsXingFrame(data[pos..], frame, out var xingFrames))
                {
                    if (xingFrames > 0)
                    {
                        seconds = (float)((double)xingFrames * frame.Samples / frame.SampleRate);
                        error = null;
                        return true;
                    }

                    // No count in the tag: walk the frames after it; the tag frame itself is silent.
                    pos += frame.Length;
                    continue;
                }
            }

            total += (double)frame.Samples / frame.SampleRate;
            frames++;
            pos += frame.Length;
        }

        if (frames == 0)
        {
            return Fail("MP3 file has no frames", out seconds, out error);
        }

        seconds = (float)total;
        error = null;
        return true;
    }

    private readonly record struct MpegFrame(int Length, int Samples, int SampleRate, bool Mpeg1, bool Mono);

    private static bool TryReadMpegHeader(ReadOnlySpan<byte> d, out MpegFrame frame)
    {
        frame = default;
        if (d.Length < 4 || d[0] != 0xFF || (d[1] & 0xE0) != 0xE0)
        {
            return false;
        }

        var version = (d[1] >> 3) & 3; // 0: 2.5, 2: 2, 3: 1
        var layerBits = (d[1] >> 1) & 3; // 1: III, 2: II, 3: I
        var bitrateIndex = d[2] >> 4;
        var rateIndex = (d[2] >> 2) & 3;
        var padding = (d[2] >> 1) & 1;
        if (version == 1 || layerBits == 0 || bitrateIndex == 0 || bitrateIndex == 15 || rateIndex == 3)
        {
            return false;
        }

        var mpeg1 = version == 3;
        var layer = 4 - layerBits;
        var sampleRate = Mpeg1SampleRates[rateIndex] >> (version == 3 ? 0 : version == 2 ? 1 : 2);
        var bitrate = Bitrates[mpeg1 ? 0 : 1][layer - 1][bitrateIndex] * 1000;
        int length;
        int samples;
        if (layer == 1)
        {
            samples = 384;
            length = ((12 * bitrate / sampleRate) + padding) * 4;
        }
        else if (layer == 2 || mpeg1)
        {
            samples = 1152;
            length = (144 * bitrate / sampleRate) + padding;
        }
        else
        {
            samples = 576;
            length = (72 * bitrate / sampleRate) + padding;
        }

        if (length < 4)
        {
            return false;
        }

        var mono = (d[3] >> 6) == 3;
        frame = new MpegFrame(length, samples, sampleRate, mpeg1, mono);
        return true;
    }

    // An encoder's "Xing"/"Info" frame is silent and usually carries the number of audio frames
    // after it (0 here when it does not).
    private static bool IsXingFrame(ReadOnlySpan<byte> d, MpegFrame frame, out int frames)
    {
        frames = 0;
        var sideInfo = frame.Mpeg1 ? (frame.Mono ? 17 : 32) : (frame.Mono ? 9 : 17);
        var at = 4 + sideInfo;
        if (at + 12 > d.Length || at + 12 > frame.Length)
        {
            return false;
        }

        var tag = d.Slice(at, 4);
        if (!tag.SequenceEqual("Xing"u8) && !tag.SequenceEqual("Info"u8))
        {
            return false;
        }

        var flags = BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at + 4, 4));
        var count = BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at + 8, 4));
        if ((flags & 1) != 0 && count <= int.MaxValue)
        {
            frames = (int)count;
        }

        return true;
    }

    private static bool Fail(string message, out float seconds, out string? error)
    {
        seconds = 0f;
        error = message;
        return false;
    }
}
