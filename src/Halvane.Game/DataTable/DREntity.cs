using Halvane.Framework.Formats;

namespace Halvane;

/// <summary>
/// A row of the Entity table; the ids are those of <see cref="EntityId"/>. The table exists in
/// text form only, so a binary Entity file fails to load.
/// </summary>
public sealed class DREntity : DataRowBase
{
    private string? m_AssetPath;

    public string AssetName { get; private set; } = string.Empty;

    /// <summary>
    /// The path of the row's entity template (<see cref="AssetUtility.GetEntityAsset"/>), built on first use and kept:
    /// it is asked for on every play, show or form look-up, which must not build a string each time.
    /// Not public: the row's public face is its table's columns.
    /// </summary>
    internal string AssetPath => m_AssetPath ??= AssetUtility.GetEntityAsset(AssetName);

    protected override void ReadText(ref TextRowReader row) =>
        AssetName = row.ReadString(3, nameof(AssetName));

    protected override bool ReadBinary(ref BinaryRowReader row) => false;
}
