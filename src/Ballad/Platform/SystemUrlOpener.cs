using System.ComponentModel;
using System.Diagnostics;
using Ballad.Engine;

namespace Ballad.Platform;

/// <summary>Opens a web or mail address in the player's own programs.</summary>
public interface IUrlOpener
{
    /// <summary>False when the address is not one we open or no opener could be started.</summary>
    bool Open(string url);
}

/// <summary>
/// Hands an address to the desktop's opener (xdg-open) as one argument, never through a shell,
/// and only http, https and mailto addresses: a setting cannot make it run a command or open a file.
/// </summary>
public sealed class SystemUrlOpener(string program = "xdg-open", params string[] leadingArguments) : IUrlOpener
{
    public static bool IsOpenable(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeMailto)
        && !url!.Any(char.IsControl);

    public bool Open(string url)
    {
        if (!IsOpenable(url))
        {
            Log.Warning("not opening an address that is not a web or mail address");
            return false;
        }
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var a in leadingArguments)
        {
            info.ArgumentList.Add(a);
        }
        info.ArgumentList.Add(url);
        try
        {
            var process = Process.Start(info);
            if (process is null)
            {
                return false;
            }
            process.StandardInput.Close();
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            // The opener may run as long as the browser does: its end is collected off the main thread.
            _ = Task.Run(async () =>
            {
                await Task.WhenAll(output, errors, process.WaitForExitAsync());
                process.Dispose();
            });
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning("no program to open addresses: " + e.Message);
            return false;
        }
    }
}
