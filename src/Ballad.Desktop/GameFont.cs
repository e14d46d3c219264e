using System.Numerics;
using Raylib_cs;

namespace Ballad.Desktop;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>The one font every text is drawn with, rasterised once with the game's code points.</summary>
public sealed class GameFont : IDisposable
{
    /// <summary>Glyph height baked into the atlas; drawn smaller or larger with bilinear filtering.</summary>
    public const int BakeSize = 64;

    public Font Font { get; }
    public int GlyphCount { get; }

    GameFont(Font font, int glyphCount)
    {
        Font = font;
        GlyphCount = glyphCount;
    }

    /// <summary>Loads the packaged TTF; falls back to Raylib's built-in ASCII font when it is missing.</summary>
    public static GameFont Load(string ttfPath, int[] codepoints)
    {
        if (!File.Exists(ttfPath))
        {
            Engine.Log.Warning("font missing, using the built-in one: " + ttfPath);
            return new GameFont(Raylib.GetFontDefault(), 95);
        }
        var font = Raylib.LoadFontEx(ttfPath, BakeSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font))
        {
            Engine.Log.Error("font could not be loaded: " + ttfPath);
            return new GameFont(Raylib.GetFontDefault(), 95);
        }
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return new GameFont(font, font.GlyphCount);
    }

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(Font, text, size, Spacing(size));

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
        Raylib.DrawTextEx(Font, text, new Vector2(MathF.Round(x), MathF.Round(position.Y)), size, Spacing(size), color);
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

    public void Dispose()
    {
        if (Font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
        {
            Raylib.UnloadFont(Font);
        }
    }
}
