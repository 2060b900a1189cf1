using System.Globalization;
using System.Text;
using Halvane.Framework.DataTables;
using Halvane.Framework.Formats;

namespace Halvane.Game.Tests.DataTable;

/// <summary>
/// Reading a table allocates the rows and nothing per row besides: no column arrays, no strings
/// for numbers, no messages for rows that are fine. (The speed is measured in the benchmarks.)
/// </summary>
public sealed class ParseAllocationTests
{
    private static string Table(int rows)
    {
        var text = new StringBuilder("#\tId\t\tAssetName\tPriority\tLoop\tVolume\tSpatialBlend\tMaxDistance\n");
        for (var i = 1; i <= rows; i++)
        {
            // An empty asset name reads as the shared empty string, so the row object is all that is left.
            text.Append(CultureInfo.InvariantCulture, $"\t{i}\tsound {i}\t\"\"\t{i % 64}\t{(i % 2 == 0 ? "True" : "false")}\t0.{i % 100}\t1\t{i}.5\r\n");
        }

        return text.ToString();
    }

    private static long BytesPerRow(Func<int, Func<List<DataRowSegment>, long>> parse)
    {
        long Measure(int rows)
        {
            var run = parse(rows);
            var segments = new List<DataRowSegment>(rows);
            run(segments);
            segments.Clear();
            var before = GC.GetAllocatedBytesForCurrentThread();
            run(segments);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The difference between two sizes leaves out what a table costs once (its pool, list growth).
        return (Measure(4000) - Measure(2000)) / 2000;
    }

    private static Func<List<DataRowSegment>, long> Parse(Func<List<DataRowSegment>, string[]?> cut) => segments =>
    {
        var pool = cut(segments);
        long checksum = 0;
        foreach (var segment in segments)
        {
            var row = new DRSound();
            Assert.True(row.ParseDataRow(segment, pool));
            checksum += row.Id;
        }

        return checksum;
    };

    [Fact]
    public void Text_rows_allocate_only_the_row_objects()
    {
        var perRow = BytesPerRow(rows =>
        {
            var text = Table(rows);
            return Parse(segments =>
            {
                TextTableLayout.CutRows(text, segments);
                return null;
            });
        });

        Assert.InRange(perRow, 1, 64);
    }

    [Fact]
    public void Binary_rows_allocate_only_the_row_objects()
    {
        var perRow = BytesPerRow(rows =>
        {
            var binary = DataTableBinaryWriter.FromText(Table(rows), DataRowSchemas.Sound);
            return Parse(segments => BinaryTableLayout.CutRows(binary, segments));
        });

        Assert.InRange(perRow, 1, 64);
    }
}
