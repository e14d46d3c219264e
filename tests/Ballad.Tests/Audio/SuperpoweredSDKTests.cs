/*
 * Drives the SuperpoweredSDK music player through loading, fades, seeking, speed, tempo answers
 * and the choice between its engine and native back-ends. The constructor adds the component to a
 * scene, gives it a headless back-end of 120 s and loads a first song, so each test begins with a
 * loaded song that is not yet playing. Calls go to the player, which passes them to the back-end
 * chosen at the last load, and Frames moves the kernel's clock that both fades and song positions
 * follow. Tests of the choice attach a second headless back-end as the native one and then load
 * again.
 */
using Ballad.Audio;
using Ballad.Engine;
using Ballad.Platform;

namespace Ballad.Tests.Audio;

public sealed class SuperpoweredSDKTests : IDisposable
{
    readonly Kernel kernel;
    readonly SuperpoweredSDK sdk;
    readonly HeadlessMusicBackend song;

    public SuperpoweredSDKTests()
    {
        kernel = new Kernel(new InMemoryPreferenceStore());
        var go = new GameObject("Init", kernel.Scenes.ActiveScene);
        sdk = go.AddComponent<SuperpoweredSDK>();
        // The song's clock is unscaled time, so the time scale does not change how fast its
        // position moves.
        song = new HeadlessMusicBackend(() => kernel.Time.UnscaledTime, 120f);
        // The back-end must be set before LoadMusic, and the length is fetched by a separate call
        // once the song is loaded.
        sdk.backend = song;
        sdk.LoadMusic("a.mp3", false, false);
        sdk.UpdateMusicLength();
    }

    public void Dispose() => kernel.Dispose();

    /// <summary>
    /// With n at zero no frame runs, which lets a test look at the state right after a call.
    /// </summary>
    void Frames(int n, float dt = 0.1f)
    {
        for (var i = 0; i < n; i++)
        {
            kernel.Step(dt);
        }
    }

    [Fact]
    public void Loading_reports_ready_and_the_length()
    {
        Assert.True(sdk.IsReady());
        Assert.Equal(120f, sdk.musicLength);
    }

    /// <summary>
    /// The volume rises by the frame time over the fade's length: two frames of 0.1 s in a 0.5 s
    /// fade give 0.4, and five in a 1 s fade to 0.4 give 0.2. A fade of zero seconds reaches its
    /// target without a frame. With music off the song plays on at volume 0.
    /// </summary>
    [Theory]
    // seconds, target volume, music on, frames of 0.1 s, expected volume after them
    [InlineData(0f, 1f, true, 0, 1f)]
    [InlineData(0.5f, 1f, true, 2, 0.4f)]
    [InlineData(0.5f, 1f, true, 6, 1f)]
    [InlineData(1f, 0.4f, true, 5, 0.2f)]
    [InlineData(0.5f, 1f, false, 6, 0f)]
    public void Fade_in_plays_and_raises_the_volume_per_frame(float sec, float vol, bool musicOn, int frames, float expected)
    {
        sdk.MusicIsOn = () => musicOn;
        sdk.SmoothPlay(sec, vol);
        Frames(frames);
        Assert.True(sdk.IsPlaying());
        Assert.Equal(expected, sdk.GetVolume(), 0.001f);
    }

    [Fact]
    public void A_fade_out_during_a_fade_in_starts_from_the_volume_reached_and_rewinds()
    {
        sdk.SmoothPlay(1f, 1f);
        Frames(4);
        var reached = sdk.GetVolume();
        Assert.Equal(0.4f, reached, 0.001f);
        sdk.SmoothPause(0.5f, resetPosition: true);
        // The fade takes its first step at once (with the last frame's time), then one per frame.
        kernel.Step(0.1f);
        // Two steps of 0.1 s out of 0.5 s are done, so three fifths of the reached 0.4 remain,
        // about 0.24.
        Assert.Equal(reached * 0.6f, sdk.GetVolume(), 0.001f);
        // Three more frames would end the fade; the extra ones show that the song stays paused,
        // silent and at the start.
        Frames(6);
        Assert.False(sdk.IsPlaying());
        Assert.Equal(0f, sdk.GetVolume());
        Assert.Equal(0f, sdk.GetPosition());
    }

    [Theory]
    [InlineData(0f)]     // the game paused
    [InlineData(0.5f)]   // slowed
    [InlineData(3f)]     // sped up
    public void Fades_run_on_real_time_whatever_the_time_scale(float timeScale)
    {
        kernel.Time.TimeScale = timeScale;
        sdk.SmoothPlay(0.5f, 1f);
        // Two real frames of 0.1 s give 0.4 at each scale, even at 0, where game time stands
        // still.
        Frames(2);
        Assert.Equal(0.4f, sdk.GetVolume(), 0.001f);

        sdk.SmoothPause(0.5f, resetPosition: false);
        // Its first step at once with the last frame's 0.1 s, then 0.1 s a frame.
        Assert.Equal(0.4f * 0.8f, sdk.GetVolume(), 0.001f);
        kernel.Step(0.1f);
        Assert.Equal(0.4f * 0.6f, sdk.GetVolume(), 0.001f);
        Assert.True(sdk.IsPlaying());
        // After shares of 0.8 and 0.6, three frames bring the volume to 0, and only then does the
        // song pause.
        Frames(3);
        Assert.False(sdk.IsPlaying());
        Assert.Equal(0f, sdk.GetVolume());
    }

