using System.Diagnostics;
using Ballad.Desktop.Audio;

namespace Ballad.Tests.Desktop;

/// <summary>
/// The streamed song on a real (null) audio device: song time without the MP3's delays, seeks,
/// pause, the speed cap, the end and the loop. The fixture is LAME's 3 s of clicks; its lead-in
/// as Raylib decodes it is 1152 + 576 + 529 samples (51 ms).
/// </summary>
[Collection("Audio device")]
[Trait("Device", "Audio")]
public sealed class RaylibMusicBackendTests : IDisposable
{
    static readonly string Clicks = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Desktop", "clicks-cbr64-44k.mp3");

    readonly Stopwatch watch = Stopwatch.StartNew();
    readonly RaylibMusicBackend music;

    public RaylibMusicBackendTests(NullSink device)
    {
        Assert.True(AudioDevice.IsOpen, "no audio device: " + device);
        music = (RaylibMusicBackend)AudioDevice.CreateMusicBackend(() => watch.Elapsed.TotalSeconds);
    }

    RaylibMusicBackend Loaded(string file, bool loop = false) => Loaded(music, file, loop);

    static RaylibMusicBackend Loaded(RaylibMusicBackend m, string file, bool loop = false)
    {
        m.Load(file, loop);
        var deadline = Stopwatch.StartNew();
        while (!m.IsReady && deadline.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(5);
        }
        Assert.True(m.IsReady, "the song did not load");
        return m;
    }

    /// <summary>Plays until the device has taken the first period (a fresh sink can take a while).</summary>
    void StartAndWait()
    {
        var from = music.Position;
        music.Play();
        var deadline = watch.Elapsed.TotalSeconds + 3;
        while (music.Position == from && music.IsPlaying && watch.Elapsed.TotalSeconds < deadline)
        {
            music.Update(1 / 60f);
            Thread.Sleep(2);
        }
        Assert.NotEqual(from, music.Position);
    }

    /// <summary>Lets the stream play for a while, reading every frame as the game does.</summary>
    void PlayFor(double seconds)
    {
        var end = watch.Elapsed.TotalSeconds + seconds;
        while (watch.Elapsed.TotalSeconds < end)
        {
            music.Update(1 / 60f);
            Thread.Sleep(16);
        }
    }

    [Fact]
    public void Length_and_seeks_are_in_song_time_without_the_decoders_lead_in()
    {
        var m = Loaded(Clicks);
        var info = Mp3Info.Read(Clicks)!;

        Assert.Equal(info.LeadInSeconds, m.Timing.LeadIn, 9);
        Assert.Equal(2257.0 / 44100, m.Timing.LeadIn, 9);
        Assert.Equal(3.0, m.Length, 3);
        m.Seek(1.25f);
        Assert.Equal(1.25f, m.Position);
        m.Seek(-1f);
        Assert.Equal(0f, m.Position);
        m.Seek(60f);
        Assert.Equal(m.Length, m.Position);
    }

    [Fact]
    public void Playing_from_a_seek_runs_from_there_and_reads_the_device_less_the_lead_in()
    {
        var m = Loaded(Clicks);
        m.Seek(1.0f);
        StartAndWait();
        // Where the stream comes in: the seek point, not the file time (51 ms early) nor the old spot.
        var first = m.Position;
        var started = watch.Elapsed.TotalSeconds;
        PlayFor(0.4);
        var position = m.Position;
        var elapsed = watch.Elapsed.TotalSeconds - started;
        var raw = m.RawPosition();

        Assert.True(m.IsPlaying);
        Assert.InRange(first, 1.0, 1.04);
        Assert.InRange(position - first, elapsed - 0.03, elapsed + 0.03);
        // The device counts from the file's start; the song clock is that less the lead-in.
        Assert.InRange(raw - m.Timing.LeadIn - position, -0.03, 0.03);
    }

    [Fact]
    public void Pause_holds_the_position_and_play_goes_on_from_it()
    {
        var m = Loaded(Clicks);
        m.Seek(0.5f);
        StartAndWait();
        var first = m.Position;
        var t0 = watch.Elapsed.TotalSeconds;
        PlayFor(0.25);
        m.Pause();
        var paused = m.Position;
        var played = watch.Elapsed.TotalSeconds - t0;
        PlayFor(0.15);

        Assert.False(m.IsPlaying);
        Assert.Equal(paused, m.Position);
        Assert.InRange(paused - first, played - 0.03, played + 0.03);
        m.Play();
        var t1 = watch.Elapsed.TotalSeconds;
        PlayFor(0.25);
        var again = watch.Elapsed.TotalSeconds - t1;
        // Resumed where it stopped: the buffered audio was kept; at most a few periods to start.
        Assert.InRange(m.Position - paused, again - 0.08, again + 0.03);
    }

