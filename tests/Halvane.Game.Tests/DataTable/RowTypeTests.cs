/*
 * Checks how the DR row types read their text and binary records, and how a bad record fails its
 * table. Each test loads rows through a fresh DataRig, then compares either the parsed rows,
 * flattened to text by Describe, or the exact failure message. DataRowSchemas supplies the row
 * type and field list that Describe and RandomRow walk, so both forms are judged by the same field
 * names. Theory data sets list hand-written good and broken records, while the round trip
 * generates its own. The last tests cover the binary writer, the schemas and an unparsed row.
 */
using System.Globalization;
using Halvane.Framework.DataTables;
using Halvane.Framework.Formats;

namespace Halvane.Game.Tests.DataTable;

public sealed class RowTypeTests
{
    /// <summary>A row's schema fields as "Name=value" text (invariant), the id first.</summary>
    private static string Describe(IDataRow row, DataRowSchema schema)
    {
        // The id is added by hand because schema.Fields does not list it.
        var parts = new List<string> { $"Id={row.Id}" };
        foreach (var field in schema.Fields)
        {
            // Values are fetched by the schema's field name, so a name without a matching property
            // throws here instead of dropping out of the comparison.
            var property = row.GetType().GetProperty(field.Name)
                ?? throw new InvalidOperationException($"{row.GetType().Name} has no property {field.Name}");
            parts.Add($"{field.Name}={Convert.ToString(property.GetValue(row), CultureInfo.InvariantCulture)}");
        }

        return string.Join(" ", parts);
    }

    /// <summary>The rows of a loaded table of any row type, in file order.</summary>
    internal static IEnumerable<IDataRow> Rows(DataTableManager tables, Type rowType, string? tableName = null)
    {
        // The row type is known only at run time, so GetAllDataRows is called by reflection.
        // DRLevel merely gives nameof a closed type to compile with; the method is looked up on
        // the actual table.
        var table = tables.GetDataTable(rowType, tableName);
        Assert.NotNull(table);
        return (IEnumerable<IDataRow>)table.GetType().GetMethod(nameof(DataTable<DRLevel>.GetAllDataRows))!.Invoke(table, null)!;
    }

    private static string DescribeSingle(DataRig rig, DataRowSchema schema)
    {
        // Checked first, so that a failed load shows its failure rather than a missing table.
        Assert.Empty(rig.Failed);
        return Describe(Assert.Single(Rows(rig.Tables, schema.RowType)), schema);
    }

    /// <summary>
    /// Split at tabs, column 0 is empty, column 1 is the id, column 2 a description that is not
    /// kept, and the schema's fields start at column 3. The cases also pin the leniencies: all
    /// three medal times may be absent and read as 0, surplus columns are ignored, spaces around a
    /// number and quotes around a text are dropped, and True and False match in any case.
    /// </summary>
    public static TheoryData<string, string, string> TextRows => new()
    {
        { "Scene", "\t1\tMenu scene\t\"Menu\"\t1", "Id=1 AssetName=Menu BackgroundMusicId=1" },
        { "Level", "\t3\tno. 3\t90", "Id=3 MaxTime=90 GoldTime=0 SilverTime=0 BronzeTime=0" },
        { "Level", "\t4\t\t90.5", "Id=4 MaxTime=90.5 GoldTime=0 SilverTime=0 BronzeTime=0" },
        { "Level", "\t5\t\t60\t32\t42.9\t60", "Id=5 MaxTime=60 GoldTime=32 SilverTime=42.9 BronzeTime=60" },
        { "Music", "\t2\t\tlevel\tignored\tcolumns", "Id=2 AssetName=level" },
        { "Sound", "\t5\tsiren\tsiren\t20\ttrue\t0.5\t0\t100", "Id=5 AssetName=siren Priority=20 Loop=True Volume=0.5 SpatialBlend=0 MaxDistance=100" },
        { "Entity", "\t9\t\tAmbulance", "Id=9 AssetName=Ambulance" },
        { "UIForm", "\t0\t\tDialogForm\tDialog\ttrue\tFALSE", "Id=0 AssetName=DialogForm UIGroupName=Dialog AllowMultiInstance=True PauseCoveredUIForm=False" },
        { "UISound", "\t1\t\tclick\t-3\t 0.75 ", "Id=1 AssetName=click Priority=-3 Volume=0.75" },
        { "Music", "\t 7 \t\"quoted\"\t\"\"", "Id=7 AssetName=" },
    };

