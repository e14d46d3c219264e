using System.Runtime.InteropServices;
using System.Text;

namespace Ballad.Desktop;

/// <summary>
/// A connection to the X server, made before the window library tries: it opens its window
/// through X11 only, and crashes the process when it cannot reach the server. The probe connects
/// the way it does (libX11's XOpenDisplay) and is held until the window is open, then closed.
/// </summary>
public sealed class X11Display : IDisposable
{
    /// <summary>The library the window library loads for X11.</summary>
    public const string Library = "libX11.so.6";

    /// <summary>A busy X server now and then drops a new client; a display that answers one of these is there.</summary>
    const int Attempts = 3;
    static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(100);

    readonly nint close;
    nint connection;

    X11Display(nint close, nint connection)
    {
        this.close = close;
        this.connection = connection;
    }

    /// <summary>The connection when an X server answers on <paramref name="display"/>; else null and why the window cannot open there.</summary>
    public static X11Display? Connect(string? display, string? waylandDisplay, out string? problem)
    {
        problem = null;
        if (string.IsNullOrEmpty(display))
        {
            problem = string.IsNullOrEmpty(waylandDisplay)
                ? "no display (DISPLAY is not set)"
                : "no display (DISPLAY is not set; the window opens through X11, so a Wayland session needs XWayland)";
            return null;
        }
        if (!NativeLibrary.TryLoad(Library, out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            problem = $"the X11 client library ({Library}) is not installed";
            return null;
        }
        var name = Encoding.UTF8.GetBytes(display + "\0");
        for (var attempt = 1; attempt <= Attempts; attempt++)
        {
            if (Open(open, name) is var connection and not 0)
            {
                return new X11Display(close, connection);
            }
            if (attempt < Attempts)
            {
                Thread.Sleep(Pause);
            }
        }
        problem = $"no X server answers on the display \"{display}\"";
        return null;
    }

    static unsafe nint Open(nint open, byte[] name)
    {
        fixed (byte* p = name)
        {
            return ((delegate* unmanaged<byte*, nint>)open)(p);
        }
    }

    public unsafe void Dispose()
    {
        if (connection != 0)
        {
            _ = ((delegate* unmanaged<nint, int>)close)(connection);
            connection = 0;
        }
    }
}
