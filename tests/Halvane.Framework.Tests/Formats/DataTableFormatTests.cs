/*
 * Checks that DataTableFormat.ReadRows passes text and binary tables to the matching reader and
 * refuses other assets.
 */
using Halvane.Framework.DataTables;
using Halvane.Framework.Formats;

namespace Halvane.Framework.Tests.Formats;

public sealed class DataTableFormatTests
{
    [Fact]
    public void The_table_format_hands_text_and_bytes_to_their_layouts()
    {
        var format = new DataTableFormat();
        var rows = new List<DataRowSegment>();

        // Text tables have no string pool, hence null. Both calls append to the same list, which
        // therefore holds a text row followed by a binary one.
        Assert.Null(format.ReadRows("Level.txt", "\t1\t\t90", rows));
        Assert.Equal(["x"], (string[])format.ReadRows("Level.bytes", BinaryWithPool("x"), rows)!);
        Assert.Equal([true, false], rows.Select(r => r.IsText));
        Assert.Throws<DataFormatException>(() => format.ReadRows("Level.txt", 3.5, rows));
    }

    private static byte[] BinaryWithPool(string text)
    {
        var writer = new BinaryTableWriter();
        writer.WriteString(text);
        writer.EndRow();
        return writer.ToArray();
    }
}
