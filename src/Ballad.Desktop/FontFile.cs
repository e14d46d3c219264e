using System.Buffers.Binary;

namespace Ballad.Desktop;

/// <summary>
/// What the font atlas needs to know of a TrueType or OpenType file before Raylib rasterises it:
/// which code points it has glyphs for (its Unicode character map) and the vertical metrics that
/// place its baseline.
/// </summary>
public sealed class FontFile
{
    readonly HashSet<int> codepoints;

    public byte[] Data { get; }

    /// <summary>Ascender and descender of the horizontal header, in font units (descender below 0).</summary>
    public int Ascender { get; }
    public int Descender { get; }

    public int UnitsPerEm { get; }

    FontFile(byte[] data, HashSet<int> codepoints, int ascender, int descender, int unitsPerEm)
    {
        Data = data;
        this.codepoints = codepoints;
        Ascender = ascender;
        Descender = descender;
        UnitsPerEm = unitsPerEm;
    }

    public bool Has(int codepoint) => codepoints.Contains(codepoint);

    public int CodepointCount => codepoints.Count;

    /// <summary>Baseline below the top of a line of <paramref name="pixelHeight"/>, as Raylib scales the font.</summary>
    public float BaselineAt(int pixelHeight) => Ascender * (float)pixelHeight / (Ascender - Descender);

    /// <summary>The size to ask Raylib for (it scales ascender to descender to it) so the em square is this many pixels.</summary>
    public int PixelHeightForEm(float emPixels) => (int)MathF.Round(emPixels * (Ascender - Descender) / UnitsPerEm);

    /// <summary>Pixels of the em square when Raylib bakes at <paramref name="pixelHeight"/>.</summary>
    public float EmAt(int pixelHeight) => pixelHeight * (float)UnitsPerEm / (Ascender - Descender);

    /// <summary>Reads a font file; null when it is missing or is not a font this reader understands.</summary>
    public static FontFile? Read(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        try
        {
            return Parse(data);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
        {
            Engine.Log.Error("font not readable: " + path + ": " + e.Message);
            return null;
        }
    }

    public static FontFile Parse(byte[] data)
    {
        var font = data.AsSpan();
        var version = U32(font, 0);
        if (version is not (0x00010000 or 0x4F54544F)) // TrueType outlines or "OTTO" (CFF)
        {
            throw new InvalidDataException("not a single TrueType/OpenType font");
        }
        int cmap = -1, hhea = -1, head = -1;
        var tables = U16(font, 4);
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + i * 16;
            var tag = U32(font, record);
            var offset = (int)U32(font, record + 8);
            if (tag == 0x636D6170)
            {
                cmap = offset;
            }
            else if (tag == 0x68686561)
            {
                hhea = offset;
            }
            else if (tag == 0x68656164)
            {
                head = offset;
            }
        }
        if (cmap < 0 || hhea < 0 || head < 0)
        {
            throw new InvalidDataException("no character map, font header or horizontal header");
        }
        var unitsPerEm = U16(font, head + 18);
        var ascender = (short)U16(font, hhea + 4);
        var descender = (short)U16(font, hhea + 6);
        if (unitsPerEm == 0 || ascender <= descender)
        {
            throw new InvalidDataException("no usable vertical metrics");
        }
        return new FontFile(data, ReadCmap(font, cmap), ascender, descender, unitsPerEm);
    }

    /// <summary>The code points of the best Unicode subtable: full repertoire (format 12) over BMP (format 4).</summary>
    static HashSet<int> ReadCmap(ReadOnlySpan<byte> font, int cmap)
    {
        int bmp = -1, full = -1;
        var count = U16(font, cmap + 2);
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + i * 8;
            var platform = U16(font, record);
            var encoding = U16(font, record + 2);
            var offset = cmap + (int)U32(font, record + 4);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode)
            {
                continue;
            }
            var format = U16(font, offset);
            if (format == 12)
            {
                full = offset;
            }
            else if (format == 4 && bmp < 0)
            {
                bmp = offset;
            }
        }
        var set = new HashSet<int>();
        if (full >= 0)
        {
            var groups = (int)U32(font, full + 12);
            for (var g = 0; g < groups; g++)
            {
                var group = full + 16 + g * 12;
                var first = (int)U32(font, group);
                var last = (int)U32(font, group + 4);
                var glyph = (int)U32(font, group + 8);
                for (var c = first; c <= last; c++)
                {
                    if (glyph + (c - first) != 0)
                    {
                        set.Add(c);
                    }
                }
            }
            return set;
        }
        if (bmp < 0)
        {
            throw new InvalidDataException("no Unicode character map");
        }
        var segments = U16(font, bmp + 6) / 2;
        var ends = bmp + 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        for (var s = 0; s < segments; s++)
        {
            var end = U16(font, ends + s * 2);
            var start = U16(font, starts + s * 2);
            var delta = (short)U16(font, deltas + s * 2);
            var rangeOffset = U16(font, rangeOffsets + s * 2);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    var at = rangeOffsets + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = U16(font, at);
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }
                if (glyph != 0)
                {
                    set.Add(c);
                }
            }
        }
        return set;
    }

    static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at, 2));

    static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.Slice(at, 4));
}