    [Theory]
    [MemberData(nameof(TextRows))]
    public void Each_row_type_reads_its_text_columns(string table, string row, string expected)
    {
        var rig = new DataRig().LoadTable(table, $"#\theader\n{row}\n");

        Assert.Equal(expected, DescribeSingle(rig, DataRowSchemas.Find(table)!));
    }

    /// <summary>
    /// Expected positions count lines from 1 and columns from 0, and the test puts a header above
    /// the rows. A Sound row that ends at its eighth column therefore lacks column 8. The Level row
    /// with 60 and 32 shows that a gold time demands the silver one too, although a row with no
    /// medal times at all is accepted.
    /// </summary>
    public static TheoryData<string, string, string> BrokenText => new()
    {
        { "Sound", "\t1\t\tbutton\t0\tFalse\t1\t0", "line 2, column 8: MaxDistance is missing: the row has only 8 columns" },
        { "UIForm", "\t1\t\tMenuForm\tDefault\t1\tFalse", "line 2, column 5: AllowMultiInstance: \"1\" is not True or False" },
        { "Level", "\t1\t\t1,5", "line 2, column 3: MaxTime: \"1,5\" is not a finite real number" },
        { "Level", "\t#1\t\t90", "line 2, column 1: Id: \"#1\" is not an integer" },
        { "Level", "\t1\t\t60\t32", "line 2, column 5: SilverTime is missing: the row has only 5 columns" },
        { "Level", "\t1\t\t60\t32\tfast\t60", "line 2, column 5: SilverTime: \"fast\" is not a finite real number" },
        { "Scene", "\t1\t\tMenu\tone", "line 2, column 4: BackgroundMusicId: \"one\" is not an integer" },
        { "Entity", "\t1", "line 2, column 3: AssetName is missing: the row has only 2 columns" },
        { "Level", "\t1\t\t90\n\t2\t\t90\r\n\t1\t\t80", "line 4: id 1 is already used (line 2)" },
    };

    [Theory]
    [MemberData(nameof(BrokenText))]
    public void A_bad_row_fails_the_whole_table_naming_file_line_and_column(string table, string rows, string where)
    {
        var rig = new DataRig().LoadTable(table, "#\tId\n" + rows);

        var message = rig.SingleFailure();
        Assert.Equal($"Data table '{table}' (Assets/GameMain/DataTables/{table}.txt) failed to load: {where}", message);
        Assert.Null(rig.Tables.GetDataTable(DataRowSchemas.Find(table)!.RowType));
        Assert.True(rig.LogLines.Contains(Halvane.Engine.Core.LogLevel.Error, where));
    }

    /// <summary>
    /// Both tables use id 1 and load into one rig. The rows come without a header line, which is
    /// accepted.
    /// </summary>
    [Fact]
    public void Ids_are_unique_per_table_only() =>
        Assert.Equal(
            ["Music", "Sound"],
            new DataRig().LoadTable("Music", "\t1\t\tmenu").LoadTable("Sound", "\t1\t\tbutton\t0\tFalse\t1\t0\t100").Loaded);

    /// <summary>
    /// Holds no tab or line break, which would split the row, and no quote, which the reader
    /// strips. The #, the space and the non-ASCII letters are there to come through unchanged.
    /// </summary>
    private const string TextAlphabet = "aZ09 _-.,#é音한";

    private static string RandomText(Random random) =>
        new([.. Enumerable.Range(0, random.Next(0, 12)).Select(_ => TextAlphabet[random.Next(TextAlphabet.Length)])]);

