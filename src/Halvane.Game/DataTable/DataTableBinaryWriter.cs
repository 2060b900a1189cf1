using Halvane.Framework.DataTables;
using Halvane.Framework.Formats;

namespace Halvane;

/// <summary>
/// Turns a text table into its binary form by the rules the game reads both with: the text is cut
/// into rows and columns exactly as the data-table service cuts it, each value is read with its
/// text form and written with its binary encoding, in schema order.
/// </summary>
public static class DataTableBinaryWriter
{
    /// <summary>The binary file of a text table.</summary>
    /// <exception cref="DataRowParseException">A row is malformed; <see cref="FromTextError"/> tells which line.</exception>
    /// <exception cref="InvalidOperationException">The table has no binary form.</exception>
    public static byte[] FromText(string text, DataRowSchema schema)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(schema);
        if (!schema.HasBinaryForm)
        {
            throw new InvalidOperationException($"The {schema.TableName} table exists in text form only.");
        }

        var rows = new List<DataRowSegment>();
        TextTableLayout.CutRows(text, rows);
        var writer = new BinaryTableWriter();
        foreach (var segment in rows)
        {
            try
            {
                WriteRow(segment, schema, writer);
            }
            catch (DataRowParseException e)
            {
                throw new DataRowParseException(e.Column, FromTextError(segment.RowNumber, e), e);
            }
        }

        return writer.ToArray();
    }

    /// <summary>"line N, column C: message", the form the data-table service reports rows in.</summary>
    public static string FromTextError(int line, DataRowParseException e) =>
        e.Column >= 0 ? $"line {line}, column {e.Column}: {e.Message}" : $"line {line}: {e.Message}";

    private static void WriteRow(DataRowSegment segment, DataRowSchema schema, BinaryTableWriter writer)
    {
        var row = new TextRowReader(segment);
        writer.WriteInt(row.ReadInt(1, "Id"));
        for (var i = 0; i < schema.Fields.Count; i++)
        {
            var field = schema.Fields[i];
            var column = DataRowSchema.TextColumnOf(i);
            if (field.Optional && row.ColumnCount <= column && (i == 0 || !schema.Fields[i - 1].Optional))
            {
                // A row without the optional group: the record ends here too.
                break;
            }

            switch (field.Kind)
            {
                case DataFieldKind.Int:
                    writer.WriteInt(row.ReadInt(column, field.Name));
                    break;
                case DataFieldKind.Real:
                    writer.WriteFloat(row.ReadFloat(column, field.Name));
                    break;
                case DataFieldKind.Bool:
                    writer.WriteBool(row.ReadBool(column, field.Name));
                    break;
                default:
                    writer.WriteString(row.ReadString(column, field.Name));
                    break;
            }
        }

        writer.EndRow();
    }
}
