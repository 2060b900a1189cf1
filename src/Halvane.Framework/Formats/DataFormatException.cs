namespace Halvane.Framework.Formats;

/// <summary>
/// A data file (table, configuration, dictionary) whose layout is broken as a whole: a bad header,
/// a record or string that runs past the end, a failed offset check. The message says what and
/// where (row, line or byte offset); the service that loaded the file adds the file name.
/// </summary>
public sealed class DataFormatException : FormatException
{
    public DataFormatException(string message)
        : base(message)
    {
    }

    public DataFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public DataFormatException()
    {
    }
}
