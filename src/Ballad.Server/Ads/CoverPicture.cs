/*
 * Draws a 256 by 256 PNG from a title alone, without an imaging library. For hashes the title into
 * two hues, fills a raw RGB buffer with their diagonal gradient and a darkened disc, then writes
 * the PNG signature and the IHDR, IDAT and IEND chunks in that order. Chunk frames each part with
 * its length and checksum, using BigEndian and Crc.
 */
using System.IO.Compression;

namespace Ballad.Server.Ads;

/// <summary>
/// A song's picture when the content folder has none: a record sleeve in two colours taken from
/// the title, so every song's ad looks its own and the same on every server copy.
/// </summary>
public static class CoverPicture
{
    public const int Size = 256;

    public static byte[] For(string title)
    {
        var hash = 17u;
        foreach (var c in title)
        {
            // Overflow wraps on purpose, so a title of any length gives a hash; an empty one keeps
            // 17.
            hash = unchecked(hash * 31 + c);
        }
        var a = Hue(hash % 360);
        var b = Hue((hash / 360 + 140) % 360);
        // Each row is one filter byte and three bytes a pixel: 256 * (1 + 768) = 196864 bytes.
        var raw = new byte[Size * (1 + Size * 3)];
        var i = 0;
        for (var y = 0; y < Size; y++)
        {
            // Filter type 0 means the row's bytes are stored unchanged.
            raw[i++] = 0;
            for (var x = 0; x < Size; x++)
            {
                var t = (x + y) / (2f * Size);
                var dx = x - Size / 2f;
                var dy = y - Size / 2f;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                // A disc with grooves in the middle of the gradient.
                var disc = r < Size * 0.38f ? (r < Size * 0.08f ? 0.9f : 0.25f + 0.08f * MathF.Sin(r * 0.9f)) : -1f;
                for (var ch = 0; ch < 3; ch++)
                {
                    var v = a[ch] * (1 - t) + b[ch] * t;
                    raw[i++] = (byte)Math.Clamp(disc < 0 ? v : v * disc, 0f, 255f);
                }
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BigEndian(header, 0, Size);
        BigEndian(header, 4, Size);
        // 8 bits a channel and colour type 2 (RGB); the last three bytes stay 0: deflate, standard
        // filtering, no interlace.
        header[8] = 8;
        header[9] = 2;
        Chunk(png, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            // The stream must be closed before packed is read, because closing writes the last
            // block and the checksum.
            using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            {
                z.Write(raw);
            }
            Chunk(png, "IDAT", packed.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Channels run from 60 to 230. For 90 degrees h is 1.5 and x 0.5, which gives (145, 230, 60).
    /// </summary>
    static float[] Hue(uint degrees)
    {
        var h = degrees / 60f;
        var x = 1 - MathF.Abs(h % 2 - 1);
        (float r, float g, float b) = (int)h switch
        {
            0 => (1f, x, 0f),
            1 => (x, 1f, 0f),
            2 => (0f, 1f, x),
            3 => (0f, x, 1f),
            4 => (x, 0f, 1f),
            _ => (1f, 0f, x),
        };
        return [60 + 170 * r, 60 + 170 * g, 60 + 170 * b];
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BigEndian(head, 0, data.Length);
        for (var k = 0; k < 4; k++)
        {
            head[4 + k] = (byte)type[k];
        }
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length, hence the slice from 4.
        var crc = Crc(Crc(0xFFFFFFFFu, head.AsSpan(4)), data) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        BigEndian(tail, 0, (int)crc);
        s.Write(tail);
    }

    static void BigEndian(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    /// <summary>
    /// Takes and returns the running value, so calls can be chained; the caller supplies the start
    /// value and the final inversion.
    /// </summary>
    static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var d in data)
        {
            crc ^= d;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }
        return crc;
    }
}
