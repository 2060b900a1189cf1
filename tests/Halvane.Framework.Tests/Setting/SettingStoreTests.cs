using System.Text;
using Halvane.Engine;

namespace Halvane.Framework.Tests;

public sealed class SettingStoreTests : IDisposable
{
    private static readonly DateTimeOffset Now = new(2026, 12, 22, 23, 5, 1, TimeSpan.Zero);

    private readonly string _dir = Directory.CreateTempSubdirectory("halvane-settings-").FullName;
    private readonly Logger _log = new();
    private readonly MemoryLogSink _lines = new();
    private readonly FixedClock _clock = new(Now);

    public SettingStoreTests()
    {
        _log.AddSink(_lines);
        SettingsPath = Path.Combine(_dir, "data", "settings.json");
    }

    private string SettingsPath { get; }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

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
        Assert.Empty(_lines.Lines);
    }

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

        var read = Open().GetFloat("F", 99f);

        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_without_a_json_form_is_refused_when_set_so_saving_never_fails_on_it(float value)
    {
        var store = Open();
        Assert.Throws<ArgumentOutOfRangeException>(() => store.SetFloat("F", value));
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
        Assert.False(store.RemoveSetting("A"));
        store.Save();

        var loaded = Open();
        Assert.False(loaded.HasSetting("A"));
        Assert.True(loaded.HasSetting("B"));
    }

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
        Assert.True(store.HasSetting("K"));
    }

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

    [Theory]
    [InlineData("this is not json")]
    [InlineData("{\"Setting.Language\": \"English\", \"Setting.QualityLevel\": 3")]
    [InlineData("{\"Setting.Language\": \"Engl")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"just a string\"")]
    [InlineData("{\"Setting.Language\": null}")]
    [InlineData("{\"Setting.Language\": [\"English\"]}")]
    [InlineData("{\"Setting.Sound\": {\"Volume\": 1}}")]
    [InlineData("{\"A\": 1, \"A\": 2}")]
    [InlineData("{\"\": 1}")]
    [InlineData("{\"A\": 1,}")]
    [InlineData("{\"A\": 1} trailing")]
    public void An_unreadable_file_is_kept_aside_with_an_error_naming_both_paths_and_the_store_starts_from_defaults(string content)
    {
        var bytes = WriteFile(content);

        var store = Open();

        var aside = SettingsPath + ".corrupt-20261222T230501Z";
        Assert.Equal(0, store.Count);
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

    [Fact]
    public void A_second_unreadable_file_in_the_same_second_does_not_overwrite_the_first_kept_copy()
    {
        var first = WriteFile("first broken");
        Open();
        var second = WriteFile("second broken");

        Open();

        Assert.Equal(first, File.ReadAllBytes(SettingsPath + ".corrupt-20261222T230501Z"));
        Assert.Equal(second, File.ReadAllBytes(SettingsPath + ".corrupt-20261222T230501Z-2"));
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_is_read()
    {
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

        store.Load();

        Assert.Equal(1, store.GetInt("A"));
        Assert.False(store.HasSetting("B"));
    }

    private byte[] WriteFile(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        var bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(SettingsPath, bytes);
        return bytes;
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
