/*
 * Checks that data tables load from text or binary assets, answer lookups by id and reject faulty
 * files as a whole. LoadDataTable requests an asset; once it completes, the helper cuts it into
 * row segments, the row type parses them, and the outcome arrives as an event from the hub. A
 * manager needs its helper and row types set before a load, which the constructor does for the
 * shared one. The small helper and row types at the end of the file supply the formats and the
 * deliberate faults that the tests rely on.
 */
using System.Globalization;
using Halvane.Engine.Core;
using Halvane.Framework.DataTables;

namespace Halvane.Framework.Tests.DataTables;

public sealed class DataTableManagerTests
{
    private const string TextAsset = "Assets/GameMain/DataTables/Test.txt";
    private const string BinaryAsset = "Assets/GameMain/DataTables/Test.bytes";

    private readonly ServiceFixture _fx = new();
    private readonly DataTableManager _tables;
    private readonly EventRecorder<LoadDataTableSuccessEventArgs, (Type? Type, string Name, string Asset, float Duration, object? UserData)> _successes;
    private readonly EventRecorder<LoadDataTableFailureEventArgs, (Type? Type, string Name, string Asset, string Message, object? UserData)> _failures;

    /// <summary>
    /// UnregisteredRow is left out on purpose, since one test needs a row type the manager does not
    /// know.
    /// </summary>
    public DataTableManagerTests()
    {
        _tables = new DataTableManager(_fx.Hub, _fx.Assets, _fx.Log);
        _tables.SetDataTableHelper(new LineTableHelper());
        _tables.RegisterRowType<TestRow>();
        _tables.RegisterRowType<TextOnlyRow>();
        _successes = new(_fx.Hub, LoadDataTableSuccessEventArgs.EventId, e => (e.DataRowType, e.DataTableName, e.DataTableAssetName, e.Duration, e.UserData));
        _failures = new(_fx.Hub, LoadDataTableFailureEventArgs.EventId, e => (e.DataRowType, e.DataTableName, e.DataTableAssetName, e.ErrorMessage, e.UserData));
    }

    [Fact]
    public void Registered_row_types_are_found_by_full_name_and_nothing_else_is()
    {
        Assert.True(_tables.TryGetRowType(typeof(TestRow).FullName!, out var type));
        Assert.Equal(typeof(TestRow), type);

        // Neither an unknown name, nor an existing type that was not registered, nor an empty name
        // may be found. Registering a type a second time is accepted.
        Assert.False(_tables.TryGetRowType("Halvane.Framework.Tests.Unregistered", out _));
        Assert.False(_tables.TryGetRowType(typeof(string).FullName!, out _));
        Assert.False(_tables.TryGetRowType("", out _));

        _tables.RegisterRowType<TestRow>();
        Assert.True(_tables.TryGetRowType(typeof(TestRow).FullName!, out _));
    }

    [Fact]
    public void A_loaded_table_is_added_on_a_later_frame_and_answers_by_id_and_in_file_order()
    {
        // The ids are out of order and a blank line sits between rows, so the test can tell file
        // order (7, 2, 9) from id order (lowest 2, highest 9) and show that the blank line makes
        // no row.
        _fx.Assets.Add(TextAsset, "7\tseven\n2\ttwo\n\n9\tnine\n");
        var userData = new object();

        // The null is the table's own name, which reads back as an empty string. "Test" is the
        // name reported in events and does not identify the table in lookups.
        _tables.LoadDataTable(typeof(TestRow), "Test", null, TextAsset, 100, userData);
        Assert.Null(_tables.GetDataTable<TestRow>());
        _fx.CompleteLoads();

        var success = Assert.Single(_successes.Received);
        Assert.Equal((typeof(TestRow), "Test", TextAsset, 0.25f), (success.Type, success.Name, success.Asset, success.Duration));
        Assert.Same(userData, success.UserData);
        Assert.Empty(_failures.Received);

        var table = _tables.GetDataTable<TestRow>()!;
        Assert.Equal(3, table.Count);
        Assert.Equal("", table.Name);
        Assert.Equal("two", table.GetDataRow(2)!.Name);
        Assert.Null(table.GetDataRow(3));
        Assert.True(table.HasDataRow(9));
        Assert.False(table.HasDataRow(0));
        Assert.Equal([7, 2, 9], table.GetAllDataRows().Select(r => r.Id));
        Assert.Equal(2, table.MinIdDataRow!.Id);
        Assert.Equal(9, table.MaxIdDataRow!.Id);
        Assert.True(_tables.HasDataTable<TestRow>());
        Assert.Same(table, _tables.GetDataTable(typeof(TestRow)));
    }

