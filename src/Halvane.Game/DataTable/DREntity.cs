using Halvane.Framework;

namespace Halvane;

/// <summary>
/// A row of the Entity table; the ids are those of <see cref="EntityId"/>. The table exists in
/// text form only, so a binary Entity file fails to load.
/// </summary>
public sealed class DREntity : DataRowBase
{
    public string AssetName { get; private set; } = string.Empty;

    protected override void ReadText(ref TextRowReader row) =>
        AssetName = row.ReadString(3, nameof(AssetName));

    protected override bool ReadBinary(ref BinaryRowReader row) => false;
}
