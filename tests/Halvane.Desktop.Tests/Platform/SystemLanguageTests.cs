/*
 * Pins how a locale string or a system language name becomes one of the game's languages, and
 * which source wins when several are present. FromLocale is checked as a mapping from a single
 * string, while Detect receives a lookup delegate in place of the process environment and
 * sometimes a list of system names, so those cases do not depend on the machine's own language.
 * OsLanguages.SplitMultiString is fed literal text for the same reason. OsLanguages.Read alone
 * asks the real system, so what can be asserted about it depends on the platform.
 */
using Halvane.Desktop.Platform;
using Halvane.Framework.Localization;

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
        // LC_MESSAGES beats both LANG and LANGUAGE here: German, not English or French.
        Assert.Equal(Language.German, SystemLanguage.Detect(n => env.GetValueOrDefault(n)));
        env["LC_ALL"] = "ja_JP.UTF-8";
        Assert.Equal(Language.Japanese, SystemLanguage.Detect(n => env.GetValueOrDefault(n)));
        // LANGUAGE may hold a colon-separated list; with the other variables unset, its first
        // entry, "fr", decides.
        Assert.Equal(Language.French, SystemLanguage.Detect(n => n == "LANGUAGE" ? "fr:en" : null));
        Assert.Equal(Language.Unspecified, SystemLanguage.Detect(_ => null));
    }

    // What Windows and macOS hand back: BCP 47 names, scripts before regions.
    [Theory]
    [InlineData("zh-Hans-CN", Language.ChineseSimplified)]
    [InlineData("zh-Hans-HK", Language.ChineseSimplified)]
    [InlineData("zh-Hant-HK", Language.ChineseTraditional)]
    [InlineData("zh-Hant", Language.ChineseTraditional)]
    [InlineData("zh-TW", Language.ChineseTraditional)]
    [InlineData("zh-CN", Language.ChineseSimplified)]
    [InlineData("ko-KR", Language.Korean)]
    [InlineData("en-GB", Language.English)]
    [InlineData("pt-BR", Language.PortugueseBrazil)]
    [InlineData("sr-Latn-RS", Language.SerbianLatin)]
    [InlineData("sr-Cyrl-RS", Language.SerbianCyrillic)]
    [InlineData("nb", Language.Norwegian)]
    public void Operating_system_language_names_map_to_the_game_languages(string name, Language expected)
    {
        Assert.Equal(expected, SystemLanguage.FromLocale(name));
        // The lookup answers French for whatever variable is asked, and no row expects French, so
        // a fall back to the environment would fail here.
        Assert.Equal(expected, SystemLanguage.Detect(_ => "fr_FR.UTF-8", [name]));
    }

    [Fact]
    public void The_systems_own_list_comes_before_the_locale_variables_and_unknown_entries_are_passed_over()
    {
        var env = new Dictionary<string, string> { ["LANG"] = "de_DE.UTF-8" };
        string? Env(string n) => env.GetValueOrDefault(n);

        // A terminal on macOS sets LANG whatever the system's language; the system's list wins.
        Assert.Equal(Language.Korean, SystemLanguage.Detect(Env, ["ko-KR", "en-US"]));
        // An unknown code, an empty name and a blank one are skipped and the fourth entry decides;
        // giving up at the first would yield German from LANG.
        Assert.Equal(Language.ChineseTraditional, SystemLanguage.Detect(Env, ["tlh", "", "  ", "zh-Hant-TW"]));

        // Nothing the game knows in the list, or no list: the locale variables decide.
        Assert.Equal(Language.German, SystemLanguage.Detect(Env, ["tlh", "x-unknown"]));
        Assert.Equal(Language.German, SystemLanguage.Detect(Env, []));
        Assert.Equal(Language.Unspecified, SystemLanguage.Detect(_ => null, []));
    }

    [Fact]
    public void The_windows_list_of_names_is_split_at_its_nul_characters_and_ends_at_the_empty_one()
    {
        Assert.Equal(["en-US", "de-DE"], OsLanguages.SplitMultiString("en-US\0de-DE\0\0"));
        // An empty name, meaning two NULs in a row, ends the list, so text after it must not come
        // out as a language.
        Assert.Equal(["zh-TW"], OsLanguages.SplitMultiString("zh-TW\0\0garbage\0"));
        Assert.Equal(["ko-KR"], OsLanguages.SplitMultiString("ko-KR"));
        Assert.Empty(OsLanguages.SplitMultiString("\0\0"));
        Assert.Empty(OsLanguages.SplitMultiString(string.Empty));
    }

    [Fact]
    public void On_other_systems_the_list_is_empty_and_asking_for_it_does_not_fail()
    {
        var names = OsLanguages.Read();
        // On Windows and macOS the list depends on the machine, so there it is checked only for
        // blank names; an empty list passes that check too.
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            Assert.Empty(names);
        }

        Assert.All(names, n => Assert.False(string.IsNullOrWhiteSpace(n)));
    }
}