    [Theory]
    // How the song was stopped before it plays again from 1.5 s: the pause screen (pause, seek back,
    // play) and a replay after a fall (fade out to the start, seek to the first note, play).
    [InlineData("pause")]
    [InlineData("replay")]
    public void Played_again_from_a_seek_after_a_pause_it_is_heard_from_there_at_once(string how)
    {
        var m = Loaded(Clicks);
        m.Seek(0.3f);
        StartAndWait();
        PlayFor(0.6);
        m.Pause();
        PlayFor(0.1);
        if (how == "replay")
        {
            m.Seek(0f);
            PlayFor(0.1);
        }
        m.Seek(1.5f);
        m.Play();
        var moved = watch.Elapsed.TotalSeconds;
        var deadline = moved + 3;
        while (m.Position == 1.5f && watch.Elapsed.TotalSeconds < deadline)
        {
            m.Update(1 / 60f);
            Thread.Sleep(1);
            moved = watch.Elapsed.TotalSeconds;
        }
        var first = m.Position;
        // What the device has played, not just the clock: the audio queued before the pause must
        // not come first (two buffers of it put the song ~190 ms behind).
        // Each reading against the time it was taken; a reading the scheduler interrupted (a loaded
        // machine) says nothing of the clock and is left out.
        List<double> offsets = [];
        var end = moved + 1.0;
        while (watch.Elapsed.TotalSeconds < end)
        {
            m.Update(1 / 60f);
            var before = watch.Elapsed.TotalSeconds;
            var position = m.PrecisePosition;
            var after = watch.Elapsed.TotalSeconds;
            if (after - before < 0.002)
            {
                offsets.Add(position - (1.5 + ((before + after) / 2 - moved)));
            }
            Thread.Sleep(16);
        }
        var raw = m.RawPosition() - m.Timing.LeadIn;
        var heard = 1.5 + (watch.Elapsed.TotalSeconds - moved);
        offsets.Sort();
        var median = offsets[offsets.Count / 2];
        var worst = offsets.Max(o => Math.Abs(o - median));

        Assert.InRange(first, 1.49, 1.52);
        Assert.True(offsets.Count >= 20, $"only {offsets.Count} readings");
        // The song runs on from the play call (the moment it was seen moving is known to a poll's length)...
        Assert.True(Math.Abs(median) < 0.03, $"{median * 1000:0} ms behind the play call");
        // ...and steadily: old audio played first would hold it back ~190 ms, then jump.
        Assert.True(worst < 0.02, $"{worst * 1000:0} ms off its own pace");
        Assert.InRange(raw - heard, -0.04, 0.03);
    }

    [Theory]
    // Where the pause screen goes back to: near the start, and far into a song, where Raylib's MP3
    // seek decodes its way from the file's start (tens of milliseconds the caller's time runs on).
    [InlineData(5.0)]
    [InlineData(100.0)]
    public void Resumed_from_a_pause_far_into_a_song_it_runs_on_from_the_play_call(double at)
    {
        var m = Loaded(LongSong);
        Assert.True(m.Length > 110, $"the song is {m.Length:0.0} s long");
        m.Seek((float)at - 1);
        StartAndWait();
        List<double> means = [];
        var worst = 0.0;
        for (var round = 0; round < 5; round++)
        {
            PlayFor(0.3);
            // The pause screen: paused, the fade-out's seek to the start, then back where it paused.
            m.Pause();
            PlayFor(0.1);
            m.Seek(0f);
            var resumeAt = at + round * 0.5;
            m.SeekPrecise(resumeAt);
            var played = watch.Elapsed.TotalSeconds;
            m.Play();
            // The run goes on from the play call: its first landing comes a few tenths of a second later.
            List<double> errors = [];
            while (watch.Elapsed.TotalSeconds < played + 1.0)
            {
                m.Update(1 / 60f);
                var since = watch.Elapsed.TotalSeconds - played;
                if (since >= 0.3)
                {
                    errors.Add(m.PrecisePosition - (resumeAt + since));
                }
                Thread.Sleep(16);
            }
            means.Add(errors.Average());
            worst = Math.Max(worst, errors.Max(Math.Abs));
        }

        // Each resume waits up to a mixer period for the device to take it (its reading is late by
        // that much, ahead by half a period at best): on average the song is where the run is.
        Assert.True(Math.Abs(means.Average()) < 0.010, $"{means.Average() * 1000:0.0} ms off on average ({string.Join(", ", means.Select(e => $"{e * 1000:0.0}"))})");
        Assert.True(worst < 0.035, $"{worst * 1000:0} ms off");
    }

