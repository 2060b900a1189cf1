/*
 * Checks the two readers that take typed fields out of one data row. TextRowReader addresses
 * tab-separated columns by index, in any order, and column 0 is the empty text before the leading
 * tab. BinaryRowReader walks through a record from front to back and looks strings up by index in
 * a pool supplied by the caller. Both report a bad field as a DataRowParseException that carries
 * the column and starts its message with the field name.
 */
using Halvane.Framework.DataTables;
using Halvane.Framework.Formats;

namespace Halvane.Framework.Tests.Formats;

public sealed class RowReaderTests
{
    /// <summary>
    /// The whole run of quotes at either end goes, however long: three in front and two behind in
    /// the third case, while the quote between a and b stays. With a space outside the quotes
    /// nothing is removed.
    /// </summary>
    [Theory]
    [InlineData("\"Forest\"", "Forest")]
    [InlineData("\"\"", "")]
    [InlineData("\"\"\"a\"b\"\"", "a\"b")]
    [InlineData(" \"a\" ", " \"a\" ")]
    [InlineData("  spaced  ", "  spaced  ")]
    [InlineData("", "")]
    public void Strings_lose_only_their_outer_double_quotes(string column, string expected)
    {
        var row = new TextRowReader($"\t1\tdescription\t{column}\tnext");

        Assert.Equal(expected, row.ReadString(3, "AssetName"));
    }

    /// <summary>
    /// Quotes around a number are accepted too, and the last case is the largest value that fits.
    /// </summary>
    [Theory]
    [InlineData(" 5 ", 5)]
    [InlineData("+7", 7)]
    [InlineData("-12", -12)]
    [InlineData("\"42\"", 42)]
    [InlineData("2147483647", int.MaxValue)]
    public void Integers_allow_a_sign_and_surrounding_white_space(string column, int expected) =>
        Assert.Equal(expected, new TextRowReader($"\t{column}").ReadInt(1, "Id"));

    [Theory]
    [InlineData("90", 90f)]
    [InlineData("90.5", 90.5f)]
    [InlineData(" -0.25 ", -0.25f)]
    [InlineData("1e3", 1000f)]
    [InlineData("2.5E-1", 0.25f)]
    public void Reals_use_a_point_and_an_optional_exponent(string column, float expected) =>
        Assert.Equal(expected, new TextRowReader($"\t1\t\t{column}").ReadFloat(3, "MaxTime"));

