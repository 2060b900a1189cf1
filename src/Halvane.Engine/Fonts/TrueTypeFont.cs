using System.Buffers.Binary;
using System.Text;

namespace Halvane.Engine.Fonts;

/// <summary>
/// What the game needs to know of a single TrueType or OpenType font file: its table directory,
/// units per em, glyph count and names, and the characters its Unicode character map ("cmap",
/// subtable format 4 or 12, 12 preferred) maps to a real glyph. The desktop program loads exactly
/// those characters into its text atlas (the UI font is a subset, so the atlas gets every glyph
/// it has and nothing it lacks); the content tests check that every shipped text is covered.
/// <para>
/// Every read is bounds-checked: a malformed file fails with an <see cref="InvalidDataException"/>
/// saying what is wrong (or false from <see cref="TryRead"/>), never with an index error or a
/// silently empty map. The "head" and "maxp" tables are checked when the file has them; a glyph
/// number beyond the font's glyph count is an error then.
/// </para>
/// </summary>
public sealed class TrueTypeFont
{
    private readonly byte[] _data;
    private readonly Dictionary<string, (int Offset, int Length)> _tables = new(StringComparer.Ordinal);
    private readonly HashSet<int> _mapped = [];

    private TrueTypeFont(byte[] data)
    {
        _data = data;
        if (data.Length >= 4 && data.AsSpan(0, 4).SequenceEqual("ttcf"u8))
        {
            throw new InvalidDataException("the file is a font collection, not a single font");
        }

        if (data.Length < 12)
        {
            throw new InvalidDataException($"the data is too short to be a font ({data.Length} bytes)");
        }

        var version = U32(0);
        IsTrueTypeOutlines = version is 0x00010000 or 0x74727565; // 1.0 or 'true'
        if (!IsTrueTypeOutlines && version != 0x4F54544F) // 'OTTO': CFF outlines
        {
            throw new InvalidDataException($"the data is not a TrueType or OpenType font (signature 0x{version:X8})");
        }

        int count = U16(4);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + (16 * i);
            var tag = Encoding.ASCII.GetString(Slice(record, 4));
            var offset = checked((int)U32(record + 8));
            var length = checked((int)U32(record + 12));
            _ = Slice(offset, length); // the table must lie inside the file
            _tables[tag] = (offset, length);
        }

        if (_tables.TryGetValue("head", out var head))
        {
            if (U32(head.Offset + 12) != 0x5F0F3CF5)
            {
                throw new InvalidDataException("'head' has a wrong magic number");
            }

            UnitsPerEm = U16(head.Offset + 18);
        }

        if (_tables.TryGetValue("maxp", out var maxp))
        {
            GlyphCount = U16(maxp.Offset + 4);
        }

