using System.Diagnostics.CodeAnalysis;
using Halvane.Engine.Core;
using Halvane.Framework.Events;
using Halvane.Framework.Resource;

namespace Halvane.Framework.DataTables;

/// <summary>
/// The data-table service: a registry of row types, and the loaded tables, one per row type and
/// table name. A table is loaded whole or not at all: any fault in its file (a cutting error, a
/// row that is malformed or of an unsupported kind, a repeated id) fails the load, adds nothing,
/// fires <see cref="LoadDataTableFailureEventArgs"/> and logs an error naming the file, the row
/// and, when known, the column. Main thread only.
/// </summary>
public sealed class DataTableManager
{
    private readonly Dictionary<string, RowType> _rowTypesByName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, RowType> _rowTypes = [];
    private readonly Dictionary<(Type RowType, string Name), DataTableBase> _tables = [];
    private readonly Dictionary<Type, Func<DataTableBase, string?>> _tableChecks = [];
    private readonly EventHub _events;
    private readonly IAssetSource _assets;
    private readonly Logger _log;
    private IDataTableHelper? _helper;

    public DataTableManager(EventHub events, IAssetSource assets, Logger log)
    {
        ArgumentNullException.ThrowIfNull(events);
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentNullException.ThrowIfNull(log);
        _events = events;
        _assets = assets;
        _log = log;
    }

    /// <summary>How many tables are loaded.</summary>
    public int Count => _tables.Count;

    /// <summary>Sets the reader of table files that <see cref="LoadDataTable"/> uses.</summary>
    public void SetDataTableHelper(IDataTableHelper helper)
    {
        ArgumentNullException.ThrowIfNull(helper);
        _helper = helper;
    }

    /// <summary>
    /// Makes a row type loadable and findable by its full name. Rows are created through this
    /// registration, never by searching assemblies. Registering a type again changes nothing.
    /// </summary>
    public void RegisterRowType<T>()
        where T : class, IDataRow, new()
    {
        var type = typeof(T);
        if (_rowTypes.ContainsKey(type))
        {
            return;
        }

        var rowType = new RowType(type, static () => new T(), static name => new DataTable<T>(name));
        _rowTypes.Add(type, rowType);
        _rowTypesByName.Add(type.FullName ?? type.Name, rowType);
    }

    /// <summary>
    /// Adds a check of a whole table of a row type (rows that must be there, values that must agree
    /// across rows), run after every row has parsed: the problem it answers fails the load like a
    /// malformed row; none lets the table load. One check per row type; a second replaces it.
    /// </summary>
    public void SetTableCheck<T>(Func<DataTable<T>, string?> check)
        where T : class, IDataRow
    {
        ArgumentNullException.ThrowIfNull(check);
        _tableChecks[typeof(T)] = table => check((DataTable<T>)table);
    }

    /// <summary>The registered row type with that full name ("Halvane.DRLevel"), if any.</summary>
    public bool TryGetRowType(string fullName, [NotNullWhen(true)] out Type? rowType)
    {
        if (!string.IsNullOrEmpty(fullName) && _rowTypesByName.TryGetValue(fullName, out var entry))
        {
            rowType = entry.Type;
            return true;
        }

        rowType = null;
        return false;
    }

    /// <summary>
    /// Loads a table of a registered row type from an asset. <paramref name="tableName"/> tells
    /// several tables of one type apart (none for the type's only table). The outcome arrives on
    /// a later frame as <see cref="LoadDataTableSuccessEventArgs"/> or
    /// <see cref="LoadDataTableFailureEventArgs"/>; loading a table that is already loaded fails.
    /// </summary>
    public void LoadDataTable(Type dataRowType, string dataTableName, string? tableName, string dataTableAssetName, int priority, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(dataRowType);
        ArgumentException.ThrowIfNullOrEmpty(dataTableName);
        ArgumentException.ThrowIfNullOrEmpty(dataTableAssetName);
        if (!_rowTypes.TryGetValue(dataRowType, out var rowType))
        {
            throw new ArgumentException($"{dataRowType.FullName} is not a registered data row type.", nameof(dataRowType));
        }

        var helper = _helper ?? throw new InvalidOperationException("Set a data table helper before loading data tables.");
        var name = tableName ?? string.Empty;
        _assets.LoadAsset(
            dataTableAssetName,
            priority,
            (assetName, asset, duration) =>
            {
                var problem = Build(helper, rowType, name, assetName, asset, out var table);
                if (problem is null && _tableChecks.TryGetValue(rowType.Type, out var check))
                {
                    problem = check(table!);
                }

                if (problem is null && !_tables.TryAdd((rowType.Type, name), table!))
                {
                    problem = $"a table {table!.FullName} is already loaded";
                }

                if (problem is null)
                {
                    _events.Fire(this, LoadDataTableSuccessEventArgs.Create(rowType.Type, dataTableName, assetName, duration, userData));
                }
                else
                {
                    Fail(rowType.Type, dataTableName, assetName, problem, userData);
                }
            },
            (assetName, errorMessage) => Fail(rowType.Type, dataTableName, assetName, $"the asset could not be loaded: {errorMessage}", userData));
    }

