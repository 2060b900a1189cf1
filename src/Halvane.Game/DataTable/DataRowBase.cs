using Halvane.Framework.DataTables;
using Halvane.Framework.Formats;

namespace Halvane;

/// <summary>
/// Base of the game's data rows. Parsing follows one skeleton: a text row is read column by column
/// (column 0 and the description column 2 are never read, the id is column 1, the fields follow
/// from column 3); a binary row record holds the id and then the fields, nothing in between. A row
/// type that has no binary form answers false for a binary segment, which fails its table.
/// </summary>
public abstract class DataRowBase : IDataRow
{
    public int Id { get; private set; }

    public bool ParseDataRow(DataRowSegment segment, object? userData)
    {
        switch (segment.Source)
        {
            case string:
                var text = new TextRowReader(segment);
                Id = text.ReadInt(1, nameof(Id));
                ReadText(ref text);
                break;
            case byte[]:
                var binary = new BinaryRowReader(segment, userData);
                if (!ReadBinary(ref binary))
                {
                    return false;
                }

                break;
            default:
                return false;
        }

        GeneratePropertyArray();
        return true;
    }

    /// <summary>Reads the fields from column 3 on; the id has been read.</summary>
    protected abstract void ReadText(ref TextRowReader row);

    /// <summary>
    /// Reads the whole record (the id first, through <see cref="ReadId"/>) and ends it with
    /// <see cref="BinaryRowReader.End"/>; false when the type has no binary form.
    /// </summary>
    protected abstract bool ReadBinary(ref BinaryRowReader row);

    /// <summary>Reads the id, field 0 of a binary record.</summary>
    protected void ReadId(ref BinaryRowReader row) => Id = row.ReadInt(0, nameof(Id));

    /// <summary>
    /// Where a row type with numbered groups of columns gathers them into arrays; none of the
    /// game's tables has such columns.
    /// </summary>
    protected virtual void GeneratePropertyArray()
    {
    }
}
