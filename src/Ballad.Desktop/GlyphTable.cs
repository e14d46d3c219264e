using System.Numerics;
using Raylib_cs;

namespace Ballad.Desktop;

/// <summary>
/// An atlas's glyphs by code point. Raylib finds a character's glyph by searching the atlas's
/// list from its start for every character it measures or draws; with a CJK atlas of over a
/// thousand glyphs that search was a third of the frame. Measuring and drawing here give the
/// same results as Raylib's text calls (a character the atlas lacks shows as its '?').
/// </summary>
public sealed class GlyphTable
{
    /// <summary>Raylib's gap between the lines of one text, in pixels.</summary>
    public const float LineGap = 2f;

    // Code points below this are looked up in an array, the rest (emoji, rare ideographs) in a map.
    const int Direct = 0x10000;

    readonly int[] direct = new int[Direct];
    readonly Dictionary<int, int> beyond = [];
    readonly GlyphInfo[] glyphs;
    readonly Rectangle[] recs;
    readonly int fallback;
    readonly int baseSize;
    readonly int padding;

    public unsafe GlyphTable(Font font)
    {
        baseSize = Math.Max(1, font.BaseSize);
        padding = font.GlyphPadding;
        var count = font.Glyphs is null || font.Recs is null ? 0 : font.GlyphCount;
        glyphs = new GlyphInfo[count];
        recs = new Rectangle[count];
        Array.Fill(direct, -1);
        for (var i = 0; i < count; i++)
        {
            glyphs[i] = font.Glyphs[i];
            recs[i] = font.Recs[i];
            var cp = glyphs[i].Value;
            // As Raylib: the first glyph of a code point wins, the last '?' stands in for missing ones.
            if ((uint)cp < Direct)
            {
                if (direct[cp] < 0)
                {
                    direct[cp] = i;
                }
            }
            else
            {
                beyond.TryAdd(cp, i);
            }
            if (cp == '?')
            {
                fallback = i;
            }
        }
    }

    public int Count => glyphs.Length;

    /// <summary>The glyph's index in the atlas, or the fallback's for a code point it lacks.</summary>
    public int IndexOf(int codepoint)
    {
        if ((uint)codepoint < Direct)
        {
            var i = direct[codepoint];
            return i >= 0 ? i : fallback;
        }
        return beyond.TryGetValue(codepoint, out var at) ? at : fallback;
    }

    /// <summary>The size of a text as Raylib's MeasureTextEx gives it.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size, float spacing)
    {
        if (text.IsEmpty || glyphs.Length == 0)
        {
            return Vector2.Zero;
        }
        var scale = size / baseSize;
        float width = 0f, widest = 0f, height = size;
        int count = 0, most = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            count++;
            if (rune.Value == '\n')
            {
                widest = MathF.Max(widest, width);
                width = 0f;
                count = 0;
                height += size + LineGap;
            }
            else
            {
                var g = IndexOf(rune.Value);
                width += glyphs[g].AdvanceX > 0 ? glyphs[g].AdvanceX : recs[g].Width + glyphs[g].OffsetX;
            }
            most = Math.Max(most, count);
        }
        widest = MathF.Max(widest, width);
        return new Vector2(widest * scale + (most - 1) * spacing, height);
    }

    /// <summary>Draws a text from its top-left corner as Raylib's DrawTextEx does.</summary>
    public void Draw(Texture2D atlas, ReadOnlySpan<char> text, Vector2 position, float size, float spacing, Color tint)
    {
        if (glyphs.Length == 0)
        {
            return;
        }
        var scale = size / baseSize;
        float x = 0f, y = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                y += size + LineGap;
                x = 0f;
                continue;
            }
            var g = IndexOf(rune.Value);
            var glyph = glyphs[g];
            var rec = recs[g];
            if (rune.Value != ' ' && rune.Value != '\t')
            {
                var source = new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + 2f * padding, rec.Height + 2f * padding);
                var target = new Rectangle(
                    position.X + x + (glyph.OffsetX - padding) * scale,
                    position.Y + y + (glyph.OffsetY - padding) * scale,
                    source.Width * scale,
                    source.Height * scale);
                Raylib.DrawTexturePro(atlas, source, target, Vector2.Zero, 0f, tint);
            }
            x += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * scale + spacing;
        }
    }
}
