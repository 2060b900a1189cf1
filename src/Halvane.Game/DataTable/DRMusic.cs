/*
 * Turns a text row or binary record into a music id and asset name, driven by
 * DataRowBase.ParseDataRow.
 */
using Halvane.Framework;

namespace Halvane;

/// <summary>A row of the Music table.</summary>
public sealed class DRMusic : DataRowBase
{
    public string AssetName { get; private set; } = string.Empty;

    protected override void ReadText(ref TextRowReader row) =>
        AssetName = row.ReadString(3, nameof(AssetName));

    protected override bool ReadBinary(ref BinaryRowReader row)
    {
        ReadId(ref row);
        AssetName = row.ReadString(1, nameof(AssetName));
        // 2 follows the last field index: id is 0, AssetName 1.
        row.End(2);
        return true;
    }
}
