/*
 * Plays runs to their end and checks the outcome, the panels, the stars and what a replay or
 * continue starts from. Some tests drive a GameWorld frame by frame and set its state by hand;
 * others give SimRunner a set of options and read the result, or check how SimOptions parses them.
 * LongRunTests does the same for very long charts and many endless laps, where small timing errors
 * would have time to add up.
 */
using System.Numerics;
using Ballad.Chart;
using Ballad.Game;
using Ballad.Game.Simulation;

namespace Ballad.Tests.Game;

/// <summary>How runs end and what comes after: falls, continues, replays, stars, runs that never end.</summary>
public sealed class RunEndTests
{
    /// <summary>
    /// Read from beside the test assembly, so the fixture has to be copied to the output folder.
    /// </summary>
    static readonly string Chart = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Game", "run-chart.mid");


    [Fact]
    public void A_ball_that_got_below_the_death_zone_without_touching_it_ends_the_run_as_a_fall()
    {
        using var w = new GameWorld();
        w.Seconds(0.5f);
        w.Tap();
        w.Seconds(0.3f);
        Assert.True(w.gc.game);
        // Moved past the zone in one step, as a ball that fell through it before the run started.
        var p = w.ball.Transform.Position;
        w.ph.SetPositionClearTrail(p.X, p.Y - 500f, p.Z);
        w.Frames(2);

        Assert.False(w.gc.game);
        // Entries with song_result are skipped, because they do not tell whether the song was
        // failed or finished.
        Assert.Equal(SONG_STATUS.song_fail, w.gc.songEvents.Last(e => e.status != SONG_STATUS.song_result).status);
        // Either panel will do: whether a continue is offered is not what is tested here.
        Assert.True(w.ui.gameover!.ActiveSelf || w.ui.continueui!.ActiveSelf);
    }

