using System.Diagnostics;
using System.Globalization;
using Ballad.Core.Progress;
using Ballad.Platform;

namespace Ballad.Bench;

/// <summary>
/// CPU the window host takes per state, as a player runs it (no frame-counting hooks): the home
/// left idle, a paused run and a running one (autoplay), each read from /proc over a stretch after
/// start-up; the running one also gives its frame rate from the frame log.
/// </summary>
public sealed class WindowCpuCommand : IBenchCommand
{
    public string Name => "window-cpu";
    public string Summary => "CPU of the window host per state: home idle, paused run, running run (and its fps), 540x960 [--seconds N]";

    /// <summary>Share of one core a still screen may take on this machine's software GL.</summary>
    const double IdleGoal = 15;

    /// <summary>Seconds left out before measuring: loading (3 s) and the scene's start.</summary>
    const double StartUp = 6;

    /// <summary>Seconds the host runs on after the measure so its frame log holds the measured stretch.</summary>
    const double FrameLogLag = 6;

    public int Run(string[] args)
    {
        var seconds = 8.0;
        if (args.Length >= 2 && args[0] == "--seconds")
        {
            seconds = double.Parse(args[1], CultureInfo.InvariantCulture);
        }
        if (!OperatingSystem.IsLinux())
        {
            Console.WriteLine("window-cpu reads /proc: Linux only");
            return 2;
        }
        var (display, server) = WindowHost.Display();
        try
        {
            Console.WriteLine($"540x960, {seconds:0} s measured after {StartUp:0} s of start-up, display {display}, {Environment.ProcessorCount} cores");
            Console.WriteLine("state        cpu % of a core  goal          fps    goal");
            var ok = true;
            foreach (var (state, extra, home) in new (string, string[], bool)[]
            {
                ("home idle", [], true),
                ("paused", ["--autoplay", "--show", "pause"], false),
                ("running", ["--autoplay"], false),
            })
            {
                var m = Measure(display, seconds, extra, home);
                if (m is null)
                {
                    Console.WriteLine($"{state,-12} the host ended before its measure");
                    return 1;
                }
                var (cpu, fps) = m.Value;
                var running = state == "running";
                var met = running ? fps >= 59 : cpu < IdleGoal;
                ok &= met;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{state,-12} {cpu,-16:0.0} {(running ? "-" : $"< {IdleGoal:0}"),-13} {(running ? fps.ToString("0.0", CultureInfo.InvariantCulture) : "-"),-6} {(running ? ">= 59" : "-")}{(met ? "" : "   MISSED")}"));
            }
            Console.WriteLine(ok ? $"goal met: still screens under {IdleGoal:0} % of a core, the run at 60 fps"
                : $"CPU GOAL MISSED (still screens under {IdleGoal:0} % of a core, the run at 60 fps)");
            return ok ? 0 : 1;
        }
        finally
        {
            WindowHost.Stop(server);
        }
    }

    static (double Cpu, double Fps)? Measure(string display, double seconds, string[] extra, bool home)
    {
        var dir = WindowHost.TempDir("cpu");
        try
        {
            if (home)
            {
                using var prefs = SqlitePreferenceStore.Open(new DataPaths(dir, dir));
                // Past the first start and today's gift taken: the home comes up with nothing open.
                prefs.SetInt(PrefKeys.Intro, 0);
                prefs.SetString("dailygift_date", DateText.Format(DateTimeOffset.Now));
            }
            var log = Path.Combine(dir, "frames.txt");
            using var p = WindowHost.Start(display, new[] { "--data-dir", dir, "--width", "540", "--height", "960", "--log-frames", log }.Concat(extra));
            try
            {
                Thread.Sleep(TimeSpan.FromSeconds(StartUp));
                var (t0, w0) = (CpuSeconds(p.Id), Stopwatch.GetTimestamp());
                Thread.Sleep(TimeSpan.FromSeconds(seconds));
                var (t1, wall) = (CpuSeconds(p.Id), Stopwatch.GetElapsedTime(w0).TotalSeconds);
                if (p.HasExited || t0 is null || t1 is null)
                {
                    return null;
                }
                // The host writes its frame log in blocks of a few seconds: let it pass the stretch.
                Thread.Sleep(TimeSpan.FromSeconds(FrameLogLag));
                return ((t1.Value - t0.Value) / wall * 100, Fps(log, seconds));
            }
            finally
            {
                if (!p.HasExited)
                {
                    p.Kill(entireProcessTree: true);
                }
                p.WaitForExit();
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>User and system time of the process so far, from /proc/PID/stat (in clock ticks of 1/100 s).</summary>
    static double? CpuSeconds(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The name in parentheses may hold spaces: the fields count from after it.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>Frames per second over the measured stretch of the frame log (what the host flushed of it).</summary>
    static double Fps(string log, double seconds)
    {
        if (!File.Exists(log))
        {
            return 0;
        }
        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var intervals = new List<double>();
        while (reader.ReadLine() is { } line)
        {
            if (line.Split(' ') is [var first, ..] && double.TryParse(first, CultureInfo.InvariantCulture, out var ms))
            {
                intervals.Add(ms);
            }
        }
        var t = 0.0;
        var kept = new List<double>();
        foreach (var ms in intervals)
        {
            t += ms / 1000;
            if (t > StartUp && t <= StartUp + seconds)
            {
                kept.Add(ms);
            }
        }
        return kept.Count == 0 ? 0 : kept.Count / (kept.Sum() / 1000);
    }
}
