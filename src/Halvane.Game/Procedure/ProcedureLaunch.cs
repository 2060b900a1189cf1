using Halvane.Framework.Localization;
using Halvane.Framework.Procedure;

namespace Halvane;

/// <summary>
/// The entrance procedure: applies the player's stored language, resource variant, graphics
/// quality and sound settings, reads the build information and the default dictionary shipped
/// with the application, initialises the ad bridge, and hands over to the splash on its first
/// update.
/// </summary>
public sealed class ProcedureLaunch : ProcedureBase
{
    /// <summary>Graphics quality when none is stored.</summary>
    public const int DefaultQualityLevel = (int)QualityLevelType.Fantastic;

    private static readonly string[] s_SoundGroups = [SoundExtension.MusicGroupName, SoundExtension.SoundGroupName, SoundExtension.UISoundGroupName];

    protected override void OnEnter(IProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        GameEntry.BuiltinData.InitBuildInfo();
        InitLanguageSettings();
        InitCurrentVariant();
        InitQualitySettings();
        InitSoundSettings();
        GameEntry.BuiltinData.InitDefaultDictionary();
    }

    protected override void OnUpdate(IProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        ChangeState<ProcedureSplash>(procedureOwner);
    }

    /// <summary>Whether the game ships a dictionary for the language.</summary>
    public static bool IsSupported(Language language) =>
        language is Language.English or Language.ChineseSimplified or Language.ChineseTraditional or Language.Korean;

    /// <summary>The resource variant of a language; languages without their own use "zh-cn".</summary>
    public static string VariantOf(Language language) => language switch
    {
        Language.English => "en-us",
        Language.ChineseSimplified => "zh-cn",
        Language.ChineseTraditional => "zh-tw",
        Language.Korean => "ko-kr",
        _ => "zh-cn",
    };

    /// <summary>A language by its exact member name; numbers and any other text are not names.</summary>
    public static bool TryParseLanguageName(string? text, out Language language)
    {
        language = Language.Unspecified;
        if (string.IsNullOrEmpty(text) || Array.IndexOf(Enum.GetNames<Language>(), text) < 0)
        {
            return false;
        }

        language = Enum.Parse<Language>(text);
        return true;
    }

    private static void InitLanguageSettings()
    {
        // With an editor language the editor decides the language; the ad bridge still has to
        // come up, or the host's reward messages would have no receiver for the whole run.
        if (!(GameEntry.Base.EditorResourceMode && GameEntry.Base.EditorLanguage != Language.Unspecified))
        {
            var language = GameEntry.Localization.Language;
            if (GameEntry.Setting.HasSetting(Constant.Setting.Language)
                && TryParseLanguageName(GameEntry.Setting.GetString(Constant.Setting.Language), out var stored))
            {
                language = stored;
            }

            if (!IsSupported(language))
            {
                language = Language.English;
                GameEntry.Setting.SetString(Constant.Setting.Language, nameof(Language.English));
                GameEntry.Setting.Save();
            }

            GameEntry.Localization.Language = language;
        }

        GameEntry.Ad.Init();
    }

    private static void InitCurrentVariant()
    {
        if (GameEntry.Base.EditorResourceMode)
        {
            return;
        }

        GameEntry.Resource.CurrentVariant = VariantOf(GameEntry.Localization.Language);
    }

    private static void InitQualitySettings()
    {
        var quality = GameEntry.Setting.GetInt(Constant.Setting.QualityLevel, DefaultQualityLevel);
        GameEntry.World.Application.SetQualityLevel(quality, applyExpensiveChanges: true);
    }

    private static void InitSoundSettings()
    {
        foreach (var group in s_SoundGroups)
        {
            GameEntry.Sound.Mute(group, GameEntry.Setting.GetBool(Format(Constant.Setting.SoundGroupMuted, group), false));
            GameEntry.Sound.SetVolume(group, GameEntry.Setting.GetFloat(Format(Constant.Setting.SoundGroupVolume, group), 1f));
        }
    }

    private static string Format(string format, string group) => string.Format(System.Globalization.CultureInfo.InvariantCulture, format, group);
}
