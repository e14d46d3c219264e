/*
 * Checks the position arithmetic of HeadlessMusicBackend on a clock set by hand: time since the
 * start latency multiplied by speed, held during a pause, and stopped or wrapped at the end. Most
 * tests take a loaded song and its clock from Make, assign clock.Now and read the position at
 * once, so expected values can be worked out exactly.
 */
using Ballad.Audio;

namespace Ballad.Tests.Audio;

public class HeadlessMusicBackendTests
{
    /// <summary>
    /// A class, so that the test and the backend's delegate share one instance and an assignment to
    /// Now is seen by both.
    /// </summary>
    sealed class Clock
    {
        public double Now;
    }

    /// <summary>
    /// Loads the song without starting it. The fixed seed makes the jitter the same in each run.
    /// </summary>
    static (HeadlessMusicBackend song, Clock clock) Make(float length = 100f, float latency = 0f, float jitter = 0f)
    {
        var clock = new Clock();
        var song = new HeadlessMusicBackend(() => clock.Now, length, latency, jitter, seed: 7);
        song.Load("song.mp3", loop: false);
        return (song, clock);
    }

    /// <summary>
    /// The last row reads (1.25 - 0.25) * 2 = 2.0; in the third, 0.05 s is still inside the 0.1 s
    /// latency, so the position stays 0.
    /// </summary>
    [Theory]
    // latency, speed, seconds of real time after Play, expected position
    [InlineData(0f, 1f, 2.0, 2.0)]
    [InlineData(0f, 1.15f, 2.0, 2.3)]
    [InlineData(0.1f, 1f, 0.05, 0.0)]
    [InlineData(0.1f, 1f, 1.1, 1.0)]
    [InlineData(0.25f, 2f, 1.25, 2.0)]
    public void Position_advances_with_real_time_times_speed_after_the_start_latency(float latency, float speed, double after, double expected)
    {
        var (song, clock) = Make(latency: latency);
        song.Speed = speed;
        clock.Now = 10;
        song.Play();
        clock.Now += after;
        Assert.Equal(expected, song.Position, 4);
    }

    /// <summary>
    /// 3 s at speed 1 and 1 s at speed 2 make 5; the 5 s pause adds nothing; from 20, one more
    /// second at speed 2 gives 22.
    /// </summary>
    [Fact]
    public void Pause_seek_and_speed_change_keep_the_position_continuous()
    {
        var (song, clock) = Make();
        song.Play();
        clock.Now = 3;
        song.Speed = 2;
        clock.Now = 4;
        Assert.Equal(5.0, song.Position, 4);
        song.Pause();
        clock.Now = 9;
        Assert.Equal(5.0, song.Position, 4);
        Assert.False(song.IsPlaying);
        song.Seek(20);
        song.Play();
        clock.Now = 10;
        Assert.Equal(22.0, song.Position, 4);
    }

    [Fact]
    public void A_song_that_is_not_looping_stops_at_its_end_and_a_looping_one_wraps()
    {
        var (song, clock) = Make(length: 10);
        song.Play();
        clock.Now = 12;
        // The clock has run 2 s past the 10 s length; after this update the position is held at
        // 10. The looping song below wraps instead, 13 s becoming 3.
        song.Update(0.016f);
        Assert.False(song.IsPlaying);
        Assert.Equal(10f, song.Position);

        song.Load("loop.mp3", loop: true);
        song.Play();
        clock.Now += 13;
        song.Update(0.016f);
        Assert.True(song.IsPlaying);
        Assert.Equal(3.0, song.Position, 4);
    }

    [Fact]
    public void Jitter_stays_within_its_bound_and_leaves_the_exact_position_alone()
    {
        var (song, clock) = Make(jitter: 0.02f);
        song.Play();
        clock.Now = 5;
        // The clock stands still for all 200 readings, so any difference between them comes from
        // the jitter alone.
        var readings = Enumerable.Range(0, 200).Select(_ => song.Position).ToArray();
        Assert.All(readings, p => Assert.InRange(p, 4.98f, 5.02f));
        Assert.True(readings.Distinct().Count() > 10, "readings should vary");
        Assert.Equal(5.0, song.ExactPositionAt(clock.Now), 9);
    }

    [Fact]
    public void A_failed_load_is_not_ready_and_does_not_play()
    {
        var clock = new Clock();
        var song = new HeadlessMusicBackend(() => clock.Now, 60);
        song.FailingPaths.Add("missing.mp3");
        song.Load("missing.mp3", loop: false);
        song.Play();
        Assert.False(song.IsReady);
        Assert.False(song.IsPlaying);
        // The length is 0 although the backend was built with 60, because nothing was loaded.
        Assert.Equal(0f, song.Length);
    }
}
