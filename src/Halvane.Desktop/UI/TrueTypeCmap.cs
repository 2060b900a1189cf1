/*
 * Walks the big-endian tables of a font held in memory: the table directory leads to the character
 * map, whose subtable records lead to one Unicode subtable. TryReadCodepoints wraps TryRead, which
 * picks that subtable and hands the bytes from its start onward to ReadFormat4 or ReadFormat12.
 * Both readers add to one set, leaving out characters mapped to glyph 0, the missing glyph. Bounds
 * are mostly not tested beforehand: a slice or read past the end throws, and the wrapper turns
 * that into an error text.
 */
using System.Buffers.Binary;

namespace Halvane.Desktop.UI;

/// <summary>
/// Reads the set of characters a TrueType or OpenType font maps to glyphs, from its "cmap" table
/// (formats 4 and 12, the Unicode subtables). The UI font is a subset, so loading exactly these
/// characters gives an atlas with every glyph the font has and nothing it lacks.
/// </summary>
internal static class TrueTypeCmap
{
    /// <summary>
    /// The mapped code points in increasing order, or false with <paramref name="error"/> when the
    /// data is not a font with a Unicode character map. Never throws for malformed data.
    /// </summary>
    public static bool TryReadCodepoints(ReadOnlySpan<byte> font, out int[] codepoints, out string error)
    {
        // Stays the result when TryRead throws, since TryRead fills in the list only as its last
        // step.
        codepoints = [];
        try
        {
            return TryRead(font, out codepoints, out error);
        }
        catch (ArgumentOutOfRangeException)
        {
            error = "the font file is truncated";
            return false;
        }
    }

    private static bool TryRead(ReadOnlySpan<byte> font, out int[] codepoints, out string error)
    {
        codepoints = [];
        if (font.Length < 12)
        {
            error = "the data is too short to be a font";
            return false;
        }

        var version = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (version is not (0x00010000u or 0x4F54544Fu or 0x74727565u))
        {
            error = "the data is not a TrueType or OpenType font";
            return false;
        }

        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        var cmap = -1;
        for (var i = 0; i < tables; i++)
        {
            // Directory records are 16 bytes each after a 12-byte header, so record 2 starts at
            // byte 44; the tag comes first and the table's offset from the start of the font at
            // byte 8.
            var record = font.Slice(12 + (i * 16), 16);
            if (record[..4].SequenceEqual("cmap"u8))
            {
                cmap = checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]));
                break;
            }
        }

        if (cmap < 0)
        {
            error = "the font has no character map";
            return false;
        }

        int subtables = BinaryPrimitives.ReadUInt16BigEndian(font[(cmap + 2)..]);
        var best = -1;
        var bestFormat = 0;
        for (var i = 0; i < subtables; i++)
        {
            var rec = font.Slice(cmap + 4 + (i * 8), 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            // Subtable offsets count from the start of the character map, not of the font.
            var offset = cmap + checked((int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]));
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode)
            {
                continue;
            }

            int format = BinaryPrimitives.ReadUInt16BigEndian(font[offset..]);

            // Format 12 covers everything format 4 does and more; prefer it.
            if (format == 12 || (format == 4 && bestFormat != 12))
            {
                // Among subtables of the same format the last one wins; a format 4 seen after a
                // format 12 is passed over.
                best = offset;
                bestFormat = format;
            }
        }

        if (best < 0)
        {
            error = "the font has no Unicode character map of format 4 or 12";
            return false;
        }

        // Sorts the code points and drops duplicates where ranges overlap.
        var set = new SortedSet<int>();
        if (bestFormat == 4)
        {
            ReadFormat4(font[best..], set);
        }
        else
        {
            ReadFormat12(font[best..], set);
        }

        if (set.Count == 0)
        {
            error = "the font's character map is empty";
            return false;
        }

        codepoints = [.. set];
        error = string.Empty;
        return true;
    }

    private static void ReadFormat4(ReadOnlySpan<byte> t, SortedSet<int> set)
    {
        // The field holds twice the segment count. Four parallel arrays of 2-byte entries follow,
        // with 2 bytes of padding after the first: for 3 segments they start at 14, 22, 28 and 34.
        var segCount = BinaryPrimitives.ReadUInt16BigEndian(t[6..]) / 2;
        var ends = t[14..];
        var starts = t[(16 + (segCount * 2))..];
        var deltas = t[(16 + (segCount * 4))..];
        var rangeOffsets = t[(16 + (segCount * 6))..];
        for (var s = 0; s < segCount; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(ends[(s * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(starts[(s * 2)..]);
            var delta = BinaryPrimitives.ReadInt16BigEndian(deltas[(s * 2)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(rangeOffsets[(s * 2)..]);
            // 0xFFFF is left out because the format closes its segment list with it.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // Glyph numbers wrap at 65536: character 65 with delta -29 gives glyph 36.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The offset is relative to the idRangeOffset entry itself.
                    var at = (16 + (segCount * 6) + (s * 2)) + rangeOffset + ((c - start) * 2);
                    // With 3 segments, segment 1, a range offset of 4 and the segment's third
                    // character, this reads at 34 + 2 + 4 + 4 = 44.
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(t[at..]);
                    // Zero must skip the delta, or a missing character would gain a glyph number
                    // and be listed.
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }

                if (glyph != 0)
                {
                    set.Add(c);
                }
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> t, SortedSet<int> set)
    {
        var groups = BinaryPrimitives.ReadUInt32BigEndian(t[12..]);
        for (var g = 0u; g < groups; g++)
        {
            var rec = t.Slice(16 + checked((int)(g * 12)), 12);
            var start = BinaryPrimitives.ReadUInt32BigEndian(rec);
            var end = BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            var firstGlyph = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            // Skips a bad group but keeps the rest. Testing the order first keeps the unsigned
            // subtraction from wrapping, and the span limit bounds the loop below.
            if (end < start || end > 0x10FFFF || end - start > 0x10000)
            {
                continue;
            }

            for (var c = start; c <= end; c++)
            {
                // Glyphs count up from firstGlyph, so a group 0x20 to 0x22 starting at glyph 0
                // adds only 0x21 and 0x22.
                if (firstGlyph + (c - start) != 0)
                {
                    set.Add((int)c);
                }
            }
        }
    }
}
