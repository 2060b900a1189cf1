/*
 * Checks the line of key hints that KeyHelp builds from the world's forms, the focus, the device
 * used last and the language. GameScreens supplies the screens, and a frame is run before Update
 * so that the UI has taken in its forms and set the focus. The other tests give KeyHelp a lookup
 * of translations, call Build without a world, or compare the built-in English texts with the
 * shipped dictionary.
 */
using Halvane.Desktop.Input;
using Halvane.Engine.UI;

namespace Halvane.Desktop.Tests.Input;

public sealed class KeyHelpTests
{
    private const string Sep = KeyHelp.Separator;

    /// <summary>
    /// A hint takes the label of the button that answers, as in "Esc: Pause", and a plain word such
    /// as "back" when that button has none. The level rows have no "choose" because its form turns
    /// the focus ring off. Pause on a gamepad yields two hints, since B and Start both reach the
    /// Continue button.
    /// </summary>
    public static TheoryData<string, bool, string> Lines => new()
    {
        // screen, the gamepad spoke last, the line
        { "menu", false, "↑↓←→ / Tab: choose" + Sep + "Enter / Space: press" + Sep + "Esc: Quit" },
        { "level", false, "WASD / ↑↓←→: walk" + Sep + "Shift: run" + Sep + "Space / E: interact" + Sep + "K: skip" + Sep + "R: restart" + Sep + "Esc: Pause" },
        { "car", false, "WASD / ↑↓←→: drive" + Sep + "Space / E: interact" + Sep + "K: skip" + Sep + "R: restart" + Sep + "Esc: Pause" },
        { "pause", false, "↑↓←→ / Tab: choose" + Sep + "Enter / Space: press" + Sep + "Esc: Continue" },
        { "result", false, "↑↓←→ / Tab: choose" + Sep + "Enter / Space: press" + Sep + "Esc: Main Menu" },
        { "about", false, "↑↓←→ / Tab: choose" + Sep + "Enter / Space: press" + Sep + "Esc: back" },
        { "settings", false, "↑↓←→ / Tab: choose" + Sep + "Enter / Space: press" + Sep + "←→: adjust" + Sep + "Esc: back" },
        { "settings", true, "D-pad / stick: choose" + Sep + "A: press" + Sep + "D-pad ←→: adjust" + Sep + "B: back" },
        { "level", true, "Left stick: walk" + Sep + "X / LB: run" + Sep + "A: interact" + Sep + "Y: skip" + Sep + "Back: restart" + Sep + "B: Pause" + Sep + "Start: Pause" },
        { "pause", true, "D-pad / stick: choose" + Sep + "A: press" + Sep + "B: Continue" + Sep + "Start: Continue" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void The_line_names_only_what_the_forms_on_screen_answer(string screen, bool gamepad, string expected)
    {
        var s = new GameScreens(screen);
        s.Frame(default);

        Assert.Equal(expected, new KeyHelp().Update(s.World, overlay: false, gamepad, language: 0));
    }

    [Fact]
    public void An_open_overlay_shows_only_its_close_keys_and_the_line_follows_the_language()
    {
        var s = new GameScreens("level");
        s.Frame(default);
        // Holds three of the texts only. The lookup answers null for the others, which is what
        // brings up the English ones, and the {0} in Help.Back is filled with the pause button's
        // label.
        var chinese = new Dictionary<string, string> { ["Help.Close"] = "Esc / Enter：关闭", ["Help.Walk"] = "WASD / ↑↓←→：行走", ["Help.Back"] = "Esc：{0}" };
        var help = new KeyHelp(key => chinese.GetValueOrDefault(key));

        Assert.Equal("Esc / Enter：关闭", help.Update(s.World, overlay: true, gamepad: false, language: 1));

        // Keys the dictionary lacks fall back to English, never to a raw key.
        var line = help.Update(s.World, overlay: false, gamepad: false, language: 1);
        Assert.Equal("WASD / ↑↓←→：行走" + Sep + "Shift: run" + Sep + "Space / E: interact" + Sep + "K: skip" + Sep + "R: restart" + Sep + "Esc：Pause", line);
        // With nothing changed since the last call the very same string comes back, so asking on
        // each frame builds no new one.
        Assert.Same(line, help.Update(s.World, overlay: false, gamepad: false, language: 1));
    }

    [Fact]
    public void The_slider_hint_comes_and_goes_with_the_focus_on_a_slider()
    {
        var s = new GameScreens("settings");
        s.Frame(default);
        var help = new KeyHelp();
        // The slider was added after CloseBtn but sits higher, at 1000 against 900, and so has the
        // focus first.
        Assert.Same(s.Find("Volume"), s.World.Ui.Actions.Focused);
        Assert.Contains("←→: adjust", help.Update(s.World, overlay: false, gamepad: false, language: 0), StringComparison.Ordinal);

        // One frame presses the action and the empty one after it lets go, so the focus moves a
        // single step.
        s.Frame(new InputState { Actions = UIActions.FocusNext });
        s.Frame(default);
        Assert.Same(s.Find("CloseBtn"), s.World.Ui.Actions.Focused);
        Assert.DoesNotContain("adjust", help.Update(s.World, overlay: false, gamepad: false, language: 0), StringComparison.Ordinal);
    }

    [Fact]
    public void A_translation_whose_placeholder_does_not_fit_falls_back_to_english()
    {
        // Only one value, the button's label, goes into the text, so {1} has nothing to stand for
        // and formatting it would throw.
        var help = new KeyHelp(key => key == "Help.Back" ? "Esc: {1}" : null);

        Assert.Equal("Esc: Continue", help.Build(UIActions.Back, "Continue", null, overlay: false, gamepad: false));
    }

    [Fact]
    public void Every_help_text_is_in_the_shipped_dictionary_in_every_language()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "Assets", "GameMain", "Localization", "DefaultDictionary.xml");
        var document = System.Xml.Linq.XDocument.Load(file);
        foreach (var dictionary in document.Root!.Elements("Dictionary"))
        {
            // ToDictionary throws on a repeated key, so a text entered twice in one language fails
            // the test as well.
            var keys = dictionary.Elements("String").ToDictionary(e => (string)e.Attribute("Key")!, e => (string)e.Attribute("Value")!);
            var language = (string)dictionary.Attribute("Language")!;
            foreach (var (key, english) in KeyHelp.EnglishTexts)
            {
                Assert.True(keys.ContainsKey(key), $"{language} lacks {key}");
                // Checked both ways: a translation that drops {0} would lose the button's name,
                // and one that adds it would have nothing to fill it with.
                Assert.Equal(english.Contains("{0}", StringComparison.Ordinal), keys[key].Contains("{0}", StringComparison.Ordinal));
                if (language == "English")
                {
                    // The English texts exist in the code and in the dictionary, and this keeps
                    // the two the same.
                    Assert.Equal(english, keys[key]);
                }
            }
        }
    }
}
