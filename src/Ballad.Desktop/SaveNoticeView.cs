using Ballad.Locale;
using Ballad.UI.Widgets;
using Raylib_cs;

namespace Ballad.Desktop;

/// <summary>Says once, at the top for the first seconds, that progress will not be saved (a read-only store).</summary>
public static class SaveNoticeView
{
    public const double ShownSeconds = 8;

    public static void Draw(GameFont font, UiCanvas canvas, double time)
    {
        if (time > ShownSeconds)
        {
            return;
        }
        var alpha = (byte)(255 * Math.Clamp(ShownSeconds - time, 0, 1));
        var top = canvas.ToScreen(0, 0);
        var bottom = canvas.ToScreen(canvas.Width, 34);
        Raylib.DrawRectangle((int)top.X, (int)top.Y, (int)(bottom.X - top.X), (int)(bottom.Y - top.Y), new Color(60, 10, 30, (int)(alpha * 0.8f)));
        font.Draw(LocalizationManager.Localize("CANT_SAVE_PROGRESS"), canvas.ToScreen(canvas.Width / 2, 8), canvas.Px(16), new Color(255, 220, 225, (int)alpha), TextAlign.Center);
    }
}
