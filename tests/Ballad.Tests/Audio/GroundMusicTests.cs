/*
 * Drives the home music and the song previews without sound or real time. Two headless backends,
 * one for the song player and one for previews, take their clock from the kernel, so playback
 * moves only when Seconds or a test steps frames. GroundMusic gets its catalog, current song,
 * music switch and loading indicator from the fixture, and tests change these between calls to
 * play out a situation. Calls such as PlayMusic take effect over the following frames, so a test
 * steps the kernel before it checks the players.
 */
using Ballad.Audio;
using Ballad.Content;
using Ballad.Engine;
using Ballad.Platform;

namespace Ballad.Tests.Audio;

/// <summary>
/// Home music through the song player (volume 0.4, looping, resuming where it stopped) and
/// previews on their own source, on virtual songs stepped frame by frame.
/// </summary>
public sealed class GroundMusicTests : IDisposable
{
    /// <summary>
    /// Twenty steps make one second.
    /// </summary>
    const float Dt = 0.05f;

    /// <summary>
    /// Answers from sets the test fills: a path in neither set is a catalog song that needs no
    /// download, and its file status decides when it can play.
    /// </summary>
    sealed class Catalog : IGroundMusicCatalog
    {
        public HashSet<string> Local { get; } = [];
        public HashSet<string> ToDownload { get; } = [];
        public FILE_DATA_STATUS currentFileStatus { get; set; } = FILE_DATA_STATUS.NONE;
        public bool IsLocalSong(string songpath) => Local.Contains(songpath);
        public bool IsNewData(string song) => ToDownload.Contains(song);
        public string LocalPath(string fileName) => "/data/" + fileName;
        public string RemotePath(string fileName) => "https://songs.example/" + fileName;
    }

    readonly Kernel kernel;
    readonly SuperpoweredSDK sdk;
    readonly HeadlessMusicBackend song;
    readonly HeadlessMusicBackend clip;
    readonly GroundMusic ground;
    readonly Catalog catalog = new();
    readonly List<string> fetched = [];
    /// <summary>
    /// Every value the indicator was given, in order: the first shows that it came on, the last
    /// whether it is still on.
    /// </summary>
    readonly List<bool> indicator = [];
    /// <summary>
    /// Read through a delegate at each use, so assigning it is how a test picks another song.
    /// </summary>
    Item current = new("/home/me/Music/mine.mp3", "Mine", 120f, 0f, 0, "OPEN", 0);

    public GroundMusicTests()
    {
        kernel = new Kernel(new InMemoryPreferenceStore());
        var init = new GameObject("Init", kernel.Scenes.ActiveScene);
        sdk = init.AddComponent<SuperpoweredSDK>();
        sdk.MusicIsOn = () => true;
        // A song of 100 s, longer than any test plays it, while the preview clip below lasts 10 s
        // so that its end and loop come quickly.
        song = new HeadlessMusicBackend(() => kernel.Time.UnscaledTime, 100f);
        sdk.backend = song;
        clip = new HeadlessMusicBackend(() => kernel.Time.UnscaledTime, 10f);
        // Records each address and answers with a finished task, so no network is used; an address
        // containing "broken" fails as a missing file would.
        sdk.previewSource = new MusicPreviewSource(clip, address =>
        {
            fetched.Add(address);
            return address.Contains("broken", StringComparison.Ordinal)
                ? Task.FromException<byte[]>(new HttpRequestException("404 Not Found"))
                : Task.FromResult(new byte[] { 0xFF, 0xFB });
        });
        catalog.Local.Add(current.path!);
        var home = new GameObject("Home", kernel.Scenes.ActiveScene);
        ground = home.AddComponent<GroundMusic>();
        ground.catalog = catalog;
        ground.currentSong = () => current;
        ground.MusicIsOn = () => true;
        ground.loadingIndicator = indicator.Add;
    }

    /// <summary>
    /// The preview source goes first, because its backend reads the kernel's clock.
    /// </summary>
    public void Dispose()
    {
        (sdk.previewSource as IDisposable)?.Dispose();
        kernel.Dispose();
    }

    void Seconds(float s)
    {
        // Rounding keeps a quotient just under a whole number from losing a frame: 0.5 s is 10
        // steps even if the division gives 9.9999.
        for (var i = 0; i < (int)Math.Round(s / Dt); i++)
        {
            kernel.Step(Dt);
        }
    }

    [Fact]
    public void Home_music_loops_at_0_4_and_resumes_where_it_stopped_for_the_same_song_only()
    {
        ground.PlayMusic();
        Seconds(1f);
        Assert.Equal(current.path, song.LoadedPath);
        Assert.True(sdk.IsPlaying());
        Assert.Equal(GroundMusic.HomeVolume, sdk.GetVolume(), 0.001f);
        Assert.False(ground.isLoading);

        Seconds(3f);
        ground.StopMusic(false);
        var stoppedAt = ground.time;
        // Four seconds were stepped; the range leaves room for the frames spent loading.
        Assert.InRange(stoppedAt, 3.5f, 4.2f);
        Seconds(1f);
        Assert.False(sdk.IsPlaying());

        // Back on the home screen with the same song: on from where it stopped.
        ground.PlayMusic();
        Seconds(0.1f);
        Assert.InRange(sdk.GetPosition(), stoppedAt, stoppedAt + 0.15f);

        // Another current song starts from its beginning.
        ground.StopMusic(false);
        // The song changes while the music is stopped, so the remembered position belongs to
        // another path and must not be used.
        current = new Item("/home/me/Music/other.mp3", "Other", 120f, 0f, 0, "OPEN", 0);
        catalog.Local.Add(current.path!);
        Seconds(0.5f);
        ground.PlayMusic();
        Seconds(0.1f);
        Assert.Equal(current.path, ground.songID);
        Assert.InRange(sdk.GetPosition(), 0f, 0.15f);
    }

