using System.Text.Json;
using Ballad.Content;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Tests.Platform;
using Ballad.Tests.UI;

namespace Ballad.Tests.Core.Tuning;

/// <summary>
/// The window's start (loading screen) against a remote configuration holding a song list: the
/// list is decoded on a worker and the catalog arrives whole, with the end of loading, in one frame.
/// </summary>
public sealed class SongListHandOverTests
{
    readonly TempFolder folder = new();

    /// <summary>A configuration file whose song list has this many songs, each with a long name.</summary>
    string Configuration(string songList)
    {
        var path = Path.Combine(folder.Path, "remote-config.json");
        File.WriteAllText(path, JsonSerializer.Serialize(new Dictionary<string, string> { ["Songs_NoLevel"] = songList }));
        return new Uri(path).AbsoluteUri;
    }

    static string Songs(int count) => ItemContainer.JsonEncode(Enumerable.Range(0, count).Select(i =>
        new Item("song" + i + ".mp3", "Song number " + i + " " + new string('x', 800), 120f, 0f, 0, "OPEN", 0)));

    static StartOptions Options(string url) => new() { RemoteConfigUrl = url, LoadingTimeLimit = TimeSpan.FromMinutes(5) };

    /// <summary>Frames until loading ends: each one's song count, whether loading had ended, and what the main thread allocated in it.</summary>
    static List<(int Songs, bool Loaded, long Bytes)> FramesUntilLoaded(ShellWorld w)
    {
        var frames = new List<(int, bool, long)>();
        var end = DateTime.UtcNow.AddSeconds(60);
        while (!RemoteCfg.Of(w.kernel).loaded && DateTime.UtcNow < end)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            w.kernel.Step(UiDriver.Frame);
            frames.Add((w.root.Catalog.songList.Count, RemoteCfg.Of(w.kernel).loaded, GC.GetAllocatedBytesForCurrentThread() - before));
            Thread.Sleep(1);
        }
        Assert.True(RemoteCfg.Of(w.kernel).loaded, "loading did not end");
        return frames;
    }

    [Fact]
    public void A_large_song_list_is_decoded_off_the_main_thread_and_arrives_whole_in_the_frame_loading_ends()
    {
        const int count = 10_000;
        var list = Songs(count);
        using var w = new ShellWorld(options: Options(Configuration(list)));

        var frames = FramesUntilLoaded(w);

        // No frame sees part of the list, nor loading ended without it.
        var arrival = frames.FindIndex(f => f.Songs == count);
        Assert.Equal(frames.Count - 1, arrival);
        Assert.All(frames[..arrival], f => Assert.False(f.Loaded));
        Assert.All(frames[..arrival], f => Assert.NotEqual(count, f.Songs));
        Assert.Equal(count, w.root.Catalog.songList.Values.Select(s => s.stt).Distinct().Count());
        // Decoding the list reads its text and makes its songs' long names (two bytes a character):
        // three times the list's length and more. The frame that takes the list makes its own
        // index of the songs, a small part of that.
        var bound = 1.5 * list.Length;
        Assert.All(frames, f => Assert.True(f.Bytes < bound, $"a frame allocated {f.Bytes} bytes for a {list.Length}-character list"));
    }

    [Fact]
    public void A_song_list_that_does_not_read_is_reported_and_the_packaged_songs_are_used()
    {
        using var log = Log.Capture();
        using var w = new ShellWorld(options: Options(Configuration("{\"songs\": [ {\"path\": ")));

        FramesUntilLoaded(w);

        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("ex: ", StringComparison.Ordinal));
        Assert.Contains(PackagedContent.FirstSong, w.root.Catalog.songList.Keys);
    }
}
