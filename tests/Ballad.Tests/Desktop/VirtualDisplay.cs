using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ballad.Tests.Desktop;

/// <summary>
/// The X display the window tests draw on: the one in DISPLAY (./test starts Xvfb), or a private
/// Xvfb started here and stopped by its process id.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    readonly Process? xvfb;

    public string Display { get; }

    public VirtualDisplay() : this(null) { }

    /// <summary>A private server with a screen of this size ("1366x768"), whatever DISPLAY says.</summary>
    public static VirtualDisplay OfSize(string screen) => new(screen);

    VirtualDisplay(string? screen)
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (screen is null && !string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        try
        {
            // Xvfb picks a free display itself and writes its number once it accepts clients.
            xvfb = Process.Start(new ProcessStartInfo("Xvfb", $"-displayfd 1 -screen 0 {screen ?? "1280x1024"}x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            });
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("no DISPLAY and no Xvfb to start (apt-get install xvfb)", e);
        }
        xvfb!.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out var number))
        {
            Stop();
            throw new InvalidOperationException("Xvfb did not start");
        }
        Display = ":" + number;
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Signal(int pid, int signal);

    /// <summary>Asks the server to end (SIGTERM) so it removes its socket and lock; kills it if it hangs.</summary>
    void Stop()
    {
        if (xvfb is not { HasExited: false })
        {
            return;
        }
        Signal(xvfb.Id, 15);
        if (!xvfb.WaitForExit(5000))
        {
            xvfb.Kill();
            xvfb.WaitForExit(5000);
        }
    }

    public void Dispose()
    {
        Stop();
        xvfb?.Dispose();
    }
}
