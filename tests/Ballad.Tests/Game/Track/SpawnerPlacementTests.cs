/*
 * Checks where the spawner puts each tile and what the tile carries: side offset, height, size,
 * movement, star, text or boost pad. Most tests build a TrackWorld from a chart and often a seed,
 * then either call gamePrepare for the opening layout and read the pool, or call StartPlacing and
 * SpawnRun and read one record for each placement. The records matter because pool tiles are
 * reused, so a tile's earlier state is gone once it is placed again. Stages, settings and chart
 * have to be set before placing begins. A few tests call the spawner's helper calculations
 * directly.
 */
using Ballad.Chart;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Game;
using Ballad.Game.Track;

namespace Ballad.Tests.Game.Track;

public sealed class SpawnerPlacementTests
{
    /// <summary>
    /// A single style without star limits or moving tiles, so that the offsets read in a test come
    /// from the stage windows alone. Its distance at the easy end is 8.
    /// </summary>
    const string StretchOnly = """{"data":[{"type":"Stretch","requiredStars":0,"requiredStarsMoving":0,"length":"4,7","blockSize":"1,1","distanceHorizontal":"8,16","probabilityMoving":"0,0"}]}""";

    /// <summary>
    /// The side a tile goes to depends on the seed, so the rule is checked over many seeds and
    /// offsets are compared without their sign.
    /// </summary>
    public static TheoryData<int> Seeds => [.. Enumerable.Range(1, 24)];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void First_three_placements_sit_on_the_axis_and_the_fourth_takes_a_widest_offset(int seed)
    {
        using var w = new TrackWorld(TrackWorld.Chart(40), seed: seed);
        w.StartPlacing();
        var run = w.SpawnRun(4);
        var m = w.Spawner.GetMaxDistance();
        // The easy distance of 5 times the factor 0.6 gives 3.
        Assert.Equal(3f, m, 0.0001f);
        Assert.All(run.Take(3), p => Assert.Equal(0f, p.x));
        Assert.Equal(m, MathF.Abs(run[3].x), 0.0001f);
    }

    /// <summary>
    /// This opening comes from gamePrepare and differs from plain placing: here tile 1 is the one
    /// off the axis, by 6 units to either side. The count ends at pool size less one, and the queue
    /// holds the tiles in pool order.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_rebuild_puts_the_opening_on_the_axis_with_one_six_unit_steer(int seed)
    {
        using var w = new TrackWorld(TrackWorld.Chart(40), seed: seed);
        w.Spawner.gamePrepare();
        var xs = w.Pool.Select(b => b.Transform.Position.X).ToArray();
        Assert.Equal(new[] { 0f, 0f, 0f, 0f }, new[] { xs[0], xs[2], xs[3], xs[4] });
        Assert.Equal(6f, MathF.Abs(xs[1]));
        Assert.True(w.Pool[0].isFirstBlocks);
        Assert.All(w.Pool.Take(5), b => Assert.False(b.isMoving));
        Assert.Equal(w.Pool.Count - 1, w.Spawner.spawnCount);
        Assert.Equal(w.Pool.Select(b => b.noteId), Enumerable.Range(0, w.Pool.Count));
        Assert.Equal(w.Pool, w.Spawner.blockQueue);
        Assert.Equal(w.Pool[0].Transform.Position, w.Ball.Transform.Position);
    }

    // The jump onto tile 1 and the jump on from it. Both long: the six-unit steer. Either short
    // (0.36 s or less): a step just wide enough that the ball hopping on tile 0 before the start
    // (its hop passes tile 1's height) cannot come down on tile 1: half the 2.4 wide tile, the
    // ball's radius and half a unit.
    [Theory]
    [InlineData(0.5f, 0.5f, 6f)]
    [InlineData(0.4f, 0.37f, 6f)]
    [InlineData(0.1875f, 0.1875f, 2.2f)]
    [InlineData(0.3f, 0.3f, 2.2f)]
    [InlineData(0.5f, 0.3f, 2.2f)]
    [InlineData(0.3f, 0.5f, 2.2f)]
    public void The_opening_steer_is_only_asked_over_jumps_long_enough_for_it(float onto, float onFrom, float offset)
    {
        var chart = TrackWorld.Chart(20);
        // A note's duration is the length of the jump onto its own tile, so note 1 sets the jump
        // onto tile 1 and note 2 the jump from it.
        chart[1].duration = onto;
        chart[2].duration = onFrom;
        foreach (var seed in new[] { 1, 2, 3, 4 })
        {
            using var w = new TrackWorld(chart, seed: seed);
            w.Spawner.gamePrepare();
            var xs = w.Pool.Select(b => b.Transform.Position.X).ToArray();
            Assert.Equal(offset, MathF.Abs(xs[1]), 0.001f);
            Assert.Equal(new[] { 0f, 0f, 0f, 0f }, new[] { xs[0], xs[2], xs[3], xs[4] });
        }
    }

