/*
 * Exercises LocalizationManager against a ServiceFixture that supplies its event hub, asset source
 * and log, so that events, requests and logged lines can be inspected. The constructor attaches
 * LineDictionaryHelper, which splits dictionary text and hands the entries back to the same
 * manager through AddRawString. What a parse adds therefore depends on the manager's current
 * language, and tests that expect strings set it first. Loading tests queue a dictionary, let the
 * fixture complete its loads and compare the success or failure events that were recorded.
 */
using Halvane.Engine.Core;
using Halvane.Framework.Localization;

namespace Halvane.Framework.Tests.Localization;

public sealed class LocalizationManagerTests
{
    private const string Asset = "Assets/GameMain/Localization/English/Dictionaries/Default.xml";

    private readonly ServiceFixture _fx = new();
    private readonly LocalizationManager _loc;

    public LocalizationManagerTests()
    {
        _loc = new LocalizationManager(_fx.Hub, _fx.Assets, _fx.Log);
        // The helper feeds the manager it belongs to, so it can only be attached once the manager
        // exists. Parsing or loading before this call throws.
        _loc.SetLocalizationHelper(new LineDictionaryHelper(_loc));
    }

    [Fact]
    public void A_key_no_dictionary_holds_reads_as_no_key_followed_by_the_key()
    {
        _loc.AddRawString("Dialog.ConfirmButton", "OK");

        Assert.Equal("OK", _loc.GetString("Dialog.ConfirmButton"));
        Assert.Equal("<NoKey>Dialog.CancelButton", _loc.GetString("Dialog.CancelButton"));
        Assert.Equal("<NoKey>", _loc.GetString(""));
        // The argument is dropped when the key is missing: the 3 appears nowhere in the result.
        Assert.Equal("<NoKey>Level.Title", _loc.GetString("Level.Title", 3));
    }

    [Fact]
    public void A_string_with_arguments_is_formatted_and_one_that_does_not_fit_them_is_logged_and_returned_as_it_is()
    {
        _loc.AddRawString("Level.Title", "Level {0} of {1}");
        // Index 2 needs a third argument and the call below passes two, so formatting fails, the
        // raw text comes back and the log names the key.
        _loc.AddRawString("Broken", "Level {0} of {2}");

        Assert.Equal("Level 3 of 10", _loc.GetString("Level.Title", 3, 10));
        // The number must be written with a decimal point; a culture that writes 1,5 would fail
        // here.
        Assert.Equal("Level 1.5 of 10", _loc.GetString("Level.Title", 1.5, 10));
        Assert.Equal("Level {0} of {2}", _loc.GetString("Broken", 3, 10));
        Assert.True(_fx.Lines.Contains(LogLevel.Error, "'Broken'"));
    }

    [Fact]
    public void A_key_is_added_once_the_first_value_stays_and_an_empty_key_is_an_error()
    {
        Assert.True(_loc.AddRawString("Key", "first"));
        // A duplicate is reported by the return value, whereas an empty or null key throws.
        Assert.False(_loc.AddRawString("Key", "second"));
        Assert.Equal("first", _loc.GetString("Key"));
        Assert.Throws<ArgumentException>(() => _loc.AddRawString("", "value"));
        Assert.Throws<ArgumentNullException>(() => _loc.AddRawString(null!, "value"));

        Assert.True(_loc.HasRawString("Key"));
        Assert.True(_loc.RemoveRawString("Key"));
        Assert.False(_loc.HasRawString("Key"));
        Assert.Null(_loc.GetRawString("Key"));
        // A count of zero also shows that the refused duplicate and the two throwing calls left no
        // entry behind.
        Assert.Equal(0, _loc.DictionaryCount);
    }

    [Fact]
    public void The_language_follows_the_system_language_until_it_is_set()
    {
        Assert.Equal(Language.Unspecified, _loc.Language);
        _loc.SystemLanguage = Language.German;
        Assert.Equal(Language.German, _loc.Language);

        _loc.Language = Language.English;
        // Once a language has been set explicitly, a later change of the system language no longer
        // shows through.
        _loc.SystemLanguage = Language.Korean;

        Assert.Equal(Language.English, _loc.Language);
        Assert.Throws<ArgumentOutOfRangeException>(() => _loc.Language = Language.Unspecified);
        Assert.Throws<ArgumentOutOfRangeException>(() => _loc.Language = (Language)51);
        // A refused assignment leaves the earlier language in place.
        Assert.Equal(Language.English, _loc.Language);
    }

    [Fact]
    public void Parsing_reads_the_strings_of_the_current_language_through_the_helper()
    {
        _loc.Language = Language.Korean;

        // Both lines carry the same key, and a second add of a key is refused. The parse succeeds
        // only because the English line is skipped before it reaches AddRawString.
        Assert.True(_loc.ParseDictionary("English|Dialog.ConfirmButton|OK\nKorean|Dialog.ConfirmButton|확인"));

        Assert.Equal("확인", _loc.GetString("Dialog.ConfirmButton"));
        Assert.Equal(1, _loc.DictionaryCount);
        Assert.Empty(_fx.Lines.Lines);
    }

