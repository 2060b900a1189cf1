/*
 * Feeds small texts to the row cutter and compares the segments it appends to a caller-owned list.
 * A segment holds a source, an offset, a length and a row number counted from one, and the tests
 * turn it back into text to compare.
 */
using Halvane.Framework.DataTables;
using Halvane.Framework.Formats;

namespace Halvane.Framework.Tests.Formats;

public sealed class TextTableLayoutTests
{
    public static TheoryData<string, string, string[]> Cases => new()
    {
        { "last row without a line break", "\ta\n\tb", ["1:\ta", "2:\tb"] },
        { "CR LF at the end gives no extra row", "\ta\r\n\tb\r\n", ["1:\ta", "2:\tb"] },
        { "CR, CR, LF: the row ends at the first CR", "\ta\r\r\n\tb", ["1:\ta", "3:\tb"] },
        { "lone CRs and LFs each end a row", "\ta\r\tb\n\tc", ["1:\ta", "2:\tb", "3:\tc"] },
        { "blank lines are no rows", "\n\n\ta\n\n", ["3:\ta"] },
        { "LF CR is two breaks", "\ta\n\r\tb", ["1:\ta", "3:\tb"] },
        { "comment rows are dropped", "#\tId\n\t1\n#\t2", ["2:\t1"] },
        { "only the very first character makes a comment", " #x\n\t#1", ["1: #x", "2:\t#1"] },
        { "spaces and tabs stay in the row", "  \t a \t \n", ["1:  \t a \t "] },
        { "a leading byte-order mark is skipped", "\uFEFF#\tcomment\n\t1", ["2:\t1"] },
        { "empty text", "", [] },
        { "only comments", "#a\r\n#b", [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Cuts_rows_with_their_line_numbers(string why, string text, string[] expected)
    {
        var rows = new List<DataRowSegment>();

        TextTableLayout.CutRows(text, rows);

        // Slicing the source by offset and length proves both values, along with the row number.
        var actual = rows.Select(r => $"{r.RowNumber}:{((string)r.Source).Substring(r.Offset, r.Length)}").ToArray();
        Assert.True(expected.SequenceEqual(actual), $"{why}: expected [{string.Join(" | ", expected)}], got [{string.Join(" | ", actual)}]");
        // Segments must refer to the very string passed in, not to a copy of it.
        Assert.All(rows, r => Assert.Same(text, r.Source));
    }

    [Fact]
    public void Appends_to_rows_already_in_the_list()
    {
        // The existing row numbered 9 must survive in front, and numbering of the new text must
        // still start at 1.
        var rows = new List<DataRowSegment> { new("x", 0, 1, 9) };

        TextTableLayout.CutRows("\t1\n\t2", rows);

        Assert.Equal([9, 1, 2], rows.Select(r => r.RowNumber));
    }
}
