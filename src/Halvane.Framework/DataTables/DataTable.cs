namespace Halvane.Framework.DataTables;

/// <summary>A loaded data table of any row type: what the service needs without knowing the type.</summary>
public abstract class DataTableBase
{
    private protected DataTableBase(Type rowType, string name)
    {
        RowType = rowType;
        Name = name;
    }

    public Type RowType { get; }

    /// <summary>The table's own name (the part after "_" of its request name); empty for the table of a type without one.</summary>
    public string Name { get; }

    /// <summary>"Halvane.DRSound" or "Halvane.DRSound.UI": the row type and, when it has one, the table's own name.</summary>
    public string FullName => Name.Length == 0 ? RowType.FullName ?? RowType.Name : $"{RowType.FullName}.{Name}";

    public abstract int Count { get; }

    public abstract bool HasDataRow(int id);

    /// <summary>Adds a parsed row; false when its id is already present.</summary>
    internal abstract bool TryAddRow(IDataRow row);

    public override string ToString() => $"{FullName} ({Count} rows)";
}

/// <summary>
/// The rows of one table, by id and in file order. A table is complete when the service adds it
/// and never changes afterwards. Lookups allocate nothing.
/// </summary>
public sealed class DataTable<T> : DataTableBase
    where T : class, IDataRow
{
    private readonly Dictionary<int, T> _byId = [];
    private readonly List<T> _rows = [];

    internal DataTable(string name)
        : base(typeof(T), name)
    {
    }

    public override int Count => _rows.Count;

    /// <summary>The row with the lowest id, or none for an empty table.</summary>
    public T? MinIdDataRow { get; private set; }

    /// <summary>The row with the highest id, or none for an empty table.</summary>
    public T? MaxIdDataRow { get; private set; }

    public override bool HasDataRow(int id) => _byId.ContainsKey(id);

    /// <summary>The row with that id, or none.</summary>
    public T? GetDataRow(int id) => _byId.TryGetValue(id, out var row) ? row : null;

    /// <summary>
    /// Every row in file order. The list is the table's own (read-only); index it in hot paths,
    /// since a foreach over the interface allocates an enumerator.
    /// </summary>
    public IReadOnlyList<T> GetAllDataRows() => _rows;

    internal override bool TryAddRow(IDataRow row)
    {
        var typed = (T)row;
        if (!_byId.TryAdd(typed.Id, typed))
        {
            return false;
        }

        _rows.Add(typed);
        if (MinIdDataRow is null || typed.Id < MinIdDataRow.Id)
        {
            MinIdDataRow = typed;
        }

        if (MaxIdDataRow is null || typed.Id > MaxIdDataRow.Id)
        {
            MaxIdDataRow = typed;
        }

        return true;
    }
}
