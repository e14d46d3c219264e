using Ballad.Chart;
using Ballad.Content;
using Ballad.Game;
using Ballad.Game.Simulation;
using Ballad.Game.Track;
using Ballad.SongMaker;

namespace Ballad.Tests.Content.Packaged;

/// <summary>Whole headless runs of every packaged chart through the real controller, spawner and physics.</summary>
[RunsLong(35)]
public sealed class PackagedRunTests
{
    static string Chart(string id) => PackagedContent.ChartPath(PackagedFiles.Assets, PackagedFiles.Song(id).Path);

    public static TheoryData<string, Difficulty> SongsAndDifficulties()
    {
        var data = new TheoryData<string, Difficulty>();
        foreach (var s in PackagedFiles.Songs)
        {
            for (var d = Difficulty.SuperEasy; d <= Difficulty.SuperHard; d++)
            {
                data.Add(s.Id, d);
            }
        }
        return data;
    }

    // 30 fps: the coarsest frame rate the game is played at, and the cheapest to simulate.
    [Theory]
    [MemberData(nameof(SongsAndDifficulties))]
    public void Autoplay_lands_on_every_note_of_every_difficulty(string id, Difficulty d)
    {
        var r = SimRunner.Run(new SimOptions { chart = Chart(id), difficulty = d, fps = 30f, jitter = 0.2f, steer = "auto" });

        // Every chart note reaches the track, with two run-out tiles and, when the first gap fits
        // before the first note, a lead-in tile.
        var chartNotes = ChartBuilder.Build(PackagedFiles.Arrangement(id))[(int)d].Count;
        Assert.InRange(r.notes, chartNotes + 2, chartNotes + 3);
        Assert.Equal("completed", r.Outcome);
        Assert.Equal(0, r.misses);
        Assert.Equal(r.notes, r.tilesLanded);
        Assert.All(r.landingErrors, e => Assert.InRange(Math.Abs(e), 0, 0.001));
    }

    // The first jumps of a run come right after the start click, and the hardest charts open on
    // sixteenths (0.19 s at 80 bpm): a fair player gets through the first eight tiles of every one.
    [Theory]
    [MemberData(nameof(SongsAndDifficulties))]
    public void The_human_bot_gets_through_the_opening_of_every_song_and_difficulty(string id, Difficulty d)
    {
        foreach (var seed in new[] { 1, 2, 3 })
        {
            var r = SimRunner.Run(new SimOptions { chart = Chart(id), difficulty = d, fps = 60f, steer = "human", seed = seed, maxSeconds = 16f });
            Assert.True(r.failedAtNote is < 0 or >= 8, $"{id} {d} seed {seed}: {r.Outcome}");
            Assert.True(r.tilesLanded >= 8, $"{id} {d} seed {seed}: {r.tilesLanded} tiles");
        }
    }

    // What a player does after finishing a song: play it again, twice, in the same scene.
    [Theory]
    [MemberData(nameof(SongsAndDifficulties))]
    public void The_perfect_bot_completes_every_song_and_difficulty_and_two_replays(string id, Difficulty d)
    {
        var o = SimOptions.Parse(["--chart", Chart(id), "--difficulty", d.ToString(), "--steer", "perfect", "--replays", "2"], out var error);
        Assert.Null(error);

        var runs = SimRunner.RunAll(o);

        Assert.Equal(3, runs.Count);
        Assert.All(runs, r =>
        {
            Assert.Equal("completed", r.Outcome);
            Assert.Equal(r.notes, r.tilesLanded);
            Assert.All(r.landingErrors, e => Assert.InRange(Math.Abs(e), 0, 0.001));
        });
    }

    public static TheoryData<string, float, float> SongsRatesAndHitches()
    {
        var data = new TheoryData<string, float, float>();
        foreach (var s in PackagedFiles.Songs)
        {
            data.Add(s.Id, 10f, 0f);
            data.Add(s.Id, 60f, 0.3f);
        }
        return data;
    }

    // The hardest charts' short notes: at 10 fps, or across one 0.3 s frame, a frame holds whole jumps.
    [Theory]
    [MemberData(nameof(SongsRatesAndHitches))]
    public void Autoplay_completes_the_hardest_charts_at_ten_fps_and_through_a_long_frame(string id, float fps, float hitch)
    {
        foreach (var at in hitch > 0f ? new[] { 10f, 20f, 30f } : [0f])
        {
            var r = SimRunner.Run(new SimOptions { chart = Chart(id), difficulty = Difficulty.SuperHard, fps = fps, steer = "auto", hitch = hitch, hitchAt = at });
            Assert.True(r.Outcome == "completed", $"{id} at {fps} fps, hitch {hitch} at {at} s: {r.Outcome}");
            Assert.All(r.landingErrors, e => Assert.InRange(Math.Abs(e), 0, 0.001));
        }
    }

    public static TheoryData<string, int> SongsAndSeeds()
    {
        var data = new TheoryData<string, int>();
        foreach (var s in PackagedFiles.Songs)
        {
            for (var seed = 1; seed <= 3; seed++)
            {
                data.Add(s.Id, seed);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(SongsAndSeeds))]
    public void The_human_bot_completes_every_song_on_Easy(string id, int seed)
    {
        var moving = 0;
        Block? last = null;
        var r = SimRunner.Run(new SimOptions { chart = Chart(id), difficulty = Difficulty.Easy, fps = 60f, steer = "human", seed = seed }, k =>
        {
            var tile = Ball.b?.ph.destinationObj as Block;
            if (tile != last && tile is { isMoving: true })
            {
                moving++;
            }
            last = tile;
        });
        Assert.Equal("completed", r.Outcome);
        Assert.Equal(r.notes, r.tilesLanded);
        // The songs' Easy charts sweep tiles sideways: the run has to follow them.
        Assert.True(moving >= 3, $"{moving} moving tiles");
    }
}
