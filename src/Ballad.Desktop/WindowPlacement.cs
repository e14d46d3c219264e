namespace Ballad.Desktop;

/// <summary>
/// The window's size at start: the last size the player left it at, when it still fits the
/// monitor; else a portrait window of most of the monitor's height, so a laptop's short screen
/// still shows the whole column down to its tab bar.
/// </summary>
public static class WindowPlacement
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>Share of the monitor's height a fitted window takes (room for a panel and the title bar).</summary>
    public const double HeightShare = 0.85;

    /// <param name="monitorWidth">0 when the window system does not say</param>
    public static (int Width, int Height) Choose(int monitorWidth, int monitorHeight, int lastWidth, int lastHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0)
        {
            return lastWidth > 0 && lastHeight > 0 ? (lastWidth, lastHeight) : (DefaultWidth, DefaultHeight);
        }
        if (lastWidth > 0 && lastHeight > 0 && lastWidth <= monitorWidth && lastHeight <= monitorHeight)
        {
            return (lastWidth, lastHeight);
        }
        var height = (int)Math.Round(monitorHeight * HeightShare);
        var width = (int)Math.Round(height * 9.0 / 16.0);
        if (width > monitorWidth)
        {
            width = monitorWidth;
            height = Math.Min(monitorHeight, (int)Math.Round(width * 16.0 / 9.0));
        }
        return (width, height);
    }
}
