/*
 * Checks how a table name turns into an asset path, a row type and a table's own name, then how
 * compound values are read from text and from binary records. The loading tests go through a fresh
 * DataRig, whose memory source notes each request at once but answers only on Complete. The text
 * parsers are called directly and judged by value or message. The binary tests give
 * BinaryRowReader a single record, either cut by Record from what BinaryTableWriter wrote or made
 * of raw bytes, and must read the fields in the order they were written.
 */
using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.UI;
using Halvane.Framework.DataTables;
using Halvane.Framework.Formats;

namespace Halvane.Game.Tests.DataTable;

public sealed class DataTableExtensionTests
{
    [Fact]
    public void A_suffixed_name_loads_rows_of_the_prefix_type_from_the_whole_names_file()
    {
        var rig = new DataRig();
        var assets = (MemoryAssets)rig.Assets;

        // The leading tab leaves the first column empty; then come id 1, another empty column, the
        // asset name, priority, loop, volume, spatial blend and distance. LoadTable also delivers
        // the events, so the outcome is known when it returns.
        rig.LoadTable("Sound_UI", "\t1\t\tclick\t0\tFalse\t1\t0\t100");

        Assert.Equal([("Assets/GameMain/DataTables/Sound_UI.txt", 100)], assets.Requests);
        Assert.Equal(["Sound_UI"], rig.Loaded);
        Assert.Equal("click", rig.Tables.GetDataTable<DRSound>("UI")!.GetDataRow(1)!.AssetName);
        // The suffix became the table's name, so asking for DRSound without a name must not find
        // these rows.
        Assert.Null(rig.Tables.GetDataTable<DRSound>());
    }

    /// <summary>
    /// The cases are an empty name, two underscores, an unknown type, an empty prefix, and "sound",
    /// which shows that the lookup is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Sound_UI_Extra")]
    [InlineData("Weapon")]
    [InlineData("_Level")]
    [InlineData("sound")]
    public void A_name_without_a_row_type_or_with_two_underscores_loads_nothing_and_says_nothing(string name)
    {
        var rig = new DataRig();

        rig.Tables.LoadDataTable(name, fromBytes: false);
        rig.Complete();

        // No request at all means the name is turned down before the asset source is asked, so
        // Complete had nothing to answer.
        Assert.Empty(((MemoryAssets)rig.Assets).Requests);
        Assert.Empty(rig.Loaded);
        Assert.Empty(rig.Failed);
        Assert.Empty(rig.LogLines.Lines);
    }

    [Fact]
    public void The_byte_form_is_requested_by_its_own_path()
    {
        var rig = new DataRig();

        rig.Tables.LoadDataTable("Level", fromBytes: true, userData: "me");

        // The path is settled when the load is requested, so neither content nor Complete is
        // needed here.
        Assert.Equal("Assets/GameMain/DataTables/Level.bytes", Assert.Single(((MemoryAssets)rig.Assets).Requests).Name);
    }

    [Fact]
    public void The_separators_are_tab_and_double_quote()
    {
        Assert.Equal(['\t'], DataTableExtension.DataSplitSeparators);
        Assert.Equal(['"'], DataTableExtension.DataTrimSeparators);
    }

    [Fact]
    public void Compound_values_parse_their_comma_separated_parts()
    {
        Assert.Equal(new Color32(255, 0, 12, 128), DataTableExtension.ParseColor32(" 255, 0,12 ,128"));
        Assert.Equal(new Color(0.5f, 1f, 0f, 0.25f), DataTableExtension.ParseColor("0.5,1,0,0.25"));
        Assert.Equal(new Quaternion(0, 0.7071f, 0, 0.7071f), DataTableExtension.ParseQuaternion("0,0.7071,0,0.7071"));
        Assert.Equal(new UIRect(1, 2, 30, 40), DataTableExtension.ParseRect("1,2,30,40"));
        Assert.Equal(new Vector2(-1.5f, 2e3f), DataTableExtension.ParseVector2("-1.5,2e3"));
        // Reading stops after the third part, so extra parts do no harm even when they are not
        // numbers.
        Assert.Equal(new Vector3(1, 2, 3), DataTableExtension.ParseVector3("1,2,3,999,surplus"));
        Assert.Equal(new Vector4(1, 2, 3, 4), DataTableExtension.ParseVector4("1,2,3,4"));
    }

