using System.Text.Json;
using Ballad.Content;
using Ballad.Content.Service;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Platform;
using Ballad.Tests.Platform;

namespace Ballad.Tests.Server;

/// <summary>
/// The game's loading path against the server: the tuning fetch lists the server's new song, the
/// song comes through the content service with its chart, and its events reach the server;
/// with the server gone the events wait and arrive once it is back. The game starts through its
/// root, as the window does.
/// </summary>
public class EndToEndTests
{
    [Fact]
    public async Task ANewSongOnTheServerIsListedDownloadedAndReported()
    {
        RemoteCfg.ResetToDefaults();
        await using var server = await ServerFixture.StartAsync();
        var song = server.AddSong("night_train.mp3", 120_000);
        var chart = server.AddSong("night_train.bin", 4_000, seed: 3);
        // Every address the server hands out names the proxy, so taking it down cuts the events too.
        using var proxy = new FaultProxy(server.BaseUri) { KeepHost = true };
        using var data = new TempFolder();
        var prefs = new InMemoryPreferenceStore();
        // Not the first start: loading ends on the home screen, not in a run of its own.
        prefs.SetInt(PrefKeys.Intro, 0);
        // The one setting: the remote configuration's address; the content service follows it.
        var root = GameRoot.Start(new HostServices(new DataPaths(data.Path, Path.Combine(AppContext.BaseDirectory, "assets")), prefs),
            new StartOptions { RemoteConfigUrl = proxy.BaseUrl + "/remote-config.json", LoadingTimeLimit = TimeSpan.FromSeconds(30) });
        var kernel = root.Kernel;
        try
        {
            var catalog = root.Catalog;
            var tolva = root.ContentClient!;
            bool StepUntil(Func<bool> done) => kernel.StepUntil(done, 60);
            Assert.True(StepUntil(catalog.IsReady));
            Assert.True(RemoteCfg.Enable_TOLVA);
            var record = catalog.songList["night_train.mp3"];
            Assert.Equal("night_train", record.tolva_id);
            Assert.Contains(PackagedContent.FirstSong, catalog.songList.Keys);

            // The end of loading starts the content service, as the tuning turned it on.
            Assert.True(StepUntil(() => root.Settings.gameloaded));
            string? mp3 = null;
            byte[]? notes = null;
            var progress = new List<float>();
            catalog.GetFileMp3(record, progress.Add, reason => Assert.Fail(reason), path => mp3 = path);
            Assert.True(StepUntil(() => mp3 is not null));
            catalog.GetFileMidi(record, reason => Assert.Fail(reason), bytes => notes = bytes);
            Assert.True(StepUntil(() => notes is not null));
            Assert.Equal(song, File.ReadAllBytes(mp3!));
            Assert.Equal(mp3, record.mp3LocalPath);
            Assert.Equal(chart, notes);
            Assert.NotEmpty(progress);

            // The server goes away during the run: the song's events wait in the queue.
            proxy.Rule = _ => new Fault { Status = 503 };
            tolva.SendEventSongStart(record.name ?? "", record.tolva_id!, 3, InHouseTolvaHelper.UnlockText(record.type));
            tolva.SendEventSongEnd(record.name ?? "", record.tolva_id!, 3, InHouseTolvaHelper.UnlockText(record.type));
            Assert.True(StepUntil(() => tolva.Provider.Events.Repository.Count >= 2));
            proxy.Rule = _ => Fault.None;
            // The resend loop's next pass (30 s of game time) delivers them: 40 s in frames of a
            // quarter second (a frame counts for a third at most).
            for (var i = 0; i < 160 && tolva.Provider.Events.Repository.Count > 0; i++)
            {
                kernel.Step(0.25f);
                Thread.Sleep(5);
            }
            Assert.True(StepUntil(() => tolva.Provider.Events.Repository.Count == 0));
            var events = (await server.Events.ListAsync()).Select(e => JsonDocument.Parse(e.Json).RootElement).ToList();
            var names = events.Select(e => e.GetProperty("event_name").GetString()).ToList();
            foreach (var expected in new[] { "get_config_start", "song_request", "get_mp3_start", "start_download_mp3_link",
                "download_content_mp3_finish", "get_mp3_success", "get_midi_success", "song_start", "song_end" })
            {
                Assert.Contains(expected, names);
            }
            var start = events.Single(e => e.GetProperty("event_name").GetString() == "song_start");
            Assert.Equal(["night_train-mp3", "night_train-bin"], start.GetProperty("content_id").EnumerateArray().Select(x => x.GetString()));
            Assert.Equal("Default", start.GetProperty("unlock").GetString());
            // Each came once, though one pass failed before the server was back.
            Assert.Equal(1, names.Count(n => n == "song_start"));
            Assert.Equal(1, names.Count(n => n == "song_end"));
        }
        finally
        {
            root.Dispose();
        }
    }
}
