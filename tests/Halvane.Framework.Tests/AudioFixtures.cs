/*
 * Builds minimal WAV, Ogg and MP3 byte arrays whose playing time can be worked out from the
 * arguments. Only the headers carry meaning; the audio payload is silence or zeros, so the results
 * suit code that reads durations, not code that decodes sound. Ogg assembles its stream from Page,
 * and Mp3 repeats Frame between optional leading tags and a fixed trailing one.
 */
using System.Buffers.Binary;

namespace Halvane.Framework.Tests;

/// <summary>Small sound files built byte by byte, with known playing times.</summary>
internal static class AudioFixtures
{
    /// <summary>8-bit mono PCM at 8 kHz: 8000 bytes per second.</summary>
    public static byte[] Wav(float seconds, int sampleRate = 8000)
    {
        // One byte per sample, so 0.5 seconds at 8000 Hz is 4000 bytes; a fraction of a sample is
        // cut off.
        var dataSize = (int)(seconds * sampleRate);
        var bytes = new byte[44 + dataSize];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes, hence 36 and not 44.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Byte rate equals the sample rate because a sample is one channel of one byte; changing
        // either format field means changing this and the block size below.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 8);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataSize);
        // Unsigned 8-bit samples are silent at 128, not 0.
        s[44..].Fill(128);
        return bytes;
    }

    /// <summary>A Vorbis identification page and a last page whose granule position is the sample count.</summary>
    public static byte[] Ogg(long samples, int sampleRate = 44100)
    {
        var id = new byte[30];
        id[0] = 1;
        "vorbis"u8.CopyTo(id.AsSpan(1));
        id[11] = 2;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), sampleRate);
        id[28] = 0xB8;
        id[29] = 1;
        // The header types mark the first page (2) and the last (4). The middle granule of -1
        // means that no packet ends there, so a reader must not take it for a position. With 44100
        // samples at the default rate the stream lasts one second.
        var first = Page(headerType: 2, granule: 0, sequence: 0, id);
        var middle = Page(headerType: 0, granule: -1, sequence: 1, new byte[40]);
        var last = Page(headerType: 4, granule: samples, sequence: 2, new byte[20]);
        return [.. first, .. middle, .. last];
    }

    /// <summary>
    /// One page with a single segment, so the body must stay below 255 bytes for its length to fit
    /// one table entry. The serial number is the same on each page, which makes them one stream,
    /// and the checksum stays zero.
    /// </summary>
    private static byte[] Page(byte headerType, long granule, int sequence, byte[] body)
    {
        var page = new byte[27 + 1 + body.Length];
        var s = page.AsSpan();
        "OggS"u8.CopyTo(s);
        s[5] = headerType;
        BinaryPrimitives.WriteInt64LittleEndian(s[6..], granule);
        BinaryPrimitives.WriteInt32LittleEndian(s[14..], 0x1234);
        BinaryPrimitives.WriteInt32LittleEndian(s[18..], sequence);
        s[26] = 1;
        s[27] = (byte)body.Length;
        body.CopyTo(s[28..]);
        return page;
    }

    /// <summary>MPEG-1 Layer III frames at 128 kbit/s, 44.1 kHz (417 bytes, 1152 samples each).</summary>
    public static byte[] Mp3(int frames, bool id3Tag = false, int? xingFrames = null)
    {
        const int frameLength = 417;
        var output = new List<byte>();
        if (id3Tag)
        {
            // ID3v2.3 header with a 200-byte tag body (size as four 7-bit bytes: 1, 72 -> 200).
            output.AddRange("ID3"u8.ToArray());
            output.AddRange(new byte[] { 3, 0, 0, 0, 0, 1, 72 });
            output.AddRange(new byte[200]);
        }

        // The Xing frame comes in addition to the plain frames, and its count is written as given,
        // so it may differ from the number of frames that follow.
        if (xingFrames is { } count)
        {
            var xing = Frame(frameLength);
            // The tag sits after the 4-byte frame header and the 32 bytes of side information of
            // an MPEG-1 stereo frame.
            var at = 4 + 32;
            "Xing"u8.CopyTo(xing.AsSpan(at));
            // Flag 1 says that only the frame count field follows.
            BinaryPrimitives.WriteInt32BigEndian(xing.AsSpan(at + 4), 1);
            BinaryPrimitives.WriteInt32BigEndian(xing.AsSpan(at + 8), count);
            output.AddRange(xing);
        }

        for (var i = 0; i < frames; i++)
        {
            output.AddRange(Frame(frameLength));
        }

        // A trailing ID3v1 tag, which the frame walk must skip.
        output.AddRange("TAG"u8.ToArray());
        output.AddRange(new byte[125]);
        return [.. output];
    }

    /// <summary>
    /// The four header bytes encode the format described on Mp3, without padding, so the length
    /// passed must be 144 * 128000 / 44100 rounded down, which is 417.
    /// </summary>
    private static byte[] Frame(int length)
    {
        var frame = new byte[length];
        frame[0] = 0xFF;
        frame[1] = 0xFB;
        frame[2] = 0x90;
        frame[3] = 0x00;
        return frame;
    }
}
