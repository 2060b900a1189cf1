/*
 * Tests how XmlLocalizationHelper reads dictionary XML into a LocalizationManager. Make pairs a
 * fresh manager with a helper that writes into it, so a test parses text and then asks the manager
 * what arrived. Three outcomes are kept apart: true for a completed parse, false for a repeated
 * key or input that is not text, and DataFormatException for malformed XML. The last test follows
 * such a failure through a real load request to the service's failure event.
 */
using Halvane.Framework.Formats;
using Halvane.Framework.Localization;
using Halvane.Game.Tests.DataTable;

namespace Halvane.Game.Tests.Utility;

public sealed class XmlLocalizationHelperTests
{
    /// <summary>
    /// Returns both objects because the helper's effect is visible only through the manager. The
    /// language chosen here decides which Dictionary elements are read.
    /// </summary>
    private static (LocalizationManager Localization, XmlLocalizationHelper Helper) Make(Language language = Language.English)
    {
        var localization = new DataRig(language: language).Localization;
        return (localization, new XmlLocalizationHelper(localization));
    }

    /// <summary>
    /// The indentation of the closing quotes is stripped from each line, so the XML declaration
    /// starts at the very first character, as XML requires. The sample mixes wanted strings with
    /// things to skip: a foreign element, loose text, a Note and an empty dictionary.
    /// </summary>
    private const string TwoLanguages = """
        <?xml version="1.0" encoding="utf-8"?>
        <Dictionaries>
          <!-- comments and text are skipped -->
          loose text
          <Other Language="English"><String Key="Other.Key" Value="no" /></Other>
          <Dictionary Language="English">
            <String Key="Menu.Start" Value="Start" />
            <Note Key="Note.Key" Value="not a string" />
            <String Key="Lines" Value="one&#10;two" />
            <String Key="Empty" Value="" />
          </Dictionary>
          <Dictionary Language="Korean">
            <String Key="Menu.Start" Value="게임 시작" />
          </Dictionary>
          <Dictionary Language="English" />
          <Dictionary Language="English">
            <String Key="Menu.Back" Value="Back" />
          </Dictionary>
        </Dictionaries>
        """;

    [Fact]
    public void Reads_every_dictionary_of_the_current_language_and_skips_the_rest()
    {
        var (localization, helper) = Make();

        Assert.True(helper.ParseDictionary(TwoLanguages, null));

        // Three strings come from the first English dictionary (Menu.Start, Lines, Empty) and one
        // from the last (Menu.Back). The empty English element between them must not end the
        // reading.
        Assert.Equal(4, localization.DictionaryCount);
        Assert.Equal("Start", localization.GetString("Menu.Start"));
        Assert.Equal("Back", localization.GetString("Menu.Back"));
        // The line break is written as a character reference because XML turns a literal one
        // inside an attribute into a space.
        Assert.Equal("one\ntwo", localization.GetString("Lines"));
        // An empty value is a stored entry, so it comes back empty and not as the "<NoKey>" text
        // that marks a missing key.
        Assert.Equal(string.Empty, localization.GetString("Empty"));
        Assert.Equal("<NoKey>Note.Key", localization.GetString("Note.Key"));
        Assert.Equal("<NoKey>Other.Key", localization.GetString("Other.Key"));
    }

    [Fact]
    public void Another_language_reads_only_its_own_strings()
    {
        var (localization, helper) = Make(Language.Korean);

        Assert.True(helper.ParseDictionary(TwoLanguages, null));

        Assert.Equal(1, localization.DictionaryCount);
        Assert.Equal("게임 시작", localization.GetString("Menu.Start"));
    }

    [Fact]
    public void A_language_spelled_in_other_letter_case_is_skipped()
    {
        var (localization, helper) = Make();

        // The language name is compared with letter case. A mismatch is no error: the parse
        // succeeds and adds nothing.
        Assert.True(helper.ParseDictionary("<Dictionaries><Dictionary Language=\"english\"><String Key=\"A\" Value=\"a\" /></Dictionary></Dictionaries>", null));

        Assert.Equal(0, localization.DictionaryCount);
    }

