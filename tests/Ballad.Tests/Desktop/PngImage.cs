/*
 * Decodes a PNG file into one RGBA byte array so that tests can examine a screenshot pixel by
 * pixel. Load walks the file's chunks, inflates the joined image data, undoes the filter of each
 * row with the help of Paeth, and widens the samples to four channels. It hands the result to the
 * private constructor, after which the image does not change. DistinctColors and Count then scan
 * rectangles through the indexer; their x1 and y1 are exclusive.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ballad.Tests.Desktop;

/// <summary>Just enough PNG reading for the screenshots: 8-bit grey, RGB or RGBA, not interlaced.</summary>
public sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    readonly byte[] rgba;

    PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // Four bytes a pixel, row after row: in a 540-wide image the pixel (10, 2) starts at
            // (2 * 540 + 10) * 4 = 4360. Keep x below Width, as x equal to Width lands on the
            // first pixel of the next row.
            var i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!data.AsSpan(0, 8).SequenceEqual(signature))
        {
            throw new InvalidDataException("not a PNG: " + path);
        }
        int width = 0, height = 0, colorType = 0;
        // The compressed data may be split over several IDAT chunks at any byte, so they are
        // joined in file order and inflated as one stream.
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
                    // The byte at 8 is the bit depth and the one at 12 the interlace method. The
                    // row arithmetic below needs whole-byte samples and rows stored from top to
                    // bottom.
                    if (body[8] != 8 || body[12] != 0)
                    {
                        throw new NotSupportedException("only 8-bit, non-interlaced PNG");
                    }
                    colorType = body[9];
                    break;
                case "IDAT":
                    idat.Write(body);
                    break;
            }
            // Besides its body a chunk has 12 bytes: length, type and checksum, 4 each. The
            // 13-byte IHDR thus moves pos from 8 to 33. Chunks of other types are passed over in
            // the same way.
            pos += 12 + length;
        }
        var channels = colorType switch
        {
            0 => 1,
            2 => 3,
            6 => 4,
            _ => throw new NotSupportedException("PNG colour type " + colorType),
        };
        // Writing left the position at the end; without the rewind the inflater would find no
        // data.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row is stored with its filter number in front: 540 RGB pixels give a stride of 1620
        // and 1621 bytes in raw.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            // The row above the first one counts as zeros. Later rows need the one above already
            // unfiltered, so the order is top to bottom.
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                // Neighbours are the same channel of the pixel to the left (a), above (b) and
                // above left (c), taken from the unfiltered output and not from src. Left of the
                // first pixel they are 0.
                int a = i >= channels ? row[i - channels] : 0;
                int b = prev[i];
                int c = i >= channels ? prev[i - channels] : 0;
                // The sum is taken modulo 256, which the cast does: 200 + 100 = 300 becomes 44.
                row[i] = (byte)(src[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("PNG filter " + filter),
                });
            }
        }
        var rgba = new byte[width * height * 4];
        for (var p = 0; p < width * height; p++)
        {
            // Grey is repeated in R, G and B, and images without alpha get 255, so callers see the
            // same layout for each colour type.
            for (var k = 0; k < 4; k++)
            {
                rgba[p * 4 + k] = channels switch
                {
                    1 => k == 3 ? (byte)255 : pixels[p],
                    3 => k == 3 ? (byte)255 : pixels[p * 3 + k],
                    _ => pixels[p * 4 + k],
                };
            }
        }
        return new PngImage(width, height, rgba);
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 12, p is 18 and the distances are 8, 2 and 6, so b is returned.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Number of distinct colours in a rectangle.</summary>
    public int DistinctColors(int x0, int y0, int x1, int y1)
    {
        var set = new HashSet<int>();
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b, _) = this[x, y];
                // The three bytes are packed into one int to serve as the set's key; alpha is left
                // out, so pixels that differ only in alpha count as one colour.
                set.Add(r << 16 | g << 8 | b);
            }
        }
        return set.Count;
    }

    /// <summary>Pixels of a rectangle for which the predicate holds.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> predicate)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (predicate(this[x, y]))
                {
                    n++;
                }
            }
        }
        return n;
    }
}
