using System.Diagnostics;

namespace Ballad.Desktop.Audio;

/// <summary>
/// The name of the sound output the game plays on, for the audio offset kept per output:
/// PULSE_SINK when set, else the sound server's default sink, asked once on a worker (the
/// answer comes in a few milliseconds; until then, and without a sound server, "default").
/// </summary>
public static class AudioOutputName
{
    public static Func<string> Start()
    {
        var asked = Task.Run(Ask);
        return () => asked.IsCompletedSuccessfully ? asked.Result : "default";
    }

    static string Ask()
    {
        if (Environment.GetEnvironmentVariable("PULSE_SINK") is { Length: > 0 } sink)
        {
            return sink;
        }
        try
        {
            var psi = new ProcessStartInfo("pactl", "get-default-sink") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            if (p is null)
            {
                return "default";
            }
            var line = p.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(2)) || !p.WaitForExit(2000))
            {
                p.Kill();
                return "default";
            }
            return p.ExitCode == 0 && line.Result is { Length: > 0 } name ? name.Trim() : "default";
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return "default";
        }
    }
}
