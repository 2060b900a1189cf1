using Halvane.Framework.Formats;

namespace Halvane;

/// <summary>A row of the UISound table.</summary>
public sealed class DRUISound : DataRowBase
{
    private string? m_AssetPath;

    public string AssetName { get; private set; } = string.Empty;

    /// <summary>
    /// The path of the row's UI sound (<see cref="AssetUtility.GetUISoundAsset"/>), built on first use and kept:
    /// it is asked for on every play, show or form look-up, which must not build a string each time.
    /// Not public: the row's public face is its table's columns.
    /// </summary>
    internal string AssetPath => m_AssetPath ??= AssetUtility.GetUISoundAsset(AssetName);

    /// <summary>Play priority handed to the sound manager.</summary>
    public int Priority { get; private set; }

    /// <summary>Volume within the sound group.</summary>
    public float Volume { get; private set; }

    protected override void ReadText(ref TextRowReader row)
    {
        AssetName = row.ReadString(3, nameof(AssetName));
        Priority = row.ReadInt(4, nameof(Priority));
        Volume = row.ReadFloat(5, nameof(Volume));
    }

    protected override bool ReadBinary(ref BinaryRowReader row)
    {
        ReadId(ref row);
        AssetName = row.ReadString(1, nameof(AssetName));
        Priority = row.ReadInt(2, nameof(Priority));
        Volume = row.ReadFloat(3, nameof(Volume));
        row.End(4);
        return true;
    }
}