    [Fact]
    public void Each_tile_climbs_by_the_jump_height_of_its_own_note()
    {
        var chart = TrackWorld.Chart(12);
        for (var i = 0; i < chart.Count; i++)
        {
            // Each note gets its own length, 0.40, 0.45, 0.50 and so on, so a tile that used its
            // neighbour's note would end at a wrong height.
            chart[i].duration = 0.4f + 0.05f * i;
        }
        using var w = new TrackWorld(chart);
        w.Spawner.gamePrepare();
        var ys = w.Pool.Select(b => b.Transform.Position.Y).ToArray();
        // Heights start from zero, so the first tile already sits one jump up.
        Assert.Equal(w.Spawner.JumpHeight(chart[0].duration), ys[0], 0.001f);
        for (var i = 1; i < ys.Length; i++)
        {
            Assert.Equal(ys[i - 1] + w.Spawner.JumpHeight(chart[i].duration), ys[i], 0.001f);
            // Reading the next note needs a chart with more notes than the pool has tiles.
            Assert.Equal(chart[i + 1].duration, w.Pool[i].nextNoteDuration);
        }
    }

    [Fact]
    public void A_thirty_note_chart_shows_stars_on_tiles_ten_twenty_and_twenty_eight()
    {
        using var w = new TrackWorld(TrackWorld.Chart(30));
        w.StartPlacing();
        var starred = w.SpawnRun(30).Where(p => p.star).Select(p => p.count);
        Assert.Equal([10, 20, 28], starred);
    }

    /// <summary>
    /// The counts fit one third, two thirds and the note before the last. For 31 notes that is 10,
    /// 20 and 29. For 3 notes it is 1, 2 and 1 again, so only two tiles carry a star.
    /// </summary>
    [Theory]
    // notes, counts that carry a star
    [InlineData(9, "3,6,7")]
    [InlineData(31, "10,20,29")]
    [InlineData(3, "1,2")]
    public void Star_counts_follow_the_chart_length(int notes, string expected)
    {
        var counts = Enumerable.Range(0, notes).Where(c => Spawner.IsStarCount(c, notes));
        Assert.Equal(expected, string.Join(",", counts));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(11)]
    public void Stage_windows_alternate_at_full_width_and_two_axis_tiles_part_them(int seed)
    {
        using var w = new TrackWorld(TrackWorld.Chart(80), seed: seed);
        RemoteCfg.Phases_Nolevel = StretchOnly;
        // The styles have to be replaced before StartPlacing, because the first window is already
        // open when it returns.
        w.Spawner.stages = GAME_CONFIG.CreateConfig(w.Kernel);
        w.StartPlacing();
        var windows = new List<(int start, int end)> { (w.Spawner.stageTriggerStart, w.Spawner.stageTriggerEnd) };
        var run = new List<(int count, float x)>();
        // Placing 78 of 80 notes stays short of the last note, which gets special treatment.
        for (var i = 0; i < 78; i++)
        {
            w.Spawner.Spawn(w.Pool[i % w.Pool.Count]);
            run.Add((w.Spawner.spawnCount, w.Pool[i % w.Pool.Count].Transform.Position.X));
            // The spawner holds just the current window. Each new one is noted when its start
            // changes, so that all placements can be checked against all windows afterwards.
            if (windows[^1].start != w.Spawner.stageTriggerStart)
            {
                windows.Add((w.Spawner.stageTriggerStart, w.Spawner.stageTriggerEnd));
            }
        }
        var m = w.Spawner.GetMaxDistance();
        Assert.Equal(8f * 0.6f, m, 0.0001f);
        Assert.True(windows.Count > 5);
        for (var k = 1; k < windows.Count; k++)
        {
            Assert.Equal(4, windows[k].end - windows[k].start);
            // Both ends belong to the window, so a window from 10 to 14 has five tiles and the
            // next begins at 17, leaving 15 and 16 on the axis.
            Assert.Equal(windows[k - 1].end + 3, windows[k].start);
        }
        var prevSign = 0f;
        foreach (var (count, x) in run.Where(r => r.count > 0))
        {
            var inside = windows.Any(win => win.start <= count && count <= win.end);
            if (inside)
            {
                Assert.Equal(m, MathF.Abs(x), 0.0001f);
                // The sign is carried over the axis tiles between windows, so the first tile of a
                // window also has to be on the other side from the last tile of the one before.
                // Starting at zero lets the very first one pass.
                Assert.NotEqual(prevSign, MathF.Sign(x));
                prevSign = MathF.Sign(x);
            }
            else
            {
                Assert.Equal(0f, x);
            }
        }
    }