    [Fact]
    public void Position_speed_and_a_negative_seek()
    {
        using var log = Log.Capture();
        sdk.SetPosition(-3f, false);
        Assert.True(log.Contains("negative position"));
        Assert.True(sdk.IsPlaying());
        sdk.SetSpeed(1.5f);
        Frames(10);
        // Ten frames at speed 1.5 cover 1.5 s, so the seek to -3 was taken as 0 and playback began
        // there.
        Assert.Equal(1.5f, sdk.GetPosition(), 0.001f);
        sdk.SetPosition(30f, andStop: true);
        // The frames after a seek with andStop prove that the position holds at 30 s.
        Frames(3);
        Assert.False(sdk.IsPlaying());
        Assert.Equal(30f, sdk.GetPosition(), 0.001f);
    }

    /// <summary>
    /// The second number acts as an offset in milliseconds. Both numeric rows fit taking 0.165 of a
    /// beat from it and adding a beat if the result is negative: 100 - 82.5 = 17.5 ms at 120, and 0
    /// - 99 + 600 = 501 ms at 100. Text that holds no numbers gives 120 and 0.
    /// </summary>
    [Theory]
    [InlineData("120|100", 120f, 0.0175f)]
    [InlineData("100|0", 100f, 0.501f)]
    [InlineData("", 120f, 0f)]
    [InlineData("fast|slow", 120f, 0f)]
    public void Tempo_answers_give_tempo_and_first_beat(string answer, float bpm, float first)
    {
        var (b, f) = SuperpoweredSDK.ParseBpm(answer);
        Assert.Equal(bpm, b);
        Assert.Equal(first, f, 0.0001f);
    }

    /// <summary>
    /// Hands the path to a function, so a test can record it, choose the answer or throw.
    /// </summary>
    sealed class Tracker(Func<string, string> answer) : IBeatTracker
    {
        public string Analyse(string path) => answer(path);
    }

    [Theory]
    [InlineData("120|100", 120f, 0.0175f)]
    [InlineData("", 120f, 0f)]
    [InlineData("io", 120f, 0f)]
    public void GetBPM_analyses_the_file_and_falls_back_to_120_without_an_answer(string answer, float bpm, float first)
    {
        string? asked = null;
        // The null check is true for a real path and serves to store it before the "io" case
        // throws. GetBPM must absorb that exception and return the fallback.
        sdk.beatTracker = new Tracker(p => (asked = p) is not null && answer == "io" ? throw new IOException("unreadable") : answer);
        var (b, f) = sdk.GetBPM("/music/song.mp3");
        Assert.Equal("/music/song.mp3", asked);
        Assert.Equal(bpm, b);
        Assert.Equal(first, f, 0.0001f);

        // Having no tracker gives the same fallback as a failed analysis.
        sdk.beatTracker = null;
        Assert.Equal((120f, 0f), sdk.GetBPM("/music/song.mp3"));
    }

    [Theory]
    // setting, native back-end present, the back-end expected to play
    [InlineData(true, true, "native")]
    [InlineData(true, false, "engine")]
    [InlineData(false, true, "engine")]
    public void The_setting_picks_the_back_end_at_each_load_and_calls_stay_with_the_song(bool setting, bool nativePresent, string expected)
    {
        // Its length of 60 s against the engine's 120 s lets musicLength show which back-end
        // loaded the song.
        var native = new HeadlessMusicBackend(() => kernel.Time.UnscaledTime, 60f);
        sdk.nativeBackend = nativePresent ? native : null;
        sdk.nativeMissing = "libSoundTouch missing";
        var on = setting;
        // The lambda captures the variable, so changing "on" later switches the setting without
        // assigning the delegate again.
        sdk.isSuperpowered = () => on;
        using var log = Log.Capture();
        sdk.LoadMusic("b.mp3", false, false);
        sdk.UpdateMusicLength();
        var playing = expected == "native" ? native : song;
        var other = expected == "native" ? song : native;

        Assert.Same(playing, sdk.Current);
        Assert.Equal(playing.SongLength, sdk.musicLength);
        Assert.True(log.Contains(expected == "native" ? "the native back-end plays" : "the engine back-end plays"));
        // The reason is logged only when the setting asks for the native back-end and it is
        // absent.
        Assert.Equal(setting && !nativePresent, log.Contains("libSoundTouch missing"));

        // Switched in the settings mid-song: the song stays where it plays until the next load.
        on = !setting;
        // Seeking with false also starts playback, so these calls show which back-end receives
        // them after the switch.
        sdk.SetPosition(10f, false);
        sdk.SetSpeed(2.5f);
        Frames(2);
        Assert.True(playing.IsPlaying);
        Assert.False(other.IsPlaying);
        Assert.Equal(2.5f, playing.Speed);

        sdk.LoadMusic("c.mp3", false, false);
        // The flipped setting counts from this load on. Native then plays only if it is present
        // and was not chosen before; without it the engine's back-end plays both songs.
        var next = nativePresent && on ? native : song;
        Assert.Same(next, sdk.Current);
        Assert.Equal("c.mp3", next.LoadedPath);
        // When the choice changes, the earlier back-end must have been stopped, or two songs would
        // sound together.
        if (next != playing)
        {
            Assert.False(playing.IsPlaying);
        }
    }

