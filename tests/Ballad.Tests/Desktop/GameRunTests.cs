using System.Globalization;
using Ballad.Game;
using Ballad.Game.Track;

namespace Ballad.Tests.Desktop;

/// <summary>
/// The window host playing a packaged song by itself: the picture shows the track, landings are
/// logged on the beat, the log stays free of errors. One run per theme keeps a screenshot.
/// </summary>
[RunsLong(30)]
public sealed class GameRunTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    /// <summary>Tile colours of a theme as they can appear lit: every colour set's top, body and bottom.</summary>
    static List<(int R, int G, int B)> TileColors(int theme)
    {
        var list = new List<(int, int, int)>();
        foreach (var set in Themes.Get(theme).colorSets)
        {
            foreach (var c in new[] { set.blockBody, set.blockBottom })
            {
                list.Add(((int)(c.r * 255), (int)(c.g * 255), (int)(c.b * 255)));
            }
        }
        return list;
    }

    /// <summary>A pixel is a tile's when it is one of the colours under some light between 0.55 and 1.</summary>
    static bool IsTile((byte R, byte G, byte B, byte A) p, List<(int R, int G, int B)> colors)
    {
        foreach (var (r, g, b) in colors)
        {
            for (var k = 0.55f; k <= 1.001f; k += 0.05f)
            {
                var dr = p.R - r * k;
                var dg = p.G - g * k;
                var db = p.B - b * k;
                if (dr * dr + dg * dg + db * db < 14 * 14)
                {
                    return true;
                }
            }
        }
        return false;
    }

    internal static (DesktopProcess.Result Run, string Data) Play(VirtualDisplay display, string name, IEnumerable<string> extra, int frames, IDictionary<string, string>? environment = null)
    {
        var data = DesktopProcess.TempDir(name);
        var args = new List<string> { "--autoplay", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data };
        args.AddRange(extra);
        // Well past the frames at 60 fps (3000 take 50 s): a loaded machine stretches every frame.
        var run = DesktopProcess.Run(args, display.Display, TimeSpan.FromSeconds(300), environment);
        Assert.False(run.TimedOut, "the host did not finish its frames\n" + run.StdOut + run.StdErr);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdOut}\n{run.StdErr}");
        return (run, data);
    }

    internal static string[] ErrorLines(string data) =>
        File.ReadAllLines(Path.Combine(data, "ballad.log")).Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Autoplay_of_the_first_packaged_song_shows_the_track_and_lands_on_the_beat()
    {
        var shots = Path.Combine(Artifacts.ScreenshotFolder, "autoplay.png");
        var landings = Path.Combine(DesktopProcess.TempDir("landings"), "landings.txt");

        var (_, data) = Play(display, "autoplay", ["--screenshot", shots, "--shots", "240,420", "--log-landings", landings], 600);

        var colors = TileColors(1);
        foreach (var frame in new[] { 240, 420, 600 })
        {
            var file = frame == 600 ? shots : Path.Combine(Artifacts.ScreenshotFolder, $"autoplay-{frame}.png");
            var png = PngImage.Load(file);
            var tilePixels = png.Count(0, png.Height / 2, png.Width, png.Height, p => IsTile(p, colors));
            Assert.True(tilePixels > 150, $"frame {frame}: only {tilePixels} tile-coloured pixels in the lower half");
        }
        var rows = File.ReadAllLines(landings).Skip(1)
            .Select(l => l.Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray())
            .ToArray();
        Assert.True(rows.Length >= 10, $"only {rows.Length} landings logged");
        // Note indices climb one by one within a run; the song time of the notes moves forward.
        Assert.All(rows.Zip(rows.Skip(1)), pair => Assert.True(pair.Second[0] == pair.First[0] + 1 || pair.Second[0] == 0, $"note {pair.First[0]} then {pair.Second[0]}"));
        var errors = rows.Where(r => r[1] > 1.0).Select(r => Math.Abs(r[2] - r[1])).Order().ToArray();
        Assert.NotEmpty(errors);
        Assert.True(errors[errors.Length / 2] < 0.020, $"median |music - note| {errors[errors.Length / 2] * 1000:0.0} ms");
        Assert.True(errors[^1] < 0.200, $"worst |music - note| {errors[^1] * 1000:0.0} ms");
        Assert.Empty(ErrorLines(data));
    }

    [Fact]
    public void A_song_file_without_chart_plays_on_the_beat_grid()
    {
        // A packaged MP3 copied away from its chart: the host finds no chart beside it.
        var dir = DesktopProcess.TempDir("song");
        var mp3 = Path.Combine(dir, "Can Can.mp3");
        File.Copy(Path.Combine(Path.GetDirectoryName(DesktopProcess.HostDll)!, "assets", "songs", "can_can.mp3"), mp3);
        var landings = Path.Combine(dir, "landings.txt");

        var (_, data) = Play(display, "song", ["--song", mp3, "--log-landings", landings, "--no-audio"], 540);

        var log = File.ReadAllText(Path.Combine(data, "ballad.log"));
        Assert.Contains("chart none: beat grid", log);
        var noteTimes = File.ReadAllLines(landings).Skip(1)
            .Select(l => double.Parse(l.Split(' ')[1], CultureInfo.InvariantCulture))
            .ToArray();
        Assert.True(noteTimes.Length >= 6, $"only {noteTimes.Length} landings");
        // The grid follows the song's own tempo as detected (Can Can: 160 beats per minute, a note
        // every 0.375 s), not a fixed 120, from its first beat (the first attack, at the start).
        Assert.Contains("detected tempo 160.0 bpm", log);
        Assert.All(noteTimes.Zip(noteTimes.Skip(1)), p => Assert.Equal(0.375, p.Second - p.First, 3));
        Assert.InRange(noteTimes[0] % 0.375, 0, 0.010);
        Assert.Empty(ErrorLines(data));
    }

    /// <summary>
    /// The seven themes run side by side (one process each, no audio) as far as the window hosts'
    /// limit lets them; every theme's faults are reported together.
    /// </summary>
    [Fact]
    public async Task Each_theme_draws_its_own_tiles_over_a_full_background()
    {
        // The seven windows take their turns at the window hosts' limit with the other tests': so
        // many at once would stretch the frame times the runs play on past the song's end.
        var runs = Enumerable.Range(1, Themes.Count).Select(theme => Task.Run(() =>
        {
            var shot = Path.Combine(Artifacts.ScreenshotFolder, $"theme-{theme}.png");
            File.Delete(shot);
            var folder = DesktopProcess.TempDir("theme-shots");
            var last = Path.Combine(folder, "theme.png");
            // Software GL takes a thread per core by default; seven windows at once keep to two
            // each so the tests running beside them (audio timing) keep their share.
            // Shots over the run's first seconds of song, not at frame numbers: on a loaded
            // machine a frame covers more of the run, so frame 240 may come when the track has left
            // the lower half. The run ends after the last; the shot where the theme's tiles fill
            // the lower half most is kept and checked.
            var (_, data) = Play(display, "theme" + theme, ["--theme", theme.ToString(CultureInfo.InvariantCulture), "--screenshot", last,
                "--shot-times", "0.5,1,1.5,2,2.5", "--no-audio"], 20000,
                new Dictionary<string, string> { ["LP_NUM_THREADS"] = "2" });
            var best = Directory.GetFiles(folder, "theme*.png").MaxBy(f =>
            {
                var png = PngImage.Load(f);
                return png.Count(0, png.Height / 2, png.Width, png.Height, p => IsTile(p, TileColors(theme)));
            })!;
            File.Copy(best, shot, overwrite: true);
            return (theme, shot, data);
        })).ToArray();
        var results = await Task.WhenAll(runs);

        var faults = new List<string>();
        foreach (var (theme, shot, data) in results)
        {
            var png = PngImage.Load(shot);
            if (png.Count(0, png.Height / 2, png.Width, png.Height, p => IsTile(p, TileColors(theme))) <= 150)
            {
                faults.Add($"theme {theme}: no tiles of the theme's colours");
            }
            // A painted background: many colours in every band of the sky, nothing left black.
            for (var band = 0; band < 4; band++)
            {
                var y0 = band * png.Height / 4;
                if (png.DistinctColors(0, y0, png.Width, y0 + png.Height / 4) <= 12)
                {
                    faults.Add($"theme {theme}: band {band} is flat");
                }
                if (png.Count(0, y0, png.Width, y0 + png.Height / 4, p => p.R + p.G + p.B < 6) >= png.Width * png.Height / 40)
                {
                    faults.Add($"theme {theme}: band {band} is black");
                }
            }
            faults.AddRange(ErrorLines(data).Select(l => $"theme {theme}: {l}"));
        }
        Assert.Empty(faults);
    }
}