    static readonly string LongSong = Path.Combine(AppContext.BaseDirectory, "assets", "songs", "ode_to_joy.mp3");

    [Theory]
    // What comes in the same frame as a seek far into the playing song, while its stream is still
    // being sought (decoded from the file's start): nothing, a pause and a play, a newer seek back,
    // a speed change.
    [InlineData("nothing", 100.0, 1.0)]
    [InlineData("pause", 100.0, 1.0)]
    [InlineData("seek back", 20.0, 1.0)]
    [InlineData("speed", 100.0, 1.5)]
    public void A_seek_far_into_a_playing_song_runs_on_from_the_call_whatever_comes_meanwhile(string meanwhile, double from, double rate)
    {
        var m = Loaded(LongSong);
        m.Seek(1f);
        StartAndWait();
        PlayFor(0.3);
        // The call that starts the run is known to between these two stamps.
        var callFrom = Stopwatch.GetTimestamp();
        m.SeekPrecise(100.0);
        switch (meanwhile)
        {
            case "pause":
                m.Pause();
                var paused = m.PrecisePosition;
                Assert.InRange(paused, 100.0, 100.05);
                PlayFor(0.2);
                Assert.False(m.IsPlaying);
                Assert.Equal(paused, m.PrecisePosition);
                callFrom = Stopwatch.GetTimestamp();
                m.Play();
                from = paused;
                break;
            case "seek back":
                callFrom = Stopwatch.GetTimestamp();
                m.SeekPrecise(20.0);
                break;
            case "speed":
                m.Speed = (float)rate;
                break;
        }
        var callTo = Stopwatch.GetTimestamp();
        double Since(long stamp) => Stopwatch.GetElapsedTime(callFrom, stamp).TotalSeconds;
        var callWidth = Since(callTo);

        // Each reading with the moments around it; the device is read with the clock.
        List<(double Before, double After, double Position, double Raw)> readings = [];
        var previous = double.NegativeInfinity;
        var settleFrom = double.PositiveInfinity;
        while (Since(Stopwatch.GetTimestamp()) < Math.Max(1.0, settleFrom + 0.7))
        {
            m.Update(1 / 60f);
            var before = Since(Stopwatch.GetTimestamp());
            var position = m.PrecisePosition;
            var raw = m.RawPosition() - m.Timing.LeadIn;
            var after = Since(Stopwatch.GetTimestamp());
            // The run's clock never goes back while the stream is sought and started.
            Assert.True(position >= previous, $"went back from {previous:0.0000} to {position:0.0000} at {before:0.000} s");
            previous = position;
            readings.Add((before, after, position, raw));
            var (started, moved) = m.LastStart;
            if (started > callFrom && moved > started)
            {
                // Once the device moves the clock settles to the stream, after standing as long as
                // the device was late at most.
                var late = Stopwatch.GetElapsedTime(started, moved).TotalSeconds;
                settleFrom = Math.Max(0.3, Since(moved) + late + 0.2);
            }
            Assert.True(before < 5, "the device never took the started stream");
            Thread.Sleep(16);
        }
        var (streamStarted, deviceMoved) = m.LastStart;
        Assert.True(streamStarted > callFrom, "the stream was not started for the call");
        // How late the device took the stream after it was started at the run's position: what the
        // run falls behind the call by, once the position is the stream's. A loaded machine or a
        // sound server just started makes it tens of milliseconds or more; a stream started where
        // the call was, not where the run had come to while it was sought, is a seek's length
        // further behind.
        var lateness = Stopwatch.GetElapsedTime(streamStarted, deviceMoved).TotalSeconds;
        Assert.InRange(readings[0].Position, from, from + 0.05);

        // Before the stream starts it runs on from the call, at the speed.
        var sought = readings.Where(r => r.After < Since(streamStarted)).ToList();
        Assert.NotEmpty(sought);
        foreach (var r in sought)
        {
            Assert.InRange(r.Position, from + (r.Before - callWidth) * rate - 0.001, from + r.After * rate + 0.001);
        }

        // Settled: the position is the stream's, and behind the call only as much as the device was late.
        // A reading the scheduler interrupted says nothing of the clock and is left out.
        var settled = readings.Where(r => r.Before >= settleFrom && r.After - r.Before < 0.002).ToList();
        Assert.True(settled.Count >= 15, $"only {settled.Count} readings once settled");
        var offStream = settled.Select(r => r.Position - r.Raw).ToList();
        var offCall = settled.Select(r => r.Position - (from + ((r.Before + r.After) / 2 - callWidth / 2) * rate)).ToList();
        var behind = lateness * rate;
        var report = $"the device took the stream {lateness * 1000:0} ms after its start, {Since(deviceMoved) * 1000:0} ms after the call";

        Assert.True(m.IsPlaying);
        Assert.True(Math.Abs(offStream.Average()) < 0.015, $"{offStream.Average() * 1000:0.0} ms off the stream on average; {report}");
        Assert.True(offStream.Max(Math.Abs) < 0.04 * rate, $"{offStream.Max(Math.Abs) * 1000:0} ms off the stream; {report}");
        Assert.True(offCall.Average() > -behind - 0.015 && offCall.Average() < 0.015, $"{offCall.Average() * 1000:0.0} ms off the call on average; {report}");
        Assert.True(offCall.All(e => e > -behind - 0.04 && e < 0.04), $"{offCall.Min() * 1000:0} to {offCall.Max() * 1000:0} ms off the call; {report}");
        // The stream itself plays there, not only the clock.
        Assert.InRange(readings[^1].Raw - m.PrecisePosition, -0.04 * rate, 0.04 * rate);
    }

