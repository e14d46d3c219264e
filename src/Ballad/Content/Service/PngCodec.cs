/*
 * Converts between PNG bytes and RGBA pictures without an imaging library. Decoding collects the
 * compressed image data chunk by chunk, inflates it as one stream, then undoes the row filters
 * from the top down, because a row can be predicted from the one above it. Encoding writes the
 * signature and three chunks, each framed and checksummed by the same helper. The only state kept
 * between calls is static tables that are only read.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ballad.Content.Service;

/// <summary>
/// PNG without a library: reads 8-bit grey, grey+alpha, RGB and RGBA non-interlaced files (the
/// forms picture caches and most covers use) and writes RGBA.
/// </summary>
public sealed class PngCodec : IPictureCodec
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Pictures larger than this many pixels are refused.</summary>
    public const long MaxPixels = 16L << 20;

    /// <summary>
    /// Turns the exceptions that malformed input raises in DecodeOrThrow into null, so parsing
    /// there can rely on range checks and stream errors instead of testing each read.
    /// </summary>
    public Picture? Decode(byte[] data)
    {
        try
        {
            return DecodeOrThrow(data);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            return null;
        }
    }

    static Picture? DecodeOrThrow(byte[] data)
    {
        // 33 bytes is the 8-byte signature plus a full IHDR chunk: 4 length, 4 type, 13 body, 4
        // CRC.
        if (data.Length < 33 || !data.AsSpan(0, 8).SequenceEqual(Signature))
        {
            return null;
        }
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        var at = 8;
        while (at + 12 <= data.Length)
        {
            // A length above int.MaxValue overflows here, and one running past the data makes
            // AsSpan throw; both end as null in Decode.
            var length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at)));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                var depth = body[8];
                var color = body[9];
                var interlace = body[12];
                channels = color switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
                // Checked before anything is sized from the header. The product is taken as long
                // so it cannot wrap, and the cap keeps the int buffer sizes below in range:
                // 16,777,216 pixels need 67,108,864 RGBA bytes.
                if (depth != 8 || channels == 0 || interlace != 0 || width <= 0 || height <= 0 || (long)width * height > MaxPixels)
                {
                    return null;
                }
            }
            else if (type == "IDAT")
            {
                // IDAT bodies are pieces of one zlib stream and may be cut anywhere, so they are
                // joined before inflating.
                idat.Write(body);
            }
            else if (type == "IEND")
            {
                break;
            }
            at += 12 + length;
        }
        // Still zero when no IHDR was met.
        if (channels == 0)
        {
            return null;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row is preceded by its filter byte: a 2x2 RGB picture has stride 6 and 14 raw
        // bytes. Too little data makes ReadExactly throw.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var rgba = new byte[width * height * 4];
        // Starts as zeros, which is what the first row's filters expect above them.
        var previous = new byte[stride];
        var row = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, row, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // Left, above and above-left bytes of the same channel; left is already
                // unfiltered, and the first pixel uses 0 for both left values.
                int a = i >= channels ? row[i - channels] : 0, b = previous[i], c = i >= channels ? previous[i - channels] : 0;
                row[i] = (byte)(row[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad filter"),
                });
            }
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                var p = x * channels;
                switch (channels)
                {
                    case 1: rgba[o] = rgba[o + 1] = rgba[o + 2] = row[p]; rgba[o + 3] = 255; break;
                    case 2: rgba[o] = rgba[o + 1] = rgba[o + 2] = row[p]; rgba[o + 3] = row[p + 1]; break;
                    case 3: rgba[o] = row[p]; rgba[o + 1] = row[p + 1]; rgba[o + 2] = row[p + 2]; rgba[o + 3] = 255; break;
                    default: Array.Copy(row, p, rgba, o, 4); break;
                }
            }
            (previous, row) = (row, previous);
        }
        return new Picture(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest a + b - c, ties going to a, then b. For 50, 60, 52 the estimate
    /// is 58, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Rgba must hold Width * Height * 4 bytes; a shorter array makes the row write throw.
    /// </summary>
    public byte[] EncodePng(Picture picture)
    {
        using var output = new MemoryStream();
        output.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)picture.Width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)picture.Height);
        header[8] = 8;
        // Colour type 6 is RGBA; the header bytes left at zero include no interlacing.
        header[9] = 6;
        Chunk(output, "IHDR", header);
        using var packed = new MemoryStream();
        // Must be disposed before packed is read, since closing writes the stream's last bytes.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var stride = picture.Width * 4;
            for (var y = 0; y < picture.Height; y++)
            {
                // Filter 0: the row follows unchanged.
                z.WriteByte(0);
                z.Write(picture.Rgba, y * stride, stride);
            }
        }
        Chunk(output, "IDAT", packed.ToArray());
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    static void Chunk(Stream output, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(head, (uint)body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        output.Write(head);
        output.Write(body);
        var sum = new byte[4];
        // The length counts only the body, but the CRC covers type and body, so the first result
        // seeds the second call and is inverted only at the end.
        BinaryPrimitives.WriteUInt32BigEndian(sum, ~Crc(Crc(0xFFFFFFFFu, head.AsSpan(4)), body));
        output.Write(sum);
    }

    static readonly uint[] crcTable = [.. Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++)
        {
            c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c;
    })];

    static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc;
    }
}