        ReadCharacterMap();
        var codePoints = _mapped.ToArray();
        Array.Sort(codePoints);
        CodePoints = codePoints;
    }

    /// <summary>Tags of the tables the file holds.</summary>
    public IReadOnlyCollection<string> TableTags => _tables.Keys;

    /// <summary>True for quadratic ('glyf') outlines, false for CFF ones.</summary>
    public bool IsTrueTypeOutlines { get; }

    /// <summary>The design units per em from "head"; 0 when the file has no "head".</summary>
    public int UnitsPerEm { get; }

    /// <summary>The number of glyphs from "maxp"; 0 when the file has no "maxp" (glyph numbers are then not checked).</summary>
    public int GlyphCount { get; }

    /// <summary>(platform, encoding, format) of every character map subtable, in file order.</summary>
    public IReadOnlyList<(int Platform, int Encoding, int Format)> CharacterMaps { get; private set; } = [];

    /// <summary>The code points the chosen Unicode subtable maps to a real glyph (not glyph 0), in increasing order; never empty.</summary>
    public IReadOnlyList<int> CodePoints { get; }

    /// <summary>The typographic family name if the font has one, else the family name.</summary>
    public string? FamilyName => Names(16).FirstOrDefault() ?? Names(1).FirstOrDefault();

    /// <summary>Reads a font file; throws <see cref="InvalidDataException"/> saying what is wrong with it.</summary>
    public static TrueTypeFont Read(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new TrueTypeFont(data);
    }

    public static TrueTypeFont Load(string path) => Read(File.ReadAllBytes(path));

    /// <summary>Reads a font file, or answers false with the reason; never throws for malformed data.</summary>
    public static bool TryRead(byte[] data, out TrueTypeFont? font, out string error)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            font = new TrueTypeFont(data);
            error = string.Empty;
            return true;
        }
        catch (Exception ex) when (ex is InvalidDataException or OverflowException)
        {
            font = null;
            error = ex is OverflowException ? "a table offset or size is out of range" : ex.Message;
            return false;
        }
    }

    public bool HasGlyph(int codePoint) => _mapped.Contains(codePoint);

    /// <summary>
    /// Every record with this name id (16 and 1 are the family), decoded, Windows records first,
    /// then Unicode-platform ones, then Macintosh ones (read as ASCII).
    /// </summary>
    public IReadOnlyList<string> Names(int nameId)
    {
        if (!_tables.TryGetValue("name", out var table))
        {
            return [];
        }

        var result = new List<(int Rank, string Text)>();
        var name = table.Offset;
        int count = U16(name + 2);
        var strings = name + U16(name + 4);
        for (var i = 0; i < count; i++)
        {
            var record = name + 6 + (12 * i);
            if (U16(record + 6) != nameId)
            {
                continue;
            }

            int platform = U16(record);
            var bytes = Slice(strings + U16(record + 10), U16(record + 8));
            result.Add(platform is 0 or 3
                ? (platform == 3 ? 0 : 1, Encoding.BigEndianUnicode.GetString(bytes))
                : (2, new string(bytes.Select(b => b < 0x80 ? (char)b : '?').ToArray())));
        }

        return result.OrderBy(r => r.Rank).Select(r => r.Text).ToList();
    }

    private void ReadCharacterMap()
    {
        if (!_tables.TryGetValue("cmap", out var table))
        {
            throw new InvalidDataException("the font has no character map ('cmap' table)");
        }

        var cmap = table.Offset;
        int count = U16(cmap + 2);
        var maps = new List<(int, int, int)>();
        (int Offset, int Rank) best = (-1, 0);
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + (8 * i);
            int platform = U16(record);
            int encoding = U16(record + 2);
            var offset = checked(cmap + (int)U32(record + 4));
            int format = U16(offset);
            maps.Add((platform, encoding, format));

            // Full-repertoire maps win over BMP-only ones; anything else is not a Unicode map.
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            var rank = !unicode ? 0 : format == 12 ? 2 : format == 4 ? 1 : 0;
            if (rank > best.Rank)
            {
                best = (offset, rank);
            }
        }

        CharacterMaps = maps;
        if (best.Offset < 0)
        {
            throw new InvalidDataException("'cmap' has no Unicode subtable of format 4 or 12");
        }

        if (best.Rank == 2)
        {
            ReadFormat12(best.Offset);
        }
        else
        {
            ReadFormat4(best.Offset);
        }

        if (_mapped.Count == 0)
        {
            throw new InvalidDataException("the font's character map is empty");
        }
    }

    private void ReadFormat4(int at)
    {
        var segCount = U16(at + 6) / 2;
        var ends = at + 14;
        var starts = ends + (2 * segCount) + 2;
        var deltas = starts + (2 * segCount);
        var rangeOffsets = deltas + (2 * segCount);
        for (var s = 0; s < segCount; s++)
        {
            int end = U16(ends + (2 * s));
            int start = U16(starts + (2 * s));
            int delta = U16(deltas + (2 * s));
            var rangeOffsetAt = rangeOffsets + (2 * s);
            int rangeOffset = U16(rangeOffsetAt);
            if (start > end)
            {
                throw new InvalidDataException($"cmap format 4 segment {s} starts after it ends");
            }

            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The offset counts bytes from the idRangeOffset entry itself.
                    glyph = U16(rangeOffsetAt + rangeOffset + (2 * (c - start)));
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }

                Map(c, glyph);
            }
        }
    }

    private void ReadFormat12(int at)
    {
        var groups = U32(at + 12);
        for (long g = 0; g < groups; g++)
        {
            var group = checked(at + 16 + (int)(12 * g));
            var start = U32(group);
            var end = U32(group + 4);
            var glyph = U32(group + 8);
            if (start > end || end > 0x10FFFF)
            {
                throw new InvalidDataException($"cmap format 12 group {g} is not a code point range");
            }

            for (var c = start; c <= end; c++)
            {
                Map(checked((int)c), checked((int)(glyph + (c - start))));
            }
        }
    }

    private void Map(int codePoint, int glyph)
    {
        if (glyph == 0)
        {
            return;
        }

        if (GlyphCount > 0 && glyph >= GlyphCount)
        {
            throw new InvalidDataException(
                $"U+{codePoint:X4} maps to glyph {glyph}, but the font has {GlyphCount} glyphs");
        }

        _mapped.Add(codePoint);
    }

    private byte[] Slice(int offset, int length)
    {
        Check(offset, length);
        return _data.AsSpan(offset, length).ToArray();
    }

    private void Check(int offset, int length)
    {
        if (offset < 0 || length < 0 || offset > _data.Length - length)
        {
            throw new InvalidDataException(
                $"{length} bytes at offset {offset} run past the end of the {_data.Length}-byte file");
        }
    }

    private ushort U16(int offset)
    {
        Check(offset, 2);
        return BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(offset, 2));
    }

    private uint U32(int offset)
    {
        Check(offset, 4);
        return BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(offset, 4));
    }
}