    [Fact]
    public void A_replay_after_a_completed_run_drops_the_ball_onto_the_first_tile_and_bounces_there()
    {
        using var w = new GameWorld(noteCount: 22);
        w.Seconds(0.5f);
        // Steered by auto-play to the end of the song, so the boost tile's landing is the last one.
        w.settings.isAutoPlay = true;
        w.Tap();
        w.Seconds(25f);
        Assert.True(w.ui.gameover!.ActiveSelf);
        Assert.Equal(SONG_STATUS.song_end, w.gc.songEvents.Last(e => e.status != SONG_STATUS.song_result).status);

        w.gc.Replay();
        // Read after Replay, because the replay lays the tiles out again.
        var first = w.spawner.blockList[0].Transform.Position.Y;
        var lowest = float.MaxValue;
        var bounces = 0;
        for (var i = 0; i < 120; i++)
        {
            var falling = w.ph.customVelocity < 0f;
            w.Frames(1);
            lowest = MathF.Min(lowest, w.ball.Transform.Position.Y);
            // A bounce is a frame that begins with the ball falling and ends with it rising.
            bounces += falling && w.ph.customVelocity > 0f ? 1 : 0;
        }

        // Nobody has tapped since the replay, so the run has not started and the ball keeps
        // bouncing on the first tile.
        Assert.False(w.gc.game);
        // The lower bound catches a ball that sinks through the tile, the upper one a ball that
        // never comes down to it.
        Assert.InRange(lowest, first - 0.01f, first + 0.5f);
        Assert.True(bounces >= 2, $"{bounces} bounces");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_replay_lays_out_its_opening_from_the_start_of_the_difficulty_blend_whatever_the_subscribers_order(bool panelFirst)
    {
        using var w = new GameWorld(noteCount: 40);
        Ballad.UI.GameScreens.Attach(w.kernel.Scenes.ActiveScene);
        w.Frames(2);
        var panel = w.gc.gameSubcribers.OfType<Ballad.UI.LevelUI>().Single();
        // The panel is tried at the place Attach gave it and at the front of the list, so the
        // result must not depend on whether it is reset before or after the other subscribers.
        if (panelFirst)
        {
            w.gc.gameSubcribers.Remove(panel);
            w.gc.gameSubcribers.Insert(0, panel);
        }
        w.Seconds(0.5f);
        w.Tap();
        w.Seconds(0.5f);
        // As at the end of the song: the panel shows it all done.
        w.ball.hitCount = 38;
        w.Frames(1);
        Assert.Equal(1f, panel.destinationProgress);
        w.gc.GameStop(false);
        w.gc.ResultShown();
        // The screens' own progress, noted as the stage blend reads it.
        var screens = Ballad.Game.Track.IRunScreens.Of(w.kernel);
        var seen = new Track.RecordingRunScreens().In(w.kernel);

        w.gc.Replay();

        // Assert.All passes on an empty list, so this makes sure the blend was read at all.
        Assert.NotEmpty(seen.ProgressRead);
        // The recorder has no fixed progress and passes on the ball's. A value above 0 would mean
        // that tiles were laid out while the old run's progress was still in place.
        Assert.All(seen.ProgressRead, v => Assert.Equal(0f, v));
        Assert.Equal(0f, screens.destinationProgress);
    }

    [Fact]
    public void A_run_that_never_ends_is_reported_stuck_after_its_song_and_the_grace()
    {
        // Nobody ever taps the panel: the prepared run waits for ever.
        var runs = SimRunner.RunAll(new SimOptions { bpm = 120f, length = 5f, bot = s => new NoSteerBot(s) { startDelay = float.PositiveInfinity }, replays = 2 });

        // Two replays are asked for, yet a stuck run ends the series, so a single result comes
        // back.
        var r = Assert.Single(runs);
        Assert.Equal("stuck", r.Outcome);
        // The 5 s song and 30 s of grace make 35 s; the extra 0.1 leaves room for the last frame.
        Assert.InRange(r.simulatedSeconds, 35.0, 35.1);
    }

    [Theory]
    // A miss right after a tile with a star, and one two tiles after: the continue shows that star again.
    [InlineData(1)]
    [InlineData(2)]
    public void A_continue_just_after_a_star_tile_keeps_the_run_and_the_store_at_three_stars(int after)
    {
        // This first run serves to learn how many notes the chart gives, so it needs no steering
        // and its outcome is not checked.
        var notes = SimRunner.Run(new SimOptions { chart = Chart, difficulty = Difficulty.Normal, steer = "none" }).notes;
        // Integer division: 100 notes would put the star at 33 and the misses at 34 and 35.
        var star = notes / 3;
        var o = SimOptions.Parse(["--chart", Chart, "--difficulty", "Normal", "--steer", "perfect",
            "--miss-at", (star + after).ToString(System.Globalization.CultureInfo.InvariantCulture), "--continues", "1"], out var error);
        Assert.Null(error);

        var r = SimRunner.Run(o);

        Assert.Equal("completed", r.Outcome);
        Assert.Equal((1, 1), (r.misses, r.continuesUsed));
        Assert.Equal(3, r.stars);
        // The star is shown a second time after the continue, so a double count would appear here
        // as a total above 3.
        Assert.Equal((3, 3), (r.storedBestStars, r.storedTotalStars));
    }

    [Fact]
    public void Misses_at_several_notes_are_continued_up_to_the_limit_and_each_replay_plays_the_same()
    {
        // Each further --miss-at adds a note to the list and does not replace the one before.
        var o = SimOptions.Parse(["--bpm", "120", "--length", "40", "--steer", "perfect", "--miss-at", "30", "--miss-at", "50",
            "--continues", "1", "--replays", "1"], out var error);
        Assert.Null(error);

        var runs = SimRunner.RunAll(o);

        Assert.Equal(2, runs.Count);
        Assert.All(runs, r =>
        {
            // The first miss is continued, the second ends the run on the result screen.
            Assert.Equal("failed at note 50", r.Outcome);
            // Two misses against one continue: the miss at note 30 uses it up, and the one at 50
            // finds none left.
            Assert.Equal((2, 1), (r.misses, r.continuesUsed));
        });
        Assert.Equal(runs[0].score, runs[1].score);
    }

    /// <summary>
    /// Pairs of frame rate and hitch length in seconds. At 10, 15 and 24 fps even an ordinary frame
    /// is longer than the 0.04 s that forward motion counts, so these rates test the catching up as
    /// much as the hitches do.
    /// </summary>
    public static TheoryData<float, float> RatesAndHitches() => new()
    {
        { 10f, 0f }, { 15f, 0f }, { 24f, 0f }, { 60f, 0f }, { 240f, 0f }, { 60f, 0.3f }, { 24f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(RatesAndHitches))]
    public void Auto_play_completes_at_any_frame_rate_and_after_a_long_frame(float fps, float hitch)
    {
        foreach (var d in new[] { Difficulty.Easy, Difficulty.SuperHard })
        {
            var r = SimRunner.Run(new SimOptions { chart = Chart, difficulty = d, fps = fps, jitter = 0.2f, steer = "auto", hitch = hitch, hitchAt = 7f });
            // Both difficulties share one test case, so the message has to say which of them
            // failed.
            Assert.True(r.Outcome == "completed", $"{d} at {fps} fps, hitch {hitch}: {r.Outcome}");
            Assert.Equal(r.notes, r.tilesLanded);
        }
    }

    [Theory]
    [InlineData(new[] { "--replays", "-1" }, "--replays: not a whole number of at least 0: -1")]
    [InlineData(new[] { "--miss-at", "x" }, "--miss-at: not a whole number of at least 0: x")]
    [InlineData(new[] { "--continues" }, "--continues needs a value")]
    [InlineData(new[] { "--hitch", "2" }, "--hitch: a frame of 0 to 1 s, at a time of at least 0")]
    public void Bad_counts_are_refused(string[] args, string expected)
    {
        // Parse does not throw on bad input; it reports the first problem through the out
        // argument, and the returned options are ignored here.
        SimOptions.Parse(args, out var error);
        Assert.Equal(expected, error);
    }

    [Fact]
    public void Replays_misses_and_continues_are_read()
    {
        var o = SimOptions.Parse(["--replays", "2", "--miss-at", "7", "--continues", "3", "--miss-at", "12", "--hitch", "0.3@4.5"], out var error);
        Assert.Null(error);
        Assert.Equal((2, 3, 0.3f, 4.5f), (o.replays, o.continues, o.hitch, o.hitchAt));
        Assert.Equal([7, 12], o.missAt);
    }
}

/// <summary>Landings stay on the notes however long the song and however many laps of it.</summary>
public sealed class LongRunTests
{

