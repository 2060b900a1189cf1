using System.Globalization;
using System.Numerics;
using Halvane.Engine.Core;
using Halvane.Engine.UI;
using Halvane.Framework.DataTables;
using Halvane.Framework.Formats;

namespace Halvane;

/// <summary>
/// Requests tables by name and offers the parse helpers for compound column values. A table name
/// is the row type's name after "DR", optionally followed by "_" and the table's own name
/// ("Sound_UI" loads <see cref="DRSound"/> rows from Sound_UI.txt into a table named "UI").
/// </summary>
public static class DataTableExtension
{
    /// <summary>Prefix of every row type's full name.</summary>
    public const string DataRowClassPrefixName = "Halvane.DR";

    /// <summary>The column separator of a text row: a tab.</summary>
    public static readonly char[] DataSplitSeparators = [TextRowReader.ColumnSeparator];

    /// <summary>Stripped from both ends of every text column: the double quote.</summary>
    public static readonly char[] DataTrimSeparators = [TextRowReader.TrimChar];

    private const char NameSeparator = '_';
    private const char PartSeparator = ',';

    /// <summary>Registers the seven row types with the data-table service, by name.</summary>
    public static void RegisterRowTypes(this DataTableManager dataTable)
    {
        foreach (var schema in DataRowSchemas.All)
        {
            schema.Register(dataTable);
        }
    }

    /// <summary>
    /// Asks the data-table service to load a table; the outcome arrives later as its load success
    /// or failure event. An empty name, a name of three or more "_"-separated parts, or a name
    /// whose first part names no registered row type loads nothing and reports nothing.
    /// </summary>
    public static void LoadDataTable(this DataTableManager dataTable, string dataTableName, bool fromBytes, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(dataTable);
        if (string.IsNullOrEmpty(dataTableName))
        {
            return;
        }

        var split = dataTableName.IndexOf(NameSeparator, StringComparison.Ordinal);
        if (split >= 0 && dataTableName.IndexOf(NameSeparator, split + 1) >= 0)
        {
            return;
        }

        var typeName = DataRowClassPrefixName + (split < 0 ? dataTableName : dataTableName[..split]);
        if (!dataTable.TryGetRowType(typeName, out var rowType))
        {
            return;
        }

        var tableName = split < 0 ? null : dataTableName[(split + 1)..];
        dataTable.LoadDataTable(
            rowType,
            dataTableName,
            tableName,
            AssetUtility.GetDataTableAsset(dataTableName, fromBytes),
            Constant.AssetPriority.DataTableAsset,
            userData);
    }

    /// <summary>"r,g,b,a", each an integer 0..255.</summary>
    /// <exception cref="FormatException">A part is missing, not an integer, or outside 0..255.</exception>
    public static Color32 ParseColor32(ReadOnlySpan<char> value)
    {
        var parts = new Parts(value, "Color32", 4);
        return new Color32(parts.NextByte(), parts.NextByte(), parts.NextByte(), parts.NextByte());
    }

    /// <summary>"r,g,b,a", each a real.</summary>
    public static Color ParseColor(ReadOnlySpan<char> value)
    {
        var parts = new Parts(value, "Color", 4);
        return new Color(parts.NextFloat(), parts.NextFloat(), parts.NextFloat(), parts.NextFloat());
    }

    /// <summary>"x,y,z,w", each a real.</summary>
    public static Quaternion ParseQuaternion(ReadOnlySpan<char> value)
    {
        var parts = new Parts(value, "Quaternion", 4);
        return new Quaternion(parts.NextFloat(), parts.NextFloat(), parts.NextFloat(), parts.NextFloat());
    }

    /// <summary>"x,y,width,height", each a real.</summary>
    public static UIRect ParseRect(ReadOnlySpan<char> value)
    {
        var parts = new Parts(value, "Rect", 4);
        return new UIRect(parts.NextFloat(), parts.NextFloat(), parts.NextFloat(), parts.NextFloat());
    }

    public static Vector2 ParseVector2(ReadOnlySpan<char> value)
    {
        var parts = new Parts(value, "Vector2", 2);
        return new Vector2(parts.NextFloat(), parts.NextFloat());
    }

    public static Vector3 ParseVector3(ReadOnlySpan<char> value)
    {
        var parts = new Parts(value, "Vector3", 3);
        return new Vector3(parts.NextFloat(), parts.NextFloat(), parts.NextFloat());
    }

    public static Vector4 ParseVector4(ReadOnlySpan<char> value)
    {
        var parts = new Parts(value, "Vector4", 4);
        return new Vector4(parts.NextFloat(), parts.NextFloat(), parts.NextFloat(), parts.NextFloat());
    }

    /// <summary>
    /// The comma-separated parts of a compound value, handed out in order; surplus parts are never
    /// looked at. Each part goes to the number parser as it stands (white space around it allowed).
    /// </summary>
    private ref struct Parts
    {
        private readonly ReadOnlySpan<char> m_Value;
        private readonly string m_Kind;
        private readonly int m_Needed;
        private int m_Index;
        private int m_Start;

        public Parts(ReadOnlySpan<char> value, string kind, int needed)
        {
            m_Value = value;
            m_Kind = kind;
            m_Needed = needed;
            m_Index = 0;
            m_Start = 0;
        }

        public byte NextByte()
        {
            var part = Next();
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var channel))
            {
                throw Error($"part {m_Index} {TextRowReader.Quote(part)} is not an integer");
            }

            if (channel is < 0 or > 255)
            {
                throw Error($"part {m_Index} ({channel}) is outside 0..255");
            }

            return (byte)channel;
        }

        public float NextFloat()
        {
            var part = Next();
            if (!float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) || !float.IsFinite(number))
            {
                throw Error($"part {m_Index} {TextRowReader.Quote(part)} is not a finite real number");
            }

            return number;
        }

        private ReadOnlySpan<char> Next()
        {
            if (m_Start > m_Value.Length)
            {
                throw Error($"it has {m_Index} parts");
            }

            var rest = m_Value[m_Start..];
            var comma = rest.IndexOf(PartSeparator);
            var part = comma < 0 ? rest : rest[..comma];
            m_Start = comma < 0 ? m_Value.Length + 1 : m_Start + comma + 1;
            m_Index++;
            return part;
        }

        private readonly FormatException Error(string what) =>
            new($"{TextRowReader.Quote(m_Value)} is not a {m_Kind} of {m_Needed} comma-separated numbers: {what}.");
    }
}

/// <summary>A colour of four 8-bit channels.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);
}
