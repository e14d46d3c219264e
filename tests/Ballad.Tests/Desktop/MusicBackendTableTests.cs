/*
 * Runs one set of playback checks against two IMusicBackend implementations, picked by a kind
 * string, then checks on the native one how it reuses decoded songs and how it plays beside sound
 * effects. Most tests get a loaded song from Loaded, which makes the back-end once and keeps it in
 * the music field, and then move it along with StartAndWait and PlayFor. These keep calling Update
 * while real time passes, and the back-end reads the same stopwatch as the assertions, so
 * positions are compared with measured time and not with counted frames. Dispose releases the
 * back-end after the test.
 */
using System.Diagnostics;
using Ballad.Audio;
using Ballad.Desktop.Audio;
using Ballad.Engine;
using Ballad.Platform;

namespace Ballad.Tests.Desktop;

/// <summary>
/// The same player table for both music back-ends on the null sink: load and length, play,
/// pause, seek, speed, volume, fades through the song player, the end, the loop and a missing
/// file. The fixture is LAME's 3 s of clicks.
/// </summary>
[Collection("Audio device")]
[Trait("Device", "Audio")]
public sealed class MusicBackendTableTests : IDisposable
{
    static readonly string Clicks = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Desktop", "clicks-cbr64-44k.mp3");

    public static TheoryData<string> Kinds() => new() { "engine", "native" };

    /// <summary>
    /// The one clock for the back-end and for the expected values, so two clocks drifting apart
    /// cannot fail a test.
    /// </summary>
    readonly Stopwatch watch = Stopwatch.StartNew();
    readonly NullSink device;
    /// <summary>
    /// Null until Make runs. xunit builds a new instance for each test case, so no case sees
    /// another's back-end.
    /// </summary>
    IMusicBackend? music;

    public MusicBackendTableTests(NullSink device) => this.device = device;

    /// <summary>
    /// Overwrites the music field without disposing what it held, so a test calls this once at
    /// most; Loaded comes here only while the field is null.
    /// </summary>
    IMusicBackend Make(string kind)
    {
        Assert.True(AudioDevice.IsOpen, "no audio device: " + device);
        if (kind == "engine")
        {
            music = AudioDevice.CreateMusicBackend(() => watch.Elapsed.TotalSeconds);
        }
        else
        {
            music = NativeMusicBackend.TryCreate(out var why, () => watch.Elapsed.TotalSeconds);
            Assert.True(music is not null, "native back-end unavailable: " + why);
        }
        return music!;
    }

    /// <summary>
    /// The kind counts only while no back-end exists; a later call loads into the one already made,
    /// which is how tests load several songs in a row.
    /// </summary>
    IMusicBackend Loaded(string kind, bool loop = false, string? file = null)
    {
        var m = music ?? Make(kind);
        m.Load(file ?? Clicks, loop);
        var deadline = Stopwatch.StartNew();
        // No Update is called here, so the song has to become ready without any frames being run.
        while (!m.IsReady && deadline.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(5);
        }
        Assert.True(m.IsReady, "the song did not load");
        return m;
    }

    /// <summary>
    /// Returns once the position has moved, so callers that measure from here leave the start-up
    /// delay out of their timing. The wait also ends after 3 s or if playback stops, and the
    /// assertion then fails.
    /// </summary>
    void StartAndWait(IMusicBackend m)
    {
        var from = m.Position;
        m.Play();
        var deadline = watch.Elapsed.TotalSeconds + 3;
        while (m.Position == from && m.IsPlaying && watch.Elapsed.TotalSeconds < deadline)
        {
            m.Update(1 / 60f);
            Thread.Sleep(2);
        }
        Assert.NotEqual(from, m.Position);
    }

