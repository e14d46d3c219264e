using System.Globalization;

namespace Ballad.Tests.Desktop;

/// <summary>
/// Endless play in the window on the native back-end: a 4 s click track, 0.15 faster each lap
/// with no cap, stays on its notes past the twentieth lap (four times as fast).
/// </summary>
[RunsLong(45)]
public sealed class NativeEndlessRunTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    static readonly string Clicks = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Desktop", "clicks-120bpm-4s.mp3");

    [Fact]
    public void An_endless_run_stays_on_the_music_past_lap_twenty()
    {
        var data = DesktopProcess.TempDir("native-endless");
        var landings = Path.Combine(data, "landings.txt");
        var run = DesktopProcess.Run(
            ["--song", Clicks, "--autoplay", "--endless", "--music", "native", "--laps", "21", "--frames", "6000", "--data-dir", data, "--log-landings", landings],
            display.Display, TimeSpan.FromSeconds(240));

        Assert.False(run.TimedOut, run.StdOut + run.StdErr);
        Assert.Equal(0, run.ExitCode);
        var log = File.ReadAllLines(Path.Combine(data, "ballad.log"));
        Assert.Contains(log, l => l.Contains("the native back-end plays the music", StringComparison.Ordinal));
        var rows = File.ReadAllLines(landings).Skip(1)
            .Select(l => l.Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray())
            .ToList();
        // Laps counted where the note index starts over; a fall would start over too, in lap one.
        var lap = 0;
        var previous = int.MaxValue;
        var errors = new List<(int Lap, double RealMs)>();
        foreach (var r in rows)
        {
            var note = (int)r[0];
            lap += note < previous ? 1 : 0;
            previous = note;
            var speed = 1 + 0.15 * (lap - 1);
            // Song seconds at the lap's speed, as real milliseconds.
            errors.Add((lap, (r[2] - r[1]) / speed * 1000));
        }

        Assert.True(lap > 20, $"only {lap} laps");
        Assert.True(lap == 22, $"the run went on to lap {lap}: --laps 21 ends it as lap 22 begins");
        Assert.True(rows.Count >= lap * 8 - 8, $"{rows.Count} landings in {lap} laps: the run fell and started over");
        var late = errors.Where(e => e.Lap > 1 && e.Lap <= 21).Select(e => Math.Abs(e.RealMs)).Order().ToList();
        Assert.True(late[late.Count / 2] < 10, $"median {late[late.Count / 2]:0.0} ms");
        Assert.True(late[^1] < 40, $"max {late[^1]:0.0} ms");
    }
}
