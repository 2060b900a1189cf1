/*
 * Turns a PNG file into a flat array of RGBA bytes and answers questions about its pixels. Load is
 * the way in, as the constructor is private: it walks the file's chunks, joins and inflates the
 * compressed data, undoes each row's filter and widens the row to four channels. The pixel array
 * is not written after that, so the indexer and the measuring methods can be called in any order.
 * The colour counts and the mean leave alpha out.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Halvane.Desktop.Tests.Program;

/// <summary>
/// A decoded PNG (8-bit greyscale, RGB or RGBA, not interlaced: what the program writes), as
/// RGBA pixels, so tests can look at a screenshot.
/// </summary>
public sealed class PngImage
{
    /// <summary>
    /// Rows run top to bottom with no padding, four bytes a pixel: in an image 10 wide, pixel (3,
    /// 2) starts at (2 * 10 + 3) * 4 = 92.
    /// </summary>
    private readonly byte[] _rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            var i = ((y * Width) + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        // The length is tested first because taking eight bytes of a shorter file would throw
        // another exception.
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }))
        {
            throw new InvalidDataException($"{path} is not a PNG file.");
        }

        int width = 0, height = 0, colorType = 0;
        // The IDAT chunks together hold one zlib stream, cut at arbitrary points, so they are
        // joined before anything is inflated.
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    // Byte 8 of the header is the bit depth and byte 12 the interlace method; the
                    // row arithmetic below holds only for one byte a channel and rows in plain
                    // order.
                    if (body[8] != 8 || body[12] != 0)
                    {
                        throw new InvalidDataException("Only 8-bit, non-interlaced PNG files are read here.");
                    }

                    colorType = body[9];
                    break;
                case "IDAT":
                    idat.Write(body);
                    break;
            }

            // The length counts the body alone; the other 12 bytes are length, type and checksum,
            // four each. A 13-byte IHDR at 8 puts the next chunk at 33.
            pos += 12 + length;
        }

        var channels = colorType switch
        {
            0 => 1,
            2 => 3,
            6 => 4,
            _ => throw new InvalidDataException($"PNG colour type {colorType} is not read here."),
        };

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        var stride = width * channels;
        // Starts as zeros, which is what the filters expect above the first row. The two buffers
        // swap after each row, and the copy below overwrites the old content.
        var previous = new byte[stride];
        var current = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            // Each inflated row is one filter byte and then stride bytes, hence the steps of
            // stride + 1.
            var filter = bytes[y * (stride + 1)];
            Array.Copy(bytes, (y * (stride + 1)) + 1, current, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // The neighbours are whole pixels away, so a channel is predicted from the same
                // channel. Those to the left are already decoded, since the row is rebuilt in
                // place from left to right.
                int a = i >= channels ? current[i - channels] : 0;
                int b = previous[i];
                int c = i >= channels ? previous[i - channels] : 0;
                // The sum is kept modulo 256, as the format requires: 200 + 100 gives 44.
                current[i] = (byte)(current[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG filter {filter} is unknown."),
                });
            }

            for (var x = 0; x < width; x++)
            {
                var o = ((y * width) + x) * 4;
                var s = x * channels;
                if (channels == 1)
                {
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = current[s];
                    rgba[o + 3] = 255;
                }
                else
                {
                    rgba[o] = current[s];
                    rgba[o + 1] = current[s + 1];
                    rgba[o + 2] = current[s + 2];
                    rgba[o + 3] = channels == 4 ? current[s + 3] : (byte)255;
                }
            }

            (previous, current) = (current, previous);
        }

        return new PngImage(width, height, rgba);
    }

    /// <summary>How many distinct colours the image has (capped, for "not one flat colour" checks).</summary>
    public int DistinctColours(int cap = 1000)
    {
        var seen = new HashSet<int>();
        // The cap is checked before each pixel, so the answer never exceeds it.
        for (var i = 0; i < _rgba.Length && seen.Count < cap; i += 4)
        {
            seen.Add((_rgba[i] << 16) | (_rgba[i + 1] << 8) | _rgba[i + 2]);
        }

        return seen.Count;
    }

    /// <summary>How many distinct colours a rectangle of pixels has (capped), the part inside the image.</summary>
    public int DistinctColours(int x0, int y0, int width, int height, int cap = 1000)
    {
        var seen = new HashSet<int>();
        // The cap is checked between rows only, so the last row read may carry the count past it.
        // A rectangle wholly outside the image gives 0.
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y0 + height) && seen.Count < cap; y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x0 + width); x++)
            {
                var p = this[x, y];
                seen.Add((p.R << 16) | (p.G << 8) | p.B);
            }
        }

        return seen.Count;
    }

    /// <summary>The mean colour of a rectangle of pixels.</summary>
    public (double R, double G, double B) Mean(int x0, int y0, int width, int height)
    {
        // Nothing is clipped here: the rectangle must lie inside the image and have an area, as an
        // empty one gives 0 / 0, NaN.
        double r = 0, g = 0, b = 0;
        for (var y = y0; y < y0 + height; y++)
        {
            for (var x = x0; x < x0 + width; x++)
            {
                var p = this[x, y];
                r += p.R;
                g += p.G;
                b += p.B;
            }
        }

        var n = (double)width * height;
        return (r / n, g / n, b / n);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b; decoding depends on
    /// that order. For 10, 20 and 12 the estimate is 18, the distances are 8, 2 and 6, and b is
    /// returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
