/*
 * Checks how a POSIX locale name becomes one of the game's languages, and which environment
 * variable supplies that name. FromLocale is tested on plain strings; Detect gets a lookup
 * function, so the real environment is never read.
 */
using Halvane.Desktop.Platform;
using Halvane.Framework;

namespace Halvane.Desktop.Tests.Platform;

public sealed class SystemLanguageTests
{
    [Theory]
    [InlineData("zh_CN.UTF-8", Language.ChineseSimplified)]
    [InlineData("zh_SG", Language.ChineseSimplified)]
    [InlineData("zh_TW.UTF-8", Language.ChineseTraditional)]
    [InlineData("zh_HK", Language.ChineseTraditional)]
    [InlineData("zh-Hant-TW", Language.ChineseTraditional)]
    [InlineData("en_US.UTF-8", Language.English)]
    [InlineData("en", Language.English)]
    [InlineData("ko_KR.eucKR", Language.Korean)]
    [InlineData("pt_BR", Language.PortugueseBrazil)]
    [InlineData("pt_PT", Language.PortuguesePortugal)]
    [InlineData("sr_RS@latin", Language.SerbianLatin)]
    [InlineData("sr_RS", Language.SerbianCyrillic)]
    [InlineData("nb_NO", Language.Norwegian)]
    [InlineData("vi_VN", Language.Vietnamese)]
    [InlineData("C", Language.Unspecified)]
    [InlineData("POSIX", Language.Unspecified)]
    [InlineData("", Language.Unspecified)]
    [InlineData("xx_YY", Language.Unspecified)]
    public void Locales_map_to_the_game_languages(string locale, Language expected)
    {
        Assert.Equal(expected, SystemLanguage.FromLocale(locale));
    }

    [Fact]
    public void The_locale_variables_are_read_in_their_order_of_precedence()
    {
        var env = new Dictionary<string, string> { ["LANG"] = "en_GB.UTF-8", ["LC_MESSAGES"] = "de_DE", ["LANGUAGE"] = "fr:en" };
        // LC_MESSAGES wins over both LANG and LANGUAGE here; adding LC_ALL then overrides all
        // three.
        Assert.Equal(Language.German, SystemLanguage.Detect(n => env.GetValueOrDefault(n)));
        env["LC_ALL"] = "ja_JP.UTF-8";
        Assert.Equal(Language.Japanese, SystemLanguage.Detect(n => env.GetValueOrDefault(n)));
        // LANGUAGE may hold a list, and its first entry counts: "fr:en" gives French.
        Assert.Equal(Language.French, SystemLanguage.Detect(n => n == "LANGUAGE" ? "fr:en" : null));
        Assert.Equal(Language.Unspecified, SystemLanguage.Detect(_ => null));
    }
}