    /// <summary>
    /// Each row adds A on a good first line and then fails on the second in its own way: a repeated
    /// key makes the helper answer false, two parts instead of three throw a FormatException, and
    /// an empty key makes AddRawString throw. Nothing is rolled back, so A still reads 1.
    /// </summary>
    [Theory]
    [InlineData("English|A|1\nEnglish|A|2", "refused")]
    [InlineData("English|A|1\nEnglish|B", "line 2 is malformed")]
    [InlineData("English|A|1\nEnglish||2", "empty")]
    public void A_dictionary_that_fails_to_parse_answers_false_with_an_error_and_keeps_what_it_added_before(string text, string expected)
    {
        _loc.Language = Language.English;

        Assert.False(_loc.ParseDictionary(text));

        Assert.Equal("1", _loc.GetString("A"));
        var error = Assert.Single(_fx.Errors);
        Assert.Contains(expected, error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_loaded_dictionary_reports_success_on_a_later_frame_with_its_names_and_user_data()
    {
        _loc.Language = Language.English;
        _fx.Assets.Add(Asset, "English|Menu.Start|Start");
        var successes = new EventRecorder<LoadDictionarySuccessEventArgs, (string, string, float, object?)>(
            _fx.Hub, LoadDictionarySuccessEventArgs.EventId, e => (e.DictionaryName, e.DictionaryAssetName, e.Duration, e.UserData));
        var userData = new object();

        _loc.LoadDictionary("Default", Asset, 100, userData);
        // Dispatching events alone must deliver nothing, because the asset itself has not
        // completed yet.
        _fx.Hub.Update();
        Assert.Empty(successes.Received);

        _fx.CompleteLoads();

        // A bare object equals only itself, so this passes only when the very instance given to
        // LoadDictionary comes back.
        Assert.Equal([("Default", Asset, 0.25f, userData)], successes.Received);
        Assert.Equal("Start", _loc.GetString("Menu.Start"));
        Assert.Equal([(Asset, 100)], _fx.Assets.Requests);
    }

    /// <summary>
    /// The rows cover a refused entry, a helper that throws and an asset that never loads. A null
    /// text selects the last case, where the asset source itself is told to fail.
    /// </summary>
    [Theory]
    [InlineData("English|A|1\nEnglish|A|2", "refused")]
    [InlineData("English|A", "line 1 is malformed")]
    [InlineData(null, "no such file")]
    public void A_dictionary_that_cannot_be_loaded_or_read_reports_failure_with_the_reason(string? text, string expected)
    {
        _loc.Language = Language.English;
        if (text is null)
        {
            _fx.Assets.AddFailure(Asset, "no such file");
        }
        else
        {
            _fx.Assets.Add(Asset, text);
        }

        var failures = new EventRecorder<LoadDictionaryFailureEventArgs, (string Name, string Asset, string Message, object? UserData)>(
            _fx.Hub, LoadDictionaryFailureEventArgs.EventId, e => (e.DictionaryName, e.DictionaryAssetName, e.ErrorMessage, e.UserData));
        // Recorded only to prove that a failed load does not report success as well.
        var successes = new EventRecorder<LoadDictionarySuccessEventArgs, string>(
            _fx.Hub, LoadDictionarySuccessEventArgs.EventId, e => e.DictionaryName);

        _loc.LoadDictionary("Default", Asset, 100, "user data");
        _fx.CompleteLoads();

        Assert.Empty(successes.Received);
        var failure = Assert.Single(failures.Received);
        Assert.Equal(("Default", Asset, "user data"), (failure.Name, failure.Asset, failure.UserData));
        Assert.Contains(expected, failure.Message, StringComparison.Ordinal);
        Assert.Contains(Asset, failure.Message, StringComparison.Ordinal);
        Assert.True(_fx.Lines.Contains(LogLevel.Error, expected));
    }

    [Fact]
    public void Dictionary_bytes_given_to_a_text_helper_are_a_failed_parse()
    {
        // The helper answers false for anything but a string, without throwing or logging, so the
        // one error comes from the manager.
        Assert.False(_loc.ParseDictionary(new byte[] { 1, 2, 3 }));
        Assert.Single(_fx.Errors);
    }

    [Fact]
    public void Reading_dictionaries_without_a_helper_is_refused_at_once()
    {
        var bare = new LocalizationManager(_fx.Hub, _fx.Assets, _fx.Log);

        Assert.Throws<InvalidOperationException>(() => bare.ParseDictionary("English|A|1"));
        Assert.Throws<InvalidOperationException>(() => bare.LoadDictionary("Default", Asset, 100));
        // The refusal comes before any asset is requested, so nothing is left pending.
        Assert.Equal(0, _fx.Assets.PendingCount);
    }

    /// <summary>"Language|key|value" lines; only the current language's lines are added.</summary>
    private sealed class LineDictionaryHelper(LocalizationManager localization) : ILocalizationHelper
    {
        public bool ParseDictionary(object dictionaryData, object? userData)
        {
            if (dictionaryData is not string text)
            {
                return false;
            }

            var lines = text.Split('\n');
            for (var i = 0; i < lines.Length; i++)
            {
                var parts = lines[i].Split('|');
                // The part count is checked before the language, so a malformed line of another
                // language fails the parse too. A value containing '|' gives four parts, and a
                // trailing newline leaves an empty last line with one part; both are malformed.
                if (parts.Length != 3)
                {
                    throw new FormatException($"line {i + 1} is malformed");
                }

                // The language test short-circuits the add, so a key repeated under another
                // language is not taken for a duplicate.
                if (parts[0] == localization.Language.ToString() && !localization.AddRawString(parts[1], parts[2]))
                {
                    return false;
                }
            }

            return true;
        }
    }
}
