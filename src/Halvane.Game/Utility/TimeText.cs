using System.Globalization;

namespace Halvane;

/// <summary>
/// The one rounding of a run's time for the player's eyes: to the nearest tenth of a second,
/// halves up. The result form, the level selection and the autoplay line all read their digits
/// from here, so the same time never shows as 0:58.6 on one screen and 58.7 s on another.
/// </summary>
public static class TimeText
{
    /// <summary>The longest time it tells (about 31,700 years); longer ones read as this.</summary>
    public const float MaxSeconds = 1e12f;

    /// <summary>The time in whole tenths of a second, rounded to the nearest; below zero and not-a-number read 0.</summary>
    public static long Tenths(float seconds)
    {
        if (!(seconds > 0f))
        {
            return 0;
        }

        // Past any run's length (and infinity) a time reads as a very long one instead of failing.
        seconds = MathF.Min(seconds, MaxSeconds);

        // In double, so a float that prints as 42.35 (42.3499985) is not taken for less than it reads.
        var tenths = Math.Round((double)(decimal)seconds * 10.0, MidpointRounding.AwayFromZero);
        return tenths >= long.MaxValue ? long.MaxValue : (long)tenths;
    }

    /// <summary>Minutes, seconds and tenths: "1:05.4".</summary>
    public static string Clock(float seconds)
    {
        var tenths = Tenths(seconds);
        var minutes = tenths / 600;
        var rest = tenths % 600;
        return string.Create(CultureInfo.InvariantCulture, $"{minutes}:{rest / 10:00}.{rest % 10}");
    }

    /// <summary>Seconds and tenths: "65.4".</summary>
    public static string Seconds(float seconds)
    {
        var tenths = Tenths(seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 10}.{tenths % 10}");
    }
}
