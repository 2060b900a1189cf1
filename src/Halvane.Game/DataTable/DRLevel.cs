using System.Globalization;
using Halvane.Framework.DataTables;
using Halvane.Framework.Formats;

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

    /// <summary>The win time for gold, as the row gives it (0 when the row has no medal times).</summary>
    public float GoldTime { get; private set; }

    /// <summary>The win time for silver, as the row gives it.</summary>
    public float SilverTime { get; private set; }

    /// <summary>The win time for bronze, as the row gives it; the level's limit.</summary>
    public float BronzeTime { get; private set; }

    /// <summary>
    /// The level's medal times; none when the row gives none (no medal columns, or all three 0)
    /// or broken ones. A method, as the properties of a row are its columns.
    /// </summary>
    public MedalTimes GetMedals() =>
        MaxTime > 0f && GoldTime != 0f && GetMedalProblem() is null ? new MedalTimes(GoldTime, SilverTime, BronzeTime) : MedalTimes.None;

    /// <summary>What is wrong with the row's medal times, or none (also none for a row that gives none).</summary>
    public string? GetMedalProblem() =>
        GoldTime == 0f && SilverTime == 0f && BronzeTime == 0f ? null : MedalTimes.Problem(GoldTime, SilverTime, BronzeTime, MaxTime);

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
        if (row.ColumnCount > 4)
        {
            GoldTime = row.ReadFloat(4, nameof(GoldTime));
            SilverTime = row.ReadFloat(5, nameof(SilverTime));
            BronzeTime = row.ReadFloat(6, nameof(BronzeTime));
        }
    }

    protected override bool ReadBinary(ref BinaryRowReader row)
    {
        ReadId(ref row);
        MaxTime = row.ReadFloat(1, nameof(MaxTime));
        CheckMaxTime(1);

        // The medal times are a group of three singles, or absent; anything else left over is
        // a record of another row type or version, as End says.
        if (row.Remaining >= 3 * sizeof(float))
        {
            GoldTime = row.ReadFloat(2, nameof(GoldTime));
            SilverTime = row.ReadFloat(3, nameof(SilverTime));
            BronzeTime = row.ReadFloat(4, nameof(BronzeTime));
            row.End(5);
        }
        else
        {
            row.End(2);
        }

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
