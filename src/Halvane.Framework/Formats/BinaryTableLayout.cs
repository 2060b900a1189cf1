using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Halvane.Framework.DataTables;

namespace Halvane.Framework.Formats;

/// <summary>
/// Cuts a binary data table into row records and reads its string pool. Layout (little-endian):
/// int32 S, the byte offset of the string pool; a 7-bit encoded row count N; N times a 7-bit
/// encoded record length L followed by L bytes of record; at S a 7-bit encoded string count M and
/// M strings, each a 7-bit encoded byte count and that many bytes of UTF-8. The end of the last
/// record must be exactly S, or the table fails with "Verification failure.".
/// </summary>
public static class BinaryTableLayout
{
    /// <summary>The exact text that starts the error of a failed offset check.</summary>
    public const string VerificationFailureMessage = "Verification failure.";

    /// <summary>Size of the pool offset that starts the file.</summary>
    public const int HeaderSize = 4;

    // Corrupt text is a broken file, not something to show the player as replacement characters.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Appends one segment per row record to <paramref name="rows"/> (row number = 0-based row
    /// index) and returns the string pool, the user data of every row of the table.
    /// </summary>
    /// <exception cref="DataFormatException">
    /// The layout is broken; the message names the row or pool string and the byte offset. Nothing
    /// is left in <paramref name="rows"/> from this call.
    /// </exception>
    public static string[] CutRows(byte[] data, List<DataRowSegment> rows)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(rows);
        var firstRow = rows.Count;
        try
        {
            return Cut(data, rows);
        }
        catch (DataFormatException)
        {
            rows.RemoveRange(firstRow, rows.Count - firstRow);
            throw;
        }
    }

    private static string[] Cut(byte[] data, List<DataRowSegment> rows)
    {
        if (data.Length < HeaderSize)
        {
            throw new DataFormatException(
                $"The data is {data.Length} bytes long, too short for the {HeaderSize}-byte string pool offset.");
        }

        var poolOffset = BinaryPrimitives.ReadInt32LittleEndian(data);
        var position = HeaderSize;
        var rowCount = ReadCount(data, ref position, "The row count");
        for (var i = 0; i < rowCount; i++)
        {
            var length = ReadCount(data, ref position, "Row {0}: the record length", i);
            if (length > data.Length - position)
            {
                throw new DataFormatException(
                    $"Row {i}: the record of {length} bytes at byte {position} runs past the end of the data ({data.Length} bytes).");
            }

            rows.Add(new DataRowSegment(data, position, length, i));
            position += length;
        }

        if (position != poolOffset)
        {
            throw new DataFormatException(
                $"{VerificationFailureMessage} The rows end at byte {position} but the header puts the string pool at byte {poolOffset}.");
        }

        return ReadPool(data, position);
    }

    private static string[] ReadPool(byte[] data, int position)
    {
        var count = Read(data, ref position, "The string count of the pool");
        if (count <= 0)
        {
            return [];
        }

        // Every string takes at least one byte, so a count above the bytes left is corrupt; checking
        // first keeps a damaged count from allocating a huge array.
        if (count > data.Length - position)
        {
            throw new DataFormatException(
                $"The string pool at byte {position} claims {count} strings but only {data.Length - position} bytes follow.");
        }

        var pool = new string[count];
        for (var i = 0; i < count; i++)
        {
            var byteCount = ReadCount(data, ref position, "Pool string {0}: the byte count", i);
            if (byteCount > data.Length - position)
            {
                throw new DataFormatException(
                    $"Pool string {i}: {byteCount} bytes at byte {position} run past the end of the data ({data.Length} bytes).");
            }

            pool[i] = Decode(data, position, byteCount, "Pool string {0}", i);
            position += byteCount;
        }

        return pool;
    }

    /// <summary>Decodes strict UTF-8; a broken sequence is a <see cref="DataFormatException"/> naming what it is (see <see cref="ReadCount"/>).</summary>
    internal static string Decode(byte[] data, int offset, int count, string what, int index = -1)
    {
        try
        {
            return StrictUtf8.GetString(data, offset, count);
        }
        catch (DecoderFallbackException e)
        {
            throw new DataFormatException($"{Label(what, index)} at byte {offset} is not valid UTF-8.", e);
        }
    }

    /// <summary>
    /// A 7-bit encoded value that must not be negative. <paramref name="what"/> names it in an
    /// error; with an <paramref name="index"/> of 0 or more it is a format whose {0} becomes the
    /// index. The text is made only on failure, so a good file costs none.
    /// </summary>
    internal static int ReadCount(byte[] data, ref int position, string what, int index = -1)
    {
        var at = position;
        var value = Read(data, ref position, what, index);
        if (value < 0)
        {
            throw new DataFormatException($"{Label(what, index)} at byte {at} is negative ({value}).");
        }

        return value;
    }

    internal static int Read(byte[] data, ref int position, string what, int index = -1)
    {
        if (SevenBitEncoding.TryRead(data, ref position, out var value, out var error))
        {
            return value;
        }

        throw new DataFormatException(error == SevenBitEncoding.ReadError.Invalid
            ? $"{SevenBitEncoding.InvalidMessage} ({Label(what, index)} at byte {position})"
            : $"{Label(what, index)}: {SevenBitEncoding.EndOfDataMessage(position)}");
    }

    private static string Label(string what, int index) =>
        index < 0 ? what : string.Format(CultureInfo.InvariantCulture, what, index);
}
