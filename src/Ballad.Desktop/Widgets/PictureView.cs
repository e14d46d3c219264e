using System.Numerics;
using Ballad.UI.Widgets;
using Raylib_cs;

namespace Ballad.Desktop.Widgets;

/// <summary>
/// Draws a picture file fitted into its rectangle. Each file is loaded once; a file that is not
/// a picture Raylib reads draws as the widget's box.
/// </summary>
public sealed class PictureView : IWidgetView, IDisposable
{
    const int Kept = 8;
    readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    readonly Queue<string> order = new();

    public void Draw(Widget widget, PaintContext context, float alpha)
    {
        var p = (Picture)widget;
        if (p.File is not { } file || Texture(file) is not { } tex)
        {
            context.Box(p.Rect, p.CornerRadius, PaintContext.ToColor(p.Color, alpha));
            return;
        }
        var px = context.Px(p.Rect);
        var scale = MathF.Min(px.Width / tex.Width, px.Height / tex.Height);
        var w = tex.Width * scale;
        var h = tex.Height * scale;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height),
            new Rectangle(px.X + (px.Width - w) / 2f, px.Y + (px.Height - h) / 2f, w, h), Vector2.Zero, 0f,
            PaintContext.ToColor(UiColor.White, alpha));
    }

    Texture2D? Texture(string file)
    {
        if (textures.TryGetValue(file, out var known))
        {
            return known;
        }
        var loaded = Sprites.LoadFile(file);
        textures[file] = loaded;
        order.Enqueue(file);
        // Ads change: the oldest pictures are let go.
        while (order.Count > Kept && order.Dequeue() is var old && textures.Remove(old, out var gone) && gone is { } t)
        {
            Raylib.UnloadTexture(t);
        }
        return loaded;
    }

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
