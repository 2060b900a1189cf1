using System.Text.RegularExpressions;
using System.Xml.Linq;
using Halvane.Desktop.UI;
using Halvane.Engine.Fonts;

namespace Halvane.Desktop.Tests.UI;

/// <summary>
/// The shipped UI font against every text the desktop program draws: the dictionaries and the
/// texts its own code draws (the key help's English fallbacks, the level label).
/// </summary>
public sealed class UIFontCoverageTests
{
    private static string AssetsDir => Path.Combine(AppContext.BaseDirectory, "Assets", "GameMain");

    [Fact]
    public void The_shipped_UI_font_covers_every_character_of_the_shipped_dictionaries()
    {
        var bytes = File.ReadAllBytes(Path.Combine(AssetsDir, "Fonts", "HalvaneSans.ttf"));
        Assert.True(TrueTypeFont.TryRead(bytes, out var font, out var error), error);
        var cps = font!.CodePoints;
        var have = new HashSet<int>(cps);

        // The in-game level label and the key help's English fallbacks are drawn by code, not dictionaries.
        var texts = new List<string> { "关卡: 0123456789" };
        texts.AddRange(Halvane.Desktop.Input.KeyHelp.EnglishTexts.Values);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(AssetsDir, "Localization"), "*.xml", SearchOption.AllDirectories))
        {
            foreach (var s in XDocument.Load(file).Descendants("String"))
            {
                texts.Add((string?)s.Attribute("Value") ?? string.Empty);
            }
        }

        var missing = new SortedSet<string>(StringComparer.Ordinal);
        var decoded = new List<int>();
        foreach (var text in texts)
        {
            TextLayout.Decode(Regex.Replace(text, @"\s", string.Empty), decoded);
            foreach (var cp in decoded)
            {
                if (!have.Contains(cp))
                {
                    missing.Add($"U+{cp:X4} '{char.ConvertFromUtf32(cp)}'");
                }
            }
        }

        Assert.True(missing.Count == 0, "missing glyphs: " + string.Join(", ", missing));

        // Latin, simplified and traditional Chinese and Korean are all there.
        Assert.Contains('A', cps);
        Assert.Contains('关', cps);
        Assert.Contains('關', cps);
        Assert.Contains('한', cps);
    }
}