/// <summary>The longest window run, in a class of its own so it runs beside the others.</summary>
[RunsLong(55)]
public sealed class EndOfSongBoostTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    /// <summary>
    /// The city at the end of a short chart: the ball's boost flight with the light streaks, the
    /// snow that fell from half the song, the audience along the bottom. The shot is taken a second
    /// of game time into the flight, when the streaks have faded in, and the run ends there: a
    /// frame count would come anywhere in the run on a loaded machine, or after the host's time.
    /// </summary>
    [Fact]
    public void The_end_of_song_boost_shows_the_streaks_behind_the_ball()
    {
        var folder = DesktopProcess.TempDir("boost-shots");
        var pick = Path.Combine(folder, "boost.png");
        var chart = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Game", "run-chart.mid");
        var song = Path.Combine(AppContext.BaseDirectory, "assets", "songs", "can_can.mp3");
        var (_, data) = GameRunTests.Play(display, "boost", ["--song", song, "--chart", chart, "--theme", "7", "--screenshot", pick, "--boost-shot", "1", "--no-audio"], 20000,
            new Dictionary<string, string> { ["LP_NUM_THREADS"] = "2" });
        var log = File.ReadAllText(Path.Combine(data, "ballad.log"));
        Assert.Contains("run-chart.mid", log);
        Assert.Empty(GameRunTests.ErrorLines(data));
        Assert.True(log.Contains("end-of-song boost from frame", StringComparison.Ordinal), "the run reached its boost within the frames");
        File.Copy(pick, Path.Combine(Artifacts.ScreenshotFolder, "boost-7.png"), overwrite: true);
        var png = PngImage.Load(pick);
        Assert.True(png.Count(0, 0, png.Width, png.Height / 2, p => p.R > 200 && p.G > 200 && p.B > 200) > 200, "no snow or streaks in the sky");
    }
}
