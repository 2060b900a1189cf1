using Halvane.Framework.DataTables;

namespace Halvane.Framework.Formats;

/// <summary>
/// The data-table service's reader of table files: text assets are cut with
/// <see cref="TextTableLayout"/> (no user data), byte arrays with <see cref="BinaryTableLayout"/>
/// (the string pool as user data).
/// </summary>
public sealed class DataTableFormat : IDataTableHelper
{
    /// <inheritdoc />
    /// <exception cref="DataFormatException">The asset is of neither kind or its layout is broken.</exception>
    public object? ReadRows(string assetName, object asset, List<DataRowSegment> rows)
    {
        ArgumentNullException.ThrowIfNull(asset);
        switch (asset)
        {
            case string text:
                TextTableLayout.CutRows(text, rows);
                return null;
            case byte[] bytes:
                return BinaryTableLayout.CutRows(bytes, rows);
            default:
                throw new DataFormatException(
                    $"{assetName} arrived as {asset.GetType().Name}, which is neither text nor bytes.");
        }
    }
}
