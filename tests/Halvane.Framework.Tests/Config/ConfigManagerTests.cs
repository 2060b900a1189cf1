/*
 * Checks the config store: reading one text value as several types, defining a name once, and
 * loading a file of entries through the asset loader and the event hub. A load runs in stages:
 * LoadConfig queues an asset request, completing it lets the helper turn the text into entries
 * that the manager checks and adds, and a hub update delivers the success or failure event. The
 * fixture lets tests step through these stages by hand or run them together with CompleteLoads.
 * The recorders subscribe in the constructor, before any load starts, so they catch the resulting
 * events.
 */
using Halvane.Engine.Core;
using Halvane.Framework.Config;

namespace Halvane.Framework.Tests.Config;

public sealed class ConfigManagerTests
{
    private const string Asset = "Assets/GameMain/Configs/DefaultConfig.txt";

    private readonly ServiceFixture _fx = new();
    private readonly ConfigManager _config;
    /// <summary>
    /// The recorders turn event arguments into tuples, so a test can check how many events arrived
    /// and compare their fields in one assertion.
    /// </summary>
    private readonly EventRecorder<LoadConfigSuccessEventArgs, (string Name, string Asset, float Duration, object? UserData)> _successes;
    private readonly EventRecorder<LoadConfigFailureEventArgs, (string Name, string Asset, string Message, object? UserData)> _failures;

    public ConfigManagerTests()
    {
        _config = new ConfigManager(_fx.Hub, _fx.Assets, _fx.Log);
        _config.SetConfigHelper(new LineConfigHelper());
        _successes = new(_fx.Hub, LoadConfigSuccessEventArgs.EventId, e => (e.ConfigName, e.ConfigAssetName, e.Duration, e.UserData));
        _failures = new(_fx.Hub, LoadConfigFailureEventArgs.EventId, e => (e.ConfigName, e.ConfigAssetName, e.ErrorMessage, e.UserData));
    }

    /// <summary>
    /// A type that cannot read the text gives its zero value instead of an error, and the types do
    /// not borrow from each other. "2.5" is 0 as an integer, not 2; "1" is not true; "1,5" is no
    /// number at all; and 99999999999 overflows an integer yet still reads as a float. Surrounding
    /// spaces are accepted, but GetString returns them unchanged.
    /// </summary>
    [Theory]
    [InlineData("1", false, 1, 1f)]
    [InlineData("-3", false, -3, -3f)]
    [InlineData(" 7 ", false, 7, 7f)]
    [InlineData("True", true, 0, 0f)]
    [InlineData("fALSe", false, 0, 0f)]
    [InlineData("2.5", false, 0, 2.5f)]
    [InlineData("1e3", false, 0, 1000f)]
    [InlineData("1,5", false, 0, 0f)]
    [InlineData("abc", false, 0, 0f)]
    [InlineData("", false, 0, 0f)]
    [InlineData("99999999999", false, 0, 99999999999f)]
    public void A_value_is_kept_as_text_and_read_as_boolean_integer_and_float_each_on_its_own(string text, bool b, int i, float f)
    {
        Assert.True(_config.AddConfig("Name", text));

        Assert.Equal(text, _config.GetString("Name"));
        Assert.Equal(b, _config.GetBool("Name"));
        Assert.Equal(i, _config.GetInt("Name"));
        Assert.Equal(f, _config.GetFloat("Name"));
    }

    [Fact]
    public void A_name_is_defined_once_and_a_second_add_changes_nothing()
    {
        Assert.True(_config.AddConfig("Scene.Menu", "1"));
        // The second add reports false and leaves the value at 1; it does not overwrite.
        Assert.False(_config.AddConfig("Scene.Menu", "5"));

        Assert.Equal(1, _config.GetInt("Scene.Menu"));
        Assert.Equal(1, _config.Count);
        Assert.True(_config.RemoveConfig("Scene.Menu"));
        Assert.False(_config.HasConfig("Scene.Menu"));
        Assert.False(_config.RemoveConfig("Scene.Menu"));
    }

    [Fact]
    public void Reading_a_name_that_is_not_defined_is_an_error_naming_it_unless_a_default_is_given()
    {
        var error = Assert.Throws<KeyNotFoundException>(() => _config.GetInt("Scene.Main"));
        Assert.Contains("Scene.Main", error.Message, StringComparison.Ordinal);
        Assert.Throws<KeyNotFoundException>(() => _config.GetBool("Scene.Main"));
        Assert.Throws<KeyNotFoundException>(() => _config.GetFloat("Scene.Main"));
        Assert.Throws<KeyNotFoundException>(() => _config.GetString("Scene.Main"));

        // The default only answers the call. A type's zero value is not used silently for a
        // missing name, which sets this case apart from text that cannot be read.
        Assert.Equal(2, _config.GetInt("Scene.Main", 2));
        Assert.True(_config.GetBool("Scene.Main", true));
        Assert.Equal(0.5f, _config.GetFloat("Scene.Main", 0.5f));
        Assert.Equal("x", _config.GetString("Scene.Main", "x"));
    }