    /// <summary>
    /// Parts are checked in order, and a short count is reported only once the parts present are
    /// good. So "1;2;3", a single part, fails as a bad part 1, while "1,2" fails for having 2
    /// parts.
    /// </summary>
    [Theory]
    [InlineData("1,2", "\"1,2\" is not a Vector3 of 3 comma-separated numbers: it has 2 parts.")]
    [InlineData("", "\"\" is not a Vector3 of 3 comma-separated numbers: part 1 \"\" is not a finite real number.")]
    [InlineData("1,,3", "\"1,,3\" is not a Vector3 of 3 comma-separated numbers: part 2 \"\" is not a finite real number.")]
    [InlineData("1;2;3", "\"1;2;3\" is not a Vector3 of 3 comma-separated numbers: part 1 \"1;2;3\" is not a finite real number.")]
    public void A_vector_with_a_missing_or_bad_part_fails(string value, string message) =>
        Assert.Equal(message, Assert.Throws<FormatException>(() => DataTableExtension.ParseVector3(value)).Message);

    [Theory]
    [InlineData("0,0,0,256", "part 4 (256) is outside 0..255")]
    [InlineData("-1,0,0,0", "part 1 (-1) is outside 0..255")]
    [InlineData("0,0,0.5,0", "part 3 \"0.5\" is not an integer")]
    public void A_colour_channel_outside_a_byte_fails(string value, string what) =>
        Assert.EndsWith(what + ".", Assert.Throws<FormatException>(() => DataTableExtension.ParseColor32(value)).Message, StringComparison.Ordinal);

    [Fact]
    public void Binary_compound_values_read_in_order_and_advance()
    {
        var writer = new BinaryTableWriter();
        foreach (var b in new byte[] { 1, 2, 3, 4 })
        {
            writer.WriteByte(b);
        }

        // Values 0.1 to 0.4 make the colour, 5 and 6 the Vector2, and 7 to 10 the Vector4.
        foreach (var f in new[] { 0.1f, 0.2f, 0.3f, 0.4f, 5f, 6f, 7f, 8f, 9f, 10f })
        {
            writer.WriteFloat(f);
        }

        writer.WriteInt64(new DateTime(2024, 2, 29, 12, 0, 0).Ticks);
        writer.EndRow();
        var record = Record(writer);
        // No string field is read, so the reader can do without a string pool.
        var reader = new BinaryRowReader(record, null);

        Assert.Equal(new Color32(1, 2, 3, 4), reader.ReadColor32(0, "Tint"));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), reader.ReadColor(1, "Color"));
        Assert.Equal(new Vector2(5, 6), reader.ReadVector2(2, "Offset"));
        Assert.Equal(new Vector4(7, 8, 9, 10), reader.ReadVector4(3, "Box"));
        var when = reader.ReadDateTime(4, "When");
        // DateTime equality compares ticks and ignores the kind, so the kind is compared
        // separately.
        Assert.Equal((new DateTime(2024, 2, 29, 12, 0, 0), DateTimeKind.Unspecified), (when, when.Kind));
        reader.End(5);
    }

    /// <summary>
    /// These are the nearest ticks outside the range: one below zero and one above
    /// DateTime.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(-1L)]
    [InlineData(3155378976000000000L)]
    public void A_tick_count_outside_the_calendar_fails(long ticks)
    {
        var writer = new BinaryTableWriter();
        writer.WriteInt64(ticks);
        writer.EndRow();
        var record = Record(writer);

        var e = Assert.Throws<DataRowParseException>(() =>
        {
            var reader = new BinaryRowReader(record, null);
            reader.ReadDateTime(3, "When");
        });

        Assert.Equal((3, $"When: {ticks} ticks is outside the range of a point in time"), (e.Column, e.Message));
    }

    [Fact]
    public void A_vector_cut_short_fails_like_any_field()
    {
        var e = Assert.Throws<DataRowParseException>(() =>
        {
            // Ten bytes hold two whole floats and half of the third, so the read fails inside the
            // vector.
            var reader = new BinaryRowReader(new byte[10], null);
            reader.ReadVector3(2, "Position");
        });

        Assert.Equal("Position: the record ends after 10 bytes, before this field", e.Message);
    }

    /// <summary>
    /// Copies out the bytes of the first row alone, using the offset and length CutRows found. The
    /// writer must have ended a row before this call.
    /// </summary>
    private static byte[] Record(BinaryTableWriter writer)
    {
        var data = writer.ToArray();
        var rows = new List<DataRowSegment>();
        BinaryTableLayout.CutRows(data, rows);
        return data.AsSpan(rows[0].Offset, rows[0].Length).ToArray();
    }
}
