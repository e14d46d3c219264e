using System.Runtime.InteropServices;
using System.Text;

namespace Ballad.Desktop;

/// <summary>
/// Whether the window can be opened on Linux, asked before the window library tries: it opens
/// its window through X11 only, and crashes the process when it cannot reach the X server. The
/// probe connects the way it does (libX11's XOpenDisplay) and closes the connection at once.
/// </summary>
public static class X11Display
{
    /// <summary>The library the window library loads for X11.</summary>
    public const string Library = "libX11.so.6";

    /// <summary>Null when an X server answers on <paramref name="display"/>; else why the window cannot open there.</summary>
    public static string? Problem(string? display, string? waylandDisplay)
    {
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(waylandDisplay)
                ? "no display (DISPLAY is not set)"
                : "no display (DISPLAY is not set; the window opens through X11, so a Wayland session needs XWayland)";
        }
        if (!NativeLibrary.TryLoad(Library, out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            return $"the X11 client library ({Library}) is not installed";
        }
        return Reaches(open, close, display) ? null : $"no X server answers on the display \"{display}\"";
    }

    static unsafe bool Reaches(nint open, nint close, string display)
    {
        var name = Encoding.UTF8.GetBytes(display + "\0");
        nint connection;
        fixed (byte* p = name)
        {
            connection = ((delegate* unmanaged<byte*, nint>)open)(p);
        }
        if (connection == 0)
        {
            return false;
        }
        _ = ((delegate* unmanaged<nint, int>)close)(connection);
        return true;
    }
}
