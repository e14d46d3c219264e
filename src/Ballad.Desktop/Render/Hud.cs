using Ballad.Engine;
using Ballad.Game;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Ballad.Desktop.Render;

/// <summary>
/// The looks over the scene that are no widgets: the perfect flash and the end-of-song fade. The
/// top bar, level panel, the click-to-play prompt and the run's screens are widget screens drawn
/// by the widget painter over this.
/// </summary>
public static class Hud
{
    public static void Draw(Kernel kernel, int w, int h)
    {
        if (kernel.Instances.Get<UIController>() is { flashAlpha: > 0.001f } ui)
        {
            DrawFlash(w, h, ThemeStyle.From(ui.flashColor) with { A = 255 }, ui.flashAlpha);
        }
        if (kernel.Instances.Get<GameController>() is { overlayAlpha: > 0.001f } gc)
        {
            Raylib.DrawRectangle(0, 0, w, h, ThemeStyle.Fade(Color.White, gc.overlayAlpha));
        }
    }

    /// <summary>
    /// The perfect-chain glow comes down from the top edge and is gone by the middle of the
    /// screen: it lights the sky without veiling the tiles the player is landing on.
    /// </summary>
    static void DrawFlash(int w, int h, Color glow, float alpha)
    {
        // Added light in the tint's colour: it brightens the sky's own colours instead of greying them.
        var reach = (int)(h * 0.45f);
        Raylib.BeginBlendMode(BlendMode.Additive);
        Raylib.DrawRectangleGradientV(0, 0, w, reach, ThemeStyle.Fade(glow, alpha * 0.6f), ThemeStyle.Fade(glow, 0f));
        Raylib.DrawRectangleGradientV(0, 0, w, reach / 3, ThemeStyle.Fade(Color.White, alpha * 0.3f), ThemeStyle.Fade(Color.White, 0f));
        Raylib.EndBlendMode();
    }
}
