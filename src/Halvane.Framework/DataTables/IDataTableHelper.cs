namespace Halvane.Framework.DataTables;

/// <summary>
/// Reads the layout of a data-table file: cuts the loaded asset into row segments for the row
/// type to parse. The data-table service hands it every loaded table asset.
/// </summary>
public interface IDataTableHelper
{
    /// <summary>
    /// Appends one segment per data row of <paramref name="asset"/> (a <see cref="string"/> for a
    /// text table, a <see cref="byte"/> array for a binary one) to <paramref name="rows"/>, in file
    /// order, each with its <see cref="DataRowSegment.RowNumber"/>, and returns the user data every
    /// row parses with (none for text, the string pool for binary). A malformed file throws
    /// (<see cref="InvalidDataException"/> or <see cref="FormatException"/>) with a message saying
    /// what is wrong.
    /// </summary>
    object? ReadRows(string assetName, object asset, List<DataRowSegment> rows);
}
