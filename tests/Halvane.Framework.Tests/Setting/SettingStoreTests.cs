/*
 * Checks the settings store against real files, chiefly what a second store opened on the same
 * path finds after a save, a failed save or damage. Tests prepare the file through a store or by
 * writing raw bytes, then open it and compare values, log lines and the bytes left in the folder.
 * xUnit builds a new instance of the class for each test case, so the temporary folder, log sink
 * and clock are shared by the stores of one case but not between cases. The clock stands still,
 * which makes the name of a damaged file's kept copy predictable. Because opening a store already
 * loads, cleans up and salvages, the file must be in place before Open is called.
 */
using System.Text;
using Halvane.Engine.Core;
using Halvane.Framework.Setting;

namespace Halvane.Framework.Tests.Setting;

public sealed class SettingStoreTests : IDisposable
{
    /// <summary>
    /// Appears in the names of kept copies as 20261222T230501Z, which the expected paths below
    /// spell out; changing it means changing those strings too.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 12, 22, 23, 5, 1, TimeSpan.Zero);

    private readonly string _dir = Directory.CreateTempSubdirectory("halvane-settings-").FullName;
    private readonly Logger _log = new();
    /// <summary>
    /// Collects the lines of every store opened in a test, so an empty sink at the end vouches for
    /// the store that saved as well as the one that loaded.
    /// </summary>
    private readonly MemoryLogSink _lines = new();
    private readonly FixedClock _clock = new(Now);

    public SettingStoreTests()
    {
        _log.AddSink(_lines);
        // The data folder is not created here, so a test that only opens and saves also proves the
        // store makes its own folder. Tests that put something at the path first must create it
        // themselves.
        SettingsPath = Path.Combine(_dir, "data", "settings.json");
    }

    private string SettingsPath { get; }

    /// <summary>
    /// Removes links as links, so the target of a planted one is not followed, and takes the
    /// folders that stand in for files along with the rest.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Builds a new store, which reads the file again and knows nothing of values another store has
    /// only in memory. A second call therefore stands for the next start of the game.
    /// </summary>
    private SettingStore Open() => new(SettingsPath, _log, _clock);

