/*
 * Launches the host with dotnet and hands back what it printed and how it ended. Run takes a place
 * at a gate shared by all callers, RunNow builds the command line and environment, starts the
 * child and collects its output, and the place is given back even when that throws.
 */
using System.Diagnostics;
using System.Text;

namespace Ballad.Tests.Desktop;

/// <summary>Runs the built window host (Ballad.Desktop.dll) as a child process.</summary>
public static class DesktopProcess
{
    /// <summary>
    /// After a timeout ExitCode is -1 and the two texts hold what was printed before the kill.
    /// </summary>
    public sealed record Result(int ExitCode, string StdOut, string StdErr, bool TimedOut);

    /// <summary>The host's own build output, which holds the packaged assets.</summary>
    public static string HostDll
    {
        get
        {
            var here = AppContext.BaseDirectory;
            // The host is taken from the same configuration as the running tests: a base path with
            // a Debug folder in it gives Debug, any other Release.
            var configuration = here.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}") ? "Debug" : "Release";
            for (var dir = new DirectoryInfo(here); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Ballad.sln")))
                {
                    var dll = Path.Combine(dir.FullName, "src", "Ballad.Desktop", "bin", configuration, "net10.0", "Ballad.Desktop.dll");
                    if (File.Exists(dll))
                    {
                        return dll;
                    }
                    // The climb ends at the first folder holding the solution, whether or not the
                    // host is built there.
                    throw new FileNotFoundException("build the host first", dll);
                }
            }
            throw new DirectoryNotFoundException("no Ballad.sln above " + here);
        }
    }

    static readonly HostGate hosts = new(Environment.ProcessorCount);

    /// <param name="display">the DISPLAY the host sees; null runs it with no DISPLAY at all</param>
    /// <param name="fitWindow">leaves the window's size to the host (remembered, or fitted to the monitor);
    /// otherwise a run without --width/--height opens at the 540x960 the window tests measure on</param>
    public static Result Run(IEnumerable<string> args, string? display, TimeSpan timeout, IDictionary<string, string>? environment = null, bool fitWindow = false)
    {
        // Waiting here does not use up the timeout, which starts only once the child runs.
        // Entering before the try means a failed Enter is not followed by Leave.
        hosts.Enter();
        try
        {
            return RunNow(args, display, timeout, environment, fitWindow);
        }
        finally
        {
            hosts.Leave();
        }
    }

    static Result RunNow(IEnumerable<string> args, string? display, TimeSpan timeout, IDictionary<string, string>? environment, bool fitWindow)
    {
        var list = args.ToList();
        // Either option alone turns off both defaults: with only "--width 800" no height is added.
        if (!fitWindow && !list.Contains("--width") && !list.Contains("--height"))
        {
            list.AddRange(["--width", "540", "--height", "960"]);
        }
        args = list;
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(HostDll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        // The child's environment starts as a copy of this process's, so an inherited DISPLAY has
        // to be removed explicitly.
        if (display is null)
        {
            psi.Environment.Remove("DISPLAY");
        }
        else
        {
            psi.Environment["DISPLAY"] = display;
        }
        // Applied last, so the caller's entries win, even over DISPLAY.
        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
        {
            psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        // Null data marks the end of the stream. The handlers run on other threads, hence the
        // lock.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) { lock (stdout) { stdout.AppendLine(e.Data); } } };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lock (stderr) { stderr.AppendLine(e.Data); } } };
        // Both streams are drained while the child runs; a full pipe would otherwise block it
        // until the timeout.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var exited = p.WaitForExit(timeout);
        if (!exited)
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        // The wait with a timeout can return before the output handlers are done; this one also
        // waits for the end of both streams, so the texts are complete.
        p.WaitForExit();
        return new Result(exited ? p.ExitCode : -1, stdout.ToString(), stderr.ToString(), !exited);
    }

    public static string TempDir(string name)
    {
        // Eight hex digits of a new GUID keep runs with the same name apart.
        var dir = Path.Combine(Path.GetTempPath(), "ballad-tests", name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
