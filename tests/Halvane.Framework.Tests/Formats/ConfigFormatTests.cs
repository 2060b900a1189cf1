/*
 * Checks how ConfigFormat.ReadEntries turns a configuration asset into entries of name, value and
 * position. The kind of the asset object decides the form: a string is read as tab-separated
 * lines, a byte array as length-prefixed name and value pairs, and other kinds are refused. The
 * position is a line number counted from 1 for text and an entry index counted from 0 for binary.
 */
using System.Text;
using Halvane.Framework.Config;
using Halvane.Framework.Formats;

namespace Halvane.Framework.Tests.Formats;

public sealed class ConfigFormatTests
{
    private static List<ConfigEntry> Read(object asset)
    {
        var entries = new List<ConfigEntry>();
        // The same .txt path is passed for text and bytes alike; error messages show only its last
        // part.
        new ConfigFormat().ReadEntries("Assets/GameMain/Configs/DefaultConfig.txt", asset, entries);
        return entries;
    }

    [Fact]
    public void A_four_column_line_defines_its_name_and_value_text()
    {
        var entries = Read("\tScene.Menu\tThe menu scene\t1");

        Assert.Equal([new ConfigEntry("Scene.Menu", "1", 1)], entries);
    }

    [Fact]
    public void Comments_and_empty_lines_are_skipped_and_line_numbers_follow_the_file()
    {
        var entries = Read("#\tName\tDescription\tValue\r\n\r\n\tA\t\t1\r\tB\tb\t \"x\" \n#\tC\t\t3\n\tD\t\t");

        Assert.Equal(
            [new ConfigEntry("A", "1", 3), new ConfigEntry("B", " \"x\" ", 4), new ConfigEntry("D", string.Empty, 6)],
            entries);
    }

    /// <summary>
    /// A trailing tab opens a fifth, empty column. In the last case the space before # means that
    /// the line is not a comment, so its columns are counted.
    /// </summary>
    [Theory]
    [InlineData("\tScene.Menu\t1", 3)]
    [InlineData("\tScene.Menu\tdescription\t1\t", 5)]
    [InlineData("Scene.Menu", 1)]
    [InlineData(" #\tA\tb\tc\td", 5)]
    public void A_line_without_exactly_four_columns_fails_the_file(string line, int columns)
    {
        var entries = new List<ConfigEntry> { new("Earlier", "kept", 1) };

        var e = Assert.Throws<DataFormatException>(() =>
            new ConfigFormat().ReadEntries("Assets/GameMain/Configs/DefaultConfig.txt", $"\tOk\t\t1\n{line}", entries));

        Assert.Equal(
            $"DefaultConfig.txt line 2: a configuration line needs exactly 4 tab-separated columns (empty, name, description, value) but this one has {columns}.",
            e.Message);

        // A failed read hands out none of its entries.
        Assert.Single(entries);
    }

    /// <summary>
    /// The mark stands before the first tab, inside the column that should be empty.
    /// </summary>
    [Fact]
    public void A_leading_byte_order_mark_does_not_hide_the_first_line() =>
        Assert.Equal("A", Read("\uFEFF\tA\t\t1").Single().Name);

    private static byte[] Binary(params string[] strings)
    {
        using var stream = new MemoryStream();
        foreach (var text in strings)
        {
            // The prefix counts UTF-8 bytes, not characters: "标题" has length 6, and an empty
            // string is a single 0 byte.
            var bytes = Encoding.UTF8.GetBytes(text);
            SevenBitEncoding.Write(stream, bytes.Length);
            stream.Write(bytes);
        }

        return stream.ToArray();
    }

    [Fact]
    public void The_binary_form_is_name_value_pairs_to_the_end()
    {
        var entries = Read(Binary("Scene.Menu", "1", "标题", "", "Scene.Main", "2"));

        Assert.Equal(
            [new ConfigEntry("Scene.Menu", "1", 0), new ConfigEntry("标题", string.Empty, 1), new ConfigEntry("Scene.Main", "2", 2)],
            entries);
        Assert.Empty(Read(Array.Empty<byte>()));
    }

    /// <summary>
    /// Positions are offsets into the whole file. "Scene.Menu" takes 1 + 10 bytes, so its missing
    /// value is reported at byte 11; cutting two of the 8 bytes of "A" and "12345" leaves 6, with
    /// the value starting at byte 3.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenBinary => new()
    {
        { "a name without its value", Binary("Scene.Menu"), "DefaultConfig.txt entry 0 (value): The data ends inside a 7 bit encoded int at byte 11." },
        { "a value cut short", Binary("A", "12345")[..^2], "DefaultConfig.txt entry 0 (value): 5 bytes at byte 3 run past the end of the data (6 bytes)." },
        { "an invalid length", [0x80, 0x80, 0x80, 0x80, 0x80], "7 bit encoded int is invalid. (DefaultConfig.txt entry 0 (name) at byte 0)" },
        { "a negative length", [0xFF, 0xFF, 0xFF, 0xFF, 0x0F], "DefaultConfig.txt entry 0 (name) at byte 0 is negative (-1)." },
        { "bytes that are not UTF-8", [1, 0xFF, 0], "DefaultConfig.txt entry 0 (name) at byte 1 is not valid UTF-8." },
    };

    [Theory]
    [MemberData(nameof(BrokenBinary))]
    public void A_broken_binary_file_fails_with_where_and_what(string why, byte[] data, string message)
    {
        var e = Assert.Throws<DataFormatException>(() => Read(data));

        Assert.True(message == e.Message, $"{why}: {e.Message}");
    }

    [Fact]
    public void An_asset_of_another_kind_fails() =>
        Assert.Equal(
            "DefaultConfig.txt arrived as Int32, which is neither text nor bytes.",
            Assert.Throws<DataFormatException>(() => Read(42)).Message);
}
