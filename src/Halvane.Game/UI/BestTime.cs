using System.Globalization;
using System.Numerics;

namespace Halvane;

/// <summary>
/// The player's fastest win of each level, in seconds from the start of the run, kept in the
/// settings file under <see cref="Constant.Setting.BestTimeKey"/> (beside the unlock flags). Only a won run records one: skipping a level never does. It changes nothing
/// about which levels are open. The level's best medal (<see cref="BestMedal"/>) is kept beside it
/// and goes with it when a kept time is dropped as damage.
/// </summary>
public static class BestTime
{
    /// <summary>
    /// How close to the straight-line time at top speed a kept best time may come before it is
    /// taken for damage: half of it, after each goal's reach is taken off every leg, so no run a
    /// player really drove (cutting corners into a goal's trigger included) is ever below it.
    /// </summary>
    public const float BoundShare = 0.5f;

    /// <summary>Units of each leg a player need not cover: how far from its goal a trigger may already be entered.</summary>
    public const float GoalReach = 5f;

    /// <summary>
    /// The best time of a level, when one is kept and readable (a positive, finite number). A kept
    /// value that is not is dropped with a warning: it could never be beaten.
    /// </summary>
    public static bool TryGet(int lvId, out float seconds)
    {
        seconds = 0f;
        var key = Constant.Setting.BestTimeKey(lvId);
        if (!GameEntry.Setting.HasSetting(key))
        {
            return false;
        }

        seconds = GameEntry.Setting.GetFloat(key, 0f);
        if (float.IsFinite(seconds) && seconds > 0f)
        {
            return true;
        }

        GameEntry.Setting.RemoveSetting(key);
        BestMedal.Drop(lvId);
        GameEntry.World.Log.Warning($"The best time of level {lvId} ({seconds.ToString(CultureInfo.InvariantCulture)} s) is not a time a run can take; it was dropped.");
        seconds = 0f;
        return false;
    }

    /// <summary>
    /// The least time a run of the legs can take, as <see cref="BoundShare"/> of their straight
    /// lines (less <see cref="GoalReach"/> each) at their top speeds. Legs with no speed count nothing.
    /// </summary>
    public static float LowerBound(ReadOnlySpan<(Vector3 From, Vector3 To, float TopSpeed)> legs)
    {
        var seconds = 0f;
        foreach (var (from, to, topSpeed) in legs)
        {
            if (topSpeed > 0f && float.IsFinite(topSpeed))
            {
                seconds += MathF.Max(0f, Vector3.Distance(from, to) - GoalReach) / topSpeed;
            }
        }

        return seconds * BoundShare;
    }

    /// <summary>
    /// Drops the level's kept best time, with a warning, when it is below <paramref name="bound"/>
    /// (<see cref="LowerBound"/> of the level's goals): no run can take so little, so it is damage,
    /// and kept it could never be beaten. Answers whether it was dropped; saved with the next save.
    /// </summary>
    public static bool DropIfBelow(int lvId, float bound)
    {
        if (!TryGet(lvId, out var best) || !(best < bound))
        {
            return false;
        }

        GameEntry.Setting.RemoveSetting(Constant.Setting.BestTimeKey(lvId));
        BestMedal.Drop(lvId);
        GameEntry.World.Log.Warning(string.Create(CultureInfo.InvariantCulture,
            $"The best time of level {lvId} ({best} s) is below the least any run of it can take ({bound:0.0} s); it was dropped."));
        return true;
    }

    /// <summary>
    /// Keeps <paramref name="seconds"/> as the level's best time when it beats the one kept (or none
    /// is). Does not save: the caller saves it together with the unlock flag of the same win.
    /// Returns whether it is a new best.
    /// </summary>
    public static bool Record(int lvId, float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f)
        {
            return false;
        }

        if (TryGet(lvId, out var best) && best <= seconds)
        {
            return false;
        }

        GameEntry.Setting.SetFloat(Constant.Setting.BestTimeKey(lvId), seconds);
        return true;
    }

    /// <summary>
    /// The result form's line after a win: the run's time, as a new best or beside the best kept;
    /// on a level without a time limit, the time and that it had none.
    /// </summary>
    public static string ResultLine(float seconds, bool isNewBest, bool untimed = false)
    {
        var localization = GameEntry.Localization;
        if (untimed)
        {
            return localization.GetString("Result.UntimedTime", Format(seconds));
        }

        if (isNewBest)
        {
            return localization.GetString("Result.NewBestTime", Format(seconds));
        }

        var lvId = GameEntry.DataNode.GetOrAddNode(Constant.DataNode.CurrentLvId).GetInt();
        return TryGet(lvId, out var best) ? localization.GetString("Result.BestTime", Format(seconds), Format(best)) : string.Empty;
    }

    /// <summary>Minutes, seconds and tenths, rounded as every time the player sees: "1:05.4".</summary>
    public static string Format(float seconds) => TimeText.Clock(seconds);
}
