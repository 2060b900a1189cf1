using Halvane.Framework.Localization;

namespace Halvane.Desktop.Platform;

/// <summary>
/// The operating system's language as the game's language enumeration: on Windows and macOS the
/// first of the player's preferred languages that the game knows (<see cref="OsLanguages"/>),
/// then, there as on every other system, the POSIX locale variables (LC_ALL, LC_MESSAGES, LANG,
/// then the first entry of LANGUAGE), since the program runs with invariant globalisation.
/// Unknown or absent locales give Unspecified.
/// </summary>
internal static class SystemLanguage
{
    /// <summary>The system's language from its own setting where it has one, else from the locale variables.</summary>
    public static Language Detect(Func<string, string?> getEnvironment) => Detect(getEnvironment, OsLanguages.Read());

    /// <summary>
    /// The language of the first entry of <paramref name="osLanguages"/> that maps to one,
    /// else the one of the locale variables read through <paramref name="getEnvironment"/>.
    /// </summary>
    public static Language Detect(Func<string, string?> getEnvironment, IReadOnlyList<string> osLanguages)
    {
        ArgumentNullException.ThrowIfNull(getEnvironment);
        ArgumentNullException.ThrowIfNull(osLanguages);
        foreach (var name in osLanguages)
        {
            if (!string.IsNullOrWhiteSpace(name) && FromLocale(name) is var language and not Language.Unspecified)
            {
                return language;
            }
        }

        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = getEnvironment(name);
            if (!string.IsNullOrWhiteSpace(value))
            {
                return FromLocale(value);
            }
        }

        var list = getEnvironment("LANGUAGE");
        return string.IsNullOrWhiteSpace(list) ? Language.Unspecified : FromLocale(list.Split(':')[0]);
    }

    /// <summary>"zh_CN.UTF-8", "pt-BR", "sr_RS@latin" and the like; "C" and "POSIX" are no language.</summary>
    public static Language FromLocale(string locale)
    {
        ArgumentNullException.ThrowIfNull(locale);
        var s = locale.Trim();
        var modifier = string.Empty;
        // The modifier must be taken before the codeset is cut: in "sr_RS.UTF-8@latin" it follows
        // the dot, so cutting at the dot first would lose "latin" and select Cyrillic.
        var at = s.IndexOf('@', StringComparison.Ordinal);
        if (at >= 0)
        {
            modifier = s[(at + 1)..].ToLowerInvariant();
            s = s[..at];
        }

        var dot = s.IndexOf('.', StringComparison.Ordinal);
        if (dot >= 0)
        {
            s = s[..dot];
        }

        // Split returns at least one part, so parts[0] exists even for an empty string. Only the
        // second part counts as region, and it may be a script: "zh-Hant-TW" yields "HANT", which
        // is why script names are matched beside country codes below.
        var parts = s.Replace('-', '_').Split('_');
        var lang = parts[0].ToLowerInvariant();
        var region = parts.Length > 1 ? parts[1].ToUpperInvariant() : string.Empty;
        // Without a telling region or modifier, "zh" means Simplified, "pt" Portugal and "sr"
        // Cyrillic. "C" and "POSIX" arrive lower-cased and reach the default arm.
        return lang switch
        {
            "zh" => region is "TW" or "HK" or "MO" or "HANT" || modifier == "hant" ? Language.ChineseTraditional : Language.ChineseSimplified,
            "pt" => region == "BR" ? Language.PortugueseBrazil : Language.PortuguesePortugal,
            "sr" => modifier == "latin" || region == "LATN" ? Language.SerbianLatin : Language.SerbianCyrillic,
            "sh" => Language.SerboCroatian,
            "af" => Language.Afrikaans,
            "sq" => Language.Albanian,
            "ar" => Language.Arabic,
            "eu" => Language.Basque,
            "be" => Language.Belarusian,
            "bg" => Language.Bulgarian,
            "ca" => Language.Catalan,
            "hr" => Language.Croatian,
            "cs" => Language.Czech,
            "da" => Language.Danish,
            "nl" => Language.Dutch,
            "en" => Language.English,
            "et" => Language.Estonian,
            "fo" => Language.Faroese,
            "fi" => Language.Finnish,
            "fr" => Language.French,
            "ka" => Language.Georgian,
            "de" => Language.German,
            "el" => Language.Greek,
            "he" or "iw" => Language.Hebrew,
            "hu" => Language.Hungarian,
            "is" => Language.Icelandic,
            "id" or "in" => Language.Indonesian,
            "it" => Language.Italian,
            "ja" => Language.Japanese,
            "ko" => Language.Korean,
            "lv" => Language.Latvian,
            "lt" => Language.Lithuanian,
            "mk" => Language.Macedonian,
            "ml" => Language.Malayalam,
            "no" or "nb" or "nn" => Language.Norwegian,
            "fa" => Language.Persian,
            "pl" => Language.Polish,
            "ro" => Language.Romanian,
            "ru" => Language.Russian,
            "sk" => Language.Slovak,
            "sl" => Language.Slovenian,
            "es" => Language.Spanish,
            "sv" => Language.Swedish,
            "th" => Language.Thai,
            "tr" => Language.Turkish,
            "uk" => Language.Ukrainian,
            "vi" => Language.Vietnamese,
            _ => Language.Unspecified,
        };
    }
}