    [Fact]
    public void Tables_of_one_row_type_are_told_apart_by_their_own_name()
    {
        _fx.Assets.Add(TextAsset, "1\tplain");
        _fx.Assets.Add("Assets/GameMain/DataTables/Test_UI.txt", "1\tui");

        _tables.LoadDataTable(typeof(TestRow), "Test", null, TextAsset, 100);
        // Both tables hold id 1 of the same row type and differ only in their own name, so lookups
        // must use the type and that name together. Destroying "UI" must leave the unnamed table
        // in place.
        _tables.LoadDataTable(typeof(TestRow), "Test_UI", "UI", "Assets/GameMain/DataTables/Test_UI.txt", 100);
        _fx.CompleteLoads();

        Assert.Equal("plain", _tables.GetDataTable<TestRow>()!.GetDataRow(1)!.Name);
        Assert.Equal("ui", _tables.GetDataTable<TestRow>("UI")!.GetDataRow(1)!.Name);
        Assert.Equal("UI", _tables.GetDataTable<TestRow>("UI")!.Name);
        Assert.Null(_tables.GetDataTable<TestRow>("Hard"));
        Assert.Null(_tables.GetDataTable<TextOnlyRow>());
        Assert.Equal(2, _tables.Count);

        Assert.True(_tables.DestroyDataTable<TestRow>("UI"));
        Assert.False(_tables.HasDataTable<TestRow>("UI"));
        Assert.True(_tables.HasDataTable<TestRow>());
        Assert.False(_tables.DestroyDataTable<TestRow>("UI"));
    }

    [Theory]
    [InlineData("1\tone\nx\ttwo", "line 2, column 1: 'x' is not an integer")]
    [InlineData("1\tone\n2", "line 2, column 2: the name column is missing")]
    [InlineData("1\tone\n\n3\tboom", "line 3: boom")]
    [InlineData("1\tone\n2\ttwo\n1\tagain", "line 3: id 1 is already used (line 1)")]
    [InlineData("#!\n1\tone", "Verification failure.")]
    public void Any_fault_in_the_file_fails_the_whole_load_naming_file_row_and_column_and_adds_no_table(string content, string expected)
    {
        _fx.Assets.Add(TextAsset, content);

        _tables.LoadDataTable(typeof(TestRow), "Test", null, TextAsset, 100, "user data");
        _fx.CompleteLoads();

        Assert.Empty(_successes.Received);
        var failure = Assert.Single(_failures.Received);
        Assert.Equal((typeof(TestRow), "Test", TextAsset, "user data"), (failure.Type, failure.Name, failure.Asset, failure.UserData));
        Assert.Contains(expected, failure.Message, StringComparison.Ordinal);
        Assert.Contains(TextAsset, failure.Message, StringComparison.Ordinal);
        // The rows before the fault were good, but no partly filled table may remain.
        Assert.False(_tables.HasDataTable<TestRow>());
        Assert.Equal(0, _tables.Count);
        Assert.Equal(failure.Message, Assert.Single(_fx.Errors));
    }

    [Fact]
    public void A_binary_table_parses_with_its_string_pool_and_rows_are_named_by_index()
    {
        // Two rows of two bytes, id then pool index: 4 with index 1 is "one", and 3 with index 0
        // is "zero".
        _fx.Assets.Add(BinaryAsset, new byte[] { 4, 1, 3, 0 });

        _tables.LoadDataTable(typeof(TestRow), "Test", null, BinaryAsset, 100);
        _fx.CompleteLoads();

        var table = _tables.GetDataTable<TestRow>()!;
        Assert.Equal("one", table.GetDataRow(4)!.Name);
        Assert.Equal("zero", table.GetDataRow(3)!.Name);
    }

