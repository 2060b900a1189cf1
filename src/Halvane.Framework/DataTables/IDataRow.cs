namespace Halvane.Framework.DataTables;

/// <summary>
/// One row of a data table as the data-table service hands it to a row type: the whole table
/// source (the text, or the byte array) with an offset and length (characters or bytes).
/// </summary>
public readonly struct DataRowSegment
{
    public DataRowSegment(string text, int offset, int length, int rowNumber = 0)
    {
        Source = text;
        Offset = offset;
        Length = length;
        RowNumber = rowNumber;
    }

    public DataRowSegment(byte[] bytes, int offset, int length, int rowNumber = 0)
    {
        Source = bytes;
        Offset = offset;
        Length = length;
        RowNumber = rowNumber;
    }

    /// <summary>Where the row sits, for error messages: the 1-based line of a text table, the 0-based row index of a binary one.</summary>
    public int RowNumber { get; }

    /// <summary>A <see cref="string"/> for a text table, a <see cref="byte"/> array for a binary one.</summary>
    public object Source { get; }

    public int Offset { get; }

    public int Length { get; }

    public bool IsText => Source is string;

    public bool IsBinary => Source is byte[];
}

/// <summary>
/// A row type of a data table. The service creates one instance per row (parameterless
/// constructor) and calls <see cref="ParseDataRow"/>: true when read, false when the source kind is
/// not supported; a malformed row throws, failing the whole table.
/// </summary>
public interface IDataRow
{
    int Id { get; }

    /// <param name="userData">Nothing for a text table; the string pool (string[]) for a binary one.</param>
    bool ParseDataRow(DataRowSegment segment, object? userData);
}
