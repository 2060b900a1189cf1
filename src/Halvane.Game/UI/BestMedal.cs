namespace Halvane;

/// <summary>
/// The best medal the player has won on each level, kept in the settings file beside the best
/// time, under <see cref="Constant.Setting.MedalKey"/>, by name ("Gold", "Silver", "Bronze"). It is
/// written with the best time and saved in the same save as the win's unlock flag. A medal is
/// only ever raised: medal times that change in a later version never take one away. It belongs
/// to its best time: a level whose best time is gone (dropped as damage) has no medal, and a save
/// from before medals gets each level's medal from its best time when the game loads.
/// </summary>
public static class BestMedal
{
    /// <summary>The medal times of a level in the loaded Level table; none without a row.</summary>
    public static MedalTimes TimesOf(int lvId) =>
        GameEntry.DataTable.GetDataTable<DRLevel>()?.GetDataRow(lvId)?.GetMedals() ?? MedalTimes.None;

    /// <summary>
    /// The level's best medal: the kept one, or, where none is kept yet, the one its best time
    /// earns. None without a best time. A kept value that names no medal is dropped with a warning.
    /// </summary>
    public static Medal Get(int lvId)
    {
        if (!BestTime.TryGet(lvId, out var best))
        {
            return Medal.None;
        }

        var derived = TimesOf(lvId).For(best);
        return TryGetKept(lvId, out var kept) && kept > derived ? kept : derived;
    }

    /// <summary>
    /// Raises the level's kept medal to the one a win in <paramref name="seconds"/> earns, when
    /// that is better (recorded after the win's best time, or before it: the same either way).
    /// Does not save: the caller saves it with the best time and the unlock flag
    /// of the same win. Returns the medal the win earned.
    /// </summary>
    public static Medal Record(int lvId, float seconds)
    {
        var won = TimesOf(lvId).For(seconds);
        var before = Get(lvId);
        var best = won > before ? won : before;
        if (best != Medal.None && (!TryGetKept(lvId, out var kept) || kept != best))
        {
            GameEntry.Setting.SetString(Constant.Setting.MedalKey(lvId), best.ToString());
        }

        return won;
    }

    /// <summary>
    /// Gives every level with a best time and no kept medal (a save from before medals) the medal
    /// its best time earns, and drops kept medals of levels without a best time. Answers whether
    /// anything changed; the caller saves.
    /// </summary>
    public static bool FillFromBestTimes()
    {
        var changed = false;
        for (var lvId = 1; lvId <= GameInstance.LevelCount; lvId++)
        {
            var key = Constant.Setting.MedalKey(lvId);
            if (!BestTime.TryGet(lvId, out _))
            {
                changed |= GameEntry.Setting.RemoveSetting(key);
                continue;
            }

            var medal = Get(lvId);
            if (medal != Medal.None && (!TryGetKept(lvId, out var kept) || kept != medal))
            {
                GameEntry.Setting.SetString(key, medal.ToString());
                changed = true;
            }
        }

        return changed;
    }

    /// <summary>Drops the level's kept medal with its best time; saved with the next save.</summary>
    internal static void Drop(int lvId) => GameEntry.Setting.RemoveSetting(Constant.Setting.MedalKey(lvId));

    private static bool TryGetKept(int lvId, out Medal medal)
    {
        medal = Medal.None;
        var key = Constant.Setting.MedalKey(lvId);
        if (!GameEntry.Setting.HasSetting(key))
        {
            return false;
        }

        var text = GameEntry.Setting.GetString(key, string.Empty);
        if (Enum.TryParse(text, ignoreCase: false, out medal) && medal is Medal.Bronze or Medal.Silver or Medal.Gold
            && string.Equals(text, medal.ToString(), StringComparison.Ordinal))
        {
            return true;
        }

        GameEntry.Setting.RemoveSetting(key);
        GameEntry.World.Log.Warning($"The medal kept for level {lvId} (\"{text}\") is not a medal; it was dropped and is taken from the best time again.");
        medal = Medal.None;
        return false;
    }
}
