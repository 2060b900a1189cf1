using System.Globalization;

namespace Halvane;

/// <summary>
/// The player's fastest win of each level, in seconds from the start of the run, kept in the
/// settings file under "Halvane.BestTime" and the level number (keys of this game's own, beside
/// the unlock flags). Only a won run records one: skipping a level never does. It changes nothing
/// about which levels are open.
/// </summary>
public static class BestTime
{
    public const string KeyPrefix = "Halvane.BestTime";

    public static string KeyOf(int lvId) => string.Concat(KeyPrefix, lvId.ToString(CultureInfo.InvariantCulture));

    /// <summary>The best time of a level, when one is kept and readable (a positive, finite number).</summary>
    public static bool TryGet(int lvId, out float seconds)
    {
        seconds = 0f;
        var key = KeyOf(lvId);
        if (!GameEntry.Setting.HasSetting(key))
        {
            return false;
        }

        seconds = GameEntry.Setting.GetFloat(key, 0f);
        return float.IsFinite(seconds) && seconds > 0f;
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

        GameEntry.Setting.SetFloat(KeyOf(lvId), seconds);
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

    /// <summary>Minutes, seconds and tenths: "1:05.3" (hundredths are cut).</summary>
    public static string Format(float seconds)
    {
        // The small nudge keeps 42.3 f (422.99998 tenths) from reading 42.2.
        var tenths = (int)MathF.Floor((MathF.Max(0f, seconds) * 10f) + 1e-3f);
        var minutes = tenths / 600;
        var rest = tenths % 600;
        return string.Create(CultureInfo.InvariantCulture, $"{minutes}:{rest / 10:00}.{rest % 10}");
    }
}
