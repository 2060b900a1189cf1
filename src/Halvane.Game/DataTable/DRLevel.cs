using Halvane.Framework;

namespace Halvane;

/// <summary>A row of the Level table; the id is the level number.</summary>
public sealed class DRLevel : DataRowBase
{
    /// <summary>Time limit in seconds; the level's countdown starts from it.</summary>
    public float MaxTime { get; private set; }

    protected override void ReadText(ref TextRowReader row) =>
        MaxTime = row.ReadFloat(3, nameof(MaxTime));

    protected override bool ReadBinary(ref BinaryRowReader row)
    {
        ReadId(ref row);
        MaxTime = row.ReadFloat(1, nameof(MaxTime));
        row.End(2);
        return true;
    }
}
