using Ballad.UI.Widgets;
using Raylib_cs;

namespace Ballad.Desktop;

/// <summary>The home scene's backdrop behind its screens: the night-sky gradient of the loading screen, slowly breathing.</summary>
public static class HomeBackdrop
{
    public static void Draw(UiCanvas canvas, double time)
    {
        var glow = (float)(0.5 + 0.5 * Math.Sin(time * 0.6));
        var bottom = new Color((byte)(80 + 24 * glow), (byte)36, (byte)(104 + 16 * glow), (byte)255);
        Raylib.DrawRectangleGradientV(0, 0, canvas.ScreenWidth, canvas.ScreenHeight, new Color(22, 18, 58, 255), bottom);
    }
}