    /// <summary>A text row of the schema with random values, and what it must read as.</summary>
    private static (string Row, string Expected) RandomRow(DataRowSchema schema, int id, Random random)
    {
        // The three leading columns are the empty one, the id and a description; the description
        // is left out of the expected text.
        var columns = new List<string> { string.Empty, id.ToString(CultureInfo.InvariantCulture), "description" };
        var expected = new List<string> { $"Id={id}" };
        foreach (var field in schema.Fields)
        {
            string text;
            string value;
            switch (field.Kind)
            {
                case DataFieldKind.Int:
                    // The upper bound is exclusive, so int.MaxValue itself is not drawn.
                    var number = random.Next(int.MinValue, int.MaxValue);
                    text = number.ToString(CultureInfo.InvariantCulture);
                    value = text;
                    break;
                case DataFieldKind.Real:
                    // Spans magnitudes from thousandths up to 50000, of either sign: the factor
                    // lies between -0.5 and 0.5 and the power between 10^-3 and 10^5.
                    var real = (float)((random.NextDouble() - 0.5) * Math.Pow(10, random.Next(-3, 6)));
                    // "R" gives text that parses back to the same float, so the comparison needs
                    // no tolerance.
                    text = real.ToString("R", CultureInfo.InvariantCulture);
                    value = Convert.ToString(real, CultureInfo.InvariantCulture);
                    break;
                case DataFieldKind.Bool:
                    var flag = random.Next(2) == 0;
                    // Mixed case on purpose; the expected value below is the "True" or "False"
                    // that Describe prints.
                    text = flag ? "True" : "false";
                    value = flag.ToString();
                    break;
                // A kind without a case of its own is written as random text, so a new non-text
                // kind needs a case here.
                default:
                    text = RandomText(random);
                    value = text;
                    break;
            }

            columns.Add(text);
            expected.Add($"{field.Name}={value}");
        }

        return (string.Join('\t', columns), string.Join(' ', expected));
    }

    /// <summary>
    /// Taken from the schemas, so a table that gains a binary form joins the round trip without a
    /// change here.
    /// </summary>
    public static TheoryData<string> BinaryTables =>
        [.. DataRowSchemas.All.Where(s => s.HasBinaryForm).Select(s => s.TableName)];

    [Theory]
    [MemberData(nameof(BinaryTables))]
    public void A_table_written_in_binary_reads_back_as_its_text_form(string tableName)
    {
        var schema = DataRowSchemas.Find(tableName)!;
        // A seed fixed by the table name repeats the same rows on each run, so a failure can be
        // reproduced.
        var random = new Random(tableName.Length);
        // Ids run from -500 to 943 in steps of 37: unique, as a table demands, and partly
        // negative.
        var rows = Enumerable.Range(0, 40).Select(i => RandomRow(schema, i * 37 - 500, random)).ToArray();
        var text = "#\theader\r\n" + string.Join("\r\n", rows.Select(r => r.Row));
        var binary = DataTableBinaryWriter.FromText(text, schema);

        var fromText = new DataRig().LoadTable(tableName, text);
        var fromBinary = new DataRig().LoadTable(tableName, binary);

        // Both rigs are held to the same expected rows, in file order, so the two forms cannot
        // agree on a shared mistake.
        foreach (var rig in new[] { fromText, fromBinary })
        {
            Assert.Empty(rig.Failed);
            Assert.Equal(rows.Select(r => r.Expected), Rows(rig.Tables, schema.RowType).Select(r => Describe(r, schema)));
        }
    }

    [Fact]
    public void A_binary_scene_record_holds_the_music_id_right_after_the_asset_index()
    {
        var writer = new BinaryTableWriter();
        writer.WriteInt(2);
        writer.WriteString("Main");
        // 300 does not fit in the seven bits of a single encoded byte, so a reader that took one
        // byte for the music id would not get 300.
        writer.WriteInt(300);
        writer.EndRow();

        var rig = new DataRig().LoadTable("Scene", writer.ToArray());

        Assert.Equal("Id=2 AssetName=Main BackgroundMusicId=300", DescribeSingle(rig, DataRowSchemas.Scene));
    }

