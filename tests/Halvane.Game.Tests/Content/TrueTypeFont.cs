using System.Buffers.Binary;
using System.Text;

namespace Halvane.Game.Tests.Content;

/// <summary>
/// The parts of a single TrueType/OpenType font file that the content tests check: the table
/// directory, units per em, names, and the Unicode character map (subtable formats 4 and 12).
/// Every read is bounds-checked; a malformed file fails with <see cref="InvalidDataException"/>
/// naming what is wrong, never with an index error or a silently empty map.
/// </summary>
internal sealed class TrueTypeFont
{
    private readonly byte[] _data;
    private readonly Dictionary<string, (int Offset, int Length)> _tables;
    private readonly HashSet<int> _mapped = [];

    private TrueTypeFont(byte[] data)
    {
        _data = data;
        if (data.Length >= 4 && Encoding.ASCII.GetString(data, 0, 4) == "ttcf")
        {
            throw new InvalidDataException("the file is a font collection, not a single font");
        }

        var version = U32(0);
        IsTrueTypeOutlines = version is 0x00010000 or 0x74727565; // 1.0 or 'true'
        if (!IsTrueTypeOutlines && version != 0x4F54544F) // 'OTTO': CFF outlines
        {
            throw new InvalidDataException($"unknown font signature 0x{version:X8}");
        }

        int count = U16(4);
        _tables = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + (16 * i);
            var tag = Encoding.ASCII.GetString(Slice(record, 4));
            var offset = checked((int)U32(record + 8));
            var length = checked((int)U32(record + 12));
            _ = Slice(offset, length); // the table must lie inside the file
            _tables[tag] = (offset, length);
        }

        var head = Table("head");
        if (U32(head + 12) != 0x5F0F3CF5)
        {
            throw new InvalidDataException("'head' has a wrong magic number");
        }

        UnitsPerEm = U16(head + 18);
        GlyphCount = U16(Table("maxp") + 4);
        ReadCharacterMap();
    }

    /// <summary>Tags of the tables the file holds.</summary>
    public IReadOnlyCollection<string> TableTags => _tables.Keys;

    /// <summary>True for quadratic ('glyf') outlines, false for CFF ones.</summary>
    public bool IsTrueTypeOutlines { get; }

    public int UnitsPerEm { get; }

    public int GlyphCount { get; }

    /// <summary>(platform, encoding, format) of every character map subtable, in file order.</summary>
    public IReadOnlyList<(int Platform, int Encoding, int Format)> CharacterMaps { get; private set; } = [];

    /// <summary>The code points the chosen Unicode subtable maps to a real glyph (not glyph 0).</summary>
    public IReadOnlySet<int> CodePoints => _mapped;

    public static TrueTypeFont Read(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new TrueTypeFont(data);
    }

    public static TrueTypeFont Load(string path) => Read(File.ReadAllBytes(path));

    public bool HasGlyph(int codePoint) => _mapped.Contains(codePoint);

    /// <summary>
    /// Every record with this name id (16 and 1 are the family), decoded, Windows records first,
    /// then Unicode-platform ones, then Macintosh ones (read as ASCII).
    /// </summary>
    public IReadOnlyList<string> Names(int nameId)
    {
        if (!_tables.ContainsKey("name"))
        {
            return [];
        }

        var result = new List<(int Rank, string Text)>();
        var name = Table("name");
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

    /// <summary>The typographic family name if the font has one, else the family name.</summary>
    public string? FamilyName => Names(16).FirstOrDefault() ?? Names(1).FirstOrDefault();

    private void ReadCharacterMap()
    {
        var cmap = Table("cmap");
        int count = U16(cmap + 2);
        var maps = new List<(int, int, int)>();
        (int Offset, int Rank) best = (-1, 0);
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + (8 * i);
            int platform = U16(record);
            int encoding = U16(record + 2);
            var offset = cmap + checked((int)U32(record + 4));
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

        if (glyph >= GlyphCount)
        {
            throw new InvalidDataException(
                $"U+{codePoint:X4} maps to glyph {glyph}, but the font has {GlyphCount} glyphs");
        }

        _mapped.Add(codePoint);
    }

    private int Table(string tag) => _tables.TryGetValue(tag, out var t)
        ? t.Offset
        : throw new InvalidDataException($"the font has no '{tag}' table");

    private byte[] Slice(int offset, int length)
    {
        if (offset < 0 || length < 0 || offset > _data.Length - length)
        {
            throw new InvalidDataException(
                $"{length} bytes at offset {offset} run past the end of the {_data.Length}-byte file");
        }

        return _data.AsSpan(offset, length).ToArray();
    }

    private ushort U16(int offset) => BinaryPrimitives.ReadUInt16BigEndian(Slice(offset, 2));

    private uint U32(int offset) => BinaryPrimitives.ReadUInt32BigEndian(Slice(offset, 4));
}