    [Fact]
    public void Combo_and_diamond_windows_open_only_past_the_pool_size()
    {
        var opened = new List<int>();
        // Whether a window opens depends on chance, so many seeds are tried. The check that some
        // did open keeps the range check from passing on an empty list.
        for (var seed = 1; seed <= 30; seed++)
        {
            using var w = new TrackWorld(TrackWorld.Chart(120), seed: seed);
            w.Controller.game = true;
            w.StartPlacing();
            for (var i = 0; i < 118; i++)
            {
                w.Spawner.Spawn(w.Pool[i % w.Pool.Count]);
                // A negative start means that no window is set.
                if (w.Spawner.diamondTriggerStart >= 0)
                {
                    opened.Add(w.Spawner.diamondTriggerStart);
                }
            }
        }
        Assert.NotEmpty(opened);
        Assert.All(opened, start => Assert.True(start > RemoteCfg.Block_Total + 1, $"window opened at {start}"));
    }

    [Fact]
    public void Short_low_and_off_axis_notes_give_plain_tiles()
    {
        var chart = TrackWorld.Chart(30);
        chart[10].duration = 0.3f;
        chart[11].duration = 0.3f;
        chart[20].nodeID = -1;
        using var w = new TrackWorld(chart, seed: 3);
        w.Controller.game = true;
        // Every tile that may move does so with certainty, and the stage is longer than the run. A
        // tile that stands still at full width must therefore have been ruled out by its note.
        RemoteCfg.Phases_Nolevel = """{"data":[{"type":"Aiming","requiredStars":0,"requiredStarsMoving":0,"length":"30,30","blockSize":"0.8,0.8","distanceHorizontal":"8,8","probabilityMoving":"100,100"}]}""";
        w.Spawner.stages = GAME_CONFIG.CreateConfig(w.Kernel);
        w.StartPlacing();
        var run = w.SpawnRun(28);
        foreach (var p in run.Skip(1))
        {
            var note = chart[p.count];
            // The jump onto the tile and the jump from it both count: if either is lower than 5
            // units, the tile is plain.
            var low = w.Spawner.JumpHeight(note.duration) < 5f || w.Spawner.JumpHeight(chart[p.count + 1].duration) < 5f;
            if (low || note.nodeID < 0)
            {
                Assert.False(p.moving, $"tile {p.count} moves");
                Assert.Equal(1.2f, p.scale.X, 0.0001f);
            }
            else if (!p.shortNote)
            {
                Assert.True(p.moving, $"tile {p.count} stands still");
                Assert.Equal(1f, p.scale.X, 0.0001f);
            }
        }
        Assert.Equal(0f, run.Single(r => r.count == 20).x);
        // Notes 10 and 11 are short. Tile 9 is included because the jump from it leads to note 10,
        // and tile 11 because the jump onto it is short. Tile 12 has two normal jumps.
        foreach (var count in new[] { 9, 10, 11 })
        {
            var p = run.Single(r => r.count == count);
            Assert.True(p.shortNote && p.noneStop, $"tile {count}");
            Assert.Equal(0.5f, p.scale.Y);
            Assert.False(p.cone);
            Assert.False(p.moving);
        }
        Assert.False(run.Single(r => r.count == 12).shortNote);
    }

    [Fact]
    public void The_last_note_carries_the_boost_pad_and_nothing_is_placed_after_it()
    {
        using var w = new TrackWorld(TrackWorld.Chart(12));
        w.Controller.game = true;
        w.StartPlacing();
        var run = w.SpawnRun(12);
        var last = run[^1].tile;
        Assert.Equal(11, run[^1].count);
        Assert.True(last.boostFlag);
        Assert.Equal([11], run.Where(r => r.boost).Select(r => r.count));
        Assert.Same(last.Transform, w.Content.boostPad.Transform.Parent);
        Assert.True(w.Content.boostPad.ActiveSelf);
        Assert.True(last.clylinderSub!.ActiveSelf);
        Assert.False(last.isMoving);
        Assert.False(last.star!.IsShown);
        Assert.False(last.diamond!.IsShown);

        // Count 11 was the last of 12 notes, so this further placement must neither move the tile
        // nor add it to the queue.
        var next = w.Pool[12 % w.Pool.Count];
        var before = next.Transform.Position;
        var queued = w.Spawner.blockQueue.Count;
        w.Spawner.Spawn(next);
        Assert.Equal(before, next.Transform.Position);
        Assert.Equal(queued, w.Spawner.blockQueue.Count);

        // Reusing the boost tile's slot for another note takes the pad away.
        w.Spawner.spawnCount = 2;
        // Placing raises the count from 2 to 3, so the same tile now stands for an ordinary note
        // in the middle of the chart.
        w.Spawner.Spawn(last);
        Assert.False(w.Content.boostPad.ActiveSelf);
    }

