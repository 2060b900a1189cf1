namespace Halvane.Framework.DataTables;

/// <summary>
/// Thrown by a row type for a malformed row; <see cref="Column"/> says where (the text column
/// index, or the field index of a binary record). The data-table service adds file and row.
/// </summary>
public sealed class DataRowParseException : Exception
{
    public DataRowParseException(int column, string message)
        : base(message) => Column = column;

    public DataRowParseException(int column, string message, Exception innerException)
        : base(message, innerException) => Column = column;

    public DataRowParseException()
    {
        Column = -1;
    }

    public DataRowParseException(string message)
        : base(message) => Column = -1;

    public DataRowParseException(string message, Exception innerException)
        : base(message, innerException) => Column = -1;

    /// <summary>The column the fault is in; -1 when not known.</summary>
    public int Column { get; }
}
