using System.Diagnostics;
using System.Globalization;

namespace Ballad.Bench;

/// <summary>
/// Runs the built window host (src/Ballad.Desktop, Release) as a child process on the X display
/// in DISPLAY, or on a private Xvfb started for the run and stopped by its process id.
/// </summary>
static class WindowHost
{
    public static string HostDll()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ballad.sln")))
            {
                var dll = Path.Combine(dir.FullName, "src", "Ballad.Desktop", "bin", "Release", "net10.0", "Ballad.Desktop.dll");
                return File.Exists(dll) ? dll : throw new FileNotFoundException("build the host first: dotnet build -c Release", dll);
            }
        }
        throw new DirectoryNotFoundException("no Ballad.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>The display to use and the Xvfb process started for it (null when DISPLAY was set).</summary>
    public static (string Display, Process? Server) Display()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            return (existing, null);
        }
        var xvfb = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("Xvfb did not start");
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out var number))
        {
            xvfb.Kill();
            throw new InvalidOperationException("Xvfb did not report its display");
        }
        return (":" + number, xvfb);
    }

    public static void Stop(Process? server)
    {
        if (server is { HasExited: false })
        {
            server.Kill();
            server.WaitForExit(5000);
        }
        server?.Dispose();
    }

    /// <summary>The checkout's `ballad` launcher script.</summary>
    public static string Launcher()
    {
        var root = new FileInfo(HostDll()).Directory!;
        while (!File.Exists(Path.Combine(root.FullName, "Ballad.sln")))
        {
            root = root.Parent!;
        }
        return Path.Combine(root.FullName, "ballad");
    }

    /// <summary>Runs the host to the end of its frames, directly or through the launcher; returns its exit code.</summary>
    public static int Run(string display, IEnumerable<string> args, TimeSpan timeout, bool throughLauncher = false)
    {
        using var p = Start(display, args, throughLauncher);
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return -1;
        }
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>Starts the host (its output read and dropped); the process is the caller's to end.</summary>
    public static Process Start(string display, IEnumerable<string> args, bool throughLauncher = false)
    {
        var psi = new ProcessStartInfo(throughLauncher ? "bash" : "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(throughLauncher ? Launcher() : HostDll());
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DISPLAY"] = display;
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    public static string TempDir(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"ballad-bench-{name}-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static double Percentile(IReadOnlyList<double> sorted, double q) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1)];
}

/// <summary>
/// Frame time of the window at 540x960 with autoplay of the first packaged song: the frame
/// interval the player sees at the 60 fps cap (and the rate it sustains), and what a frame costs
/// (input, game step, drawing, swap) without the cap. The first two seconds (start-up, loading)
/// are left out.
/// </summary>
public sealed class WindowFramesCommand : IBenchCommand
{
    public string Name => "window-frames";
    public string Summary => "window frame interval at 60 fps and frame cost uncapped, 540x960 autoplay, every theme [--seconds N] [--theme N]";

    static readonly string[] ThemeNames = ["Water", "Carnaval", "Planet", "Light", "Galaxy", "Forest", "City"];

    /// <summary>A frame at the 60 fps cap that comes more than 5% late has missed its deadline.</summary>
    const double IntervalGoal = 1000.0 / 60 * 1.05;

    public int Run(string[] args)
    {
        var seconds = 10;
        int? only = null;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--seconds": seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--theme": only = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        var (display, server) = WindowHost.Display();
        try
        {
            Console.WriteLine($"540x960, autoplay of the first packaged song, {seconds} s per run, display {display}");
            Console.WriteLine("theme        run        frames  fps    interval median ms  p99 ms   work median ms  p99 ms   max ms");
            var ok = true;
            for (var theme = only ?? 1; theme <= (only ?? ThemeNames.Length); theme++)
            {
                var name = theme + " " + ThemeNames[theme - 1];
                var capped = Measure(display, seconds, theme, name, uncapped: false);
                var uncapped = Measure(display, seconds, theme, name, uncapped: true);
                if (capped is null || uncapped is null)
                {
                    Console.WriteLine($"{name}: the host did not finish its frames");
                    return 1;
                }
                ok &= capped.Value.Fps >= 59.0 && capped.Value.IntervalP99 < IntervalGoal;
            }
            Console.WriteLine(ok ? $"goal met in every theme: 60 fps sustained, frame interval p99 under {IntervalGoal:0.0} ms"
                : $"FRAME GOAL MISSED (60 fps sustained and frame interval p99 under {IntervalGoal:0.0} ms in every theme)");
            return ok ? 0 : 1;
        }
        finally
        {
            WindowHost.Stop(server);
        }
    }

    /// <summary>Seconds of start-up left out: the 3 s loading screen and the run's first second.</summary>
    const int StartUpSeconds = 4;

    static (double Fps, double IntervalP99)? Measure(string display, int seconds, int theme, string name, bool uncapped)
    {
        var dir = WindowHost.TempDir((uncapped ? "uncapped" : "capped") + theme);
        try
        {
            var log = Path.Combine(dir, "frames.txt");
            // The loading screen holds 3 s before the run; uncapped it races, so the frame count
            // allows for it and the measured stretch starts after it.
            var frames = (seconds + StartUpSeconds) * (uncapped ? 400 : 60);
            var args = new List<string>
            {
                "--autoplay", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", dir, "--log-frames", log,
                "--width", "540", "--height", "960", "--theme", theme.ToString(CultureInfo.InvariantCulture),
            };
            if (uncapped)
            {
                args.Add("--uncapped");
            }
            if (WindowHost.Run(display, args, TimeSpan.FromSeconds(seconds * 3 + 60)) != 0 || !File.Exists(log))
            {
                return null;
            }
            var rows = File.ReadAllLines(log)
                .Select(l => l.Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray())
                .ToList();
            // Leave out start-up: the loading screen and the song's first moments.
            var skip = 0;
            for (var t = 0.0; skip < rows.Count && t < StartUpSeconds * 1000; skip++)
            {
                t += rows[skip][0];
            }
            var kept = rows.Skip(skip).ToList();
            if (kept.Count < 10)
            {
                Console.WriteLine($"{name,-12} {(uncapped ? "uncapped" : "60 fps cap"),-10} too few frames after start-up ({kept.Count})");
                return null;
            }
            var intervals = kept.Select(r => r[0]).Order().ToList();
            var work = kept.Select(r => r[1]).Order().ToList();
            var fps = kept.Count / (intervals.Sum() / 1000);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-12} {(uncapped ? "uncapped" : "60 fps cap"),-10} {kept.Count,-7} {fps,-6:0.0} {WindowHost.Percentile(intervals, 0.5),-19:0.00} {WindowHost.Percentile(intervals, 0.99),-8:0.00} {WindowHost.Percentile(work, 0.5),-15:0.00} {WindowHost.Percentile(work, 0.99),-8:0.00} {work[^1]:0.00}"));
            return (fps, WindowHost.Percentile(intervals, 0.99));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>
/// Time from launching the host (the dotnet process) to its first drawn frame and to the first
/// frame of the game scene, read from the timestamps of the host's log; several cold launches.
/// </summary>
public sealed class FirstFrameCommand : IBenchCommand
{
    public string Name => "first-frame";
    public string Summary => "time from launch to the first drawn frame and the first game frame, of the host and through ./ballad [--runs N]";

    /// <summary>The README's command, with nothing to build, shows its first frame within this.</summary>
    const double LauncherGoal = 600;

    public int Run(string[] args)
    {
        var runs = 5;
        if (args.Length >= 2 && args[0] == "--runs")
        {
            runs = int.Parse(args[1], CultureInfo.InvariantCulture);
        }
        var (display, server) = WindowHost.Display();
        try
        {
            // Anything to build is built now, so the launches below are what a player meets.
            WindowHost.Run(display, ["--help"], TimeSpan.FromMinutes(5), throughLauncher: true);
            var ok = true;
            foreach (var launcher in new[] { false, true })
            {
                var first = new List<double>();
                var game = new List<double>();
                for (var i = 0; i < runs; i++)
                {
                    var dir = WindowHost.TempDir("first-frame-" + i);
                    try
                    {
                        var started = DateTime.UtcNow;
                        // A fresh data folder: the loading screen holds its 3 s, then the first song's run.
                        var code = WindowHost.Run(display, ["--frames", "330", "--data-dir", dir], TimeSpan.FromSeconds(60), launcher);
                        var log = File.ReadAllLines(Path.Combine(dir, "ballad.log"));
                        double? At(string text) => log.Where(l => l.Contains(text, StringComparison.Ordinal))
                            .Select(l => (DateTime.Parse(l[..l.IndexOf(' ')], CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal) - started).TotalMilliseconds)
                            .Cast<double?>().FirstOrDefault();
                        if (code != 0 || At("first frame drawn") is not { } f || At("first game frame drawn") is not { } g)
                        {
                            Console.WriteLine("the host did not draw its frames");
                            return 1;
                        }
                        first.Add(f);
                        game.Add(g);
                    }
                    finally
                    {
                        Directory.Delete(dir, recursive: true);
                    }
                }
                first.Sort();
                game.Sort();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{(launcher ? "./ballad" : "host dll"),-9} {runs} launches: first frame median {WindowHost.Percentile(first, 0.5):0} ms, max {first[^1]:0} ms; first game-scene frame median {WindowHost.Percentile(game, 0.5):0} ms, max {game[^1]:0} ms"));
                ok &= launcher ? WindowHost.Percentile(first, 0.5) < LauncherGoal : first[^1] < 1500;
            }
            Console.WriteLine(ok ? $"goal met: first frame under 1.5 s, through ./ballad under {LauncherGoal:0} ms (median)"
                : $"FIRST-FRAME GOAL MISSED (host under 1.5 s, ./ballad median under {LauncherGoal:0} ms)");
            return ok ? 0 : 1;
        }
        finally
        {
            WindowHost.Stop(server);
        }
    }
}
