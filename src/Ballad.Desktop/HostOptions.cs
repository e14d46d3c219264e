using System.Globalization;
using Ballad.Locale;

namespace Ballad.Desktop;

/// <summary>Command line of the window host.</summary>
public sealed record HostOptions
{
    public int Width { get; init; } = WindowPlacement.DefaultWidth;
    public int Height { get; init; } = WindowPlacement.DefaultHeight;
    /// <summary>--width or --height was given: the window opens at that size, not the remembered or fitted one.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>Exit after this many drawn frames (0: run until closed).</summary>
    public int Frames { get; init; }
    /// <summary>PNG written after the last frame of <see cref="Frames"/> (or when the window closes).</summary>
    public string? Screenshot { get; init; }
    /// <summary>Frames after which a numbered screenshot is taken as well (FILE-frame.png).</summary>
    public IReadOnlyList<int> ShotFrames { get; init; } = [];
    /// <summary>Seconds of song into the run (from where the song first played in the game scene) at which a numbered screenshot is taken (FILE-at-1.5s.png); the run ends after the last.</summary>
    /// <remarks>A frame number lands anywhere in the run on a busy machine, a song time on the same picture.</remarks>
    public IReadOnlyList<double> ShotTimes { get; init; } = [];
    /// <summary>Seconds of the game's unscaled time into the end-of-song boost after which --screenshot is taken and the run ends.</summary>
    public double? BoostShot { get; init; }
    public string? Song { get; init; }
    public string? Chart { get; init; }
    public bool AutoPlay { get; init; }
    public string? LogLandings { get; init; }
    public string? DataDir { get; init; }
    /// <summary>Theme forced for this run (1..7), 0 for the song's own.</summary>
    public int Theme { get; init; }
    /// <summary>Writes every frame's interval and work time in milliseconds, its allocated bytes and the collections so far, one frame a line.</summary>
    public string? LogFrames { get; init; }
    /// <summary>Print the usage and exit.</summary>
    public bool Help { get; init; }
    /// <summary>No frame cap and no vertical sync (for measuring what a frame costs).</summary>
    public bool Uncapped { get; init; }
    /// <summary>Keeps the real audio device off (the virtual clock runs the song).</summary>
    public bool NoAudio { get; init; }
    /// <summary>Draws every text of every language into this folder and exits (see <see cref="TextSheet"/>).</summary>
    public string? TextSheet { get; init; }
    /// <summary>A popup shown from the start (for screenshots): "LanguageSelection".</summary>
    public string? OpenPopup { get; init; }
    /// <summary>The music back-end for this run ("native" or "engine"), over the stored setting; null keeps the setting.</summary>
    public string? Music { get; init; }
    /// <summary>Puts the run into one of its screens once the scene is up (continue, pause, result, result-complete, unlock-new).</summary>
    public string? Show { get; init; }
    /// <summary>--screenshot is taken and the run ends this many frames after the --show screen came up, without --show after the run's own result screen.</summary>
    /// <remarks>Counted from the screen, not the start: the loading screen's seconds are few frames or many as the machine is busy.</remarks>
    public int? ShowFrames { get; init; }
    /// <summary>Controls of the home screen pressed by name, one after another, once it is up (for screenshots); "Escape" is the back key.</summary>
    public IReadOnlyList<string> Press { get; init; } = [];
    /// <summary>Endless play for this run: the chart starts over, 0.15 faster each lap.</summary>
    public bool Endless { get; init; }
    /// <summary>With --endless, the run ends as the lap after this many begins (its first landing).</summary>
    public int? Laps { get; init; }
    /// <summary>The whole log on the console, not only warnings and errors.</summary>
    public bool Verbose { get; init; }

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count)
                {
                    throw new ArgumentException("missing value after " + a);
                }
                return args[++i];
            }
            string NextName(IReadOnlyList<string> names)
            {
                var s = Next();
                if (!names.Contains(s))
                {
                    throw new ArgumentException($"{a} expects one of {string.Join(", ", names)}, not \"{s}\"");
                }
                return s;
            }
            int NextInt(int min, int max)
            {
                var s = Next();
                if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
                {
                    throw new ArgumentException($"{a} expects a whole number from {min} to {max}, not \"{s}\"");
                }
                return v;
            }
            o = a switch
            {
                "--frames" => o with { Frames = NextInt(1, int.MaxValue) },
                "--screenshot" => o with { Screenshot = Next() },
                "--shots" => o with { ShotFrames = ParseFrames(a, Next()) },
                "--shot-times" => o with { ShotTimes = ParseTimes(a, Next()) },
                "--boost-shot" => o with { BoostShot = ParseTimes(a, Next()) is [var s] ? s : throw new ArgumentException("--boost-shot expects one time in seconds") },
                "--song" => o with { Song = Next() },
                "--chart" => o with { Chart = Next() },
                "--autoplay" => o with { AutoPlay = true },
                "--log-landings" => o with { LogLandings = Next() },
                "--log-frames" => o with { LogFrames = Next() },
                "--data-dir" => o with { DataDir = Next() },
                "--width" => o with { Width = NextInt(120, 8192), SizeGiven = true },
                "--height" => o with { Height = NextInt(120, 8192), SizeGiven = true },
                "--theme" => o with { Theme = NextInt(1, 7) },
                "--no-audio" => o with { NoAudio = true },
                "--text-sheet" => o with { TextSheet = Next() },
                "--open-popup" => o with { OpenPopup = Popup(a, Next()) },
                "--endless" => o with { Endless = true },
                "--laps" => o with { Laps = NextInt(1, int.MaxValue) },
                "--music" => o with { Music = Next() is "native" or "engine" ? args[i] : throw new ArgumentException("--music expects native or engine, not \"" + args[i] + "\"") },
                "--press" => o with { Press = Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) },
                "--show" => o with { Show = NextName(Ballad.UI.RunScreenStates.Names) },
                "--show-frames" => o with { ShowFrames = NextInt(1, int.MaxValue) },
                "--uncapped" => o with { Uncapped = true },
                "--verbose" => o with { Verbose = true },
                "--help" or "-h" => o with { Help = true },
                _ => throw new ArgumentException("unknown option " + a),
            };
        }
        return o;
    }

    /// <summary>
    /// The hook files can be written: the logs are created now, the screenshot's file (beside
    /// which --shots writes) is opened and left as it was, so a missing folder or a path that
    /// cannot be written is a usage error before the window opens.
    /// </summary>
    public void CheckOutputs()
    {
        foreach (var (option, path, created) in new[] { ("--log-frames", LogFrames, true), ("--log-landings", LogLandings, true), ("--screenshot", Screenshot, false) })
        {
            if (path is null)
            {
                continue;
            }
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null && !Directory.Exists(folder))
            {
                throw new ArgumentException($"{option} {path}: the folder {folder} does not exist");
            }
            try
            {
                var existed = File.Exists(path);
                using (new FileStream(path, created ? FileMode.Create : FileMode.OpenOrCreate, FileAccess.Write))
                {
                }
                if (!created && !existed)
                {
                    File.Delete(path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ArgumentException($"{option} {path}: cannot be written ({e.Message})");
            }
        }
    }

    static string Popup(string option, string name) => name == LanguageSelection.ScreenName
        ? name
        : throw new ArgumentException($"{option} knows {LanguageSelection.ScreenName}, not \"{name}\"");

    static int[] ParseFrames(string option, string list)
    {
        var frames = new List<int>();
        foreach (var part in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) || f < 1)
            {
                throw new ArgumentException($"{option} expects frame numbers like 120,300, not \"{list}\"");
            }
            frames.Add(f);
        }
        return [.. frames];
    }

    static double[] ParseTimes(string option, string list)
    {
        var times = new List<double>();
        foreach (var part in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!double.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !(t >= 0 && t < 3600))
            {
                throw new ArgumentException($"{option} expects seconds like 0.5,2, not \"{list}\"");
            }
            times.Add(t);
        }
        return [.. times];
    }

    /// <summary>The file of a numbered screenshot: FILE.png becomes FILE-frame.png.</summary>
    public string ShotPath(int frame) => ShotPath(frame.ToString(CultureInfo.InvariantCulture));

    /// <summary>The file of a screenshot at a song time: FILE.png becomes FILE-at-1.5s.png.</summary>
    public string ShotPath(double songTime) => ShotPath("at-" + songTime.ToString("0.###", CultureInfo.InvariantCulture) + "s");

    string ShotPath(string tag)
    {
        var file = Screenshot ?? "screenshot.png";
        var dir = Path.GetDirectoryName(file) ?? "";
        return Path.Combine(dir, Path.GetFileNameWithoutExtension(file) + "-" + tag + ".png");
    }

    public const string Usage =
        "usage: ballad [--song FILE.mp3 [--chart FILE.bin]] [--autoplay] [--theme 1-7] [--data-dir DIR]\n" +
        "              [--frames N] [--screenshot FILE.png] [--shots N1,N2..] [--shot-times S1,S2..] [--boost-shot S]\n" +
        "              [--log-landings FILE] [--log-frames FILE]\n" +
        "              [--width W] [--height H] [--no-audio] [--music native|engine] [--endless [--laps N]] [--uncapped] [--text-sheet DIR]\n" +
        "              [--open-popup LanguageSelection] [--show SCREEN] [--show-frames N] [--press CONTROL,CONTROL..] [--verbose] [--help]\n" +
        "       ballad sim ...      (a headless run, no window; ballad sim --help)\n" +
        "       ballad bpm FILE     (tempo and first beat of a song file)\n" +
        "       ballad chart ...    (the chart tool; ballad chart help)\n" +
        "       ballad server ...   (our server; ballad server --help)";
}
