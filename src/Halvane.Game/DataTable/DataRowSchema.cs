using Halvane.Framework.DataTables;

namespace Halvane;

/// <summary>How a field is written: the text value forms and binary encodings of the table files.</summary>
public enum DataFieldKind
{
    /// <summary>Text: decimal integer. Binary: 7-bit encoded integer.</summary>
    Int,

    /// <summary>Text: decimal real with ".". Binary: 4-byte single.</summary>
    Real,

    /// <summary>Text: True or False. Binary: one byte.</summary>
    Bool,

    /// <summary>Text: the column as it stands. Binary: an index into the string pool.</summary>
    String,
}

/// <summary>
/// One field of a row after the id, in file order. An optional field may be left out of a row
/// together with every field after it (optional fields come last, as one group): a row that
/// stops before them has none of them.
/// </summary>
public readonly record struct DataField(string Name, DataFieldKind Kind, bool Optional = false);

/// <summary>
/// The columns of one of the game's tables, for the tools that write table files and for the
/// checks that every row type reads exactly these columns. Row types read their fields by hand
/// (that is the fast path); tests hold each row type to its schema.
/// </summary>
public sealed class DataRowSchema
{
    private readonly Action<DataTableManager> m_Register;

    private DataRowSchema(string tableName, Type rowType, bool hasBinaryForm, DataField[] fields, Func<IDataRow> create, Action<DataTableManager> register)
    {
        TableName = tableName;
        RowType = rowType;
        HasBinaryForm = hasBinaryForm;
        Fields = fields;
        Create = create;
        m_Register = register;
    }

    /// <summary>The table name, also the part of the row type's name after "DR".</summary>
    public string TableName { get; }

    public Type RowType { get; }

    /// <summary>Whether the row type reads binary records (the Entity table's does not).</summary>
    public bool HasBinaryForm { get; }

    /// <summary>The fields after the id: text columns 3, 4, ...; binary fields 1, 2, ...</summary>
    public IReadOnlyList<DataField> Fields { get; }

    /// <summary>A new, unparsed row.</summary>
    public Func<IDataRow> Create { get; }

    /// <summary>Makes the row type loadable by the data-table service.</summary>
    public void Register(DataTableManager dataTable)
    {
        ArgumentNullException.ThrowIfNull(dataTable);
        m_Register(dataTable);
    }

    /// <summary>The text column of field <paramref name="index"/> of <see cref="Fields"/>.</summary>
    public static int TextColumnOf(int index) => index + 3;

    internal static DataRowSchema Of<T>(string tableName, bool hasBinaryForm, params DataField[] fields)
        where T : class, IDataRow, new() =>
        new(tableName, typeof(T), hasBinaryForm, fields, static () => new T(), static m => m.RegisterRowType<T>());
}

/// <summary>The schemas of the seven tables, listed by name (no type is ever looked up by reflection).</summary>
public static class DataRowSchemas
{
    public static readonly DataRowSchema Scene = DataRowSchema.Of<DRScene>(
        "Scene", true, new("AssetName", DataFieldKind.String), new("BackgroundMusicId", DataFieldKind.Int));

    public static readonly DataRowSchema Level = DataRowSchema.Of<DRLevel>(
        "Level",
        true,
        new("MaxTime", DataFieldKind.Real),
        new("GoldTime", DataFieldKind.Real, Optional: true),
        new("SilverTime", DataFieldKind.Real, Optional: true),
        new("BronzeTime", DataFieldKind.Real, Optional: true));

    public static readonly DataRowSchema Music = DataRowSchema.Of<DRMusic>(
        "Music", true, new DataField("AssetName", DataFieldKind.String));

    public static readonly DataRowSchema Sound = DataRowSchema.Of<DRSound>(
        "Sound",
        true,
        new("AssetName", DataFieldKind.String),
        new("Priority", DataFieldKind.Int),
        new("Loop", DataFieldKind.Bool),
        new("Volume", DataFieldKind.Real),
        new("SpatialBlend", DataFieldKind.Real),
        new("MaxDistance", DataFieldKind.Real));

    public static readonly DataRowSchema Entity = DataRowSchema.Of<DREntity>(
        "Entity", false, new DataField("AssetName", DataFieldKind.String));

    public static readonly DataRowSchema UIForm = DataRowSchema.Of<DRUIForm>(
        "UIForm",
        true,
        new("AssetName", DataFieldKind.String),
        new("UIGroupName", DataFieldKind.String),
        new("AllowMultiInstance", DataFieldKind.Bool),
        new("PauseCoveredUIForm", DataFieldKind.Bool));

    public static readonly DataRowSchema UISound = DataRowSchema.Of<DRUISound>(
        "UISound",
        true,
        new("AssetName", DataFieldKind.String),
        new("Priority", DataFieldKind.Int),
        new("Volume", DataFieldKind.Real));

    /// <summary>All seven, in the order start-up loads them, the UISound table last.</summary>
    public static IReadOnlyList<DataRowSchema> All { get; } = [Scene, Level, Music, Sound, Entity, UIForm, UISound];

    /// <summary>The schema of a table name (without any "_" suffix) or of a row type name ("DRSound", "Halvane.DRSound").</summary>
    public static DataRowSchema? Find(string name)
    {
        foreach (var schema in All)
        {
            if (string.Equals(schema.TableName, name, StringComparison.Ordinal)
                || string.Equals(schema.RowType.Name, name, StringComparison.Ordinal)
                || string.Equals(schema.RowType.FullName, name, StringComparison.Ordinal))
            {
                return schema;
            }
        }

        return null;
    }
}
