using System.Globalization;
using Halvane.Engine.Core;

namespace Halvane;

/// <summary>
/// Conversions between the values, member names and numbers of an enumeration. None of them fails
/// outward: a value or number without a member gives none or the zero value, and a text that names
/// no member is logged and gives the zero value. Names match exactly (letter case counts, no
/// white space, no numbers standing in for names).
/// </summary>
public static class EnumUtility<T>
    where T : struct, Enum
{
    private static readonly Dictionary<T, string> s_Names = BuildNames();
    private static readonly Dictionary<string, T> s_Values = BuildValues();
    private static readonly Dictionary<long, T> s_Numbers = BuildNumbers();

    /// <summary>The member name of <paramref name="value"/>, or none when no member has that value.</summary>
    public static string? EnumConvertToString(T value) => s_Names.GetValueOrDefault(value);

    /// <summary>
    /// The member named <paramref name="text"/>. When it names no member, logs the error
    /// "转换枚举{text}失败:{reason}" and returns the zero value.
    /// </summary>
    public static T StringConvertToEnum(string text, Logger? log = null)
    {
        if (text is not null && s_Values.TryGetValue(text, out var value))
        {
            return value;
        }

        var reason = text is null
            ? "the text is null"
            : string.Format(CultureInfo.InvariantCulture, "Requested value '{0}' was not found in {1}.", text, typeof(T).Name);
        (log ?? GameLog.Current)?.Error(string.Format(CultureInfo.InvariantCulture, "转换枚举{0}失败:{1}", text, reason));
        return default;
    }

    /// <summary>The number of <paramref name="value"/>.</summary>
    public static int EnumConvertToInt(T value) => Convert.ToInt32(value, CultureInfo.InvariantCulture);

    /// <summary>The member with that number when one is defined, otherwise the zero value.</summary>
    public static T IntConvertToEnum(int number) => s_Numbers.GetValueOrDefault(number);

    /// <summary>The member name, or the number as text when no member has the value; never allocates for a member.</summary>
    internal static string Name(T value) =>
        s_Names.TryGetValue(value, out var name) ? name : EnumConvertToInt(value).ToString(CultureInfo.InvariantCulture);

    private static Dictionary<T, string> BuildNames()
    {
        var names = new Dictionary<T, string>();
        foreach (var value in Enum.GetValues<T>())
        {
            names.TryAdd(value, Enum.GetName(value)!);
        }

        return names;
    }

    private static Dictionary<string, T> BuildValues()
    {
        var values = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var name in Enum.GetNames<T>())
        {
            values.Add(name, Enum.Parse<T>(name));
        }

        return values;
    }

    private static Dictionary<long, T> BuildNumbers()
    {
        var numbers = new Dictionary<long, T>();
        foreach (var value in Enum.GetValues<T>())
        {
            numbers.TryAdd(Convert.ToInt64(value, CultureInfo.InvariantCulture), value);
        }

        return numbers;
    }
}