    /// <summary>
    /// Here rows and columns both count from 0, and there is no description, so MaxTime is column 1
    /// instead of the text form's 3. Small ints, string indexes and bools take one byte and floats
    /// four. A Level record is thus 5 bytes with MaxTime alone (1 + 4) or 17 with the medal times
    /// (1 + 4 × 4); the 13-byte one, with two medal times, is reported as a 2-field record with
    /// bytes left over. Five 0x80 bytes each announce another byte, so that int never ends.
    /// </summary>
    public static TheoryData<string, Action<BinaryTableWriter>, string> BrokenBinary => new()
    {
        { "Music", w => { w.WriteInt(1); w.WriteInt(1); }, "row 0, column 1: AssetName: string index 1 is outside the string pool of 0 strings" },
        { "Level", w => { w.WriteInt(1); w.WriteByte(0); }, "row 0, column 1: MaxTime: the record ends after 2 bytes, before this field" },
        { "Level", w => { w.WriteInt(1); w.WriteFloat(90f); w.WriteBool(true); }, "row 0, column 2: the record is 6 bytes long but its 2 fields end after 5 bytes" },
        { "Level", w => { w.WriteInt(1); w.WriteFloat(90f); w.WriteFloat(30f); w.WriteFloat(40f); }, "row 0, column 2: the record is 13 bytes long but its 2 fields end after 5 bytes" },
        { "Level", w => { w.WriteInt(1); w.WriteFloat(90f); w.WriteFloat(30f); w.WriteFloat(40f); w.WriteFloat(90f); w.WriteBool(true); }, "row 0, column 5: the record is 18 bytes long but its 5 fields end after 17 bytes" },
        { "UIForm", w => { w.WriteInt(1); w.WriteString("MenuForm"); w.WriteString("Default"); w.WriteBool(true); }, "row 0, column 4: PauseCoveredUIForm: the record ends after 4 bytes, before this field" },
        { "Entity", w => { w.WriteInt(1); w.WriteString("Doctor"); }, "row 0: DREntity does not read binary rows" },
        { "UISound", w => { w.WriteByte(0x80); w.WriteByte(0x80); w.WriteByte(0x80); w.WriteByte(0x80); w.WriteByte(0x80); }, "row 0, column 0: Id: 7 bit encoded int is invalid." },
    };

    [Theory]
    [MemberData(nameof(BrokenBinary))]
    public void A_bad_binary_record_fails_the_table_naming_row_and_field(string table, Action<BinaryTableWriter> write, string where)
    {
        var writer = new BinaryTableWriter();
        write(writer);
        // Closes the record, whose length the reader then checks against the fields it holds.
        writer.EndRow();

        var rig = new DataRig().LoadTable(table, writer.ToArray());

        Assert.Equal($"Data table '{table}' (Assets/GameMain/DataTables/{table}.bytes) failed to load: {where}", rig.SingleFailure());
    }

    /// <summary>Rows: the level ids the table has (level 1 untimed at 0 s, level 2 at -5 s, the rest 90 s), and why it fails to load, or none.</summary>
    public static TheoryData<int[], string?> LevelTables => new()
    {
        { [1, 2, 3, 4, 5, 6, 7, 8, 9, 10], null },
        { [2, 3, 4, 5, 6, 7, 8, 9, 10, 11], "no row for level 1; every level 1 to 10 needs a row with its MaxTime" },
        { [1, 2, 4, 5, 6, 8, 9, 10], "no row for level 3, 7; every level 1 to 10 needs a row with its MaxTime" },
        { [], "no row for level 1, 2, 3, 4, 5, 6, 7, 8, 9, 10; every level 1 to 10 needs a row with its MaxTime" },
    };