    [Theory]
    [InlineData("True", true)]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData(" False ", false)]
    [InlineData("fAlSe", false)]
    [InlineData("\"True\"", true)]
    public void Booleans_ignore_letter_case_and_white_space(string column, bool expected) =>
        Assert.Equal(expected, new TextRowReader($"\t1\t\t{column}").ReadBool(3, "Loop"));

    /// <summary>
    /// TryParseFloat must agree with float.TryParse under the invariant culture, both on success
    /// and on the exact result. The fixed samples cover signed zeros, a point at either end, and
    /// 16777217, which a float cannot hold and which rounds to 16777216.
    /// </summary>
    [Fact]
    public void Reals_read_exactly_as_the_general_parser_reads_them()
    {
        // The fixed seed makes the samples repeatable, so a failing text can be found again.
        var random = new Random(3);
        var samples = new List<string> { "0", "-0", "+0.0", "5.", ".5", "16777216", "16777217", "0.1", "0.3", "1.0000001", "9999999.9", "0.0000000001", "123456.789", " 7.25 ", "00012.5000" };
        for (var i = 0; i < 20000; i++)
        {
            var digits = new string([.. Enumerable.Range(0, random.Next(1, 11)).Select(_ => (char)('0' + random.Next(10)))]);
            var point = random.Next(digits.Length + 1);
            // Cuts 1 to 10 random digits at a random place, both ends included, so forms such as
            // "5." and ".5" occur. About one sample in four is negative and about one in five has
            // no point.
            samples.Add((random.Next(4) == 0 ? "-" : "") + digits[..point] + (random.Next(5) == 0 ? "" : ".") + digits[point..]);
        }

        foreach (var text in samples)
        {
            var general = float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var expected);
            Assert.Equal(general, TextRowReader.TryParseFloat(text, out var actual));
            // Compares bits because 0 and -0 are equal as floats, and a lost sign would otherwise
            // go unnoticed.
            Assert.True(BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(actual), $"{text}: {expected:R} but read {actual:R}");
        }
    }

    /// <summary>
    /// 2147483648 is one above the largest int, and 1e39 is beyond the range of a float. NaN and
    /// Infinity are refused although the general parser knows them. The last case shows that a long
    /// text is cut to 40 characters in the message, with its full length added.
    /// </summary>
    public static TheoryData<string, string, string> Malformed => new()
    {
        { "int", "five", "Id: \"five\" is not an integer" },
        { "int", "5.0", "Id: \"5.0\" is not an integer" },
        { "int", "", "Id: \"\" is not an integer" },
        { "int", "2147483648", "Id: \"2147483648\" is not an integer" },
        { "int", "1 2", "Id: \"1 2\" is not an integer" },
        { "real", "1,5", "Id: \"1,5\" is not a finite real number" },
        { "real", "NaN", "Id: \"NaN\" is not a finite real number" },
        { "real", "Infinity", "Id: \"Infinity\" is not a finite real number" },
        { "real", "1e39", "Id: \"1e39\" is not a finite real number" },
        { "bool", "1", "Id: \"1\" is not True or False" },
        { "bool", "yes", "Id: \"yes\" is not True or False" },
        { "bool", "Truee", "Id: \"Truee\" is not True or False" },
        { "int", new string('9', 60), $"Id: \"{new string('9', 40)}...\" (60 characters) is not an integer" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_value_of_the_wrong_form_names_its_column_and_text(string kind, string column, string message)
    {
        var e = Assert.Throws<DataRowParseException>(() =>
        {
            var row = new TextRowReader($"\t{column}");
            // The result is discarded; the bool becomes 1 or 0 only because the arms need a common
            // type.
            _ = kind switch
            {
                "int" => row.ReadInt(1, "Id"),
                "real" => row.ReadFloat(1, "Id"),
                _ => row.ReadBool(1, "Id") ? 1 : 0,
            };
        });

        Assert.Equal(1, e.Column);
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_missing_column_names_the_column_and_how_many_there_are()
    {
        // The leading tab makes four columns, 0 to 3, so index 5 lies past the end.
        var e = Assert.Throws<DataRowParseException>(() => new TextRowReader("\t1\tdesc\tname").ReadFloat(5, "Volume"));

        Assert.Equal(5, e.Column);
        Assert.Equal("Volume is missing: the row has only 4 columns", e.Message);
    }

    [Fact]
    public void Columns_can_be_read_in_any_order()
    {
        // Splits into six columns: an empty one, 1, "d", x, another empty one and 7. Reading the
        // last one first must not prevent a return to earlier ones.
        var row = new TextRowReader("\t1\t\"d\"\tx\t\t7");

        Assert.Equal(7, row.ReadInt(5, "Last"));
        Assert.Equal("x", row.ReadString(3, "Name"));
        Assert.Equal(string.Empty, row.ReadString(4, "Empty"));
        Assert.Equal(1, row.ReadInt(1, "Id"));
        Assert.Equal("d", row.ReadString(2, "Description"));
        Assert.Equal(6, row.ColumnCount);
    }

    [Fact]
    public void A_text_reader_refuses_a_binary_segment() =>
        Assert.Throws<ArgumentException>(() => new TextRowReader(new DataRowSegment(new byte[1], 0, 1)));

    /// <summary>
    /// Writes a single row and returns a copy of its bare bytes, without the table header, the
    /// length prefix and the pool. A string field is then just an index, and the test has to supply
    /// a pool for it.
    /// </summary>
    private static byte[] Record(Action<BinaryTableWriter> write)
    {
        var writer = new BinaryTableWriter();
        write(writer);
        writer.EndRow();
        var data = writer.ToArray();
        var rows = new List<DataRowSegment>();
        BinaryTableLayout.CutRows(data, rows);
        return data.AsSpan(rows[0].Offset, rows[0].Length).ToArray();
    }

    [Fact]
    public void A_binary_record_reads_every_encoding_in_order()
    {
        // Fields follow one another without separators and partly with variable length, so the
        // reads below must repeat the order of these writes.
        var record = Record(w =>
        {
            w.WriteInt(-5);
            w.WriteFloat(0.75f);
            w.WriteBool(true);
            w.WriteByte(2);
            w.WriteInt64(long.MinValue);
            w.WriteString("b");
        });
        var row = new BinaryRowReader(record, ["a", "b"]);

        Assert.Equal(-5, row.ReadInt(0, "Id"));
        Assert.Equal(0.75f, row.ReadFloat(1, "Volume"));
        Assert.True(row.ReadBool(2, "Loop"));
        Assert.Equal(2, row.ReadByte(3, "Channel"));
        Assert.Equal(long.MinValue, row.ReadInt64(4, "Ticks"));

        // The writer's own pool gave "b" index 0; read against another pool, index 0 is "a".
        Assert.Equal("a", row.ReadString(5, "AssetName"));
        // Passes only if the six fields used up the whole record.
        row.End(6);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(9, true)]
    [InlineData(255, true)]
    public void Any_nonzero_boolean_byte_is_true(byte value, bool expected)
    {
        // A missing pool is no problem as long as no string is read.
        var row = new BinaryRowReader(new[] { value }, null);

        Assert.Equal(expected, row.ReadBool(0, "Flag"));
    }

    /// <summary>
    /// The first three cases already fail at the string, where a pool of 2 allows only indexes 0
    /// and 1. The others read index 0 and fail at the third field: a real needs four bytes but two
    /// are left, or a byte of 0x80 announces another one that does not come.
    /// </summary>
    public static TheoryData<string, byte[], string[]?, int, string> BinaryMalformed => new()
    {
        { "pool index equal to the pool size", [1, 2], ["a", "b"], 1, "AssetName: string index 2 is outside the string pool of 2 strings" },
        { "negative pool index", [1, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F], ["a"], 1, "AssetName: string index -1 is outside the string pool of 1 strings" },
        { "no pool at all", [1, 0], null, 1, "AssetName: string index 0 is outside the string pool of 0 strings" },
        { "record ends before a real", [1, 0, 0, 0x80], ["a"], 2, "Volume: the record ends after 4 bytes, before this field" },
        { "record ends inside an integer", [1, 0, 0x80], ["a"], 2, "Volume: the record ends after 3 bytes, before this field" },
        { "invalid integer", [1, 0, 0x80, 0x80, 0x80, 0x80, 0x80], ["a"], 2, "Volume: 7 bit encoded int is invalid." },
    };

    [Theory]
    [MemberData(nameof(BinaryMalformed))]
    public void A_broken_binary_field_names_itself(string why, byte[] record, string[]? pool, int column, string message)
    {
        var e = Assert.Throws<DataRowParseException>(() =>
        {
            var row = new BinaryRowReader(record, pool);
            row.ReadInt(0, "Id");
            row.ReadString(1, "AssetName");
            // The description of the case picks the read: only those containing "integer" go
            // through ReadInt. Rewording one can therefore change what it tests.
            if (why.Contains("integer", StringComparison.Ordinal))
            {
                row.ReadInt(2, "Volume");
            }
            else
            {
                row.ReadFloat(2, "Volume");
            }
        });

        Assert.Equal(column, e.Column);
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_record_longer_than_its_fields_fails_at_its_end()
    {
        var e = Assert.Throws<DataRowParseException>(() =>
        {
            // Id and the string index take one byte each, so the third byte is left over. The
            // reads succeed, and only the call to End notices it.
            var row = new BinaryRowReader(new byte[] { 1, 0, 0 }, ["a"]);
            row.ReadInt(0, "Id");
            row.ReadString(1, "AssetName");
            row.End(2);
        });

        Assert.Equal("the record is 3 bytes long but its 2 fields end after 2 bytes", e.Message);
    }
}
