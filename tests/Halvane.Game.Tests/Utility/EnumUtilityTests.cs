/*
 * Checks EnumUtility's conversions between enum members, numbers and names, mainly with Language.
 * Input that matches no member yields the zero value, and for text an error is logged as well. The
 * language numbers are pinned too, so renumbering a member fails here.
 */
using Halvane.Engine.Core;
using Halvane.Framework.Localization;

namespace Halvane.Game.Tests.Utility;

public sealed class EnumUtilityTests
{
    /// <summary>
    /// 51 lies just past Vietnamese at 50. 256 + 14 is 270, which would turn into English if the
    /// number were cut down to one byte.
    /// </summary>
    [Theory]
    [InlineData(51, Language.Unspecified)]
    [InlineData(14, Language.English)]
    [InlineData(50, Language.Vietnamese)]
    [InlineData(-1, Language.Unspecified)]
    [InlineData(256 + 14, Language.Unspecified)]
    public void Numbers_without_a_member_give_the_zero_value(int number, Language expected) =>
        Assert.Equal(expected, EnumUtility<Language>.IntConvertToEnum(number));

    [Fact]
    public void The_language_list_has_its_fixed_names_and_numbers()
    {
        Assert.Equal(51, Enum.GetValues<Language>().Length);
        Assert.Equal(
            [8, 9, 14, 28, 50],
            new[] { Language.ChineseSimplified, Language.ChineseTraditional, Language.English, Language.Korean, Language.Vietnamese }
                .Select(EnumUtility<Language>.EnumConvertToInt));
        // A negative number is valid where a member has it, unlike -1 for Language above.
        Assert.Equal(CarTurnState.Left, EnumUtility<CarTurnState>.IntConvertToEnum(-1));
    }

    [Fact]
    public void Names_convert_both_ways_exactly()
    {
        Assert.Equal("Korean", EnumUtility<Language>.EnumConvertToString(Language.Korean));
        Assert.Null(EnumUtility<Language>.EnumConvertToString((Language)200));
        Assert.Equal(Language.ChineseTraditional, EnumUtility<Language>.StringConvertToEnum("ChineseTraditional"));
        // Either name is accepted, because .NET does not promise which one it returns when two
        // members share a value.
        Assert.Contains(EnumUtility<UIFormId>.EnumConvertToString(UIFormId.DialogForm), new[] { "Undefined", "DialogForm" });
    }

    /// <summary>
    /// .NET's own enum parsing would accept " English", "14" and "English,Korean". Here the text
    /// must equal a member name exactly, including letter case.
    /// </summary>
    [Theory]
    [InlineData("english")]
    [InlineData(" English")]
    [InlineData("14")]
    [InlineData("English,Korean")]
    [InlineData("")]
    public void A_text_that_names_no_member_is_logged_and_gives_the_zero_value(string text)
    {
        var log = new Logger();
        var lines = new MemoryLogSink();
        log.AddSink(lines);

        Assert.Equal(Language.Unspecified, EnumUtility<Language>.StringConvertToEnum(text, log));

        var (level, message) = Assert.Single(lines.Lines);
        Assert.Equal(LogLevel.Error, level);
        Assert.Equal($"转换枚举{text}失败:Requested value '{text}' was not found in Language.", message);
    }
}
