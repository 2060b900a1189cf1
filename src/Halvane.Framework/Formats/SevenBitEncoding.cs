namespace Halvane.Framework.Formats;

/// <summary>
/// The variable-length integer of the binary data files: a 32-bit value in groups of 7 bits,
/// lowest group first, bit 7 set on every byte that has a successor. 0..127 take one byte; a
/// negative value (its two's complement) takes five. Readers accept at most five bytes.
/// </summary>
public static class SevenBitEncoding
{
    /// <summary>The exact text of the error for a value that runs past five bytes.</summary>
    public const string InvalidMessage = "7 bit encoded int is invalid.";

    /// <summary>The most bytes one value takes.</summary>
    public const int MaxBytes = 5;

    /// <summary>
    /// Reads one value at <paramref name="position"/> and moves the position past it.
    /// </summary>
    /// <exception cref="DataFormatException">
    /// <see cref="InvalidMessage"/> when the fifth byte still has bit 7 set; a message about the end
    /// of the data when it ends inside the value. The position is left unchanged on failure.
    /// </exception>
    public static int Read(ReadOnlySpan<byte> data, ref int position)
    {
        if (!TryRead(data, ref position, out var value, out var error))
        {
            throw new DataFormatException(error == ReadError.Invalid ? InvalidMessage : EndOfDataMessage(position));
        }

        return value;
    }

    /// <summary>Reads one value; false (position unchanged) when it is invalid or cut off.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, ref int position, out int value, out ReadError error)
    {
        uint result = 0;
        var p = position;
        for (var shift = 0; shift < MaxBytes * 7; shift += 7)
        {
            if ((uint)p >= (uint)data.Length)
            {
                value = 0;
                error = ReadError.EndOfData;
                return false;
            }

            var b = data[p++];
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                position = p;
                value = (int)result;
                error = ReadError.None;
                return true;
            }
        }

        value = 0;
        error = ReadError.Invalid;
        return false;
    }

    /// <summary>How many bytes <paramref name="value"/> takes.</summary>
    public static int GetByteCount(int value)
    {
        var v = (uint)value;
        var count = 1;
        while (v >= 0x80)
        {
            v >>= 7;
            count++;
        }

        return count;
    }

    /// <summary>Writes <paramref name="value"/> at the start of <paramref name="destination"/>; returns the bytes written.</summary>
    public static int Write(Span<byte> destination, int value)
    {
        var v = (uint)value;
        var i = 0;
        while (v >= 0x80)
        {
            destination[i++] = (byte)(v | 0x80);
            v >>= 7;
        }

        destination[i++] = (byte)v;
        return i;
    }

    /// <summary>Writes <paramref name="value"/> to a stream.</summary>
    public static void Write(Stream stream, int value)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Span<byte> buffer = stackalloc byte[MaxBytes];
        stream.Write(buffer[..Write(buffer, value)]);
    }

    internal static string EndOfDataMessage(int position) =>
        $"The data ends inside a 7 bit encoded int at byte {position}.";

    /// <summary>Why <see cref="TryRead"/> failed.</summary>
    public enum ReadError
    {
        None,

        /// <summary>The fifth byte still had bit 7 set.</summary>
        Invalid,

        /// <summary>The data ended before the value did.</summary>
        EndOfData,
    }
}
