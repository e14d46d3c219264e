using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Ballad.Desktop;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// The one font every text is drawn with, rasterised once with the game's code points. Several
/// font files may feed it: each code point comes from the first file that has a glyph for it
/// (DejaVu Sans for Latin, Greek and Cyrillic, a CJK font for the rest), all in one atlas.
/// </summary>
public sealed class GameFont : IDisposable
{
    /// <summary>Glyph height baked into the atlas; drawn smaller or larger with bilinear filtering.</summary>
    public const int BakeSize = 64;

    const int Padding = 4;

    readonly int[] codepoints;
    readonly HashSet<int> missing = [];
    readonly HashSet<int> baked = [];

    Font font;
    GlyphTable glyphs;

    public Font Font
    {
        get => font;
        private set
        {
            font = value;
            glyphs = new GlyphTable(value);
            Atlas++;
        }
    }

    /// <summary>Counts the atlases baked: texts laid out in one measure differently in the next.</summary>
    public int Atlas { get; private set; }

    public int GlyphCount => Font.GlyphCount;

    /// <summary>Code points asked for that no font file has a glyph for (drawn as Raylib's fallback).</summary>
    public IReadOnlySet<int> Missing => missing;

    GameFont(int[] codepoints)
    {
        this.codepoints = codepoints;
        font = Raylib.GetFontDefault();
        glyphs = new GlyphTable(font);
    }

    /// <summary>Loads the packaged TTF; falls back to Raylib's built-in ASCII font when it is missing.</summary>
    public static GameFont Load(string ttfPath, int[] codepoints) => Load([ttfPath], codepoints);

    /// <summary>
    /// Bakes the code points from the font files, the first file that has a glyph winning; falls
    /// back to Raylib's built-in ASCII font when none can be read.
    /// </summary>
    public static GameFont Load(IReadOnlyList<string> fontPaths, int[] codepoints)
    {
        var font = new GameFont(codepoints);
        font.Bake(fontPaths);
        return font;
    }

    /// <summary>True when the atlas holds the font file's own glyph for the code point.</summary>
    public bool Has(int codepoint) => baked.Contains(codepoint);

    /// <summary>Bakes the atlas again from the files in a new order (the previous atlas is released).</summary>
    public void Bake(IReadOnlyList<string> fontPaths)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var files = new List<FontFile>();
        foreach (var path in fontPaths)
        {
            if (FontFile.Read(path) is { } file)
            {
                files.Add(file);
            }
            else
            {
                Engine.Log.Warning("font missing or unreadable: " + path);
            }
        }
        Release();
        missing.Clear();
        baked.Clear();
        if (files.Count == 0)
        {
            Engine.Log.Warning("no font could be read, using the built-in one");
            Font = Raylib.GetFontDefault();
            return;
        }
        var share = new List<int>[files.Count];
        for (var i = 0; i < files.Count; i++)
        {
            share[i] = [];
        }
        foreach (var cp in codepoints)
        {
            var owner = files.FindIndex(f => f.Has(cp));
            if (owner < 0 && CharUnicodeInfo.GetUnicodeCategory(cp) == UnicodeCategory.OtherNotAssigned)
            {
                continue; // a gap in a range of the character list, not a character
            }
            if (owner < 0)
            {
                missing.Add(cp);
                continue;
            }
            share[owner].Add(cp);
            baked.Add(cp);
        }
        if (missing.Count > 0)
        {
            Engine.Log.Warning($"{missing.Count} characters have no glyph in the fonts: " +
                string.Join(" ", missing.Take(20).Select(c => $"U+{c:X4}")));
        }
        var built = BuildAtlas(files, share);
        if (!Raylib.IsFontValid(built))
        {
            Engine.Log.Error("font atlas could not be built");
            baked.Clear();
            Font = Raylib.GetFontDefault();
            return;
        }
        Raylib.GenTextureMipmaps(ref built.Texture);
        Raylib.SetTextureFilter(built.Texture, TextureFilter.Trilinear);
        Font = built;
        Engine.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"font atlas: {built.GlyphCount} glyphs from {files.Count} files, {built.Texture.Width}x{built.Texture.Height}, {clock.Elapsed.TotalMilliseconds:0} ms"));
    }

    /// <summary>
    /// Rasterises each file's share of code points and packs all glyphs into one atlas. Later
    /// files are baked at the first file's em size and moved to its baseline, so mixed scripts
    /// sit on one line at one size.
    /// </summary>
    static unsafe Font BuildAtlas(List<FontFile> files, List<int>[] share)
    {
        var total = share.Sum(s => s.Count);
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(total * sizeof(GlyphInfo)));
        var baseline = files[0].BaselineAt(BakeSize);
        var em = files[0].EmAt(BakeSize);
        var n = 0;
        for (var i = 0; i < files.Count; i++)
        {
            if (share[i].Count == 0)
            {
                continue;
            }
            var size = i == 0 ? BakeSize : files[i].PixelHeightForEm(em);
            var shift = (int)MathF.Round(baseline - files[i].BaselineAt(size));
            var cps = share[i].ToArray();
            GlyphInfo* part;
            fixed (byte* data = files[i].Data)
            fixed (int* list = cps)
            {
                part = Raylib.LoadFontData(data, files[i].Data.Length, size, list, cps.Length, FontType.Default);
            }
            if (part is null)
            {
                continue;
            }
            for (var g = 0; g < cps.Length; g++)
            {
                var glyph = part[g];
                glyph.OffsetY += shift;
                glyphs[n++] = glyph;
            }
            // The glyph images now belong to the merged list.
            Raylib.MemFree(part);
        }
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, n, BakeSize, Padding, 0);
        var font = new Font
        {
            BaseSize = BakeSize,
            GlyphCount = n,
            GlyphPadding = Padding,
            Glyphs = glyphs,
            Recs = recs,
            Texture = Raylib.LoadTextureFromImage(atlas),
        };
        // As Raylib's own loader does: each glyph image becomes its part of the atlas.
        for (var g = 0; g < n; g++)
        {
            Raylib.UnloadImage(glyphs[g].Image);
            glyphs[g].Image = Raylib.ImageFromImage(atlas, recs[g]);
        }
        Raylib.UnloadImage(atlas);
        return font;
    }

    public Vector2 Measure(ReadOnlySpan<char> text, float size) => glyphs.Measure(text, size, Spacing(size));

    /// <summary>Draws text with its top edge at y and x as the left, centre or right edge.</summary>
    public void Draw(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left)
    {
        if (string.IsNullOrEmpty(text) || color.A == 0)
        {
            return;
        }
        var x = position.X;
        if (align != TextAlign.Left)
        {
            var w = Measure(text, size).X;
            x -= align == TextAlign.Center ? w / 2 : w;
        }
        glyphs.Draw(Font.Texture, text, new Vector2(MathF.Round(x), MathF.Round(position.Y)), size, Spacing(size), color);
    }

    /// <summary>Draws text centred on a point, each line centred on its own.</summary>
    public void DrawCentered(string text, Vector2 center, float size, Color color)
    {
        var lines = text.Split('\n');
        var lineHeight = size * 1.1f;
        var y = center.Y - lines.Length * lineHeight / 2;
        foreach (var line in lines)
        {
            Draw(line, new Vector2(center.X, y), size, color, TextAlign.Center);
            y += lineHeight;
        }
    }

    static float Spacing(float size) => size / 32f;

    void Release()
    {
        if (Font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
        {
            Raylib.UnloadFont(Font);
        }
        Font = Raylib.GetFontDefault();
    }

    public void Dispose() => Release();
}
