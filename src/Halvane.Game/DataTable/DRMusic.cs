using Halvane.Framework.Formats;

namespace Halvane;

/// <summary>A row of the Music table.</summary>
public sealed class DRMusic : DataRowBase
{
    private string? m_AssetPath;

    public string AssetName { get; private set; } = string.Empty;

    /// <summary>
    /// The path of the row's music (<see cref="AssetUtility.GetMusicAsset"/>), built on first use and kept:
    /// it is asked for on every play, show or form look-up, which must not build a string each time.
    /// Not public: the row's public face is its table's columns.
    /// </summary>
    internal string AssetPath => m_AssetPath ??= AssetUtility.GetMusicAsset(AssetName);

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