    [Fact]
    public void Endless_play_wraps_to_note_zero_with_the_endless_text()
    {
        using var w = new TrackWorld(TrackWorld.Chart(20));
        RemoteCfg.Enable_Endless = true;
        w.StartPlacing();
        var run = w.SpawnRun(41);
        Assert.DoesNotContain(run, r => r.boost);
        var wraps = run.Where(r => r.noteId == 0).ToArray();
        // With 20 notes, counts 20 and 40 come back to note 0. The start of the song is note 0 as
        // well but shows no text.
        Assert.Equal([0, 20, 40], wraps.Select(r => r.count));
        Assert.All(wraps, r => Assert.Equal(0f, r.x));
        Assert.Equal([null, "Endless mode", "Endless mode"], wraps.Select(r => r.text));
        Assert.All(run.Where(r => r.noteId != 0), r => Assert.Null(r.text));
    }

    /// <summary>
    /// Against a best of 20, a score of 16 is near enough and 15 is not, and a best of 0 gives no
    /// text at all. The list comparison also fails if the text shows twice.
    /// </summary>
    [Theory]
    // best score, score now, count at which the high score text ("NEW_HIGHSCORE") shows (-1: never)
    [InlineData(0, 100, -1)]
    [InlineData(20, 16, 15)]
    [InlineData(20, 15, -1)]
    public void The_high_score_text_shows_once_when_the_score_nears_the_best(int best, int score, int expectedAt)
    {
        using var w = new TrackWorld(TrackWorld.Chart(40));
        CoreData.SetBestScore(best, w.Song.path!);
        w.Spawner.gamePrepare();
        w.Controller.score = score;
        var run = w.SpawnRun(20);
        var shown = run.Where(r => r.text == "New best!").Select(r => r.count).ToList();
        Assert.Equal(expectedAt < 0 ? [] : new List<int> { expectedAt }, shown);
    }

    /// <summary>
    /// The limit is measured from the axis and not from zero. With the axis at 3 the range is -7 to
    /// 13, so 20 becomes 13, -9 becomes -7 and 5 stays.
    /// </summary>
    [Fact]
    public void Long_note_tiles_stay_within_ten_units_of_the_axis()
    {
        var sp = new Spawner { axisX = 3f };
        Assert.Equal(13f, sp.PreventBlockToFar(new(20f, 1f, 2f), 0f).X);
        Assert.Equal(-7f, sp.PreventBlockToFar(new(-9f, 1f, 2f), 0f).X);
        Assert.Equal(5f, sp.PreventBlockToFar(new(5f, 1f, 2f), 0f).X);
    }

    /// <summary>
    /// Five equal steps lead from 2 to m, and later entries stay at m. For 12 the step is 2. For 3
    /// it is 0.2, so index 2 gives 2.4.
    /// </summary>
    [Theory]
    // widest offset m, table index, offset
    [InlineData(12f, 0, 2f)]
    [InlineData(12f, 1, 4f)]
    [InlineData(12f, 4, 10f)]
    [InlineData(12f, 5, 12f)]
    [InlineData(12f, 12, 12f)]
    [InlineData(3f, 2, 2.4f)]
    public void The_side_offset_table_steps_from_two_to_the_widest(float m, int index, float offset) =>
        Assert.Equal(offset, Spawner.MapPositions(m)[index], 0.0001f);

    /// <summary>
    /// The easy type applies the 0.6 twice, 0.6 x 0.6 = 0.36, which turns 5 into 1.8. With the
    /// content tool on it is applied once, as for other songs, giving 3.
    /// </summary>
    [Theory]
    // song type, content tool, factor on the stage's distance
    [InlineData("OPEN", false, 0.36f)]
    [InlineData("OPEN", true, 0.6f)]
    [InlineData("HOT", false, 0.6f)]
    public void Easy_songs_keep_tiles_closer_to_the_axis(string type, bool tool, float factor)
    {
        using var w = new TrackWorld(TrackWorld.Chart(10), songType: type);
        w.Settings.enableContentTool = tool;
        w.StartPlacing();
        Assert.Equal(5f * factor, w.Spawner.GetMaxDistance(), 0.0001f);
    }

    [Fact]
    public void The_note_list_offsets_tiles_from_the_axis_of_the_spawner_of_its_game_until_it_goes()
    {
        using var w = new TrackWorld(TrackWorld.Chart(10));
        w.Spawner.axisX = 3f;
        // The longest jump: the whole 1.5 to the side of the axis.
        Assert.Equal(4.5f, w.Notes.PopulatePositionX(1f, 5f), 0.0001f);
        // Once the spawner is destroyed its axis no longer counts, and the offset is taken from
        // zero: 1.5 instead of 3 + 1.5.
        w.Spawner.GameObject.DestroyImmediate();
        Assert.Equal(1.5f, w.Notes.PopulatePositionX(1f, 5f), 0.0001f);
    }
}
