using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Ballad.Desktop.Render;

/// <summary>
/// Pictures that are costly to paint (many soft glows) painted once into a texture and drawn from
/// it while their key stays the same. The key holds whatever changes the picture (colours, size,
/// a turn rounded to a step); the alpha is applied when drawing, so a cross-fade costs nothing.
/// </summary>
public sealed class PictureCache : IDisposable
{
    const int Capacity = 48;

    readonly Dictionary<string, (RenderTexture2D Texture, long Used)> pictures = new(StringComparer.Ordinal);
    long frame;

    /// <summary>Draws the picture of <paramref name="key"/>, <paramref name="size"/> pixels square, centred at <paramref name="centre"/>.</summary>
    /// <param name="paint">Paints the picture at full alpha around the centre it is given.</param>
    public void Draw(string key, int size, Vector2 centre, float alpha, Action<Vector2> paint, float rotationDegrees = 0f)
    {
        frame++;
        size = Math.Max(size, 2);
        if (!pictures.TryGetValue(key, out var entry))
        {
            entry = (Paint(size, paint), frame);
            Evict();
        }
        pictures[key] = (entry.Texture, frame);
        var texture = entry.Texture.Texture;
        // Painted with premultiplied alpha, so it is drawn the same way; the tint fades it.
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var a = (byte)Math.Clamp(alpha * 255f, 0f, 255f);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height),
            new Rectangle(centre.X, centre.Y, texture.Width, texture.Height), new Vector2(texture.Width / 2f, texture.Height / 2f),
            rotationDegrees, new Color(a, a, a, a));
        Raylib.EndBlendMode();
    }

    static RenderTexture2D Paint(int size, Action<Vector2> paint)
    {
        var target = Raylib.LoadRenderTexture(size, size);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        // Colour blended as usual, alpha accumulated: the texture holds premultiplied colour.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        paint(new Vector2(size / 2f, size / 2f));
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        return target;
    }

    void Evict()
    {
        while (pictures.Count >= Capacity)
        {
            var oldest = pictures.MinBy(p => p.Value.Used);
            Raylib.UnloadRenderTexture(oldest.Value.Texture);
            pictures.Remove(oldest.Key);
        }
    }

    public void Dispose()
    {
        foreach (var (texture, _) in pictures.Values)
        {
            Raylib.UnloadRenderTexture(texture);
        }
        pictures.Clear();
    }
}
