using Halvane.Framework.Formats;

namespace Halvane;

/// <summary>A row of the Sound table; the ids are those of <see cref="Constant.Sound"/>.</summary>
public sealed class DRSound : DataRowBase
{
    private string? m_AssetPath;

    public string AssetName { get; private set; } = string.Empty;

    /// <summary>
    /// The path of the row's sound (<see cref="AssetUtility.GetSoundAsset"/>), built on first use and kept:
    /// it is asked for on every play, show or form look-up, which must not build a string each time.
    /// Not public: the row's public face is its table's columns.
    /// </summary>
    internal string AssetPath => m_AssetPath ??= AssetUtility.GetSoundAsset(AssetName);

    /// <summary>Play priority handed to the sound manager.</summary>
    public int Priority { get; private set; }

    public bool Loop { get; private set; }

    /// <summary>Volume within the sound group.</summary>
    public float Volume { get; private set; }

    /// <summary>0 not positional, 1 fully positional in the scene.</summary>
    public float SpatialBlend { get; private set; }

    /// <summary>Hearing distance of a positional sound; kept in the row, not part of a play request.</summary>
    public float MaxDistance { get; private set; }

    protected override void ReadText(ref TextRowReader row)
    {
        AssetName = row.ReadString(3, nameof(AssetName));
        Priority = row.ReadInt(4, nameof(Priority));
        Loop = row.ReadBool(5, nameof(Loop));
        Volume = row.ReadFloat(6, nameof(Volume));
        SpatialBlend = row.ReadFloat(7, nameof(SpatialBlend));
        MaxDistance = row.ReadFloat(8, nameof(MaxDistance));
    }

    protected override bool ReadBinary(ref BinaryRowReader row)
    {
        ReadId(ref row);
        AssetName = row.ReadString(1, nameof(AssetName));
        Priority = row.ReadInt(2, nameof(Priority));
        Loop = row.ReadBool(3, nameof(Loop));
        Volume = row.ReadFloat(4, nameof(Volume));
        SpatialBlend = row.ReadFloat(5, nameof(SpatialBlend));
        MaxDistance = row.ReadFloat(6, nameof(MaxDistance));
        row.End(7);
        return true;
    }
}