    [Theory]
    // native back-end, asked, played: the engine's speed stops at 3, the native one keeps the pitch at any speed
    [InlineData(false, 2f, 2f)]
    [InlineData(false, 3f, 3f)]
    [InlineData(false, 4.5f, 3f)]
    [InlineData(true, 2f, 2f)]
    [InlineData(true, 4.5f, 4.5f)]
    public void The_engine_plays_at_most_three_times_as_fast_and_the_native_back_end_as_fast_as_asked(bool native, float asked, float played)
    {
        var other = new HeadlessMusicBackend(() => kernel.Time.UnscaledTime, 120f);
        sdk.nativeBackend = other;
        sdk.isSuperpowered = () => native;
        sdk.LoadMusic("s.mp3", false, false);
        var playing = native ? other : song;
        sdk.SetPosition(10f, false);
        sdk.SetSpeed(asked);
        Frames(10);

        Assert.Equal(played, playing.Speed);
        Assert.Equal(native ? float.MaxValue : SuperpoweredSDK.MaxSpeed, sdk.SpeedCap);
        // Ten frames make one second, so the position grows by the speed played: asked for 4.5,
        // the engine reaches 13 and the native back-end 14.5.
        Assert.Equal(10f + played, sdk.GetPosition(), 0.001f);
    }

    /// <summary>
    /// The last row passes the same flag to the engine's back-end, which stays still until it is
    /// told to play.
    /// </summary>
    [Theory]
    // native back-end, play after load, playing once loaded
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Only_the_native_back_end_plays_by_itself_after_its_load(bool native, bool playAfterLoad, bool expected)
    {
        var other = new HeadlessMusicBackend(() => kernel.Time.UnscaledTime, 120f);
        sdk.nativeBackend = other;
        sdk.isSuperpowered = () => native;
        sdk.LoadMusic("s.mp3", playAfterLoad, false);
        Frames(2);

        Assert.Equal(expected, sdk.IsPlaying());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Going_to_the_background_pauses_and_only_the_engine_back_end_comes_back_by_itself(bool native)
    {
        var other = new HeadlessMusicBackend(() => kernel.Time.UnscaledTime, 120f);
        sdk.nativeBackend = other;
        sdk.isSuperpowered = () => native;
        sdk.LoadMusic("s.mp3", false, false);
        var playing = native ? other : song;
        sdk.SetPosition(5f, false);
        Frames(2);

        kernel.SetApplicationPaused(true);
        Frames(3);
        Assert.True(sdk.isPlayingWhenPause);
        Assert.False(playing.IsPlaying);
        // Two frames moved the song from 5 to 5.2 s, and the three in the background add nothing.
        Assert.Equal(5.2f, sdk.GetPosition(), 0.001f);

        kernel.SetApplicationPaused(false);
        Frames(1);
        // The native player is left for the run's pause screen to resume.
        Assert.Equal(!native, playing.IsPlaying);
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("true", false)]
    [InlineData("", false)]
    public void A_ready_message_sets_readiness_until_the_next_load(string message, bool ready)
    {
        // A failing load leaves the player not ready, so a true result afterwards can come only
        // from the message.
        song.FailingPaths.Add("missing.mp3");
        sdk.LoadMusic("missing.mp3", false, false);
        Assert.False(sdk.IsReady());

        sdk.SetReady(message);
        Assert.Equal(ready, sdk.IsReady());

        sdk.LoadMusic("a.mp3", false, false);
        // The message also overrules a successful load, in either direction, and the load after it
        // sets readiness afresh.
        sdk.SetReady(message);
        Assert.Equal(ready, sdk.IsReady());
        sdk.LoadMusic("a.mp3", false, false);
        Assert.True(sdk.IsReady());
    }

    [Fact]
    public void A_second_player_gives_itself_up()
    {
        var other = new GameObject("Init2", kernel.Scenes.ActiveScene);
        // Adding the component is enough: with no frame stepped, the newcomer's whole object is
        // destroyed and the first player remains the shared instance.
        other.AddComponent<SuperpoweredSDK>();
        Assert.Same(sdk, SuperpoweredSDK.instance);
        Assert.True(other.IsDestroyed);
    }
}
