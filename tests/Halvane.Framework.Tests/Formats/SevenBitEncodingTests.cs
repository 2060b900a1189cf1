/*
 * Checks the variable-length int format in both directions against fixed byte rows and against a
 * seeded random sweep. Valid input has to move the caller's position exactly past the value, while
 * broken input has to leave it alone. The failure tests separate a value that is malformed from
 * one whose bytes run out, through both the throwing Read and the non-throwing TryRead.
 */
using Halvane.Framework.Formats;

namespace Halvane.Framework.Tests.Formats;

public sealed class SevenBitEncodingTests
{
    /// <summary>
    /// Low seven bits come first, and 0x80 marks that more follow: 300 is 2 * 128 + 44, so 44 |
    /// 0x80 gives 0xAC and then 0x02. Negative values are encoded as their unsigned 32-bit pattern,
    /// so they take five bytes, the last holding just the top four bits.
    /// </summary>
    [Theory]
    [InlineData(0, new byte[] { 0x00 })]
    [InlineData(1, new byte[] { 0x01 })]
    [InlineData(127, new byte[] { 0x7F })]
    [InlineData(128, new byte[] { 0x80, 0x01 })]
    [InlineData(300, new byte[] { 0xAC, 0x02 })]
    [InlineData(16384, new byte[] { 0x80, 0x80, 0x01 })]
    [InlineData(int.MaxValue, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x07 })]
    [InlineData(-1, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F })]
    [InlineData(int.MinValue, new byte[] { 0x80, 0x80, 0x80, 0x80, 0x08 })]
    public void Writes_and_reads_the_documented_bytes(int value, byte[] bytes)
    {
        var buffer = new byte[SevenBitEncoding.MaxBytes];
        var written = SevenBitEncoding.Write(buffer, value);

        Assert.Equal(bytes, buffer[..written]);
        Assert.Equal(bytes.Length, SevenBitEncoding.GetByteCount(value));

        // Read from the middle of a larger buffer: the position moves exactly past the value.
        var data = new byte[] { 0xEE }.Concat(bytes).Append((byte)0xEE).ToArray();
        var position = 1;
        Assert.Equal(value, SevenBitEncoding.Read(data, ref position));
        Assert.Equal(1 + bytes.Length, position);
    }

    [Fact]
    public void Round_trips_values_across_every_byte_length()
    {
        // The fixed seed makes a failing value come back on the next run.
        var random = new Random(7);
        var buffer = new byte[SevenBitEncoding.MaxBytes];
        for (var i = 0; i < 2000; i++)
        {
            // Spread over every magnitude, not just large numbers.
            var value = random.Next() >> random.Next(31);
            // Shifting a 31-bit number right by 0 to 30 places gives short encodings as well as
            // long ones; negated non-zero values cover the five-byte form.
            value = random.Next(2) == 0 ? value : -value;
            var written = SevenBitEncoding.Write(buffer, value);
            var position = 0;
            Assert.Equal(value, SevenBitEncoding.Read(buffer, ref position));
            Assert.Equal(written, position);
        }
    }

    [Fact]
    public void A_fifth_byte_with_the_continuation_bit_is_invalid()
    {
        // Four bytes carry 28 bits, so a fifth must end the value; 0x80 asks for a sixth, which an
        // int cannot have.
        var data = new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x80, 0x00 };
        var position = 0;

        var e = Assert.Throws<DataFormatException>(() => SevenBitEncoding.Read(data, ref position));

        Assert.Equal("7 bit encoded int is invalid.", e.Message);
        Assert.Equal(0, position);
    }

    /// <summary>
    /// Empty input counts as ending inside a value too, not as zero.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x80 })]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF })]
    public void Data_that_ends_inside_a_value_is_reported_as_such(byte[] data)
    {
        var position = 0;

        Assert.False(SevenBitEncoding.TryRead(data, ref position, out _, out var error));
        Assert.Equal(SevenBitEncoding.ReadError.EndOfData, error);
        Assert.Equal(0, position);
        var e = Assert.Throws<DataFormatException>(() => SevenBitEncoding.Read(data, ref position));
        Assert.StartsWith("The data ends inside a 7 bit encoded int", e.Message, StringComparison.Ordinal);
    }
}
