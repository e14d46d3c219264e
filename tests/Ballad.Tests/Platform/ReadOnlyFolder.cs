using System.Diagnostics;

namespace Ballad.Tests.Platform;

/// <summary>
/// Runs a child process that sees a folder as read-only. Permission bits stop everyone but root,
/// so as root the folder is bind-mounted read-only in a mount namespace of the child's own.
/// </summary>
public static class ReadOnlyFolder
{
    static readonly Lazy<string?> Unavailable = new(Probe);

    /// <summary>Why no read-only folder can be made here, or null when one can.</summary>
    public static string? WhyUnavailable => Unavailable.Value;

    static bool IsRoot => Environment.UserName == "root";

    static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "read-only folders are made with Linux tools";
        }
        if (!IsRoot)
        {
            return null;
        }
        try
        {
            using var p = Process.Start(new ProcessStartInfo("unshare", ["-m", "true"]) { RedirectStandardError = true, UseShellExecute = false })!;
            p.WaitForExit(10_000);
            return p.HasExited && p.ExitCode == 0 ? null : "running as root without the right to make a mount namespace (unshare -m)";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "running as root and unshare is not installed";
        }
    }

    /// <summary>Runs the command with the folder read-only for it; returns exit code and output.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public static (int ExitCode, string StdOut, string StdErr) Run(string folder, string file, params string[] args) =>
        Run(folder, null, file, args);

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public static (int ExitCode, string StdOut, string StdErr) Run(string folder, IDictionary<string, string>? environment, string file, params string[] args)
    {
        ProcessStartInfo info;
        var modes = new Dictionary<string, UnixFileMode>();
        if (IsRoot)
        {
            info = new ProcessStartInfo("unshare", ["-m", "--", "sh", "-c", "mount --bind -o ro \"$0\" \"$0\" && exec \"$@\"", folder, file, .. args]);
        }
        else
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(folder).Append(folder))
            {
                modes[entry] = File.GetUnixFileMode(entry);
                File.SetUnixFileMode(entry, modes[entry] & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
            }
            info = new ProcessStartInfo(file, args);
        }
        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[k] = v;
        }
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        try
        {
            using var p = Process.Start(info)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60_000))
            {
                p.Kill(entireProcessTree: true);
            }
            p.WaitForExit();
            return (p.ExitCode, stdout.Result, stderr.Result);
        }
        finally
        {
            foreach (var (entry, mode) in modes)
            {
                File.SetUnixFileMode(entry, mode);
            }
        }
    }
}

/// <summary>A fact that needs <see cref="ReadOnlyFolder"/>; skipped, saying why, where none can be made.</summary>
public sealed class ReadOnlyFolderFactAttribute : FactAttribute
{
    public ReadOnlyFolderFactAttribute()
    {
        if (ReadOnlyFolder.WhyUnavailable is { } why)
        {
            Skip = why;
        }
    }
}

/// <summary>A fact run on a full disk: a tiny tmpfs mounted in a mount namespace, which takes root.</summary>
public sealed class FullDiskFactAttribute : FactAttribute
{
    public FullDiskFactAttribute()
    {
        if (Environment.UserName != "root")
        {
            Skip = "a full disk is a tmpfs mounted in a mount namespace, which needs root";
        }
        else if (ReadOnlyFolder.WhyUnavailable is { } why)
        {
            Skip = why;
        }
    }
}