    [Fact]
    public void A_row_type_that_does_not_read_a_kind_of_row_fails_the_load()
    {
        // TextOnlyRow returns false for binary data instead of throwing. The load must treat that
        // as a failure and name the row by its index from 0, as binary rows have no lines.
        _fx.Assets.Add(BinaryAsset, new byte[] { 4, 1, 3, 0 });

        _tables.LoadDataTable(typeof(TextOnlyRow), "TextOnly", null, BinaryAsset, 100);
        _fx.CompleteLoads();

        var failure = Assert.Single(_failures.Received);
        Assert.Contains("row 0: TextOnlyRow does not read binary rows", failure.Message, StringComparison.Ordinal);
        Assert.False(_tables.HasDataTable<TextOnlyRow>());
    }

    [Fact]
    public void An_asset_that_fails_to_load_is_a_failed_load()
    {
        _fx.Assets.AddFailure(TextAsset, "not in the manifest");

        _tables.LoadDataTable(typeof(TestRow), "Test", null, TextAsset, 100);
        _fx.CompleteLoads();

        Assert.Contains("not in the manifest", Assert.Single(_failures.Received).Message, StringComparison.Ordinal);
        Assert.True(_fx.Lines.Contains(LogLevel.Error, "not in the manifest"));
    }

    [Fact]
    public void Loading_a_table_that_is_already_loaded_fails_and_keeps_the_first()
    {
        _fx.Assets.Add(TextAsset, "1\tfirst");
        _tables.LoadDataTable(typeof(TestRow), "Test", null, TextAsset, 100);
        _fx.CompleteLoads();
        var first = _tables.GetDataTable<TestRow>();
        // The same asset name now gives different text, so a replaced table would show "second".
        _fx.Assets.Add(TextAsset, "1\tsecond");

        _tables.LoadDataTable(typeof(TestRow), "Test", null, TextAsset, 100);
        _fx.CompleteLoads();

        Assert.Contains("already loaded", Assert.Single(_failures.Received).Message, StringComparison.Ordinal);
        Assert.Same(first, _tables.GetDataTable<TestRow>());
        Assert.Equal("first", first!.GetDataRow(1)!.Name);
    }

    [Fact]
    public void Loading_an_unregistered_row_type_or_without_a_helper_is_refused_at_once()
    {
        // The row type is checked at the call, so the caller gets an exception and no failure
        // event. The second manager knows the row type but has no helper, which isolates that
        // cause. Neither call may leave a request pending.
        Assert.Throws<ArgumentException>(() => _tables.LoadDataTable(typeof(UnregisteredRow), "Unregistered", null, TextAsset, 100));
        var bare = new DataTableManager(_fx.Hub, _fx.Assets, _fx.Log);
        bare.RegisterRowType<TestRow>();
        Assert.Throws<InvalidOperationException>(() => bare.LoadDataTable(typeof(TestRow), "Test", null, TextAsset, 100));
        Assert.Equal(0, _fx.Assets.PendingCount);
    }

    [Fact]
    public void Looking_up_tables_and_rows_allocates_nothing()
    {
        _fx.Assets.Add(TextAsset, "1\tone\n2\ttwo");
        _tables.LoadDataTable(typeof(TestRow), "Test", null, TextAsset, 100);
        _fx.CompleteLoads();
        var found = 0;
        // A first run outside the measurement takes any one-time allocations, which would
        // otherwise be counted. It also adds to the total checked below.
        Lookup();

        // The counter covers the current thread only, so tests running in parallel on other
        // threads do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            Lookup();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One lookup adds 3: id 2 is found, the table exists, and "UI" is absent, while the
        // missing id 5 adds nothing. With the warm-up that is 1001 * 3 = 3003, which proves the
        // lookups gave the right answers while being measured.
        Assert.Equal(3003, found);

        void Lookup()
        {
            var table = _tables.GetDataTable<TestRow>()!;
            found += table.GetDataRow(2) is null ? 0 : 1;
            found += table.GetDataRow(5) is null ? 0 : 1;
            found += _tables.HasDataTable<TestRow>() ? 1 : 0;
            found += _tables.GetDataTable<TestRow>("UI") is null ? 1 : 0;
            var rows = table.GetAllDataRows();
            // Indexing avoids the enumerator that a foreach over an interface-typed list would
            // allocate. The subtraction reads the rows but adds zero, so the total does not depend
            // on the ids.
            for (var r = 0; r < rows.Count; r++)
            {
                found += rows[r].Id - rows[r].Id;
            }
        }
    }

