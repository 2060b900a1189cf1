using System.Globalization;
using Halvane.Framework;

namespace Halvane;

/// <summary>
/// A row of the Level table; the id is the level number. The table must give every level the
/// game has, 1 to <see cref="GameInstance.LevelCount"/>, a row (<see cref="CheckTable"/>): a
/// level without one would start an empty street with no countdown.
/// </summary>
public sealed class DRLevel : DataRowBase
{
    /// <summary>
    /// Time limit in seconds; the level's countdown starts from it. 0 or less is a level without a
    /// limit (no countdown, never lost to the clock); NaN or an infinity fails the table.
    /// </summary>
    public float MaxTime { get; private set; }

    /// <summary>The problem of a loaded Level table as a whole, or none: a level of 1 to 10 without a row.</summary>
    public static string? CheckTable(DataTable<DRLevel> table)
    {
        ArgumentNullException.ThrowIfNull(table);
        List<int>? missing = null;
        for (var level = 1; level <= GameInstance.LevelCount; level++)
        {
            if (!table.HasDataRow(level))
            {
                (missing ??= []).Add(level);
            }
        }

        return missing is null
            ? null
            : string.Create(CultureInfo.InvariantCulture, $"no row for level {string.Join(", ", missing)}; every level 1 to {GameInstance.LevelCount} needs a row with its MaxTime");
    }

    protected override void ReadText(ref TextRowReader row)
    {
        MaxTime = row.ReadFloat(3, nameof(MaxTime));
        CheckMaxTime(3);
    }

    protected override bool ReadBinary(ref BinaryRowReader row)
    {
        ReadId(ref row);
        MaxTime = row.ReadFloat(1, nameof(MaxTime));
        CheckMaxTime(1);
        row.End(2);
        return true;
    }

    private void CheckMaxTime(int column)
    {
        if (!float.IsFinite(MaxTime))
        {
            throw new DataRowParseException(column, string.Create(CultureInfo.InvariantCulture,
                $"MaxTime is {MaxTime}; a time limit is a finite number of seconds (0 or less for a level without one)"));
        }
    }
}