    [Fact]
    public void A_missing_file_gives_an_empty_store_with_defaults_and_no_log_line()
    {
        var store = Open();

        Assert.Equal(0, store.Count);
        Assert.False(store.HasSetting("Setting.MusicMuted"));
        Assert.False(store.GetBool("Setting.MusicMuted"));
        Assert.Equal(5, store.GetInt("Setting.QualityLevel", 5));
        Assert.Equal(1f, store.GetFloat("Setting.MusicVolume", 1f));
        Assert.Equal("English", store.GetString("Setting.Language", "English"));
        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void Saved_values_of_every_type_survive_into_a_new_store_and_the_save_leaves_no_temporary_file()
    {
        var store = Open();
        store.SetBool("Setting.UnlockState2", true);
        store.SetInt("Setting.QualityLevel", -12345);
        store.SetFloat("Setting.MusicVolume", 0.35f);
        store.SetString("Setting.Language", "ChineseSimplified");
        // Mixes characters outside ASCII with a quote, a backslash and a line break, which JSON
        // has to escape, so a slip in either encoding or escaping changes the text read back.
        store.SetString("Text", "简体中文 \"quoted\" \\ back\nslash");

        Assert.True(store.Save());

        var loaded = Open();
        Assert.Equal(5, loaded.Count);
        Assert.True(loaded.GetBool("Setting.UnlockState2"));
        Assert.Equal(-12345, loaded.GetInt("Setting.QualityLevel"));
        Assert.Equal(0.35f, loaded.GetFloat("Setting.MusicVolume"));
        Assert.Equal("ChineseSimplified", loaded.GetString("Setting.Language"));
        Assert.Equal("简体中文 \"quoted\" \\ back\nslash", loaded.GetString("Text"));
        Assert.False(File.Exists(store.TempFilePath));
        // The folder listing catches a temporary file under any name, where the line above looks
        // only at the path the property gives now.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(SettingsPath)!, "*.tmp"));
        Assert.Empty(_lines.Lines);
    }

    /// <summary>
    /// The rows sit at the edges of the type: the smallest positive value, both extremes, negative
    /// zero and fractions with no exact binary form. 16777217 is 2^24 + 1, which a float cannot
    /// hold, so that literal is already 16777216 when the test gets it.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(-0f)]
    [InlineData(16777217f)]
    [InlineData(1e-30f)]
    public void Floats_read_back_bit_for_bit(float value)
    {
        var store = Open();
        store.SetFloat("F", value);
        store.Save();

        // The default 99 is none of the rows, so a value that was lost or could not be read shows
        // up as a mismatch.
        var read = Open().GetFloat("F", 99f);

        // Compares bits because -0 and 0 count as equal as numbers, and a lost sign would pass
        // unnoticed.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
    }

    /// <summary>
    /// JSON has no number for these three, so the refusal has to come at the setter; once such a
    /// value was stored, a save of the other settings would fail with it.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_without_a_json_form_is_refused_when_set_so_saving_never_fails_on_it(float value)
    {
        var store = Open();
        Assert.Throws<ArgumentOutOfRangeException>(() => store.SetFloat("F", value));
        // The refused call must leave nothing behind, or the save that follows would meet the
        // value after all.
        Assert.False(store.HasSetting("F"));
        Assert.True(store.Save());
    }

    [Fact]
    public void Values_set_but_not_saved_are_not_kept()
    {
        var store = Open();
        store.SetInt("Saved", 1);
        store.Save();
        store.SetInt("Unsaved", 2);
        // Changes a key that is already on disk, so the check covers an overwritten value as well
        // as a new one: the file must still say 1.
        store.SetInt("Saved", 3);

        var loaded = Open();

        Assert.Equal(1, loaded.GetInt("Saved"));
        Assert.False(loaded.HasSetting("Unsaved"));
    }

    [Fact]
    public void Removed_settings_are_gone_from_the_file_after_the_next_save()
    {
        var store = Open();
        store.SetBool("A", true);
        store.SetBool("B", true);
        store.Save();

        Assert.True(store.RemoveSetting("A"));
        // The second removal finds nothing and says so by returning false.
        Assert.False(store.RemoveSetting("A"));
        store.Save();

        var loaded = Open();
        Assert.False(loaded.HasSetting("A"));
        Assert.True(loaded.HasSetting("B"));
    }

    /// <summary>
    /// Besides plain type mix-ups, the last rows hold numbers the asked type cannot take: 1.5 is
    /// not whole, 3000000000 is above the int limit of 2147483647, and 1e300 is far above the
    /// largest float, about 3.4e38. They must give the default, not a rounded or wrapped number.
    /// </summary>
    [Theory]
    [InlineData("{\"K\": \"text\"}", "int")]
    [InlineData("{\"K\": \"text\"}", "bool")]
    [InlineData("{\"K\": \"text\"}", "float")]
    [InlineData("{\"K\": true}", "int")]
    [InlineData("{\"K\": true}", "string")]
    [InlineData("{\"K\": 1}", "bool")]
    [InlineData("{\"K\": 1}", "string")]
    [InlineData("{\"K\": 1.5}", "int")]
    [InlineData("{\"K\": 3000000000}", "int")]
    [InlineData("{\"K\": 1e300}", "float")]
    public void A_value_of_another_type_than_asked_gives_the_default_and_a_warning_naming_the_key(string json, string asked)
    {
        WriteFile(json);
        var store = Open();

        // Boxed as object so that one assertion serves the four getters. The defaults differ from
        // what the rows hold, so a wrongly converted value cannot pass for the default.
        object read = asked switch
        {
            "int" => store.GetInt("K", 42),
            "bool" => store.GetBool("K", true),
            "float" => store.GetFloat("K", 4.5f),
            _ => store.GetString("K", "fallback"),
        };

        object expected = asked switch
        {
            "int" => 42,
            "bool" => true,
            "float" => 4.5f,
            _ => "fallback",
        };
        Assert.Equal(expected, read);
        Assert.True(_lines.Contains(LogLevel.Warning, "'K'"));
        // A failed read does not drop the member; it stays in the store for a caller that asks
        // with the right type.
        Assert.True(store.HasSetting("K"));
    }

    /// <summary>
    /// Whether a number is an integer depends on its value, not its spelling: 5.0 reads as 5 and
    /// 5e2 as 500. The last row is the lowest int, which must not be taken for an overflow.
    /// </summary>
    [Theory]
    [InlineData("{\"K\": 5.0}", 5)]
    [InlineData("{\"K\": 5e2}", 500)]
    [InlineData("{\"K\": -2147483648}", int.MinValue)]
    public void A_whole_json_number_reads_as_an_integer_whatever_its_spelling(string json, int expected)
    {
        WriteFile(json);

        Assert.Equal(expected, Open().GetInt("K", 0));
        Assert.Empty(_lines.Lines);
    }

    /// <summary>
    /// None of these contents has a top-level member worth keeping: some are not an object, one
    /// breaks off inside its only value, and the others hold a null, an array, a nested object, an
    /// empty name or NaN. In the nested row, Volume must not be lifted out to the top level, which
    /// the count of zero checks.
    /// </summary>
    [Theory]
    [InlineData("this is not json")]
    [InlineData("{\"Setting.Language\": \"Engl")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"just a string\"")]
    [InlineData("{\"Setting.Language\": null}")]
    [InlineData("{\"Setting.Language\": [\"English\"]}")]
    [InlineData("{\"Setting.Sound\": {\"Volume\": 1}}")]
    [InlineData("{\"\": 1}")]
    [InlineData("{\"Halvane.BestTime1\": NaN}")]
    public void An_unreadable_file_is_kept_aside_with_an_error_naming_both_paths_and_the_store_starts_from_defaults(string content)
    {
        var bytes = WriteFile(content);

        var store = Open();

        var aside = SettingsPath + ".corrupt-20261222T230501Z";
        Assert.Equal(0, store.Count);
        // The false says that nothing was recovered. The problem text is taken from the store
        // itself, so this line pins the flag and the path but leaves the wording free.
        Assert.Equal(new SettingsDamage(false, aside, store.LoadDamage!.Problem), store.LoadDamage);
        // The damaged file is moved away, not copied: with nothing salvaged there is nothing to
        // write back, and the path stays empty until the next save.
        Assert.False(File.Exists(SettingsPath));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        var error = Assert.Single(_lines.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("'" + SettingsPath + "'", error.Message, StringComparison.Ordinal);
        Assert.Contains("'" + aside + "'", error.Message, StringComparison.Ordinal);

        // Saving afterwards writes a fresh file and leaves the kept copy alone.
        store.SetString("Setting.Language", "Korean");
        Assert.True(store.Save());
        Assert.Equal("Korean", Open().GetString("Setting.Language"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    /// <summary>Rows: a damaged file, and the members that must come through it (the rest must not).</summary>
    public static TheoryData<string, string[]> Salvageable => new()
    {
        { "{\"Setting.UnlockState2\": true, \"Halvane.BestTime1\": 31.5, \"Setting.Language\": null}", ["Setting.UnlockState2", "Halvane.BestTime1"] },
        { "{\"Setting.UnlockState2\": true, \"Setting.Language\": [\"English\"], \"Setting.UnlockState3\": true}", ["Setting.UnlockState2", "Setting.UnlockState3"] },
        { "{\"Setting.UnlockState2\": true, \"Setting.Sound\": {\"Volume\": 1, \"x\": [1, {}]}, \"Halvane.BestTime2\": 40}", ["Setting.UnlockState2", "Halvane.BestTime2"] },
        { "{\"Setting.UnlockState2\": true, \"Halvane.BestTime1\": NaN, \"Setting.UnlockState3\": true}", ["Setting.UnlockState2", "Setting.UnlockState3"] },
        { "{\"Setting.UnlockState2\": true, \"Halvane.BestTime1\": -Infinity}", ["Setting.UnlockState2"] },
        { "{\"Setting.UnlockState3\": false, \"Setting.UnlockState3\": true, \"A\": 1, \"A\": 2}", ["Setting.UnlockState3", "A"] },
        { "{\"Setting.UnlockState2\": true, \"Setting.QualityLevel\": 3", ["Setting.UnlockState2"] },
        { "{\"Setting.UnlockState2\": true, \"Setting.Language\": \"Engl", ["Setting.UnlockState2"] },
        { "{\"\": 1, \"Setting.UnlockState2\": true}", ["Setting.UnlockState2"] },
        { "{\"Setting.UnlockState2\": true, garbage here, \"Setting.UnlockState4\": true}", ["Setting.UnlockState2", "Setting.UnlockState4"] },
        { "{\"Setting.UnlockState2\": true,}", ["Setting.UnlockState2"] },
        { "{\"Setting.UnlockState2\": true} trailing", ["Setting.UnlockState2"] },
        { "{\"Setting.UnlockState2\": true, \"Setting.Language\": \"a \\\" quoted, } brace\", \"B\": 1 2}", ["Setting.UnlockState2", "Setting.Language"] },
    };

    /// <summary>
    /// A damaged member costs only itself, and reading resumes at the next one. In the row that
    /// ends after "Setting.QualityLevel": 3, the number is dropped because nothing shows it was
    /// complete; it could be the start of 31. In the row ending in "B": 1 2, B is dropped, while
    /// the string before it keeps its escaped quote, comma and brace, which must not be taken for
    /// its end.
    /// </summary>
    [Theory]
    [MemberData(nameof(Salvageable))]
    public void A_damaged_file_keeps_every_member_that_reads_well_copies_the_file_aside_byte_for_byte_and_is_written_clean(string content, string[] kept)
    {
        var bytes = WriteFile(content);

        var store = Open();

        var aside = SettingsPath + ".corrupt-20261222T230501Z";
        // Checks both directions at once: a member that should have come through and one that
        // should not have both make the lists differ.
        Assert.Equal(kept.Order(StringComparer.Ordinal), Names(store));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        // Taking the damage report hands it out once; the second call below gets false, so a
        // caller that asks repeatedly does not tell the player twice.
        Assert.True(store.TryTakeLoadDamage(out var damage));
        Assert.True(damage.Recovered);
        Assert.Equal(aside, damage.DamagedCopy);
        Assert.False(store.TryTakeLoadDamage(out _));
        var error = Assert.Single(_lines.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("'" + SettingsPath + "'", error.Message, StringComparison.Ordinal);
        Assert.Contains("'" + aside + "'", error.Message, StringComparison.Ordinal);

        // The salvaged members are on disk already: the next start reads them with no complaint.
        var before = _lines.Lines.Count;
        // Would add an error line and a second kept copy if the salvaged file were still damaged
        // on disk; the checks below rule out both.
        var again = Open();
        Assert.Equal(before, _lines.Lines.Count);
        Assert.Null(again.LoadDamage);
        Assert.Equal(Names(store), Names(again));
        // The second half lets through the row that has no Setting.UnlockState2. The default is
        // false, so a true can only come from the file.
        Assert.True(again.GetBool("Setting.UnlockState2", false) || !kept.Contains("Setting.UnlockState2"));

        // Every unlock flag of these files is true somewhere in it, so each one kept reads true,
        // even when the file first names it false.
        Assert.All(kept.Where(k => k.StartsWith("Setting.UnlockState", StringComparison.Ordinal)), k => Assert.True(again.GetBool(k, false), k));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SettingsPath)!, "*.corrupt-*"));
    }

    // Of a name given twice the first reading wins, except that a flag set true in either stays
    // true: the game never sets one back, so a true can only be the player's progress.
    [Theory]
    [InlineData("{\"F\": false, \"F\": true, \"X\": nul", "F", "true")]
    [InlineData("{\"F\": true, \"F\": false, \"X\": nul", "F", "true")]
    [InlineData("{\"A\": 1, \"A\": 2, \"X\": nul", "A", "1")]
    [InlineData("{\"S\": \"first\", \"S\": \"second\", \"X\": nul", "S", "\"first\"")]
    [InlineData("{\"F\": 3, \"F\": true, \"X\": nul", "F", "3")]
    public void Of_a_name_given_twice_in_a_damaged_file_the_first_value_is_kept_and_a_true_flag_in_either(string content, string name, string value)
    {
        // Each row ends in a cut-off nul, so the file counts as damaged whatever the reader makes
        // of the doubled name. In the last row the first value is the number 3, not a flag, so the
        // later true does not displace it.
        WriteFile(content);

        _ = Open();

        // The salvaged members are written back at once, as the next start will read them.
        using var written = System.Text.Json.JsonDocument.Parse(File.ReadAllText(SettingsPath));
        // Compares the raw JSON text, which is why the string row carries its own quotes; it also
        // tells the flag true from the text "true".
        Assert.Equal(value, written.RootElement.GetProperty(name).GetRawText());
    }

    [Fact]
    public void Salvaged_values_read_back_as_they_were_written()
    {
        // The null at the end is what damages the file; the four members before it are sound, one
        // of each type. 31.25 has an exact binary form, so the float can be compared directly.
        WriteFile("{\"Setting.UnlockState2\": true, \"Halvane.BestTime1\": 31.25, \"Setting.Language\": \"Korean\", \"Setting.QualityLevel\": 2, \"Bad\": null}");

        var store = Open();

        Assert.True(store.GetBool("Setting.UnlockState2"));
        Assert.Equal(31.25f, store.GetFloat("Halvane.BestTime1"));
        Assert.Equal("Korean", store.GetString("Setting.Language"));
        Assert.Equal(2, store.GetInt("Setting.QualityLevel"));
        Assert.False(store.HasSetting("Bad"));
    }

    [Fact]
    public void A_settings_file_that_is_a_symbolic_link_stays_one_and_the_save_replaces_its_target()
    {
        // The target lives in another folder than the link, so a temporary file left beside either
        // one can be told apart below.
        var elsewhere = Path.Combine(_dir, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        var target = Path.Combine(elsewhere, "real-settings.json");
        File.WriteAllText(target, "{\"Setting.UnlockState2\": true}");
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        File.CreateSymbolicLink(SettingsPath, target);

        var store = Open();
        Assert.True(store.GetBool("Setting.UnlockState2"));
        store.SetBool("Setting.UnlockState3", true);
        Assert.True(store.Save());

        // Renaming a new file over the link itself would turn it into a regular file, and the link
        // target would then be null.
        Assert.Equal(target, new FileInfo(SettingsPath).LinkTarget);
        Assert.True(Open().GetBool("Setting.UnlockState3"));
        // Reads the target by its own path, since reading through SettingsPath would also succeed
        // if the link had been replaced.
        Assert.Contains("Setting.UnlockState3", File.ReadAllText(target), StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(elsewhere, "*.tmp"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(SettingsPath)!, "*.tmp"));
    }

    [Fact]
    public void A_failed_save_gives_its_reason_once_and_a_later_good_save_clears_it()
    {
        var store = Open();
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        // A folder at the temporary path makes the write fail without touching permissions.
        // TempFilePath names the file of the coming save, so it has to be blocked before Save is
        // called.
        Directory.CreateDirectory(store.TempFilePath);
        store.SetInt("Setting.QualityLevel", 4);

        Assert.False(store.Save());
        Assert.NotNull(store.SaveFailure);
        Assert.True(store.TryTakeSaveFailure(out var reason));
        Assert.Equal(store.SaveFailure, reason);
        // A failed save moves on to another temporary name, so the property is read again and the
        // new path blocked too. Without this line the second save would succeed, as the third one
        // does.
        Directory.CreateDirectory(store.TempFilePath);
        Assert.False(store.Save());
        // The save failed again, yet there is nothing new to take: a run of failures is reported
        // once, not at each attempt.
        Assert.False(store.TryTakeSaveFailure(out _));

        Assert.True(store.Save());
        Assert.Null(store.SaveFailure);
    }

    /// <summary>
    /// Looks only for the names listed here and ignores any other member of the store. A new
    /// salvage row with another name needs that name added, or its expected list can never match.
    /// Sorted ordinally, as the expected side is.
    /// </summary>
    private static string[] Names(SettingStore store) =>
        [.. new[] { "Setting.UnlockState2", "Setting.UnlockState3", "Setting.UnlockState4", "Halvane.BestTime1", "Halvane.BestTime2", "Setting.Language", "Setting.QualityLevel", "Setting.Sound", "A", "B" }
            .Where(store.HasSetting).Order(StringComparer.Ordinal)];

    /// <summary>
    /// The escape rows are plain ASCII on disk, so a check of the file's UTF-8 alone would pass
    /// them; they fail only once the escape is turned into text. The last row cuts the third byte
    /// off a three-byte character, so the closing quote stands where that byte should be.
    /// </summary>
    public static TheoryData<string, byte[]> BadBytes => new()
    {
        // What a Latin-1 editor writes for "café".
        { "Latin-1 text", [.. "{\"Setting.Language\": \"caf"u8, 0xE9, .. "\"}"u8] },
        { "a lone high surrogate escape", "{\"Setting.Language\": \"\\ud800\"}"u8.ToArray() },
        { "a lone low surrogate escape", "{\"Setting.Language\": \"x\\udc00y\"}"u8.ToArray() },
        { "a lone surrogate escape in a name", "{\"Setting.\\ud800\": true}"u8.ToArray() },
        { "an overlong UTF-8 sequence", [.. "{\"K\": \""u8, 0xC0, 0xAF, .. "\"}"u8] },
        { "a truncated UTF-8 sequence", [.. "{\"K\": \"\u4E2D"u8[..^1], .. "\"}"u8] },
    };

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void A_file_with_bytes_that_are_not_text_is_kept_aside_like_any_unreadable_file(string what, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        // Written as raw bytes because WriteFile encodes a string, which would produce valid UTF-8
        // and lose the damage.
        File.WriteAllBytes(SettingsPath, bytes);

        var store = Open();

        var aside = SettingsPath + ".corrupt-20261222T230501Z";
        // Uses a plain condition instead of an equality so that a failure prints which row it was.
        Assert.True(store.Count == 0, what);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        var error = Assert.Single(_lines.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("'" + aside + "'", error.Message, StringComparison.Ordinal);
        Assert.Equal("English", store.GetString("Setting.Language", "English"));
        store.SetBool("Setting.UnlockState2", true);
        Assert.True(store.Save());
        Assert.True(Open().GetBool("Setting.UnlockState2"));
    }

    /// <summary>
    /// The second argument is the wording the error must contain, which proves the path was turned
    /// down for what it is and not for a failed parse. The pipe and device rows need a Unix-like
    /// system with mkfifo.
    /// </summary>
    [Theory]
    [InlineData("fifo", "a named pipe")]
    [InlineData("link to /dev/zero", "a character device")]
    [InlineData("folder", "a folder")]
    [InlineData("oversized", "larger than 1 MiB")]
    public async Task A_settings_path_that_is_not_a_small_regular_file_is_kept_aside_without_being_read(string kind, string said)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        switch (kind)
        {
            case "fifo":
                MakeFifo(SettingsPath);
                break;
            case "link to /dev/zero":
                // The link itself is harmless; the store has to judge what it leads to, so the
                // error speaks of a character device and not of a link.
                File.CreateSymbolicLink(SettingsPath, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(SettingsPath);
                break;
            // The content comes to MaxFileBytes + 8 bytes: seven before the spaces and one brace
            // after them. As it would parse well, only its size can be the reason for refusing it.
            default:
                // Valid JSON, just far too big: a one-key object padded with spaces.
                File.WriteAllText(SettingsPath, "{\"K\": 1" + new string(' ', SettingStore.MaxFileBytes) + "}");
                break;
        }

        // A pipe with no writer would block the open, /dev/zero would never end: neither may hang.
        var store = await Task.Run(Open).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(0, store.Count);
        var error = Assert.Single(_lines.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(said, error.Message, StringComparison.Ordinal);
        var aside = SettingsPath + ".corrupt-20261222T230501Z";
        // The second check accepts a kept link by its own existence, whether or not its target can
        // be reached. What is set aside is the link, not the device behind it.
        Assert.True(Path.Exists(aside) || File.ResolveLinkTarget(aside, false) is not null, error.Message);
        Assert.False(Path.Exists(SettingsPath));
        store.SetInt("Setting.QualityLevel", 3);
        Assert.True(store.Save());
        Assert.Equal(3, Open().GetInt("Setting.QualityLevel"));
    }

    [Fact]
    public void A_huge_value_of_the_wrong_type_is_quoted_in_the_warning_only_as_a_short_excerpt()
    {
        // Large, but well under the 1 MiB limit, so the file loads normally and only the type of
        // the value is wrong.
        var huge = new string('x', 200_000);
        WriteFile("{\"Setting.QualityLevel\": \"" + huge + "\"}");

        Assert.Equal(5, Open().GetInt("Setting.QualityLevel", 5));

        var warning = Assert.Single(_lines.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("'Setting.QualityLevel'", warning.Message, StringComparison.Ordinal);
        Assert.Contains("(200000 characters)", warning.Message, StringComparison.Ordinal);
        // The bound leaves room for the key, the length and an excerpt, while quoting the value in
        // full would take 200000 characters.
        Assert.True(warning.Message.Length < 400, $"the warning is {warning.Message.Length} characters long");
    }

    [Fact]
    public void A_link_planted_at_the_temporary_path_is_never_written_through()
    {
        var outside = Path.Combine(_dir, "outside.txt");
        File.WriteAllText(outside, "not the game's");
        var store = Open();
        store.SetInt("Setting.QualityLevel", 2);
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        // TempFilePath gives the name the coming save will use, which lets the test plant the link
        // exactly there. A save that opened the path without minding what already stood there
        // would write the settings into outside.txt.
        File.CreateSymbolicLink(store.TempFilePath, outside);

        Assert.False(store.Save());
        Assert.Equal("not the game's", File.ReadAllText(outside));
        Assert.True(_lines.Contains(LogLevel.Error, SettingsPath));

        // The next save draws another name and succeeds; the planted link is left where it is.
        Assert.True(store.Save());
        Assert.Equal(2, Open().GetInt("Setting.QualityLevel"));
        Assert.Equal("not the game's", File.ReadAllText(outside));
    }

    [Fact]
    public void Temporary_files_left_by_a_killed_save_are_removed_at_the_next_start_and_unrelated_files_stay()
    {
        var store = Open();
        store.SetInt("A", 1);
        store.Save();
        var folder = Path.GetDirectoryName(SettingsPath)!;
        // Both extra files fit the pattern settings.json.*.tmp, so the cleanup has to go by the
        // middle part: sixteen hexadecimal digits are taken for the store's own name, "mine" is
        // not.
        var leftover = SettingsPath + ".0123456789abcdef.tmp";
        var unrelated = SettingsPath + ".mine.tmp";
        // Cut off, and with a different value for A, so reading the leftover in place of the real
        // file would show as damage or as a 2.
        File.WriteAllText(leftover, "{\"A\": 2");
        File.WriteAllText(unrelated, "keep");

        // Opening the store is what clears the leftover; the file from the completed save still
        // supplies the value.
        Assert.Equal(1, Open().GetInt("A"));

        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(unrelated));
        Assert.Equal([unrelated], Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void Saves_inside_a_deferred_scope_are_written_once_when_the_outermost_scope_ends()
    {
        var store = Open();
        store.SetBool("Setting.SoundMuted", false);
        store.Save();
        var before = File.ReadAllBytes(SettingsPath);

        using (store.DeferSaves())
        {
            store.SetFloat("Setting.SoundVolume", 0f);
            // Inside a scope a save only marks the store as having something to write. It returns
            // true although nothing has reached the disk yet, so true here does not mean the file
            // is up to date.
            Assert.True(store.Save());
            using (store.DeferSaves())
            {
                store.SetBool("Setting.SoundMuted", true);
                Assert.True(store.Save());
            }

            // The inner scope's end writes nothing: the press is not over yet.
            Assert.Equal(before, File.ReadAllBytes(SettingsPath));
            Assert.True(store.IsSavePending);
            store.SetFloat("Setting.MusicVolume", 0f);
            store.Save();
        }

        // Disposing the outer scope did the write, with the values of both scopes in it. A kill
        // before that point would have left the old file whole, with none of the three changes.
        Assert.False(store.IsSavePending);
        var after = Open();
        Assert.True(after.GetBool("Setting.SoundMuted"));
        Assert.Equal(0f, after.GetFloat("Setting.SoundVolume", 1f));
        Assert.Equal(0f, after.GetFloat("Setting.MusicVolume", 1f));
        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void A_flush_inside_a_scope_writes_what_was_saved_so_far_and_the_scope_end_writes_only_later_saves()
    {
        var store = Open();
        // Held in a variable instead of a using block, because the test has to compare the file
        // right before and right after the scope ends.
        var scope = store.DeferSaves();
        store.SetBool("Setting.UnlockState3", true);
        store.Save();
        store.SetInt("Unsaved", 1);

        Assert.True(store.FlushPendingSave());
        Assert.True(Open().GetBool("Setting.UnlockState3"));
        Assert.False(store.IsSavePending);
        var written = File.ReadAllBytes(SettingsPath);

        // Set but never saved: the end of the scope has nothing to write.
        store.SetInt("Unsaved", 2);
        scope.Dispose();
        // Unsaved went from 1 to 2 after the flush, so a write at the scope's end would change the
        // bytes even if the flush had already put the 1 on disk.
        Assert.Equal(written, File.ReadAllBytes(SettingsPath));
        // With nothing pending, a flush has no work to do and counts as a success.
        Assert.True(store.FlushPendingSave());
    }

    [Fact]
    public void A_second_unreadable_file_in_the_same_second_does_not_overwrite_the_first_kept_copy()
    {
        var first = WriteFile("first broken");
        // Opened only for its effect: loading moves the broken file aside, which frees the path
        // for the second one.
        Open();
        var second = WriteFile("second broken");

        Open();

        Assert.Equal(first, File.ReadAllBytes(SettingsPath + ".corrupt-20261222T230501Z"));
        // The clock stands still, so both copies want the same name; the later one gets -2 at its
        // end instead of replacing the first.
        Assert.Equal(second, File.ReadAllBytes(SettingsPath + ".corrupt-20261222T230501Z-2"));
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_is_read()
    {
        // Encoding.UTF8.GetBytes adds no byte order mark of its own, so the one in the string is
        // what puts it at the start of the file.
        WriteFile("\uFEFF{\"Setting.Language\": \"Korean\"}");

        Assert.Equal("Korean", Open().GetString("Setting.Language"));
        Assert.Empty(_lines.Lines);
    }

    [Fact]
    public void A_save_that_cannot_write_reports_false_with_an_error_and_leaves_the_old_file_intact()
    {
        var store = Open();
        store.SetInt("Setting.QualityLevel", 2);
        Assert.True(store.Save());
        var before = File.ReadAllBytes(SettingsPath);

        // A directory where the temporary file should go makes the write fail.
        Directory.CreateDirectory(store.TempFilePath);
        store.SetInt("Setting.QualityLevel", 4);

        Assert.False(store.Save());
        Assert.Equal(before, File.ReadAllBytes(SettingsPath));
        Assert.True(_lines.Contains(LogLevel.Error, SettingsPath));
        // The store that failed still holds 4 in memory; a new one must read the 2 of the last
        // good save.
        Assert.Equal(2, Open().GetInt("Setting.QualityLevel"));
    }

    [Fact]
    public void Load_replaces_unsaved_values_with_the_file()
    {
        var store = Open();
        store.SetInt("A", 1);
        store.Save();
        store.SetInt("A", 2);
        store.SetInt("B", 3);

        // Loading starts over from the file instead of merging into memory: A goes back to 1, and
        // B, which was never saved, disappears.
        store.Load();

        Assert.Equal(1, store.GetInt("A"));
        Assert.False(store.HasSetting("B"));
    }

    /// <summary>
    /// Puts content at the settings path without going through the store, creating the folder first
    /// since no store may have done so. Returns the exact bytes written, for comparison with the
    /// kept copy.
    /// </summary>
    private byte[] WriteFile(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        var bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(SettingsPath, bytes);
        return bytes;
    }

    private static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        // Stops here if the pipe could not be made; otherwise the store would just find a missing
        // file and the test would fail later with a misleading message.
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>
    /// Overrides only the wall clock. Stores opened in one test therefore see the same second,
    /// which the test of two kept copies relies on.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
