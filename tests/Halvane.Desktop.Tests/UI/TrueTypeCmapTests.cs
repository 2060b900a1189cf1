/*
 * Checks that the character map of a TrueType font is read into the list of code points the font
 * has glyphs for. The format tests build tiny fonts in memory: Format4 and Format12 each write one
 * subtable, and Font wraps the subtables in a file with a single cmap table. Numbers are written
 * big-endian at the offsets the TrueType format gives them. The last test reads the shipped font
 * instead and compares it with the texts the program draws.
 */
using System.Buffers.Binary;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Halvane.Desktop.UI;

namespace Halvane.Desktop.Tests.UI;

public sealed class TrueTypeCmapTests
{
    private static string AssetsDir => Path.Combine(AppContext.BaseDirectory, "Assets", "GameMain");

    [Fact]
    public void Format_4_segments_with_deltas_and_glyph_arrays_are_read()
    {
        // Each segment is start, end, delta and an optional glyph array. Without an array the
        // glyph is the character plus the delta, modulo 65536, so 0xFFFF with delta 1 gives glyph
        // 0 and the closing segment adds no code point.
        var font = Font(Format4(
            (0x41, 0x43, 10, null),
            (0x4E00, 0x4E02, 0, [5, 0, 7]), // the middle character maps to glyph 0: not in the font
            (0xFFFF, 0xFFFF, 1, null)));
        Assert.True(TrueTypeCmap.TryReadCodepoints(font, out var cps, out var error), error);
        Assert.Equal([0x41, 0x42, 0x43, 0x4E00, 0x4E02], cps);
    }