    /// <summary>
    /// The stopwatch decides when this ends, not the sum of the 1/60 steps. It needs the music
    /// field set.
    /// </summary>
    void PlayFor(double seconds)
    {
        var end = watch.Elapsed.TotalSeconds + seconds;
        while (watch.Elapsed.TotalSeconds < end)
        {
            music!.Update(1 / 60f);
            Thread.Sleep(16);
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Load_length_and_seeks_are_in_song_time(string kind)
    {
        var m = Loaded(kind);
        // Compared after rounding to two decimals.
        Assert.Equal(3.0, m.Length, 2);
        Assert.False(m.IsPlaying);
        m.Seek(1.25f);
        Assert.Equal(1.25f, m.Position);
        // Seeks are clamped to the song: -1 gives 0, and 60 in a 3 s song gives its length.
        m.Seek(-1f);
        Assert.Equal(0f, m.Position);
        m.Seek(60f);
        Assert.Equal(m.Length, m.Position);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Play_runs_from_the_seek_pause_holds_and_play_goes_on(string kind)
    {
        var m = Loaded(kind);
        m.Seek(0.5f);
        StartAndWait(m);
        var first = m.Position;
        var t0 = watch.Elapsed.TotalSeconds;
        PlayFor(0.3);
        m.Pause();
        var paused = m.Position;
        var played = watch.Elapsed.TotalSeconds - t0;
        // Updates go on during the pause, so the equal positions below show that frames alone do
        // not move a paused song.
        PlayFor(0.15);

        Assert.InRange(first, 0.5, 0.55);
        Assert.False(m.IsPlaying);
        Assert.Equal(paused, m.Position);
        Assert.InRange(paused - first, played - 0.04, played + 0.04);
        m.Play();
        var t1 = watch.Elapsed.TotalSeconds;
        PlayFor(0.3);
        var again = watch.Elapsed.TotalSeconds - t1;
        Assert.True(m.IsPlaying);
        // The time is taken right after Play and not after the first movement, so any start-up
        // delay counts against the song; hence 80 ms are allowed below and only 40 ms above.
        Assert.InRange(m.Position - paused, again - 0.08, again + 0.04);
    }

    [Theory]
    // kind, asked, expected: the engine's speed stops at 3, the native one's does not
    [InlineData("engine", 2f, 2f)]
    [InlineData("engine", 4f, 3f)]
    [InlineData("native", 0.5f, 0.5f)]
    [InlineData("native", 2f, 2f)]
    [InlineData("native", 4f, 4f)]
    public void Song_time_runs_at_the_speed(string kind, float asked, float expected)
    {
        var m = Loaded(kind, loop: true);
        m.Speed = asked;
        Assert.Equal(expected, m.Speed);
        m.Seek(0.2f);
        StartAndWait(m);
        PlayFor(0.1);
        var from = m.Position;
        var t0 = watch.Elapsed.TotalSeconds;
        // At speed 4 this covers about 1.6 s of a 3 s song, so the seam is crossed once at most
        // and adding the length once is enough.
        PlayFor(0.4);
        var to = m.Position;
        if (to < from)
        {
            // Round the loop's seam.
            to += m.Length;
        }
        var rate = (to - from) / (watch.Elapsed.TotalSeconds - t0);

        // For an expected 4 the range is 3.4 to 4.6, so a speed silently held at 3 would fail.
        Assert.InRange(rate, expected * 0.85, expected * 1.15);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Volume_and_fades_through_the_song_player(string kind)
    {
        var m = Loaded(kind);
        m.Volume = 1.5f;
        Assert.Equal(1f, m.Volume);
        m.Volume = 0.3f;
        Assert.Equal(0.3f, m.Volume);

        var kernel = new Kernel(new InMemoryPreferenceStore());
        try
        {
            var sdk = new GameObject("Init", kernel.Scenes.ActiveScene).AddComponent<SuperpoweredSDK>();
            sdk.MusicIsOn = () => true;
            // The player is handed the back-end with its song already loaded, so no load goes
            // through the player.
            sdk.backend = m;
            // Starting away from zero makes the final check on position 0 prove that the pause
            // reset it.
            sdk.SetPosition(1f, true);
            sdk.SmoothPlay(0.3f, 0.8f);
            // Thirty steps are 0.5 s of kernel time, enough to finish the 0.3 s fade.
            for (var i = 0; i < 30; i++)
            {
                kernel.Step(1 / 60f);
                Thread.Sleep(5);
            }
            Assert.True(m.IsPlaying);
            Assert.Equal(0.8f, m.Volume, 0.001f);
            sdk.SmoothPause(0.3f, resetPosition: true);
            // Without sleeps here, the fade out has to finish on kernel time alone.
            for (var i = 0; i < 30; i++)
            {
                kernel.Step(1 / 60f);
            }
            Assert.False(m.IsPlaying);
            Assert.Equal(0f, m.Volume);
            Assert.Equal(0f, m.Position);
        }
        finally
        {
            kernel.Dispose();
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_song_stops_at_its_end_and_a_looping_one_starts_again(string kind)
    {
        var m = Loaded(kind);
        m.Seek(2.8f);
        StartAndWait(m);
        var deadline = watch.Elapsed.TotalSeconds + 2;
        // Follows the song to 2.95 s in single short updates, to show that it is not cut off
        // before its end; the 0.4 s after that carry it past 3 s.
        while (m.IsPlaying && m.Position < 2.95 && watch.Elapsed.TotalSeconds < deadline)
        {
            PlayFor(0.005);
        }
        Assert.True(m.IsPlaying, $"stopped at {m.Position:0.000} s of {m.Length:0.000}");
        PlayFor(0.4);
        Assert.False(m.IsPlaying);
        Assert.Equal(m.Length, m.Position, 3);

        // The result is not needed: this is the same object as m, now loaded to loop.
        Loaded(kind, loop: true);
        m.Seek(2.85f);
        StartAndWait(m);
        var t0 = watch.Elapsed.TotalSeconds;
        PlayFor(0.5);
        var after = watch.Elapsed.TotalSeconds - t0;
        Assert.True(m.IsPlaying);
        // The seam comes 0.15 s after the seek point, so after 0.5 s the position should be near
        // 0.35; the range is then 0.24 to 0.39.
        Assert.InRange(m.Position, after - 0.15 - 0.11, after - 0.15 + 0.04);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_missing_file_fails_and_never_becomes_ready(string kind)
    {
        // Loaded cannot be used here, because it asserts that the song becomes ready.
        var m = Make(kind);
        m.Load(Path.Combine(AppContext.BaseDirectory, "no-such-song.mp3"), false);
        var deadline = Stopwatch.StartNew();
        while (!m.LoadFailed && deadline.Elapsed < TimeSpan.FromSeconds(5))
        {
            PlayFor(0.02);
        }

        Assert.True(m.LoadFailed);
        Assert.False(m.IsReady);
        Assert.Equal(0f, m.Length);
        m.Play();
        Assert.False(m.IsPlaying);
    }

    [Fact]
    public void The_native_back_end_decodes_a_song_once_while_it_holds_it_and_again_for_another_or_a_changed_file()
    {
        // Make also fills the music field, so each Loaded call below drives this same object.
        var native = (NativeMusicBackend)Make("native");
        var folder = Directory.CreateTempSubdirectory("ballad-reuse.").FullName;
        try
        {
            var song = Path.Combine(folder, "song.mp3");
            var other = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Desktop", "clicks-120bpm-4s.mp3");
            File.Copy(Clicks, song);

            // The home's loop, then the run's play of the same file: one decode, ready at once, no loop.
            Loaded("native", loop: true, file: song);
            StartAndWait(native);
            // Load is called directly, with no wait after it, so the samples already held must
            // make the song ready at once.
            native.Load(song, false);
            Assert.Equal(1, native.Decodes);
            Assert.True(native.IsReady);
            Assert.False(native.IsPlaying);
            Assert.Equal(0f, native.Position);
            // Running past the end shows that the new load replaced the loop setting: 0.2 s remain
            // and 0.6 s are played.
            native.Seek(2.8f);
            StartAndWait(native);
            PlayFor(0.6);
            Assert.False(native.IsPlaying);
            Assert.Equal(native.Length, native.Position, 3);

            Loaded("native", file: other);
            Assert.Equal(2, native.Decodes);
            Assert.Equal(4.0, native.Length, 2);
            // Loading the other song dropped this one, so the first call decodes again and the
            // second adds nothing: 2 becomes 3.
            Loaded("native", file: song);
            Loaded("native", file: song);
            Assert.Equal(3, native.Decodes);
            Assert.Equal(3.0, native.Length, 2);

            // A new version of the file at the same place is decoded again.
            File.Copy(other, song, overwrite: true);
            // Set a minute ahead so that the write time surely differs from the one at the earlier
            // decode.
            File.SetLastWriteTimeUtc(song, DateTime.UtcNow.AddMinutes(1));
            Loaded("native", file: song);
            Assert.Equal(4, native.Decodes);
            Assert.Equal(4.0, native.Length, 2);

            // A song asked for while another decodes: the first is given up, the second is the one held.
            native.Load(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Desktop", "clicks-128bpm-20s.mp3"), false);
            Loaded("native");
            // The abandoned decode is counted too, so 4 becomes 6; the 3 s length shows which song
            // won.
            Assert.Equal(6, native.Decodes);
            Assert.Equal(3.0, native.Length, 2);
            Assert.Null(native.LoadError);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Effects_play_beside_the_native_music_and_its_clock_keeps_running()
    {
        var m = Loaded("native", loop: true);
        var pool = new RaylibSoundPool();
        var effects = new AudioPlayer(pool, Path.Combine(Ballad.Tests.Content.Packaged.PackagedFiles.Assets, Ballad.Content.PackagedContent.SoundsFolder));
        try
        {
            effects.Load("gameCompleted");
            effects.Load("coins");
            effects.EndLoad();
            StartAndWait(m);
            var from = m.Position;
            var t0 = watch.Elapsed.TotalSeconds;
            effects.Play(0, "gameCompleted", 0.4f, false, 1f);
            effects.Play(1, "coins", 0.4f, false, 1.5f);
            Assert.True(pool.IsStreamPlaying(effects.streams[1].id));
            PlayFor(0.3);

            // The fanfare (over a second) still sounds; the music went on beside it.
            Assert.True(pool.IsStreamPlaying(effects.streams[0].id));
            var elapsed = watch.Elapsed.TotalSeconds - t0;
            // Unrolls the loop's seam: from 2.9 to 0.2 in a 3 s song reads as 3.2, an advance of
            // 0.3.
            var to = m.Position < from ? m.Position + m.Length : m.Position;
            Assert.InRange(to - from, elapsed - 0.04, elapsed + 0.04);
        }
        finally
        {
            effects.Destroy();
        }
    }

    /// <summary>
    /// Does nothing if the test failed before a back-end was made, or if the back-end is not
    /// disposable.
    /// </summary>
    public void Dispose() => (music as IDisposable)?.Dispose();
}
