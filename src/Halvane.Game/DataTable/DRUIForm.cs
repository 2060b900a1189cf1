using Halvane.Framework.Formats;

namespace Halvane;

/// <summary>A row of the UIForm table; the ids are those of <see cref="UIFormId"/>.</summary>
public sealed class DRUIForm : DataRowBase
{
    private string? m_AssetPath;

    public string AssetName { get; private set; } = string.Empty;

    /// <summary>
    /// The path of the row's form template (<see cref="AssetUtility.GetUIFormAsset"/>), built on first use and kept:
    /// it is asked for on every play, show or form look-up, which must not build a string each time.
    /// Not public: the row's public face is its table's columns.
    /// </summary>
    internal string AssetPath => m_AssetPath ??= AssetUtility.GetUIFormAsset(AssetName);

    /// <summary>The form group (layer) the form opens in.</summary>
    public string UIGroupName { get; private set; } = string.Empty;

    /// <summary>Whether a second instance may open while one is open or loading.</summary>
    public bool AllowMultiInstance { get; private set; }

    /// <summary>Whether opening this form pauses the forms it covers.</summary>
    public bool PauseCoveredUIForm { get; private set; }

    protected override void ReadText(ref TextRowReader row)
    {
        AssetName = row.ReadString(3, nameof(AssetName));
        UIGroupName = row.ReadString(4, nameof(UIGroupName));
        AllowMultiInstance = row.ReadBool(5, nameof(AllowMultiInstance));
        PauseCoveredUIForm = row.ReadBool(6, nameof(PauseCoveredUIForm));
    }

    protected override bool ReadBinary(ref BinaryRowReader row)
    {
        ReadId(ref row);
        AssetName = row.ReadString(1, nameof(AssetName));
        UIGroupName = row.ReadString(2, nameof(UIGroupName));
        AllowMultiInstance = row.ReadBool(3, nameof(AllowMultiInstance));
        PauseCoveredUIForm = row.ReadBool(4, nameof(PauseCoveredUIForm));
        row.End(5);
        return true;
    }
}
