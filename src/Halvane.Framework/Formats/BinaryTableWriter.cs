using System.Buffers.Binary;
using System.Text;

namespace Halvane.Framework.Formats;

/// <summary>
/// Writes a binary data table in the layout <see cref="BinaryTableLayout"/> reads: fields are
/// written into the current record, <see cref="EndRow"/> closes it, <see cref="ToArray"/> gives
/// the file. Strings go to the table's pool once each (first use decides the index).
/// </summary>
public sealed class BinaryTableWriter
{
    private readonly MemoryStream _rows = new();
    private readonly MemoryStream _record = new();
    private readonly List<string> _pool = [];
    private readonly Dictionary<string, int> _poolIndex = new(StringComparer.Ordinal);

    public int RowCount { get; private set; }

    /// <summary>The strings of the pool, in index order.</summary>
    public IReadOnlyList<string> Pool => _pool;

    public void WriteInt(int value) => SevenBitEncoding.Write(_record, value);

    public void WriteFloat(float value)
    {
        Span<byte> bytes = stackalloc byte[sizeof(float)];
        BinaryPrimitives.WriteSingleLittleEndian(bytes, value);
        _record.Write(bytes);
    }

    public void WriteBool(bool value) => _record.WriteByte(value ? (byte)1 : (byte)0);

    public void WriteByte(byte value) => _record.WriteByte(value);

    public void WriteInt64(long value)
    {
        Span<byte> bytes = stackalloc byte[sizeof(long)];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, value);
        _record.Write(bytes);
    }

    /// <summary>Writes the pool index of <paramref name="value"/>, adding it to the pool when new.</summary>
    public void WriteString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!_poolIndex.TryGetValue(value, out var index))
        {
            index = _pool.Count;
            _pool.Add(value);
            _poolIndex.Add(value, index);
        }

        WriteInt(index);
    }

    /// <summary>Closes the current record: its length and bytes join the rows.</summary>
    public void EndRow()
    {
        SevenBitEncoding.Write(_rows, checked((int)_record.Length));
        _record.WriteTo(_rows);
        _record.SetLength(0);
        RowCount++;
    }

    /// <summary>The whole file. A record still open (fields written after the last <see cref="EndRow"/>) is an error.</summary>
    public byte[] ToArray()
    {
        if (_record.Length != 0)
        {
            throw new InvalidOperationException("A row record is still open; call EndRow first.");
        }

        using var file = new MemoryStream();
        var poolOffset = checked(BinaryTableLayout.HeaderSize + SevenBitEncoding.GetByteCount(RowCount) + (int)_rows.Length);
        Span<byte> header = stackalloc byte[BinaryTableLayout.HeaderSize];
        BinaryPrimitives.WriteInt32LittleEndian(header, poolOffset);
        file.Write(header);
        SevenBitEncoding.Write(file, RowCount);
        _rows.WriteTo(file);
        SevenBitEncoding.Write(file, _pool.Count);
        foreach (var text in _pool)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            SevenBitEncoding.Write(file, bytes.Length);
            file.Write(bytes);
        }

        return file.ToArray();
    }
}
