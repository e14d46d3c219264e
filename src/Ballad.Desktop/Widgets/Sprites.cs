/*
 * Draws small pictures by name. Draw first asks Texture for a PNG, which is loaded on first use
 * and then kept; without one it falls back to shapes built from Raylib primitives, so a PNG named
 * like an icon replaces it. LoadFile also serves callers outside this class.
 */
using System.Numerics;
using Ballad.UI.Widgets;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Ballad.Desktop.Widgets;

/// <summary>
/// The pictures widgets name: a PNG of the assets' "ui" folder when there is one (loaded once),
/// else one of the drawn icons ("circle", "diamond", "star", "play", "gear", "back").
/// </summary>
public sealed class Sprites(string assetsFolder) : IDisposable
{
    /// <summary>
    /// Null is stored for a name without a usable file, so the disk is not searched again at each
    /// draw.
    /// </summary>
    readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    /// <summary>Draws the sprite fitted into the rectangle; false when the name is unknown.</summary>
    public bool Draw(string name, UiRect rect, Color tint, PaintContext context)
    {
        if (Texture(name) is { } tex)
        {
            var px = context.Px(rect);
            // The smaller ratio keeps the proportions and fits both sides. A 64 by 32 texture in a
            // 100 by 100 box scales to 100 by 50, with 25 pixels free above and below.
            var scale = MathF.Min(px.Width / tex.Width, px.Height / tex.Height);
            var w = tex.Width * scale;
            var h = tex.Height * scale;
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height),
                new Rectangle(px.X + (px.Width - w) / 2f, px.Y + (px.Height - h) / 2f, w, h), Vector2.Zero, 0f, tint);
            return true;
        }
        var c = context.Canvas.ToScreen(rect.Center);
        var r = context.Canvas.Px(MathF.Min(rect.Width, rect.Height) / 2f);
        switch (name)
        {
            case "circle":
                Raylib.DrawCircleV(c, r, tint);
                return true;
            case "diamond":
                Raylib.DrawPoly(c, 4, r, 0f, tint);
                return true;
            case "star":
                Star(c, r, tint);
                return true;
            case "play":
                // Corners run counter-clockwise on screen, as Raylib needs to fill a triangle;
                // keep that order when changing the shape.
                Raylib.DrawTriangle(c + new Vector2(-r * 0.6f, -r * 0.8f), c + new Vector2(-r * 0.6f, r * 0.8f), c + new Vector2(r * 0.85f, 0f), tint);
                return true;
            case "back":
                Raylib.DrawTriangle(c + new Vector2(r * 0.6f, -r * 0.8f), c + new Vector2(-r * 0.85f, 0f), c + new Vector2(r * 0.6f, r * 0.8f), tint);
                return true;
            case "gear":
                // Turning the octagon by 22.5 degrees gives it flat sides at top, bottom, left and
                // right.
                Raylib.DrawPoly(c, 8, r, 22.5f, tint);
                Raylib.DrawCircleV(c, r * 0.4f, new Color(0, 0, 0, (int)tint.A / 2));
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Builds five points, each from two triangles that share the line from tip to centre. Notches
    /// lie 36 degrees either side of a tip at 45% of the radius, so neighbouring points meet there.
    /// </summary>
    static void Star(Vector2 c, float r, Color tint)
    {
        var inner = r * 0.45f;
        for (var i = 0; i < 5; i++)
        {
            var a0 = -MathF.PI / 2f + i * 2f * MathF.PI / 5f;
            var a1 = a0 + MathF.PI / 5f;
            var a2 = a0 - MathF.PI / 5f;
            var tip = c + r * new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var right = c + inner * new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            var left = c + inner * new Vector2(MathF.Cos(a2), MathF.Sin(a2));
            Raylib.DrawTriangle(tip, left, c, tint);
            Raylib.DrawTriangle(tip, c, right, tint);
        }
    }

    Texture2D? Texture(string name)
    {
        if (textures.TryGetValue(name, out var t))
        {
            return t;
        }
        var loaded = LoadFile(Path.Combine(assetsFolder, "ui", name + ".png"));
        textures[name] = loaded;
        return loaded;
    }

    /// <summary>A picture file as a smoothed texture; null when it is missing or not a picture.</summary>
    public static Texture2D? LoadFile(string path)
    {
        // The caller owns the returned texture and must unload it; Dispose here frees only those
        // held in the dictionary.
        if (!File.Exists(path))
        {
            return null;
        }
        var tex = Raylib.LoadTexture(path);
        if (!Raylib.IsTextureValid(tex))
        {
            return null;
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    /// <summary>
    /// Call this while the Raylib window is still open, since unloading needs its graphics context.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in textures.Values)
        {
            if (t is { } tex)
            {
                Raylib.UnloadTexture(tex);
            }
        }
        textures.Clear();
    }
}