    public bool HasDataTable<T>(string? name = null)
        where T : class, IDataRow => _tables.ContainsKey((typeof(T), name ?? string.Empty));

    public bool HasDataTable(Type dataRowType, string? name = null) =>
        _tables.ContainsKey((dataRowType, name ?? string.Empty));

    /// <summary>The table of the row type without an own name, or none when it is not loaded.</summary>
    public DataTable<T>? GetDataTable<T>()
        where T : class, IDataRow => GetDataTable<T>(null);

    /// <summary>The table of the row type with that own name, or none when it is not loaded.</summary>
    public DataTable<T>? GetDataTable<T>(string? name)
        where T : class, IDataRow =>
        _tables.TryGetValue((typeof(T), name ?? string.Empty), out var table) ? (DataTable<T>)table : null;

    public DataTableBase? GetDataTable(Type dataRowType, string? name = null) =>
        _tables.TryGetValue((dataRowType, name ?? string.Empty), out var table) ? table : null;

    /// <summary>Removes a loaded table; false when there was none.</summary>
    public bool DestroyDataTable<T>(string? name = null)
        where T : class, IDataRow => _tables.Remove((typeof(T), name ?? string.Empty));

    public bool DestroyDataTable(Type dataRowType, string? name = null) =>
        _tables.Remove((dataRowType, name ?? string.Empty));

    /// <summary>Removes every loaded table; the registered row types stay.</summary>
    public void DestroyAllDataTables() => _tables.Clear();

    private static string? Build(IDataTableHelper helper, RowType rowType, string name, string assetName, object asset, out DataTableBase? table)
    {
        table = null;
        var segments = new List<DataRowSegment>();
        object? userData;
        try
        {
            userData = helper.ReadRows(assetName, asset, segments);
        }
        catch (Exception ex)
        {
            return ex.Message;
        }

        var built = rowType.CreateTable(name);
        var rowNumbers = new Dictionary<int, int>();
        foreach (var segment in segments)
        {
            var row = rowType.CreateRow();
            bool parsed;
            try
            {
                parsed = row.ParseDataRow(segment, userData);
            }
            catch (DataRowParseException ex) when (ex.Column >= 0)
            {
                return $"{Where(segment)}, column {ex.Column}: {ex.Message}";
            }
            catch (Exception ex)
            {
                return $"{Where(segment)}: {ex.Message}";
            }

            if (!parsed)
            {
                return $"{Where(segment)}: {rowType.Type.Name} does not read {(segment.IsText ? "text" : "binary")} rows";
            }

            if (!built.TryAddRow(row))
            {
                var first = rowNumbers[row.Id];
                return $"{Where(segment)}: id {row.Id} is already used ({(segment.IsText ? "line" : "row")} {first})";
            }

            rowNumbers.Add(row.Id, segment.RowNumber);
        }

        table = built;
        return null;
    }

    private static string Where(DataRowSegment segment) =>
        (segment.IsText ? "line " : "row ") + segment.RowNumber;

    private void Fail(Type rowType, string dataTableName, string assetName, string reason, object? userData)
    {
        var message = $"Data table '{dataTableName}' ({assetName}) failed to load: {reason}";
        _log.Error(message);
        _events.Fire(this, LoadDataTableFailureEventArgs.Create(rowType, dataTableName, assetName, message, userData));
    }

    private sealed record RowType(Type Type, Func<IDataRow> CreateRow, Func<string, DataTableBase> CreateTable);
}