    [Fact]
    public void A_load_completes_on_a_later_frame_adds_every_entry_and_reports_success_with_its_user_data()
    {
        _fx.Assets.Add(Asset, "Scene.Menu=1\n# a comment\nScene.Main=2\n");
        var userData = new object();

        _config.LoadConfig("DefaultConfig", Asset, 100, userData);
        // The request is queued with its priority, and nothing is loaded yet. The hub update below
        // shows that updating alone does not complete a load.
        Assert.Equal([(Asset, 100)], _fx.Assets.Requests);
        _fx.Hub.Update();
        Assert.Empty(_successes.Received);
        Assert.False(_config.HasConfig("Scene.Menu"));

        // Completing the asset adds the entries straight away, but the event waits for the next
        // hub update. By the time a listener hears of success, the values can be read.
        _fx.Assets.CompleteAll();
        Assert.Equal(2, _config.GetInt("Scene.Main"));
        Assert.Empty(_successes.Received);

        _fx.Hub.Update();
        var success = Assert.Single(_successes.Received);
        Assert.Equal(("DefaultConfig", Asset, 0.25f), (success.Name, success.Asset, success.Duration));
        Assert.Same(userData, success.UserData);
        Assert.Same(_config, _successes.Senders[0]);
        Assert.Equal(1, _config.GetInt("Scene.Menu"));
        Assert.Empty(_failures.Received);
    }

    /// <summary>
    /// The cases cover both places where a fault can arise. The helper throws on a line without
    /// "=", while an empty name, a repeat within the file and a clash with a stored name pass
    /// through the helper and are caught by the manager.
    /// </summary>
    [Theory]
    [InlineData("Scene.Menu=1\nScene.Main", "line 2")]
    [InlineData("Scene.Menu=1\nScene.Main=2\nScene.Menu=3", "'Scene.Menu' is defined twice")]
    [InlineData("Scene.Menu=1\n=2", "line 2: the name is empty")]
    [InlineData("Scene.Main=2\nExisting=1", "'Existing' is already defined")]
    public void A_malformed_file_or_a_repeated_name_fails_the_whole_load_and_adds_nothing(string content, string expected)
    {
        // One entry exists before the load. A final count of 1 with the value still 0 proves that
        // valid lines ahead of the fault, such as Scene.Main=2, were not added either.
        _config.AddConfig("Existing", "0");
        _fx.Assets.Add(Asset, content);
        var userData = new object();

        _config.LoadConfig("DefaultConfig", Asset, 100, userData);
        _fx.CompleteLoads();

        Assert.Empty(_successes.Received);
        var failure = Assert.Single(_failures.Received);
        Assert.Equal(("DefaultConfig", Asset), (failure.Name, failure.Asset));
        Assert.Same(userData, failure.UserData);
        Assert.Contains(expected, failure.Message, StringComparison.Ordinal);
        Assert.Contains(Asset, failure.Message, StringComparison.Ordinal);
        Assert.Equal(1, _config.Count);
        Assert.Equal(0, _config.GetInt("Existing"));
        Assert.True(_fx.Lines.Contains(LogLevel.Error, expected));
    }

    [Fact]
    public void An_asset_that_fails_to_load_is_a_failed_load_with_the_loader_reason()
    {
        _fx.Assets.AddFailure(Asset, "file is missing from the manifest");

        _config.LoadConfig("DefaultConfig", Asset, 100);
        _fx.CompleteLoads();

        var failure = Assert.Single(_failures.Received);
        Assert.Contains("file is missing from the manifest", failure.Message, StringComparison.Ordinal);
        Assert.Null(failure.UserData);
        // The failure is logged as a single error besides being sent as an event.
        Assert.Single(_fx.Errors);
    }

    [Fact]
    public void Loading_without_a_helper_or_without_names_is_refused_at_once()
    {
        // This manager never gets a helper. The three refusals are thrown to the caller rather
        // than sent as failure events, and they come before any asset is requested, so no request
        // is left pending.
        var bare = new ConfigManager(_fx.Hub, _fx.Assets, _fx.Log);

        Assert.Throws<InvalidOperationException>(() => bare.LoadConfig("DefaultConfig", Asset, 100));
        Assert.Throws<ArgumentException>(() => _config.LoadConfig("", Asset, 100));
        Assert.Throws<ArgumentException>(() => _config.LoadConfig("DefaultConfig", "", 100));
        Assert.Equal(0, _fx.Assets.PendingCount);
    }

    /// <summary>"name=value" lines; "#" starts a comment line. Enough to drive the store.</summary>
    private sealed class LineConfigHelper : IConfigHelper
    {
        /// <summary>
        /// Adds entries in file order with line numbers counted from 1, skipped lines included, so
        /// the manager can name the line at fault. It does not look for empty or repeated names.
        /// </summary>
        public void ReadEntries(string assetName, object asset, List<ConfigEntry> entries)
        {
            var lines = ((string)asset).Split('\n');
            for (var i = 0; i < lines.Length; i++)
            {
                var line = lines[i];
                if (line.Length == 0 || line[0] == '#')
                {
                    continue;
                }

                // The first "=" splits the line, so a value may contain more of them: "a=b=c"
                // gives the name "a" and the value "b=c". With "=2" the name comes out empty and
                // is passed on.
                var eq = line.IndexOf('=', StringComparison.Ordinal);
                if (eq < 0)
                {
                    throw new FormatException($"{assetName}: line {i + 1}: expected name=value");
                }

                entries.Add(new ConfigEntry(line[..eq], line[(eq + 1)..], i + 1));
            }
        }
    }
}