    /// <summary>
    /// Text: one row per non-empty line ("id TAB name"), numbered by line; a first line "#!" is a
    /// broken file. Binary: two bytes per row (id, pool index) with the pool { "zero", "one" }.
    /// </summary>
    private sealed class LineTableHelper : IDataTableHelper
    {
        /// <summary>
        /// Adds segments that point into the asset instead of copying text or bytes. The returned
        /// object reaches the row parser as its user data: the string pool for binary assets, null
        /// for text.
        /// </summary>
        public object? ReadRows(string assetName, object asset, List<DataRowSegment> rows)
        {
            if (asset is byte[] bytes)
            {
                // Stepping by two gives i / 2 as the row index. The bound needs a full pair, so a
                // single byte left at the end makes no row.
                for (var i = 0; i + 1 < bytes.Length; i += 2)
                {
                    rows.Add(new DataRowSegment(bytes, i, 2, i / 2));
                }

                return new[] { "zero", "one" };
            }

            var text = (string)asset;
            if (text.StartsWith("#!", StringComparison.Ordinal))
            {
                throw new InvalidDataException("Verification failure.");
            }

            var start = 0;
            var line = 1;
            // The bound includes text.Length so that an empty last line is handled like any other:
            // the search from there finds nothing, no row is added, and start moves past the end
            // to stop the loop.
            while (start <= text.Length)
            {
                var end = text.IndexOf('\n', start);
                if (end < 0)
                {
                    end = text.Length;
                }

                if (end > start)
                {
                    rows.Add(new DataRowSegment(text, start, end - start, line));
                }

                start = end + 1;
                // Counts blank lines too, so the number matches the line in the file: in "a\n\nb"
                // the second row is numbered 3.
                line++;
            }

            return null;
        }
    }
}

/// <summary>
/// Reads both kinds of segment, and throws in different ways so that tests can check how the
/// manager words each fault.
/// </summary>
internal sealed class TestRow : IDataRow
{
    public int Id { get; private set; }

    public string Name { get; private set; } = string.Empty;

    public bool ParseDataRow(DataRowSegment segment, object? userData)
    {
        if (segment.Source is byte[] bytes)
        {
            // Offset is the row's start within the whole asset, so the id is at that position and
            // the pool index is the byte after it.
            Id = bytes[segment.Offset];
            Name = ((string[])userData!)[bytes[segment.Offset + 1]];
            return true;
        }

        var columns = ((string)segment.Source).Substring(segment.Offset, segment.Length).Split('\t');
        if (!int.TryParse(columns[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
        {
            throw new DataRowParseException(1, $"'{columns[0]}' is not an integer");
        }

        if (columns.Length < 2)
        {
            throw new DataRowParseException(2, "the name column is missing");
        }

        // Stands for a parser that fails with an ordinary exception, which carries no column.
        if (columns[1] == "boom")
        {
            throw new InvalidOperationException("boom");
        }

        // The fields are set only after the checks have passed, so a rejected text row keeps its
        // initial values.
        Id = id;
        Name = columns[1];
        return true;
    }
}

internal sealed class TextOnlyRow : IDataRow
{
    public int Id { get; private set; }

    public bool ParseDataRow(DataRowSegment segment, object? userData)
    {
        // Returning false says that this kind of row is not supported; the manager turns it into
        // the failure message.
        if (!segment.IsText)
        {
            return false;
        }

        // The whole segment must be one integer; a tab and a second column would make the parse
        // throw.
        Id = int.Parse(((string)segment.Source).AsSpan(segment.Offset, segment.Length), CultureInfo.InvariantCulture);
        return true;
    }
}

/// <summary>
/// Exists only to be refused. LoadDataTable throws before requesting an asset, so the parser here
/// is not reached.
/// </summary>
internal sealed class UnregisteredRow : IDataRow
{
    public int Id => 0;

    public bool ParseDataRow(DataRowSegment segment, object? userData) => true;
}
