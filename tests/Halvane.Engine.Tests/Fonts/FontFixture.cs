/*
 * Assembles big-endian font files in memory, so that tests can choose exactly which characters map
 * to which glyphs. Format4 and Format12 produce character map subtables; Build or CmapOnly passes
 * them to Cmap, which puts an encoding directory in front, and File then joins the finished tables
 * behind the table directory. Offsets are computed from running lengths, so the data must be
 * appended in the same order as its directory entries. Fields that are not written stay zero,
 * among them the table checksums and the binary search hints.
 */
using System.Buffers.Binary;
using System.Text;

namespace Halvane.Engine.Tests.Fonts;

/// <summary>Builds minimal font files (head, maxp, name, cmap, or a cmap alone) for the reader's tests.</summary>
internal static class FontFixture
{
    /// <summary>
    /// Segments are written in the order given and are not sorted or checked, so callers pass them
    /// by ascending code and give one glyph for each character of a segment that has an array.
    /// Without an array the glyph is the code plus Delta, modulo 65536.
    /// </summary>
    public static byte[] Format4(params (int Start, int End, int Delta, int[]? Glyphs)[] segments)
    {
        // The format requires a last segment ending at 0xFFFF. Its delta of 1 wraps that code to
        // glyph 0, so it adds no character.
        var all = segments.Append((0xFFFF, 0xFFFF, 1, null)).ToArray();
        var n = all.Length;
        var body = new List<byte>();
        void U16(int v) => body.AddRange([(byte)(v >> 8), (byte)v]);
        U16(4);
        U16(0); // length, patched below
        U16(0);
        U16(2 * n);
        U16(0);
        U16(0);
        U16(0);
        foreach (var s in all)
        {
            U16(s.End);
        }

        // Reserved padding word that the format puts between the end codes and the start codes.
        U16(0);
        foreach (var s in all)
        {
            U16(s.Start);
        }

        foreach (var s in all)
        {
            // The mask stores a negative delta as its 16-bit complement: 1 - 0x41 is -64, stored
            // as 0xFFC0, and 0x41 + 0xFFC0 keeps 1 in its low 16 bits.
            U16(s.Delta & 0xFFFF);
        }

        // idRangeOffset counts bytes from its own slot to the segment's first glyph-array entry.
        var arrayAt = 0;
        for (var k = 0; k < n; k++)
        {
            var glyphs = all[k].Glyphs;
            // n - k slots remain from this one to the glyph array, then arrayAt entries belong to
            // earlier segments. With three segments and the first array at k = 1, that is 2 * 2 +
            // 0 = 4 bytes.
            U16(glyphs == null ? 0 : (2 * (n - k)) + (2 * arrayAt));
            arrayAt += glyphs?.Length ?? 0;
        }

        foreach (var s in all)
        {
            foreach (var g in s.Glyphs ?? [])
            {
                U16(g);
            }
        }

        var bytes = body.ToArray();
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(2), (ushort)bytes.Length);
        return bytes;
    }

    /// <summary>
    /// A 16-byte header, then 12 bytes per group. Glyph belongs to Start and rises by one with each
    /// code, so (0x41, 0x42, 1) maps to glyphs 1 and 2.
    /// </summary>
    public static byte[] Format12(params (uint Start, uint End, uint Glyph)[] groups)
    {
        var bytes = new byte[16 + (12 * groups.Length)];
        BinaryPrimitives.WriteUInt16BigEndian(bytes, 12);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4), (uint)bytes.Length);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(12), (uint)groups.Length);
        for (var i = 0; i < groups.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16 + (12 * i)), groups[i].Start);
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20 + (12 * i)), groups[i].End);
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(24 + (12 * i)), groups[i].Glyph);
        }

        return bytes;
    }

    public static byte[] Build(byte[] format4, int glyphCount) => Build([(3, 1, format4)], glyphCount);

    /// <summary>A file whose only table is the character map: no head, maxp or name.</summary>
    public static byte[] CmapOnly(params (int Platform, int Encoding, byte[] Subtable)[] maps) => File([("cmap", Cmap(maps))]);

    public static byte[] Build((int Platform, int Encoding, byte[] Subtable)[] maps, int glyphCount)
    {
        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), 1000);

        var maxp = new byte[6];
        BinaryPrimitives.WriteUInt32BigEndian(maxp, 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), (ushort)glyphCount);

        var family = Encoding.BigEndianUnicode.GetBytes("Fixture Sans");
        // A 6-byte header, one 12-byte record and then the text, which is why the string storage
        // starts at 18. The record's own offset, at byte 16, stays zero because the only string
        // comes first.
        var name = new byte[6 + 12 + family.Length];
        BinaryPrimitives.WriteUInt16BigEndian(name.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(name.AsSpan(4), 18);
        BinaryPrimitives.WriteUInt16BigEndian(name.AsSpan(6), 3);
        BinaryPrimitives.WriteUInt16BigEndian(name.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt16BigEndian(name.AsSpan(10), 0x409);
        BinaryPrimitives.WriteUInt16BigEndian(name.AsSpan(12), 1);
        BinaryPrimitives.WriteUInt16BigEndian(name.AsSpan(14), (ushort)family.Length);
        family.CopyTo(name, 18);

        return File([("cmap", Cmap(maps)), ("head", head), ("maxp", maxp), ("name", name)]);
    }

    private static byte[] Cmap((int Platform, int Encoding, byte[] Subtable)[] maps)
    {
        var cmap = new List<byte>();
        var header = new byte[4 + (8 * maps.Length)];
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(2), (ushort)maps.Length);
        // Subtable offsets count from the start of the cmap table, not of the file; with one map
        // the first subtable sits at 4 + 8 = 12.
        var at = header.Length;
        for (var i = 0; i < maps.Length; i++)
        {
            BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(4 + (8 * i)), (ushort)maps[i].Platform);
            BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(6 + (8 * i)), (ushort)maps[i].Encoding);
            BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(8 + (8 * i)), (uint)at);
            at += maps[i].Subtable.Length;
        }

        cmap.AddRange(header);
        foreach (var m in maps)
        {
            cmap.AddRange(m.Subtable);
        }

        return cmap.ToArray();
    }

    private static byte[] File((string Tag, byte[] Data)[] tables)
    {
        var file = new List<byte>();
        var directory = new byte[12 + (16 * tables.Length)];
        BinaryPrimitives.WriteUInt32BigEndian(directory, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(directory.AsSpan(4), (ushort)tables.Length);
        // Table offsets count from the start of the file: four tables give 12 + 64 = 76 for the
        // first. Tables follow each other without padding.
        var offset = directory.Length;
        for (var i = 0; i < tables.Length; i++)
        {
            Encoding.ASCII.GetBytes(tables[i].Tag).CopyTo(directory, 12 + (16 * i));
            BinaryPrimitives.WriteUInt32BigEndian(directory.AsSpan(20 + (16 * i)), (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(directory.AsSpan(24 + (16 * i)), (uint)tables[i].Data.Length);
            offset += tables[i].Data.Length;
        }

        file.AddRange(directory);
        foreach (var t in tables)
        {
            file.AddRange(t.Data);
        }

        return file.ToArray();
    }
}
