using System.Globalization;

namespace Halvane;

/// <summary>The medals of a won level, from none to the best. Saved by name, so the order here may change.</summary>
public enum Medal
{
    None = 0,
    Bronze = 1,
    Silver = 2,
    Gold = 3,
}

/// <summary>
/// A level's three medal times, in seconds: a win in <see cref="Gold"/> or less earns gold, in
/// <see cref="Silver"/> or less silver, in <see cref="Bronze"/> (the level's limit) or less
/// bronze. Times are compared as the player reads them, in tenths (<see cref="TimeText"/>), so a
/// run that shows 0:45.0 earns a medal of 45.0 s. <see cref="None"/> is a level without medals.
/// </summary>
public readonly record struct MedalTimes(float Gold, float Silver, float Bronze)
{
    /// <summary>A level without medals: untimed, or whose table row gives none or broken ones.</summary>
    public static MedalTimes None => default;

    /// <summary>Whether the level has medals at all.</summary>
    public bool Any => Bronze > 0f;

    /// <summary>The medal a win in <paramref name="seconds"/> earns; none for a level without medals.</summary>
    public Medal For(float seconds)
    {
        if (!Any || !(seconds >= 0f))
        {
            return Medal.None;
        }

        var tenths = TimeText.Tenths(seconds);
        return tenths <= TimeText.Tenths(Gold) ? Medal.Gold
            : tenths <= TimeText.Tenths(Silver) ? Medal.Silver
            : tenths <= TimeText.Tenths(Bronze) ? Medal.Bronze
            : Medal.None;
    }

    /// <summary>The time a medal asks for; 0 for none.</summary>
    public float TimeOf(Medal medal) => medal switch
    {
        Medal.Gold => Gold,
        Medal.Silver => Silver,
        Medal.Bronze => Bronze,
        _ => 0f,
    };

    /// <summary>
    /// The next better medal than the one a win in <paramref name="seconds"/> earned, and how many
    /// seconds (in whole tenths, as the player reads them) faster it needed; none after gold, and
    /// none for a win that earned no medal.
    /// </summary>
    public (Medal Next, float Seconds) ToNext(float seconds)
    {
        var won = For(seconds);
        if (won is Medal.None or Medal.Gold)
        {
            return (Medal.None, 0f);
        }

        var next = won + 1;
        var tenths = TimeText.Tenths(seconds) - TimeText.Tenths(TimeOf(next));
        return (next, tenths / 10f);
    }

    /// <summary>
    /// What is wrong with a row's medal times for a level with limit <paramref name="maxTime"/>, or
    /// none: each a finite number of seconds above 0, gold ≤ silver ≤ bronze, bronze at most the
    /// limit; a level without a limit has none (all three 0).
    /// </summary>
    public static string? Problem(float gold, float silver, float bronze, float maxTime)
    {
        if (maxTime <= 0f)
        {
            return gold == 0f && silver == 0f && bronze == 0f
                ? null
                : "a level without a time limit has no medals (their times are 0)";
        }

        if (!(float.IsFinite(gold) && float.IsFinite(silver) && float.IsFinite(bronze)) || !(gold > 0f))
        {
            return "each medal time is a number of seconds above 0";
        }

        if (!(gold <= silver && silver <= bronze))
        {
            return "the times are not in order (gold at most silver, silver at most bronze)";
        }

        return bronze > maxTime
            ? string.Create(CultureInfo.InvariantCulture, $"bronze is past the time limit of {maxTime} s")
            : null;
    }

    /// <summary>
    /// The medal times of a level from the pilots' runs: gold is the expert's slowest run × 1.1,
    /// rounded up to a whole second; silver the novice's slowest run where the novice plays the
    /// level (<paramref name="noviceSlowest"/> given) and it falls between gold and bronze,
    /// otherwise midway between them (a novice as quick as gold would make silver a medal no one
    /// earns); bronze the limit. Gold never passes the limit. A level without a limit has none.
    /// </summary>
    public static MedalTimes Derive(float expertSlowest, float? noviceSlowest, float limit)
    {
        if (!(limit > 0f) || !float.IsFinite(limit) || !(expertSlowest > 0f) || !float.IsFinite(expertSlowest))
        {
            return None;
        }

        // In double and rounded to a thousandth first, so 30.0 s × 1.1 is 33 s, not 34.
        var gold = (float)Math.Min(Math.Ceiling(Math.Round(expertSlowest * 1.1, 3)), limit);
        var novice = noviceSlowest is { } n && float.IsFinite(n) ? TimeText.Tenths(n) / 10f : float.NaN;
        var silver = novice > gold && novice < limit ? novice : (gold + limit) / 2f;
        return new MedalTimes(gold, silver, limit);
    }
}

/// <summary>
/// How a medal is shown: its picture (a disc in its metal with one, two or three stars, so the
/// medals are told apart without their colours) and the result form's line, in the player's
/// language.
/// </summary>
public static class MedalArt
{
    /// <summary>The medals' sprites, in the order of <see cref="Medal"/> from bronze.</summary>
    public static readonly IReadOnlyList<string> Sprites = ["MedalBronze", "MedalSilver", "MedalGold"];

    /// <summary>The dictionary keys of the medal won, from bronze: "Bronze medal!" and so on.</summary>
    private static readonly string[] s_WonKeys = ["Result.MedalBronze", "Result.MedalSilver", "Result.MedalGold"];

    /// <summary>The dictionary keys of the time to the next medal, from silver: "{0} s faster for silver" and so on.</summary>
    private static readonly string[] s_ToNextKeys = ["Result.ToSilver", "Result.ToGold"];

    /// <summary>Every dictionary key the medals show.</summary>
    public static IEnumerable<string> Keys => [.. s_WonKeys, .. s_ToNextKeys];

    /// <summary>The sprite of a medal; none for no medal.</summary>
    public static string? SpriteOf(Medal medal) => medal is Medal.None ? null : Sprites[(int)medal - 1];

    /// <summary>
    /// The result form's medal line after a win in <paramref name="seconds"/>: the medal won and,
    /// below gold, how many seconds faster the next one needed ("Silver medal! · 2.3 s faster for
    /// gold"); empty without a medal.
    /// </summary>
    public static string ResultLine(Medal medal, MedalTimes times, float seconds)
    {
        if (medal == Medal.None)
        {
            return string.Empty;
        }

        var localization = GameEntry.Localization;
        var won = localization.GetString(s_WonKeys[(int)medal - 1]);
        var (next, faster) = times.ToNext(seconds);
        if (next == Medal.None || next <= medal)
        {
            return won;
        }

        var toNext = localization.GetString(s_ToNextKeys[(int)next - 2], faster.ToString("0.0", CultureInfo.InvariantCulture));
        return string.Concat(won, " · ", toNext);
    }
}