    /// <summary>A chart of varied gaps (0.25 to 1 s) on the Normal keys, as long as asked.</summary>
    static string LongChart(double seconds)
    {
        // The fixed seed gives the same chart for the same length on each run of the tests.
        var rng = new Random(5);
        double[] gaps = [0.25, 0.375, 0.5, 0.5, 0.75, 1.0];
        var keys = ChartMaker.KeysOf(Difficulty.Normal);
        var notes = new List<TimedNote>();
        // The gaps are multiples of 1/8 s, which a double holds exactly, so the note times gather
        // no rounding error of their own however long the chart is.
        for (var t = 1.0; t < seconds; t += gaps[rng.Next(gaps.Length)])
        {
            notes.Add(new TimedNote(t, 0.1, keys[rng.Next(keys.Length)]));
        }
        // The process id keeps test processes that run side by side apart. Both frame rates use
        // the same name, which works because xUnit runs the cases of one class one after another.
        var path = Path.Combine(Path.GetTempPath(), $"ballad-long-{Environment.ProcessId}-{seconds}.mid");
        File.WriteAllBytes(path, ChartMaker.Write(ChartMaker.DefaultTempo, notes));
        return path;
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(144f)]
    public void A_thirty_minute_chart_lands_within_a_fifth_of_a_millisecond_to_its_end(float fps)
    {
        var chart = LongChart(30 * 60);
        try
        {
            var r = SimRunner.Run(new SimOptions { chart = chart, difficulty = Difficulty.Normal, fps = fps, jitter = 0.3f, steer = "perfect", seed = 3 });
            Assert.Equal("completed", r.Outcome);
            // Errors are in seconds: 0.0002 is 0.2 ms. The largest one over the whole run counts,
            // so a slow drift would show near the end.
            Assert.True(r.landingErrors.Max(Math.Abs) < 0.0002, $"max {r.landingErrors.Max(Math.Abs) * 1000:0.000} ms");
        }
        finally
        {
            // Deleted in a finally block, so a failed assertion leaves no file behind.
            File.Delete(chart);
        }
    }

    [Fact]
    public void Twenty_endless_laps_speed_up_to_the_players_cap_and_stay_on_the_notes()
    {
        var r = SimRunner.Run(new SimOptions { bpm = 120f, length = 60f, fps = 144f, jitter = 0.3f, steer = "perfect", endless = true, endlessLaps = 20 });

        Assert.Equal(20, r.laps);
        // 0.15 faster each lap until the song plays three times as fast; the ball goes no faster.
        Assert.Equal(Ballad.Audio.SuperpoweredSDK.MaxSpeed, r.timeScale);
        // From a speed of 1, steps of 0.15 pass 3 at the fourteenth, so twenty laps are enough to
        // reach the cap and stay there for a while.
        Assert.Equal(3f, r.lapTimeScales[^1]);
        Assert.True(r.landingErrors.Max(Math.Abs) < 0.0002, $"max {r.landingErrors.Max(Math.Abs) * 1000:0.000} ms");
    }
}
