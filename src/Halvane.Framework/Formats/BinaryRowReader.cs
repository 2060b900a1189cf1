using System.Buffers.Binary;
using Halvane.Framework.DataTables;

namespace Halvane.Framework.Formats;

/// <summary>
/// Reads the fields of one binary row record in order: integers as 7-bit encoded values, reals as
/// 4-byte little-endian IEEE-754 singles, booleans as one byte (0 false, anything else true) and
/// strings as the 7-bit encoded index of a string of the table's pool. Each read names its field
/// (index in the record, 0 being the id, and name), so every fault throws a
/// <see cref="DataRowParseException"/> that says which field of the record is broken.
/// </summary>
public ref struct BinaryRowReader
{
    private readonly ReadOnlySpan<byte> _record;
    private readonly string[]? _pool;
    private int _position;

    public BinaryRowReader(ReadOnlySpan<byte> record, string[]? pool)
    {
        _record = record;
        _pool = pool;
        _position = 0;
    }

    /// <summary>The reader of a binary segment's record, with the table's string pool as user data.</summary>
    /// <exception cref="ArgumentException">The segment is not a binary segment.</exception>
    public BinaryRowReader(DataRowSegment segment, object? userData)
        : this(
            segment.Source is byte[] bytes
                ? bytes.AsSpan(segment.Offset, segment.Length)
                : throw new ArgumentException("The segment is not a binary row.", nameof(segment)),
            userData as string[])
    {
    }

    /// <summary>Bytes of the record not read yet.</summary>
    public readonly int Remaining => _record.Length - _position;

    public int ReadInt(int field, string name)
    {
        if (SevenBitEncoding.TryRead(_record, ref _position, out var value, out var error))
        {
            return value;
        }

        throw error == SevenBitEncoding.ReadError.Invalid
            ? new DataRowParseException(field, $"{name}: {SevenBitEncoding.InvalidMessage}")
            : TooShort(field, name);
    }

    public float ReadFloat(int field, string name) =>
        BinaryPrimitives.ReadSingleLittleEndian(Take(field, name, sizeof(float)));

    public bool ReadBool(int field, string name) => Take(field, name, 1)[0] != 0;

    public byte ReadByte(int field, string name) => Take(field, name, 1)[0];

    public long ReadInt64(int field, string name) =>
        BinaryPrimitives.ReadInt64LittleEndian(Take(field, name, sizeof(long)));

    /// <summary>Reads a pool index and answers that string of the pool.</summary>
    /// <exception cref="DataRowParseException">The index is outside the pool, or the table has none.</exception>
    public string ReadString(int field, string name)
    {
        var index = ReadInt(field, name);
        var count = _pool?.Length ?? 0;
        if ((uint)index >= (uint)count)
        {
            throw new DataRowParseException(
                field, $"{name}: string index {index} is outside the string pool of {count} strings");
        }

        return _pool![index];
    }

    /// <summary>
    /// Checks that the record held nothing after its last field: a longer record means the file
    /// was written for another row type or another version of this one.
    /// </summary>
    public readonly void End(int fieldCount)
    {
        if (_position != _record.Length)
        {
            throw new DataRowParseException(
                fieldCount,
                $"the record is {_record.Length} bytes long but its {fieldCount} fields end after {_position} bytes");
        }
    }

    private ReadOnlySpan<byte> Take(int field, string name, int size)
    {
        if (_record.Length - _position < size)
        {
            throw TooShort(field, name);
        }

        var span = _record.Slice(_position, size);
        _position += size;
        return span;
    }

    private readonly DataRowParseException TooShort(int field, string name) =>
        new(field, $"{name}: the record ends after {_record.Length} bytes, before this field");
}