    [Fact]
    public void Format_12_is_preferred_and_reaches_beyond_the_basic_plane()
    {
        // 0x41 is only in the format 4 subtable, so its absence from the result shows that the two
        // subtables are not merged.
        var font = Font(Format4((0x41, 0x41, 1, null), (0xFFFF, 0xFFFF, 1, null)), Format12((0x61, 0x62, 3), (0x1F691, 0x1F691, 9)));
        Assert.True(TrueTypeCmap.TryReadCodepoints(font, out var cps, out var error), error);
        Assert.Equal([0x61, 0x62, 0x1F691], cps);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(40)]
    [InlineData(60)]
    public void Truncated_or_foreign_data_is_refused_with_a_reason(int keep)
    {
        // The whole font is 72 bytes: 28 of header and table record, 12 of cmap header and 32 of
        // subtable. Keeping 11 cuts the file header, 40 ends just before the subtable and 60 ends
        // inside it.
        var font = Font(Format4((0x41, 0x43, 10, null), (0xFFFF, 0xFFFF, 1, null)));
        Assert.False(TrueTypeCmap.TryReadCodepoints(font.AsSpan(0, keep), out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
        Assert.False(TrueTypeCmap.TryReadCodepoints("<html>not a font at all</html>"u8, out _, out error));
        Assert.Contains("not a TrueType", error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_UI_font_covers_every_character_of_the_shipped_dictionaries()
    {
        var bytes = File.ReadAllBytes(Path.Combine(AssetsDir, "Fonts", "HalvaneSans.ttf"));
        Assert.True(TrueTypeCmap.TryReadCodepoints(bytes, out var cps, out var error), error);
        var have = new HashSet<int>(cps);

        // The in-game level label and the key help's English fallbacks are drawn by code, not dictionaries.
        var texts = new List<string> { "关卡: 0123456789" };
        texts.AddRange(Halvane.Desktop.Input.KeyHelp.EnglishTexts.Values);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(AssetsDir, "Localization"), "*.xml", SearchOption.AllDirectories))
        {
            foreach (var s in XDocument.Load(file).Descendants("String"))
            {
                texts.Add((string?)s.Attribute("Value") ?? string.Empty);
            }
        }

        var missing = new SortedSet<string>(StringComparer.Ordinal);
        var decoded = new List<int>();
        foreach (var text in texts)
        {
            // Whitespace is taken out first, since a line break in a text needs no glyph.
            TextLayout.Decode(Regex.Replace(text, @"\s", string.Empty), decoded);
            foreach (var cp in decoded)
            {
                if (!have.Contains(cp))
                {
                    missing.Add($"U+{cp:X4} '{char.ConvertFromUtf32(cp)}'");
                }
            }
        }

        Assert.True(missing.Count == 0, "missing glyphs: " + string.Join(", ", missing));

        // Latin, simplified and traditional Chinese and Korean are all there.
        Assert.Contains('A', cps);
        Assert.Contains('关', cps);
        Assert.Contains('關', cps);
        Assert.Contains('한', cps);
    }

    private static byte[] Format4(params (int Start, int End, short Delta, ushort[]? Glyphs)[] segments)
    {
        var n = segments.Length;
        var glyphs = new List<ushort>();
        var rangeOffsets = new ushort[n];
        for (var s = 0; s < n; s++)
        {
            // The offset is taken before the glyphs are appended, because glyphs.Count must be the
            // start of this segment's run. With n = 3, s = 1 and no earlier glyphs it is 4: the
            // entry is at byte 36 and the glyph array starts at byte 40. Segments without an array
            // keep offset 0, which means delta only.
            if (segments[s].Glyphs is { } g)
            {
                // Offset from this idRangeOffset entry to the glyph array entry, in bytes.
                rangeOffsets[s] = (ushort)(((n - s) * 2) + (glyphs.Count * 2));
                glyphs.AddRange(g);
            }
        }

        // 14 header bytes, four 2-byte arrays of n entries and 2 padding bytes between the end and
        // start codes; three segments with three glyphs make 46 bytes. The language and search
        // fields stay zero.
        var t = new byte[16 + (n * 8) + (glyphs.Count * 2)];
        BinaryPrimitives.WriteUInt16BigEndian(t, 4);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(2), (ushort)t.Length);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(6), (ushort)(n * 2));
        for (var s = 0; s < n; s++)
        {
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(14 + (s * 2)), (ushort)segments[s].End);
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(16 + (n * 2) + (s * 2)), (ushort)segments[s].Start);
            BinaryPrimitives.WriteInt16BigEndian(t.AsSpan(16 + (n * 4) + (s * 2)), segments[s].Delta);
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(16 + (n * 6) + (s * 2)), rangeOffsets[s]);
        }

        for (var i = 0; i < glyphs.Count; i++)
        {
            BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(16 + (n * 8) + (i * 2)), glyphs[i]);
        }

        return t;
    }

    private static byte[] Format12(params (uint Start, uint End, uint Glyph)[] groups)
    {
        // 16 header bytes, then 12 per group. A group stores the glyph of its first character and
        // later ones count up, so (0x61, 0x62, 3) maps 0x62 to glyph 4.
        var t = new byte[16 + (groups.Length * 12)];
        BinaryPrimitives.WriteUInt16BigEndian(t, 12);
        BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(4), (uint)t.Length);
        BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(12), (uint)groups.Length);
        for (var i = 0; i < groups.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(16 + (i * 12)), groups[i].Start);
            BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(20 + (i * 12)), groups[i].End);
            BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(24 + (i * 12)), groups[i].Glyph);
        }

        return t;
    }

    // A font file with only a "cmap" table holding the given subtables (platform 3, encodings 1 and 10).
    private static byte[] Font(params byte[][] subtables)
    {
        // 4 bytes plus an 8-byte record per subtable. Offsets in the records count from the start
        // of cmap, so the first subtable sits right after the last record, at 20 when there are
        // two.
        var cmapHeader = 4 + (subtables.Length * 8);
        var cmapLength = cmapHeader + subtables.Sum(s => s.Length);
        // 12 header bytes plus one 16-byte table record put the cmap table at 28. The checksum at
        // byte 16 stays zero.
        var font = new byte[28 + cmapLength];
        BinaryPrimitives.WriteUInt32BigEndian(font, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(4), 1);
        "cmap"u8.CopyTo(font.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(20), 28);
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(24), (uint)cmapLength);
        var cmap = font.AsSpan(28);
        BinaryPrimitives.WriteUInt16BigEndian(cmap[2..], (ushort)subtables.Length);
        var offset = cmapHeader;
        for (var i = 0; i < subtables.Length; i++)
        {
            var format = BinaryPrimitives.ReadUInt16BigEndian(subtables[i]);
            BinaryPrimitives.WriteUInt16BigEndian(cmap[(4 + (i * 8))..], 3);
            BinaryPrimitives.WriteUInt16BigEndian(cmap[(6 + (i * 8))..], (ushort)(format == 12 ? 10 : 1));
            BinaryPrimitives.WriteUInt32BigEndian(cmap[(8 + (i * 8))..], (uint)offset);
            subtables[i].CopyTo(cmap[offset..]);
            offset += subtables[i].Length;
        }

        return font;
    }
}