    [Theory]
    [MemberData(nameof(LevelTables))]
    public void The_level_table_as_the_game_loads_it_needs_a_row_for_every_level(int[] ids, string? problem)
    {
        var text = new System.Text.StringBuilder("#\tId\n");
        foreach (var id in ids)
        {
            // Levels 1 and 2 get 0 and -5 to show that the check wants a row for each level but
            // not a positive time.
            text.Append(CultureInfo.InvariantCulture, $"\t{id}\t\t{(id == 1 ? "0" : id == 2 ? "-5" : "90")}\n");
        }

        var rig = new DataRig();
        // The check has to be registered before the load it is to judge. The tests above load
        // Level without it, which is why their few rows are enough.
        rig.Tables.SetTableCheck<DRLevel>(DRLevel.CheckTable);
        rig.LoadTable("Level", text.ToString());

        if (problem is null)
        {
            Assert.Empty(rig.Failed);
            Assert.Equal(10, rig.Tables.GetDataTable<DRLevel>()!.Count);
            // The negative limit is stored as written, not clamped to 0.
            Assert.Equal(-5f, rig.Tables.GetDataTable<DRLevel>()!.GetDataRow(2)!.MaxTime);
        }
        else
        {
            Assert.Equal($"Data table 'Level' (Assets/GameMain/DataTables/Level.txt) failed to load: {problem}", rig.SingleFailure());
            Assert.Null(rig.Tables.GetDataTable<DRLevel>());
        }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_time_limit_that_is_not_a_finite_number_fails_the_table_in_either_form(float maxTime)
    {
        // No table check is registered here, so the refusal comes from reading the row itself.
        var writer = new BinaryTableWriter();
        writer.WriteInt(1);
        writer.WriteFloat(maxTime);
        writer.EndRow();

        var binary = new DataRig().LoadTable("Level", writer.ToArray()).SingleFailure();
        // In text the value becomes a word such as "NaN" in column 3, and the load fails there as
        // it does for the binary float.
        var text = new DataRig().LoadTable("Level", "#\n\t1\t\t" + maxTime.ToString(CultureInfo.InvariantCulture)).SingleFailure();

        Assert.Contains("row 0, column 1: MaxTime is ", binary, StringComparison.Ordinal);
        Assert.Contains("a time limit is a finite number of seconds", binary, StringComparison.Ordinal);
        Assert.Contains("line 2, column 3: MaxTime", text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_binary_table_whose_offset_is_one_byte_off_fails_verification_though_every_row_parses()
    {
        var binary = DataTableBinaryWriter.FromText("\t1\t\t120\n\t2\t\t130", DataRowSchemas.Level);
        // The first four bytes of the file hold the offset as an int; it is lowered by one and
        // written back in place, and the rest of the file stays as it was.
        BitConverter.GetBytes(BitConverter.ToInt32(binary) - 1).CopyTo(binary, 0);

        var message = new DataRig().LoadTable("Level", binary).SingleFailure();

        Assert.StartsWith(
            "Data table 'Level' (Assets/GameMain/DataTables/Level.bytes) failed to load: Verification failure.",
            message,
            StringComparison.Ordinal);
    }

    [Fact]
    public void The_binary_writer_refuses_a_text_only_table_and_names_the_line_of_a_bad_row()
    {
        // The row itself would be valid text; the schema alone makes the writer refuse. It throws
        // straight to the caller, whereas a load reports through the rig's failures.
        Assert.Throws<InvalidOperationException>(() => DataTableBinaryWriter.FromText("\t1\t\tDoctor", DataRowSchemas.Entity));
        var e = Assert.Throws<DataRowParseException>(() => DataTableBinaryWriter.FromText("#\n\t1\t\t90\n\tx\t\t90", DataRowSchemas.Level));
        Assert.Equal("line 3, column 1: Id: \"x\" is not an integer", e.Message);
    }

    [Fact]
    public void Every_schema_matches_its_row_type()
    {
        foreach (var schema in DataRowSchemas.All)
        {
            Assert.Equal("Halvane.DR" + schema.TableName, schema.RowType.FullName);
            Assert.IsType(schema.RowType, schema.Create());
            // Only properties declared on the row type itself count, which leaves out the
            // inherited Id. Both name lists are sorted, so declaration order is free, but a
            // property missing from either side fails.
            var declared = schema.RowType.GetProperties().Where(p => p.DeclaringType == schema.RowType).Select(p => p.Name);
            Assert.Equal(schema.Fields.Select(f => f.Name).Order(), declared.Order());
        }
    }

    [Fact]
    public void An_unparsed_row_has_zeroes_and_empty_strings()
    {
        var sound = new DRSound();

        Assert.Equal("Id=0 AssetName= Priority=0 Loop=False Volume=0 SpatialBlend=0 MaxDistance=0", Describe(sound, DataRowSchemas.Sound));
        // Given no data, parsing returns false rather than throwing.
        Assert.False(sound.ParseDataRow(default, null));
    }
}
