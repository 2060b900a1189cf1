using Halvane.Framework.Formats;

namespace Halvane;

/// <summary>A row of the Scene table: a scene asset and the music played once it has loaded.</summary>
public sealed class DRScene : DataRowBase
{
    public string AssetName { get; private set; } = string.Empty;

    /// <summary>Id of the Music row played when the scene has loaded; 0 or less plays none.</summary>
    public int BackgroundMusicId { get; private set; }

    protected override void ReadText(ref TextRowReader row)
    {
        AssetName = row.ReadString(3, nameof(AssetName));
        BackgroundMusicId = row.ReadInt(4, nameof(BackgroundMusicId));
    }

    protected override bool ReadBinary(ref BinaryRowReader row)
    {
        ReadId(ref row);
        AssetName = row.ReadString(1, nameof(AssetName));
        BackgroundMusicId = row.ReadInt(2, nameof(BackgroundMusicId));
        row.End(3);
        return true;
    }
}
