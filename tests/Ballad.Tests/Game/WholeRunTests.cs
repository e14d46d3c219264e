using Ballad.Chart;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Game;
using Ballad.Game.Simulation;
using Ballad.Game.Track;

namespace Ballad.Tests.Game;

/// <summary>Whole runs through the real controller, spawner and physics on the headless song.</summary>
public class WholeRunTests
{
    [Theory]
    [InlineData(30f, 120f, 1)]
    [InlineData(60f, 120f, 2)]
    [InlineData(144f, 120f, 3)]
    [InlineData(30f, 174f, 4)]
    [InlineData(60f, 85f, 5)]
    public void The_perfect_bot_lands_every_note_within_a_millisecond_of_the_music(float fps, float bpm, int seed)
    {
        var r = SimRunner.Run(new SimOptions { bpm = bpm, length = 40f, fps = fps, jitter = 0.3f, steer = "perfect", seed = seed });
        Assert.Equal("completed", r.Outcome);
        Assert.Equal(r.notes, r.tilesLanded);
        Assert.Equal(0, r.misses);
        Assert.Equal(r.notes, r.perfectLandings);
        Assert.Equal(r.notes, r.landingErrors.Count);
        Assert.All(r.landingErrors, e => Assert.InRange(Math.Abs(e), 0, 0.001));
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void Without_steering_the_run_fails_at_the_first_tile_off_the_axis(float fps)
    {
        var r = SimRunner.Run(new SimOptions { bpm = 120f, length = 30f, fps = fps, jitter = 0.3f, steer = "none" });
        Assert.Equal("failed at note 1", r.Outcome);
        Assert.Equal(1, r.tilesLanded);
        Assert.Equal(1, r.misses);
    }

    [Theory]
    [InlineData(4, 30f)]
    [InlineData(17, 60f)]
    [InlineData(33, 144f)]
    public void A_miss_at_a_chosen_note_fails_the_run_at_that_note(int note, float fps)
    {
        var r = SimRunner.Run(new SimOptions { bpm = 120f, length = 30f, fps = fps, jitter = 0.3f, steer = "perfect", missAt = [note] });
        Assert.Equal("failed at note " + note, r.Outcome);
        Assert.Equal(note, r.tilesLanded);
        Assert.Equal(1, r.misses);
    }

    [Theory]
    [InlineData(20, 60f)]
    [InlineData(41, 30f)]
    public void A_continue_after_a_miss_rewinds_the_track_keeps_the_score_and_stays_on_the_music(int note, float fps)
    {
        int scoreAtFall = -1, lastPlaced = -1;
        var r = SimRunner.Run(new SimOptions { bpm = 120f, length = 30f, fps = fps, jitter = 0.3f, steer = "perfect", missAt = [note], continues = 1 }, k =>
        {
            if (UIController.ui!.continueui!.ActiveSelf && scoreAtFall < 0)
            {
                scoreAtFall = GameController.c!.score;
                lastPlaced = Spawner.s!.spawnCount;
            }
        });
        Assert.Equal("completed", r.Outcome);
        Assert.Equal((1, 1), (r.misses, r.continuesUsed));
        Assert.True(scoreAtFall >= 50, $"score at the fall {scoreAtFall}");
        Assert.True(r.score > scoreAtFall);
        // The rebuilt track starts Block_Total notes before the last one placed: every note
        // once, plus those from there up to the missed one again.
        var rebuiltFrom = lastPlaced - RemoteCfg.Block_Total;
        Assert.InRange(rebuiltFrom, note - RemoteCfg.Block_Total + 1, note);
        Assert.Equal(r.notes + note - rebuiltFrom, r.tilesLanded);
        Assert.All(r.landingErrors, e => Assert.InRange(Math.Abs(e), 0, 0.001));
    }

    [Fact]
    public void The_last_note_boosts_the_ball_up_the_road_and_completes_the_song()
    {
        const float fps = 60f;
        var boostFrames = new List<(double time, float y)>();
        double endingAt = -1, resultAt = -1;
        int landedAtBoost = -1;
        SimResult? run = null;
        (bool Boost, bool Road, bool Ball)? after = null;
        run = SimRunner.Run(new SimOptions { bpm = 120f, length = 20f, fps = fps, steer = "perfect" }, k =>
        {
            var gc = GameController.c!;
            if (gc.isBoost && Ball.b!.ph.boosting)
            {
                if (boostFrames.Count == 0)
                {
                    landedAtBoost = Ball.b.hitCount;
                }
                boostFrames.Add((k.Time.Time, Ball.b.transCache.Position.Y));
            }
            if (gc.isEnding && endingAt < 0)
            {
                endingAt = k.Time.Time;
            }
            if (UIController.ui!.gameover!.ActiveSelf && resultAt < 0)
            {
                resultAt = k.Time.Time;
            }
        }, atEnd: _ => after = (GameController.c!.isBoost, Ball.b!.ph.boostRoad!.ActiveSelf, Ball.b.GameObject.ActiveSelf));
        Assert.Equal("completed", run.Outcome);
        // The boost starts on the tile of the last note, every note before it scored.
        Assert.Equal(run.notes, landedAtBoost);
        var start = boostFrames[0].time;
        // After the one-frame start effect the ball climbs the road at 120 units a second...
        var (t1, y1) = boostFrames[5];
        var (t2, y2) = boostFrames[^2];
        Assert.InRange((y2 - y1) / (t2 - t1), Physics2.BOOST_SPEED * 0.98, Physics2.BOOST_SPEED * 1.02);
        // ...and the song completes 4 - 0.15 - 0.5 s after the boost began, the result a second later.
        Assert.InRange(endingAt - start, 3.35 - 1.5 / fps, 3.35 + 1.5 / fps);
        Assert.InRange(resultAt - endingAt, 1 - 1.5 / fps, 1 + 1.5 / fps);
        Assert.Equal((false, false, false), after);
    }

    [Fact]
    public void Auto_play_flies_the_ball_to_every_tile()
    {
        var r = SimRunner.Run(new SimOptions { bpm = 100f, length = 30f, fps = 60f, jitter = 0.3f, steer = "auto" });
        Assert.Equal("completed", r.Outcome);
        Assert.Equal(r.notes, r.tilesLanded);
    }

    [Fact]
    public void The_human_bot_plays_well_but_not_perfectly_where_the_perfect_bot_never_misses()
    {
        int humanLanded = 0, humanPerfect = 0, notes = 0;
        foreach (var seed in new[] { 1, 2, 3, 4 })
        {
            var o = new SimOptions { bpm = 90f, length = 40f, fps = 60f, jitter = 0.3f, seed = seed };
            var perfect = SimRunner.Run(o with { steer = "perfect" });
            Assert.Equal("completed", perfect.Outcome);
            Assert.Equal(perfect.notes, perfect.perfectLandings);
            var human = SimRunner.Run(o with { steer = "human" });
            humanLanded += human.tilesLanded;
            humanPerfect += human.perfectLandings;
            notes += human.notes;
        }
        Assert.True(humanLanded > notes / 2, $"human landed {humanLanded} of {notes}");
        Assert.True(humanPerfect < humanLanded, $"human perfect {humanPerfect} of {humanLanded}");
    }

    // A still tile is in view long before the jump to it: the hand sets off on the bounce, however
    // slow the eye, and moves the mouse at a hand's pace, never in one jump to where it aims.
    [Theory]
    [InlineData(0.12f)]
    [InlineData(0.6f)]
    public void The_human_bot_sets_off_for_a_still_tile_on_the_bounce_at_a_hands_pace(float reactionDelay)
    {
        var onsets = new List<double>();
        var fastest = 0.0;
        var t = 0.0;
        Block? last = null;
        (double at, float pointer, float side)? move = null;
        float? previous = null;
        var r = SimRunner.Run(new SimOptions { bpm = 100f, length = 40f, fps = 60f, seed = 3, bot = s => new HumanBot(s) { reactionDelay = reactionDelay } }, k =>
        {
            t += 1.0 / 60.0;
            var pointer = k.Input.PointerPosition.X;
            // A drag: a press may come down anywhere.
            if (previous is { } before && k.Input.PointerHeld && !k.Input.PointerDown)
            {
                fastest = Math.Max(fastest, Math.Abs(pointer - before) * 60.0);
            }
            previous = k.Input.PointerHeld ? pointer : null;
            var tile = Ball.b?.ph.destinationObj as Block;
            if (tile != last && tile is { isMoving: false } && GameController.c?.game == true)
            {
                var gap = tile.Transform.Position.X - Ball.b!.transCache.Position.X;
                move = MathF.Abs(gap) > 3f ? (t, pointer, MathF.Sign(gap)) : null;
            }
            last = tile;
            if (move is { } m && (pointer - m.pointer) * m.side > 5f)
            {
                onsets.Add(t - m.at);
                move = null;
            }
        });
        Assert.Equal("completed", r.Outcome);
        Assert.True(onsets.Count >= 10, $"{onsets.Count} moves");
        // A frame, a few hundredths of timing and the slow start of an aimed move: well inside
        // the fifth of a second a reaction would take.
        Assert.InRange(SimResult.Percentile(onsets, 0.5), 0.0, 0.12);
        Assert.InRange(fastest, 300.0, 3000.0);
    }

    // An 80 bpm beat grid: three quarters of a second and more between landings, tiles sweeping
    // sideways in the later stages. Quick enough, the bot follows them; watching the tiles on the
    // way it judges their sweep well ahead, but a second late it still makes the still tiles and
    // falls off a moving one; with a shaky finger it misses still tiles too.
    [Theory]
    [InlineData(0.12f, 0.35f, 1, "completed")]
    [InlineData(0.12f, 0.35f, 2, "completed")]
    [InlineData(0.12f, 0.35f, 3, "completed")]
    [InlineData(1f, 0.35f, 1, "falls off a moving tile")]
    [InlineData(1f, 0.35f, 2, "falls off a moving tile")]
    [InlineData(0.12f, 1f, 1, "falls")]
    public void The_human_bot_follows_moving_tiles_only_with_a_quick_eye_and_a_steady_hand(float reactionDelay, float aimNoise, int seed, string expected)
    {
        var moving = 0;
        Block? last = null;
        var r = SimRunner.Run(new SimOptions
        {
            bpm = 80f,
            length = 60f,
            fps = 60f,
            seed = seed,
            bot = s => new HumanBot(s) { reactionDelay = reactionDelay, aimNoise = aimNoise },
        }, k =>
        {
            var tile = Ball.b?.ph.destinationObj as Block;
            if (tile != last && tile is { isMoving: true })
            {
                moving++;
            }
            last = tile;
        });
        switch (expected)
        {
            case "completed":
                Assert.Equal("completed", r.Outcome);
                Assert.True(moving >= 5, $"{moving} moving tiles");
                break;
            case "falls off a moving tile":
                Assert.StartsWith("failed at note", r.Outcome);
                Assert.True(last is { isMoving: true }, "fell off a still tile");
                break;
            default:
                Assert.StartsWith("failed at note", r.Outcome);
                break;
        }
    }

    [Theory]
    [InlineData(0.06f)]
    [InlineData(0.15f)]
    public void A_device_that_starts_late_is_caught_up_by_the_drift_correction(float latency)
    {
        var r = SimRunner.Run(new SimOptions { bpm = 120f, length = 40f, fps = 60f, jitter = 0.3f, startLatency = latency });
        Assert.Equal("completed", r.Outcome);
        // Song position minus note time: a late song is behind, so the errors start negative.
        var errors = r.landingErrors.Select(e => -e).ToList();
        // The ball is early against a late song at first (no correction in the song's first second)...
        Assert.True(errors[1] > latency * 0.9, $"second landing {errors[1]}");
        // ...then each jump is stretched by a fifth of the gap. The tile's height is fixed, so the
        // stretched arc rises higher and falls further to it: on these 0.5 s jumps (fall 0.37 of
        // the flight, uncapped) the landing moves 0.63 + 0.63^2/0.37 = 1.70 times the stretch,
        // and the gap shrinks to 1 - 1.70/5 = 0.66 of itself per jump.
        var k = errors.FindIndex(2, e => e < latency * 0.9);
        for (var i = k; i < k + 6; i++)
        {
            Assert.InRange(errors[i + 1] / errors[i], 0.64, 0.69);
        }
        Assert.All(errors.Skip(k + 20), e => Assert.InRange(Math.Abs(e), 0, 0.001));
    }

    [Fact]
    public void Jittery_position_readings_keep_the_landings_close_without_drifting()
    {
        var r = SimRunner.Run(new SimOptions { bpm = 120f, length = 60f, fps = 60f, jitter = 0.3f, positionJitter = 0.004f, seed = 9 });
        Assert.Equal("completed", r.Outcome);
        // A reading off by j moves the next landing by about 0.34 j while the gap already there
        // shrinks to 0.66 of itself: the error can never pass the jitter itself, and does not
        // wander off on average.
        Assert.All(r.landingErrors, e => Assert.InRange(Math.Abs(e), 0, 0.004));
        Assert.InRange(r.landingErrors.Average(), -0.001, 0.001);
        Assert.Contains(r.landingErrors, e => Math.Abs(e) > 0.0002);
    }

    [Fact]
    public void Endless_play_raises_the_time_scale_by_0_15_per_lap()
    {
        var r = SimRunner.Run(new SimOptions { bpm = 120f, length = 12f, fps = 60f, steer = "perfect", endless = true, endlessLaps = 3 });
        Assert.Equal([1.15f, 1.30f, 1.45f], r.lapTimeScales.Select(t => MathF.Round(t, 3)));
        Assert.True(r.landingErrors.All(e => Math.Abs(e) < 0.001), string.Join(" ", r.landingErrors.Select(e => (e * 1000).ToString("0.0"))));
    }

    static readonly string Chart = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Game", "run-chart.mid");

    public static TheoryData<Difficulty, float> DifficultiesAndRates()
    {
        var data = new TheoryData<Difficulty, float>();
        foreach (var d in new[] { Difficulty.SuperEasy, Difficulty.Easy, Difficulty.Normal, Difficulty.Advanced, Difficulty.SuperHard })
        {
            data.Add(d, 30f);
            data.Add(d, 144f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(DifficultiesAndRates))]
    public void The_perfect_bot_completes_every_difficulty_of_the_fixture_chart(Difficulty d, float fps)
    {
        var r = SimRunner.Run(new SimOptions { chart = Chart, difficulty = d, fps = fps, jitter = 0.3f, steer = "perfect" });
        Assert.True(r.notes > 20, $"{d}: {r.notes} notes");
        Assert.Equal("completed", r.Outcome);
        Assert.Equal(r.notes, r.tilesLanded);
        Assert.All(r.landingErrors, e => Assert.InRange(Math.Abs(e), 0, 0.001));
    }

    [Fact]
    public void Harder_difficulties_of_the_fixture_have_more_notes()
    {
        var counts = new[] { Difficulty.SuperEasy, Difficulty.Normal, Difficulty.SuperHard }
            .Select(d => SimRunner.Run(new SimOptions { chart = Chart, difficulty = d, steer = "none" }).notes)
            .ToArray();
        Assert.True(counts[0] < counts[1] && counts[1] < counts[2], string.Join(",", counts));
    }

    [Fact]
    public void Without_steering_the_fixture_chart_fails_at_its_first_steered_tile()
    {
        var r = SimRunner.Run(new SimOptions { chart = Chart, fps = 60f, jitter = 0.3f, steer = "none" });
        Assert.Equal("failed at note 1", r.Outcome);
    }

    [Theory]
    [InlineData(new[] { "--bpm", "0", "--length", "10" }, "--bpm and --length must be positive")]
    [InlineData(new[] { "--fps", "abc" }, "--fps: not a number: abc")]
    [InlineData(new[] { "--steer", "left" }, "--steer: perfect, human, keys, none or auto")]
    [InlineData(new[] { "--difficulty", "NUM_TYPE" }, "--difficulty: SuperEasy, Easy, Normal, Advanced or SuperHard")]
    [InlineData(new[] { "--jitter", "1.5" }, "--jitter must be at least 0 and below 1")]
    [InlineData(new[] { "--seed" }, "--seed needs a value")]
    [InlineData(new[] { "--wind" }, "unknown option --wind")]
    public void Bad_options_are_refused_with_a_reason(string[] args, string error)
    {
        SimOptions.Parse(args, out var e);
        Assert.Equal(error, e);
    }

    [Fact]
    public void Options_are_read()
    {
        var o = SimOptions.Parse(["--chart", "a.mid", "--difficulty", "hard", "--fps", "144", "--jitter", "0.3", "--steer", "human", "--endless", "--seed", "9"], out var e);
        Assert.Equal("--difficulty: SuperEasy, Easy, Normal, Advanced or SuperHard", e);
        o = SimOptions.Parse(["--chart", "a.mid", "--difficulty", "superhard", "--fps", "144", "--jitter", "0.3", "--steer", "human", "--endless", "--seed", "9"], out e);
        Assert.Null(e);
        Assert.Equal(("a.mid", Difficulty.SuperHard, 144f, 0.3f, "human", true, 9), (o.chart, o.difficulty, o.fps, o.jitter, o.steer, o.endless, o.seed));
    }

    [Fact]
    public void A_missing_chart_is_a_setup_error()
    {
        var e = Assert.Throws<SimSetupException>(() => SimRunner.Run(new SimOptions { chart = "no/such/chart.mid" }));
        Assert.Contains("cannot read", e.Message);
    }
}
