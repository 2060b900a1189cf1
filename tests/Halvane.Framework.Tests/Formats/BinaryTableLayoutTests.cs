/*
 * Checks how BinaryTableLayout.CutRows splits a binary table into row segments and its string
 * pool. The layout is a four-byte little-endian offset of the pool, a row count, length-prefixed
 * records, then a string count and length-prefixed UTF-8 strings, with counts and lengths as 7 bit
 * encoded ints. Valid tables come from BinaryTableWriter, while damaged ones are spelled out byte
 * by byte. CutRows appends to the list it is given and returns the pool; when it throws, that list
 * must be unchanged.
 */
using System.Buffers.Binary;
using Halvane.Framework.DataTables;
using Halvane.Framework.Formats;

namespace Halvane.Framework.Tests.Formats;

public sealed class BinaryTableLayoutTests
{
    /// <summary>Two rows ("id, string") and a pool of two strings, written by the game's writer.</summary>
    private static byte[] TwoRowTable()
    {
        var writer = new BinaryTableWriter();
        writer.WriteInt(1);
        writer.WriteString("Forest");
        writer.EndRow();
        writer.WriteInt(300);
        writer.WriteString("海岸");
        // The repeated string gets no second pool entry: this field is written as index 0, the
        // entry made by the first row.
        writer.WriteString("Forest");
        writer.EndRow();
        return writer.ToArray();
    }

    [Fact]
    public void Cuts_rows_and_reads_the_pool_of_a_written_table()
    {
        var data = TwoRowTable();
        var rows = new List<DataRowSegment>();

        var pool = BinaryTableLayout.CutRows(data, rows);

        Assert.Equal(["Forest", "海岸"], pool);
        Assert.Equal([0, 1], rows.Select(r => r.RowNumber));
        Assert.All(rows, r => Assert.Same(data, r.Source));
        Assert.Equal([0x01, 0x00], data.AsSpan(rows[0].Offset, rows[0].Length).ToArray());
        // 300 takes two bytes, low seven bits first: 0x2C with the continuation bit is 0xAC, then
        // 0x02. The last two bytes are the pool indexes 1 and 0.
        Assert.Equal([0xAC, 0x02, 0x01, 0x00], data.AsSpan(rows[1].Offset, rows[1].Length).ToArray());

        // Header: the pool offset equals the end of the last record.
        Assert.Equal(rows[1].Offset + rows[1].Length, BinaryPrimitives.ReadInt32LittleEndian(data));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(1000)]
    public void A_pool_offset_off_the_end_of_the_rows_fails_verification(int error)
    {
        var data = TwoRowTable();
        // The true offset is 13: 4 header bytes, 1 for the row count, 1 + 2 for the first record
        // and 1 + 4 for the second. The rows themselves stay intact, so only the comparison with
        // their end can fail.
        BinaryPrimitives.WriteInt32LittleEndian(data, BinaryPrimitives.ReadInt32LittleEndian(data) + error);
        var rows = new List<DataRowSegment> { new("kept", 0, 4, 1) };

        var e = Assert.Throws<DataFormatException>(() => BinaryTableLayout.CutRows(data, rows));

        Assert.StartsWith("Verification failure.", e.Message, StringComparison.Ordinal);

        // No row of a failed table is handed out; what the list held before stays.
        Assert.Single(rows);
    }

    [Fact]
    public void An_empty_table_has_no_rows_and_an_empty_pool()
    {
        var data = new BinaryTableWriter().ToArray();
        var rows = new List<DataRowSegment>();

        Assert.Empty(BinaryTableLayout.CutRows(data, rows));
        Assert.Empty(rows);
        // Offset 5 is the end of the row count byte; the two zeros after it are the row count and
        // the pool count.
        Assert.Equal([5, 0, 0, 0, 0, 0], data);
    }

    [Fact]
    public void Bytes_after_the_pool_are_not_read()
    {
        // Six 0xFF bytes do not form a valid 7 bit encoded int, so reading on after the two pool
        // strings would throw.
        var data = TwoRowTable().Concat(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF }).ToArray();

        Assert.Equal(2, BinaryTableLayout.CutRows(data, []).Length);
    }

    /// <summary>
    /// A negative count is tolerated here only: the same five bytes in place of the row count are
    /// an error. The empty record still counts as a row.
    /// </summary>
    [Fact]
    public void A_pool_count_of_zero_or_less_gives_an_empty_pool()
    {
        // S = 6, one empty row record, then a pool count of -1 (five bytes).
        byte[] data = [6, 0, 0, 0, 1, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F];
        var rows = new List<DataRowSegment>();

        Assert.Empty(BinaryTableLayout.CutRows(data, rows));
        Assert.Single(rows);
    }

    /// <summary>
    /// Each case gives a name, the data and the start of the expected message. The pool cases keep
    /// the offset at 6, the real end of their one empty record, so the offset is not what fails. In
    /// the case with 0x7F the count at byte 6 claims 127 strings, but only 2 of the 9 bytes follow
    /// it.
    /// </summary>
    public static TheoryData<string, byte[], string> Broken => new()
    {
        { "shorter than the header", [1, 0], "The data is 2 bytes long, too short" },
        { "no row count", [4, 0, 0, 0], "The row count: The data ends inside a 7 bit encoded int at byte 4." },
        { "invalid row count", [9, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF], "7 bit encoded int is invalid. (The row count at byte 4)" },
        { "negative row count", [9, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F], "The row count at byte 4 is negative (-1)." },
        { "record runs past the end", [9, 0, 0, 0, 1, 5, 1, 2, 3], "Row 0: the record of 5 bytes at byte 6 runs past the end of the data (9 bytes)." },
        { "rows promised but missing", [6, 0, 0, 0, 2, 0], "Row 1: the record length: The data ends inside a 7 bit encoded int at byte 6." },
        { "invalid record length", [6, 0, 0, 0, 1, 0x80, 0x80, 0x80, 0x80, 0x80], "7 bit encoded int is invalid. (Row 0: the record length at byte 5)" },
        { "no pool count", [6, 0, 0, 0, 1, 0], "The string count of the pool: The data ends inside a 7 bit encoded int at byte 6." },
        { "pool count above the bytes left", [6, 0, 0, 0, 1, 0, 0x7F, 1, 0x41], "The string pool at byte 7 claims 127 strings but only 2 bytes follow." },
        { "pool string runs past the end", [6, 0, 0, 0, 1, 0, 1, 9, 0x41], "Pool string 0: 9 bytes at byte 8 run past the end of the data (9 bytes)." },
        { "pool string that is not UTF-8", [6, 0, 0, 0, 1, 0, 1, 2, 0xC3, 0x28], "Pool string 0 at byte 8 is not valid UTF-8." },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_layout_fails_with_a_message_that_says_where(string why, byte[] data, string message)
    {
        var rows = new List<DataRowSegment>();

        var e = Assert.Throws<DataFormatException>(() => BinaryTableLayout.CutRows(data, rows));

        Assert.True(e.Message.StartsWith(message, StringComparison.Ordinal), $"{why}: {e.Message}");
        // Holds even where row 0 was well formed and the fault came later, in row 1 or in the
        // pool.
        Assert.Empty(rows);
    }

    [Fact]
    public void A_writer_with_an_open_record_refuses_to_finish()
    {
        var writer = new BinaryTableWriter();
        // EndRow is left out on purpose, so this field belongs to a record that has no length yet.
        writer.WriteInt(1);

        Assert.Throws<InvalidOperationException>(() => writer.ToArray());
    }
}