    [Fact]
    public void A_catalog_song_plays_once_its_files_are_ready_and_one_to_download_gets_none()
    {
        current = new Item("ode.mp3", "Ode", 120f, 0f, 0, "OPEN", 1);
        ground.PlayMusic();
        Seconds(0.5f);
        // The file status is still NONE, so the request waits and the player has been given no
        // path.
        Assert.True(ground.isLoading);
        Assert.Null(song.LoadedPath);

        catalog.currentFileStatus = FILE_DATA_STATUS.READY;
        Seconds(1f);
        Assert.Equal("/data/ode.mp3", song.LoadedPath);
        Assert.True(sdk.IsPlaying());

        ground.StopMusic(false);
        current = new Item("new.mp3", "New", 120f, 0f, 0, "OPEN", 1);
        catalog.ToDownload.Add("new.mp3");
        ground.PlayMusic();
        Seconds(1f);
        // The earlier path is still the loaded one, which shows that the song to download never
        // reached the player.
        Assert.Equal("/data/ode.mp3", song.LoadedPath);
        Assert.False(ground.isLoading);
    }

    [Fact]
    public void Music_off_loads_nothing_and_a_failed_load_does_not_block_the_next_one()
    {
        ground.MusicIsOn = () => false;
        ground.PlayMusic();
        Seconds(0.5f);
        Assert.Null(song.LoadedPath);

        ground.MusicIsOn = () => true;
        song.FailingPaths.Add(current.path!);
        using (var log = Log.Capture())
        {
            ground.PlayMusic();
            // Steps just past the load timeout, when the failure is logged and isLoading is
            // cleared; if it stayed set, the retry below could not be told from a stuck load.
            Seconds(GroundMusic.LoadTimeout + 0.5f);
            Assert.True(log.Contains("home music did not load"));
        }
        Assert.False(ground.isLoading);

        song.FailingPaths.Clear();
        ground.PlayMusic();
        Seconds(1f);
        Assert.True(sdk.IsPlaying());
    }

    [Fact]
    public void A_preview_fades_in_stops_the_home_music_fades_out_before_its_end_and_loops()
    {
        ground.PlayMusic();
        Seconds(1f);
        current = new Item("ode.mp3", "Ode", 120f, 0f, 0, "OPEN", 1);
        string? reported = null;
        ground.previewTapped = s => reported = s;

        ground.PlayMusicOnline("ode.mp3");
        Assert.Equal("ode.mp3", reported);
        Assert.Equal(["https://songs.example/Preview/ode.mp3"], fetched);
        Assert.True(indicator[0]);
        Seconds(0.5f);
        Assert.False(indicator[^1]);
        Assert.True(clip.IsPlaying);
        // Half a second after the tap the volume is about half, and it is full within the next
        // second.
        Assert.InRange(clip.Volume, 0.4f, 0.6f);
        Seconds(1f);
        Assert.Equal(1f, clip.Volume);
        Assert.False(sdk.IsPlaying());

        // A 10 s clip: full volume until 1 s before its end, faded out and stopped at its end,
        // then from the start again.
        var trace = new List<(double t, bool playing, float volume, float position)>();
        // 1.5 s have been stepped since the tap, so times in the trace count from the tap. The 200
        // steps add 10 s and reach 11.5 s, past the clip's end and into its second round.
        var started = kernel.Time.UnscaledTime - 1.5;
        for (var i = 0; i < 200; i++)
        {
            kernel.Step(Dt);
            trace.Add((kernel.Time.UnscaledTime - started, clip.IsPlaying, clip.Volume, clip.Position));
        }
        // The first silent frame marks the end of the clip, and the search for the restart begins
        // there so that the first round is not found again.
        var stop = trace.FindIndex(f => !f.playing);
        Assert.True(stop > 0, "the preview never stopped");
        Assert.InRange(trace[stop].t, 9.9, 10.4);
        Assert.All(trace.Where(f => f.t < 8.9), f => Assert.Equal(1f, f.volume));
        Assert.Equal(0f, trace[stop].volume);
        var again = trace.FindIndex(stop, f => f.playing);
        Assert.True(again > stop, "the preview did not loop");
        Assert.InRange(trace[again].position, 0f, 0.1f);

        // Passing true ends the preview and brings the home music back at its own volume, unlike
        // the calls with false above, which leave it silent.
        ground.StopMusic(true);
        Seconds(1.5f);
        Assert.False(clip.IsPlaying);
        Assert.True(sdk.IsPlaying());
        Assert.Equal(GroundMusic.HomeVolume, sdk.GetVolume(), 0.001f);
    }

    [Fact]
    public void A_local_song_previews_its_own_file_and_a_failed_fetch_is_logged_and_silent()
    {
        ground.PlayMusicOnline(current.path!);
        Seconds(0.5f);
        // A local song is played from its own path, so no address is requested.
        Assert.Empty(fetched);
        Assert.Equal(current.path, clip.LoadedPath);
        Assert.True(clip.IsPlaying);

        using var log = Log.Capture();
        ground.PlayMusicOnline("broken.mp3");
        Seconds(2f);
        // The log names the address and the reason. The indicator must go off after a failure too,
        // and the clip that was playing before stays stopped.
        Assert.True(log.Contains("https://songs.example/Preview/broken.mp3:404 Not Found"));
        Assert.False(indicator[^1]);
        Assert.False(clip.IsPlaying);
    }
}
