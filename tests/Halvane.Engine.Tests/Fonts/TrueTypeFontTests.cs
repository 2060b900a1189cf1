/*
 * Checks how the font reader turns a file's character map into a list of code points, and how it
 * refuses data it cannot use. FontFixture builds small font files in memory, either with the other
 * tables or with a character map alone. Read throws InvalidDataException with a reason, while
 * TryRead returns false and hands the reason back. The tests look for a telling part of the
 * message, or just for a message that is not empty.
 */
using Halvane.Engine.Fonts;

namespace Halvane.Engine.Tests.Fonts;

/// <summary>
/// The font file reader the desktop program loads its UI font with and the content tests check
/// the shipped font with.
/// </summary>
public sealed class TrueTypeFontTests
{
    /// <summary>
    /// Covers both ways a format 4 segment finds a glyph. Without a glyph array the delta is added
    /// to the code, so 0x43 + (1 - 0x41) gives glyph 3; with one, the glyph is taken from the array
    /// by position in the segment.
    /// </summary>
    [Fact]
    public void Reader_maps_format_4_segments_by_delta_and_by_glyph_array()
    {
        // 'A'-'C' by delta to glyphs 1-3; U+4E2D U+4E2E through the glyph array to 7 and 0 (none).
        var font = TrueTypeFont.Read(FontFixture.Build(
            FontFixture.Format4(
                (0x41, 0x43, Delta: 1 - 0x41, Glyphs: null),
                (0x4E2D, 0x4E2E, Delta: 0, Glyphs: [7, 0])),
            glyphCount: 10));

        Assert.Equal(new[] { 0x41, 0x42, 0x43, 0x4E2D }, font.CodePoints.Order());
        Assert.True(font.IsTrueTypeOutlines);
        Assert.Equal(1000, font.UnitsPerEm);
        Assert.Equal("Fixture Sans", font.FamilyName);
    }

    [Fact]
    public void Reader_prefers_a_format_12_map_and_reaches_beyond_the_basic_plane()
    {
        // 0x42 appears only in the format 12 map, which needs three groups here, each given as
        // first code, last code and first glyph. 0x1F601 thus gets glyph 4, and the highest glyph,
        // 5, still fits a count of 6.
        var font = TrueTypeFont.Read(FontFixture.Build(
            [(3, 1, FontFixture.Format4((0x41, 0x41, Delta: 1 - 0x41, Glyphs: null))),
             (3, 10, FontFixture.Format12((0x41, 0x42, 1), (0x1F600, 0x1F601, 3), (0x20000, 0x20000, 5)))],
            glyphCount: 6));

        Assert.Equal(new[] { 0x41, 0x42, 0x1F600, 0x1F601, 0x20000 }, font.CodePoints.Order());
        // Each entry is platform, encoding and format. Both maps are listed, whichever one
        // supplied the code points.
        Assert.Equal([(3, 1, 4), (3, 10, 12)], font.CharacterMaps);
    }

    [Fact]
    public void Reader_rejects_broken_files_with_a_reason()
    {
        // This file is well formed, so cutting its last 20 bytes is the sole cause of the first
        // failure.
        var good = FontFixture.Build(FontFixture.Format4((0x41, 0x41, 1 - 0x41, null)), glyphCount: 2);

        Assert.Contains("past the end", Assert.Throws<InvalidDataException>(() => TrueTypeFont.Read(good[..^20])).Message, StringComparison.Ordinal);
        Assert.Contains("collection", Assert.Throws<InvalidDataException>(() => TrueTypeFont.Read("ttcf\0\0\0\0"u8.ToArray())).Message, StringComparison.Ordinal);
        // The delta sends 0x41 to glyph 3, but a font of two glyphs has only 0 and 1.
        Assert.Contains("glyph 3", Assert.Throws<InvalidDataException>(() => TrueTypeFont.Read(
            FontFixture.Build(FontFixture.Format4((0x41, 0x41, 3 - 0x41, null)), glyphCount: 2))).Message, StringComparison.Ordinal);
        // The same kind of map is refused when its one entry is platform 1, encoding 0, which does
        // not count as Unicode.
        Assert.Contains("no Unicode subtable", Assert.Throws<InvalidDataException>(() => TrueTypeFont.Read(
            FontFixture.Build([(1, 0, FontFixture.Format4((0x41, 0x41, 1 - 0x41, null)))], glyphCount: 2))).Message, StringComparison.Ordinal);
    }

    // Files with a character map alone (no head, maxp or name): the desktop's UI font loader
    // needs nothing else.
    [Fact]
    public void Format_4_segments_with_deltas_and_glyph_arrays_are_read()
    {
        // The delta of 10 leads to glyphs 75 to 77. With no maxp table there is no glyph count to
        // hold them against, so they are accepted.
        var font = FontFixture.CmapOnly((3, 1, FontFixture.Format4(
            (0x41, 0x43, 10, null),
            (0x4E00, 0x4E02, 0, [5, 0, 7])))); // the middle character maps to glyph 0: not in the font
        Assert.True(TrueTypeFont.TryRead(font, out var read, out var error), error);
        Assert.Equal([0x41, 0x42, 0x43, 0x4E00, 0x4E02], read!.CodePoints);
    }

    [Fact]
    public void Format_12_is_preferred_and_reaches_beyond_the_basic_plane()
    {
        // 0x41 occurs only in the format 4 map and must be missing from the result, which shows
        // that the maps are not merged.
        var font = FontFixture.CmapOnly(
            (3, 1, FontFixture.Format4((0x41, 0x41, 1, null))),
            (3, 10, FontFixture.Format12((0x61, 0x62, 3), (0x1F691, 0x1F691, 9))));
        Assert.True(TrueTypeFont.TryRead(font, out var read, out var error), error);
        Assert.Equal([0x61, 0x62, 0x1F691], read!.CodePoints);
    }

    /// <summary>
    /// Lengths 0 and 11 end before the 12-byte file header is complete; 40 and 60 keep the header
    /// but lose the end of the data. TryRead must return false with a reason for each, and must not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(40)]
    [InlineData(60)]
    public void Truncated_or_foreign_data_is_refused_with_a_reason(int keep)
    {
        var font = FontFixture.CmapOnly((3, 1, FontFixture.Format4((0x41, 0x43, 10, null))));
        Assert.False(TrueTypeFont.TryRead(font[..keep], out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
        // This text is longer than the file header, so it has to be refused for its first bytes
        // and not for its length.
        Assert.False(TrueTypeFont.TryRead("<html>not a font at all</html>"u8.ToArray(), out _, out error));
        Assert.Contains("not a TrueType", error, StringComparison.Ordinal);
    }
}