    [Fact]
    public void A_key_repeated_in_a_second_dictionary_of_the_language_stops_the_parse_there()
    {
        var (localization, helper) = Make();
        const string xml = """
            <Dictionaries>
              <Dictionary Language="English"><String Key="A" Value="first" /><String Key="B" Value="b" /></Dictionary>
              <Dictionary Language="English"><String Key="C" Value="c" /><String Key="A" Value="second" /><String Key="D" Value="d" /></Dictionary>
            </Dictionaries>
            """;

        // A repeated key gives false instead of an exception. Nothing is rolled back: "C" was
        // added before the repeat and stays, and "A" keeps its first value.
        Assert.False(helper.ParseDictionary(xml, null));

        // What was added before the repeat stays; nothing after it is read.
        Assert.Equal(["first", "b", "c"], new[] { "A", "B", "C" }.Select(localization.GetString));
        Assert.False(localization.HasRawString("D"));
    }

    /// <summary>
    /// A byte array is refused with false, without an exception, even though 0x3C is the character
    /// "&lt;".
    /// </summary>
    [Fact]
    public void Bytes_are_not_a_dictionary_text() =>
        Assert.False(Make().Helper.ParseDictionary(new byte[] { 0x3C }, null));

    /// <summary>
    /// Positions count from 1 and point at the element's name, after its "&lt;". In the English
    /// rows the two opening tags take 14 and 31 characters, so the "&lt;" of String is at 46 and
    /// its name at 47.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "<Dictionaries><Dictionary Language=\"English\">", "The dictionary is not well-formed XML: Unexpected end of file" },
        { "", "The dictionary is not well-formed XML: Root element is missing." },
        { "<Strings />", "Line 1, position 2: the root element must be \"Dictionaries\"." },
        { "<Dictionaries>\n  <Dictionary><String Key=\"A\" Value=\"a\" /></Dictionary>\n</Dictionaries>", "Line 2, position 4: a \"Dictionary\" has no \"Language\" attribute." },
        { "<Dictionaries><Dictionary Language=\"English\"><String Value=\"a\" /></Dictionary></Dictionaries>", "Line 1, position 47: a \"String\" has no \"Key\" attribute." },
        { "<Dictionaries><Dictionary Language=\"English\"><String Key=\"A\" /></Dictionary></Dictionaries>", "Line 1, position 47: the \"String\" \"A\" has no \"Value\" attribute." },
        { "<Dictionaries><Dictionary Language=\"English\"><String Key=\"\" Value=\"a\" /></Dictionary></Dictionaries>", "Line 1, position 47: a \"String\" has an empty \"Key\"." },
        { "<!DOCTYPE d [<!ENTITY x \"y\">]><Dictionaries />", "The dictionary is not well-formed XML: For security reasons DTD is prohibited" },
        { "<Dictionaries></Dictionaries><Extra />", "The dictionary is not well-formed XML: There are multiple root elements." },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_dictionary_fails_saying_where(string xml, string message)
    {
        var e = Assert.Throws<DataFormatException>(() => Make().Helper.ParseDictionary(xml, null));

        // Only the start is compared, since the XML reader may append its own details to a
        // message.
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Strings_of_other_languages_are_not_checked()
    {
        var (localization, helper) = Make();

        // The Korean String has no Key, which would be an error in the current language. It passes
        // because dictionaries of other languages are skipped before their strings are checked.
        Assert.True(helper.ParseDictionary("<Dictionaries><Dictionary Language=\"Korean\"><String Value=\"x\" /></Dictionary><Dictionary Language=\"English\"><String Key=\"A\" Value=\"a\" /></Dictionary></Dictionaries>", null));
        Assert.Equal("a", localization.GetString("A"));
    }

    [Fact]
    public void A_failed_dictionary_load_arrives_as_the_services_failure_event()
    {
        var rig = new DataRig(language: Language.English);
        ((MemoryAssets)rig.Assets).Add("Assets/GameMain/Localization/English/Dictionaries/Default.xml", "<Dictionaries><Dictionary /></Dictionaries>");

        // The load only issues the request; Complete then lets it finish, so the failure can be
        // read only after that call.
        rig.Localization.LoadDictionary("Default", fromBytes: false);
        rig.Complete();

        // The event wraps the parser's message with the dictionary's name and path. Position 16 is
        // the name after the 14 characters of the root tag and one "<".
        Assert.Equal(
            "Dictionary 'Default' (Assets/GameMain/Localization/English/Dictionaries/Default.xml) failed to load: Line 1, position 16: a \"Dictionary\" has no \"Language\" attribute.",
            rig.SingleFailure());
    }
}
