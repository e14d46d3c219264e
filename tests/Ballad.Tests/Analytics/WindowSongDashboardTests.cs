/*
 * Runs the desktop program as a separate process on a virtual display, lets it autoplay a
 * shortened chart, and then looks for the song's events on the server's admin page. Everything the
 * process needs is put in its data folder beforehand: the settings file with the batch address and
 * the preference that records consent. ShortChart cuts the fixture chart so that the result screen
 * comes within seconds.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Ballad.Analytics;
using Ballad.Analytics.Delivery;
using Ballad.Platform;
using Ballad.Tests.Desktop;
using Ballad.Tests.Server;
using NAudio.Midi;

namespace Ballad.Tests.Analytics;

/// <summary>The window plays a song to its result with consent given; its events are on the real server's dashboard.</summary>
[RunsLong(25)]
public sealed class WindowSongDashboardTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    const string Token = "window-dashboard-token-0123456789";

    [Fact]
    public async Task A_song_played_in_the_window_is_on_the_dashboard_within_30_seconds()
    {
        await using var server = await ServerFixture.StartAsync(adminToken: Token);
        var data = DesktopProcess.TempDir("analytics-window");
        File.WriteAllText(Path.Combine(data, DeploymentSettings.FileName),
            JsonSerializer.Serialize(new Dictionary<string, string> { [AnalyticsEndpoint.UrlSetting] = server.Url(AnalyticsDelivery.BatchPath) }));
        // The store is closed before the process starts and opens the same folder. With consent
        // already saved, nobody has to answer the question in the window.
        using (var prefs = SqlitePreferenceStore.Open(new DataPaths(data, data)))
        {
            prefs.SetInt(AnalyticsConsent.PrefKey, 1);
        }
        var chart = ShortChart(Path.Combine(data, "short-chart.mid"));
        var song = Path.Combine(AppContext.BaseDirectory, "assets", "songs", "can_can.mp3");
        // The run ends 3 s after its result screen comes up; --frames only caps a run that never gets there.
        var run = DesktopProcess.Run(["--song", song, "--chart", chart, "--autoplay", "--no-audio", "--show-frames", "180", "--frames", "6000", "--verbose", "--data-dir", data],
            display.Display, TimeSpan.FromSeconds(300));
        Assert.False(run.TimedOut, "the window did not finish its frames\n" + run.StdErr);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
        Assert.Contains("result screen up at frame", run.StdOut + run.StdErr);
        // The 30 seconds count from the end of the process, so anything it sends while closing is
        // included.
        var ended = DateTime.UtcNow;

        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        string[] wanted = ["<td>song_start</td>", "<td>song_end</td>", "<td>song_result</td>", "<td>screen</td>"];
        var html = "";
        // Fetches at least once, then every quarter second until all four event names are on one
        // page.
        do
        {
            html = await http.GetStringAsync(server.Url("/admin"));
            if (wanted.All(w => html.Contains(w, StringComparison.Ordinal)))
            {
                break;
            }
            await Task.Delay(250);
        }
        while (DateTime.UtcNow - ended < TimeSpan.FromSeconds(30));
        Assert.All(wanted, w => Assert.Contains(w, html));
    }

    /// <summary>The run fixture's chart cut to its first notes: a run of a few seconds.</summary>
    static string ShortChart(string path)
    {
        var full = new MidiFile(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Game", "run-chart.mid"), false);
        var cut = new MidiEventCollection(full.FileFormat, full.DeltaTicksPerQuarterNote);
        // Twelve quarter notes in ticks: at 480 ticks per quarter the cut is at 5760. A note is
        // kept by its end, not its start, so one from 5700 to 5800 is left out whole and no note
        // is left without its end.
        var until = (long)full.DeltaTicksPerQuarterNote * 12;
        for (var t = 0; t < full.Tracks; t++)
        {
            cut.AddTrack();
            // Notes that would still sound past the cut go with their ends.
            foreach (var e in full.Events[t].Where(e => !MidiEvent.IsEndTrack(e) && (e is NoteOnEvent { OffEvent: { } off } ? off.AbsoluteTime <= until : e.AbsoluteTime <= until)))
            {
                cut.AddEvent(e, t);
            }
            // The copied events leave out the old end marker, so each track gets a new one, one
            // tick past the cut and therefore after everything kept.
            cut.AddEvent(new MetaEvent(MetaEventType.EndTrack, 0, until + 1), t);
        }
        MidiFile.Export(path, cut);
        return path;
    }
}
