/*
 * Starts the real game without a window and checks which language its texts, resource variant and
 * host overlay pages come out in. StartToMenu does the shared work: it builds the host options on
 * this test's own data folder, passes in a made-up environment and steps the host until the menu
 * form is open. What lies in the data folder before that call decides the case, so a saved setting
 * has to be written first. The remaining tests start no host: one compares the shipped dictionary
 * with HostPages.EnglishTexts, the other gives HostPages a hand-written lookup.
 */
using Halvane.Desktop.Hosting;
using Halvane.Desktop.Options;
using Halvane.Desktop.Platform;
using Halvane.Framework.Hosting;
using Halvane.Framework.Localization;

namespace Halvane.Desktop.Tests.Hosting;

/// <summary>
/// The game as the program starts it, on the device road (manifest checked), with a fresh data
/// folder: it starts in the operating system's language, and the host's pages speak it.
/// </summary>
public sealed class GameBootstrapTests : IDisposable
{
    private const string MenuForm = "Assets/GameMain/UI/UIForms/MenuForm.tmpl.json";

    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row gets its own folder and
    /// no settings saved by one row can choose the language of the next.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "halvane-boot-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The tests that start no host leave this folder uncreated, and Directory.Delete throws on
        // a missing path.
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Theory]
    [InlineData("zh_CN.UTF-8", Language.ChineseSimplified, "zh-cn", "隐私政策", "关闭")]
    [InlineData("zh_TW.UTF-8", Language.ChineseTraditional, "zh-tw", "隱私權政策", "關閉")]
    [InlineData("ko_KR.UTF-8", Language.Korean, "ko-kr", "개인정보 처리방침", "닫기")]
    [InlineData("en_GB.UTF-8", Language.English, "en-us", "Privacy policy", "Close")]
    [InlineData("de_DE.UTF-8", Language.English, "en-us", "Privacy policy", "Close")]
    [InlineData("C", Language.English, "en-us", "Privacy policy", "Close")]
    public void A_first_start_speaks_the_system_language_and_so_do_the_host_pages(
        string locale, Language language, string variant, string privacyTitle, string close)
    {
        // The using disposes the host when the test method ends, before xUnit calls Dispose and
        // the data folder is deleted.
        using var host = StartToMenu(locale, out var nativeHost);

        Assert.Equal(language, host.Localization.Language);
        Assert.Equal(variant, host.Resource.CurrentVariant);

        host.World.Native.Call("PrivacyPolicy");
        Assert.Equal(privacyTitle, nativeHost.Overlay.Title);
        Assert.Equal(close, nativeHost.Overlay.CloseLabel);

        // The translated page still names the files the game keeps.
        Assert.Contains(Path.Combine(_data, GameHostOptions.SettingsFileName), nativeHost.Overlay.Body, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(_data, GameHostOptions.LogFileName), nativeHost.Overlay.Body, StringComparison.Ordinal);
    }

    [Fact]
    public void A_saved_language_wins_over_the_system_language_and_reaches_the_rewarded_video()
    {
        // WriteAllText does not create folders, and the file must be there before StartToMenu for
        // the start to find it.
        Directory.CreateDirectory(_data);
        File.WriteAllText(Path.Combine(_data, GameHostOptions.SettingsFileName), """{ "Setting.Language": "Korean" }""");

        using var host = StartToMenu("zh_CN.UTF-8", out var nativeHost);

        Assert.Equal(Language.Korean, host.Localization.Language);
        host.World.Native.Call("ShowRewardedVideoAd", "3");
        Assert.Equal("보상형 동영상", nativeHost.Overlay.Title);
        Assert.Equal("닫기 (보상 없음)", nativeHost.Overlay.CloseLabel);
    }

    [Fact]
    public void Every_host_text_is_in_the_shipped_dictionary_in_every_language_with_its_placeholders()
    {
        var xml = System.Xml.Linq.XDocument.Load(Path.Combine(AppContext.BaseDirectory, "Assets", "GameMain", "Localization", "DefaultDictionary.xml"));
        foreach (var dictionary in xml.Root!.Elements("Dictionary"))
        {
            var lang = (string)dictionary.Attribute("Language")!;
            // ToDictionary throws on a repeated key, so a duplicate entry within one language also
            // fails the test.
            var strings = dictionary.Elements("String").ToDictionary(e => (string)e.Attribute("Key")!, e => (string)e.Attribute("Value")!);
            foreach (var (key, english) in HostPages.EnglishTexts)
            {
                Assert.True(strings.TryGetValue(key, out var text), $"{lang} lacks {key}");
                if (lang == "English")
                {
                    Assert.Equal(english, text);
                }

                foreach (var placeholder in new[] { "{0}", "{1}" })
                {
                    // Compares presence, not count: a translation must have the placeholder
                    // exactly when the English has it. English with only {0} against a translation
                    // with {0} and {1} fails on {1}.
                    Assert.True(english.Contains(placeholder, StringComparison.Ordinal) == text.Contains(placeholder, StringComparison.Ordinal), $"{lang} {key}: {placeholder}");
                }
            }
        }
    }

    [Fact]
    public void A_missing_or_broken_translation_falls_back_to_english_with_the_file_names()
    {
        // Covers three outcomes: a usable translation, a text asking for argument {2} when Privacy
        // gets only two file names (indexes 0 and 1), and null for a missing key.
        var texts = new HostPages(key => key switch
        {
            "Host.PrivacyTitle" => "개인정보 처리방침",
            "Host.Privacy" => "broken {2}",
            _ => null,
        });

        Assert.Equal("개인정보 처리방침", texts.PrivacyTitle);
        Assert.Equal("Customer service", texts.ServiceTitle);
        var body = texts.Privacy("/d/settings.json", "/d/halvane.log");
        Assert.Contains("/d/settings.json", body, StringComparison.Ordinal);
        Assert.Contains("Nothing is sent", body, StringComparison.Ordinal);
    }

    private GameHost StartToMenu(string locale, out DesktopHost nativeHost)
    {
        var options = new DesktopOptions { DataDir = _data, Seed = 5, Headless = true, Frames = 1 };
        var hostOptions = GameBootstrap.ToHostOptions(options, soundBackend: null) with { ConsoleLog = false };
        // Any name other than LANG yields null, so the locale variables of the machine running the
        // tests cannot change the result.
        var env = new Dictionary<string, string?> { ["LANG"] = locale };
        var host = GameBootstrap.Start(hostOptions, out nativeHost, name => env.GetValueOrDefault(name));
        for (var i = 0; i < 600 && !host.UI.HasUIForm(MenuForm); i++)
        {
            host.StepFixed();
        }

        // The loop ends either on the open menu or after 600 steps, so the condition is checked
        // again to tell the two apart.
        Assert.True(host.UI.HasUIForm(MenuForm), "the menu did not open");
        return host;
    }
}