    [Fact]
    public void A_song_replaced_or_let_go_while_its_seek_is_under_way_leaves_the_next_one_playing()
    {
        var m = Loaded(LongSong);
        m.Seek(1f);
        StartAndWait();
        m.SeekPrecise(110.0);
        // Another song at once: the one being sought is dropped by the thread seeking it.
        Loaded(Clicks);
        m.Seek(1.0f);
        StartAndWait();
        PlayFor(0.3);
        Assert.True(m.IsPlaying);
        Assert.InRange(m.PrecisePosition, 1.2, 1.45);
        Assert.InRange(m.RawPosition() - m.Timing.LeadIn - m.PrecisePosition, -0.04, 0.04);

        // A back-end ended during a seek waits for it, then unloads.
        var other = Loaded((RaylibMusicBackend)AudioDevice.CreateMusicBackend(() => watch.Elapsed.TotalSeconds), LongSong);
        other.Play();
        other.SeekPrecise(110.0);
        other.Dispose();
        Assert.False(other.IsPlaying);
        PlayFor(0.2);
        Assert.True(m.IsPlaying);
    }

    [Theory]
    [InlineData(2f, 2f)]
    [InlineData(4f, 3f)]
    public void Speed_is_capped_at_three_and_song_time_runs_that_much_faster(float asked, float expected)
    {
        var m = Loaded(Clicks);
        m.Speed = asked;
        Assert.Equal(expected, m.Speed);
        m.Seek(0.2f);
        StartAndWait();
        PlayFor(0.1);
        var from = m.Position;
        var t0 = watch.Elapsed.TotalSeconds;
        PlayFor(0.4);
        var rate = (m.Position - from) / (watch.Elapsed.TotalSeconds - t0);

        Assert.InRange(rate, expected * 0.85, expected * 1.15);
    }

    [Fact]
    public void A_song_that_does_not_loop_stops_at_its_end_and_a_looping_one_starts_again()
    {
        var m = Loaded(Clicks);
        m.Seek(2.8f);
        StartAndWait();
        // The last fifth of a second is heard to its end, not cut when its data has been queued.
        var deadline = watch.Elapsed.TotalSeconds + 2;
        while (m.IsPlaying && m.Position < 2.95 && watch.Elapsed.TotalSeconds < deadline)
        {
            PlayFor(0.005);
        }
        Assert.True(m.IsPlaying, $"stopped at {m.Position:0.000} s of {m.Length:0.000}");
        PlayFor(0.3);
        Assert.False(m.IsPlaying);
        Assert.Equal(m.Length, m.Position);

        Loaded(Clicks, loop: true);
        m.Seek(2.85f);
        StartAndWait();
        var t0 = watch.Elapsed.TotalSeconds;
        PlayFor(0.5);
        var after = watch.Elapsed.TotalSeconds - t0;
        Assert.True(m.IsPlaying);
        // Round the seam (padding and lead-in, up to 80 ms of silence) and on from the start.
        Assert.InRange(m.Position, after - 0.15 - 0.11, after - 0.15 + 0.03);
    }

    [Fact]
    public void A_missing_file_never_becomes_ready()
    {
        music.Load(Path.Combine(AppContext.BaseDirectory, "no-such-song.mp3"), false);
        PlayFor(0.2);

        Assert.False(music.IsReady);
        Assert.Equal(0f, music.Length);
        music.Play();
        Assert.False(music.IsPlaying);
    }

    public void Dispose() => music.Dispose();
}
