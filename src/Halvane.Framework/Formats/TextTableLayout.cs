using Halvane.Framework.DataTables;

namespace Halvane.Framework.Formats;

/// <summary>
/// Cuts a text data table into rows. A row ends at every carriage return and every line feed (a
/// CR LF pair ends one row); empty pieces are not rows; the last row needs no line break. A row
/// whose very first character is "#" is a comment and is dropped. Everything else in a row,
/// spaces and tabs included, is kept for the row type to split into columns.
/// </summary>
public static class TextTableLayout
{
    /// <summary>First character of a comment row.</summary>
    public const char CommentChar = '#';

    private const char ByteOrderMark = '\uFEFF';

    /// <summary>
    /// Appends the data rows of <paramref name="text"/> to <paramref name="rows"/>, in file order.
    /// Each segment carries the 1-based line it starts on (a CR LF pair counts as one line break,
    /// as editors count it). A leading byte-order mark is skipped, so a table saved by an editor
    /// that writes one keeps its first row.
    /// </summary>
    public static void CutRows(string text, List<DataRowSegment> rows)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(rows);
        var length = text.Length;
        var p = length > 0 && text[0] == ByteOrderMark ? 1 : 0;
        var line = 1;
        while (p < length)
        {
            var rel = text.AsSpan(p).IndexOfAny('\r', '\n');
            var end = rel < 0 ? length : p + rel;
            if (end > p && text[p] != CommentChar)
            {
                rows.Add(new DataRowSegment(text, p, end - p, line));
            }

            if (rel < 0)
            {
                break;
            }

            p = end + 1;
            if (text[end] == '\r' && p < length && text[p] == '\n')
            {
                p++;
            }

            line++;
        }
    }
}
