/*
 * Drives a spawner whose tiles are already placed and checks what it does when tiles are passed,
 * landed on, missed or continued from. Each test builds its own TrackWorld, calls gamePrepare to
 * fill the pool, then acts through calls such as HitByColector, Spawn, Hit or gameContinue, or
 * moves the ball and steps time with Run. The state to watch is spawnCount, which a placement
 * raises by one, and each tile's noteId and hitFlag, which a placement rewrites. Effects that take
 * time, such as colour blends and sinking tiles, are read only after enough Run steps.
 */
using System.Numerics;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Game;
using Ballad.Game.Track;

namespace Ballad.Tests.Game.Track;

public sealed class SpawnerHookTests
{
    /// <summary>Marks the tile hit and lets the collector zone reach it, as after a passed landing.</summary>
    static void PassAndCollect(TrackWorld w, Block bl)
    {
        // The flag has to be set before the call, because the collector leaves an unhit tile where
        // it is.
        bl.hitFlag = true;
        w.Spawner.HitByColector(bl.Name);
    }

    /// <summary>
    /// With 7 tiles and 20 recycled, the count stands at 6 + 20 = 26. Going back 8 gives 18, and
    /// placing the 7 tiles again brings it to 25, so the pool holds notes 19 to 25 and the hit
    /// count drops from 20 to 18.
    /// </summary>
    [Theory]
    [InlineData(7, 20)]
    [InlineData(7, 9)]
    [InlineData(5, 14)]
    public void A_continue_rewinds_the_pool_plus_one_and_rebuilds_the_notes_before_the_last_placed(int pool, int recycled)
    {
        using var w2 = new TrackWorld(TrackWorld.Chart(60), pool: pool);
        Assert.Equal(pool, w2.Pool.Count);
        w2.Spawner.gamePrepare();
        w2.Ball.hitCount = 0;
        for (var i = 0; i < recycled; i++)
        {
            // Taking the pool in turn recycles the oldest tile first, which keeps the pool in
            // rising note order. The ball's hit count is raised by hand because the collector call
            // does not do it.
            PassAndCollect(w2, w2.Pool[i % pool]);
            w2.Ball.hitCount++;
        }
        var last = w2.Spawner.spawnCount;
        Assert.Equal(pool - 1 + recycled, last);

        w2.Spawner.gameContinue();

        Assert.Equal(last - 1, w2.Spawner.spawnCount);
        Assert.Equal(Enumerable.Range(last - pool, pool), w2.Pool.Select(b => b.noteId));
        Assert.Equal(recycled - 2, w2.Ball.hitCount);
        Assert.True(w2.Pool[0].isFirstBlocks);
        Assert.Equal(0f, w2.Pool[0].Transform.Position.X);
        Assert.Equal(w2.Pool[0].Transform.Position, w2.Ball.Transform.Position);
        Assert.All(w2.Pool, b => Assert.False(b.hitFlag));
    }

    /// <summary>
    /// One recycled tile raises the count from pool size less one to pool size. Going back pool
    /// size plus one then gives -1, so the next placements are notes 0, 1, 2 and onward.
    /// </summary>
    [Fact]
    public void A_continue_early_in_the_song_starts_again_from_the_first_note()
    {
        using var w = new TrackWorld(TrackWorld.Chart(40));
        w.Spawner.gamePrepare();
        PassAndCollect(w, w.Pool[0]);
        w.Spawner.gameContinue();
        Assert.Equal(Enumerable.Range(0, w.Pool.Count), w.Pool.Select(b => b.noteId));
    }

    [Fact]
    public void A_re_landing_places_the_tile_once_and_the_collector_adds_nothing()
    {
        using var w = new TrackWorld(TrackWorld.Chart(40));
        w.Spawner.gamePrepare();
        var tile = w.Pool[2];
        // Spawn clears this flag when it places the tile. That is why the two collector calls
        // below find nothing to do and both count and height stay the same.
        tile.hitFlag = true;
        // The ball lands on it a second time: the ball places it again at once.
        w.Spawner.Spawn(tile);
        var count = w.Spawner.spawnCount;
        var y = tile.Transform.Position.Y;

        w.Spawner.HitByColector(tile.Name);
        w.Spawner.HitByColector(tile.Name);

        Assert.Equal(count, w.Spawner.spawnCount);
        Assert.Equal(y, tile.Transform.Position.Y);
        Assert.Equal(w.Pool.Count, tile.noteId);
    }

    [Fact]
    public void The_collector_places_a_hit_tile_once_and_leaves_an_unhit_one()
    {
        using var w = new TrackWorld(TrackWorld.Chart(40));
        w.Spawner.gamePrepare();
        var unhit = w.Pool[1];
        var before = unhit.Transform.Position;
        // The tile is in the pool but has not been hit, so neither its position nor the spawn
        // count may change.
        w.Spawner.HitByColector(unhit.Name);
        Assert.Equal(before, unhit.Transform.Position);
        Assert.Equal(w.Pool.Count - 1, w.Spawner.spawnCount);

        var hit = w.Pool[0];
        hit.hitFlag = true;
        // The particle effect is switched on first so that the last assertion can show that
        // placing the tile turns it off again.
        hit.ps!.GameObject.SetActive(true);
        hit.ps.Play();
        w.Spawner.HitByColector(hit.Name);
        // The second call finds the flag already cleared by the first, so the count rises by one
        // and not by two.
        w.Spawner.HitByColector(hit.Name);
        Assert.Equal(w.Pool.Count, w.Spawner.spawnCount);
        Assert.Equal(w.Pool.Count, hit.noteId);
        Assert.True(hit.Transform.Position.Y > w.Pool[^1].Transform.Position.Y - 0.001f);
        Assert.False(hit.ps.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_zone_below_the_ball_recycles_passed_tiles_as_the_ball_climbs()
    {
        using var w = new TrackWorld(TrackWorld.Chart(60));
        w.Spawner.gamePrepare();
        w.Run(2);
        var tile = w.Pool[0];
        tile.hitFlag = true;
        var lastY = w.Pool[^1].Transform.Position.Y;
        // The ball rises well past the tile; the zone follows it and sweeps over the tile.
        var p = w.Ball.Transform.Position;
        // The ball goes up 2 units at a time, 40 in all, with a step of the world after each move
        // so that the zone can follow. Each position is worked out from the starting point p, so
        // movement of the ball in between does not add up.
        for (var i = 1; i <= 20; i++)
        {
            w.Ball.Transform.Position = p + new Vector3(0f, 2f * i, 0f);
            w.Run(1);
        }
        Assert.Equal(w.Pool.Count, tile.noteId);
        Assert.False(tile.hitFlag);
        // The chart's notes last 0.5 s, so the recycled tile belongs one 0.5 s jump above the tile
        // that was highest before.
        Assert.Equal(lastY + w.Spawner.JumpHeight(0.5f), tile.Transform.Position.Y, 0.001f);
        // The zone passes these tiles too, but they were not hit, so they keep the notes from the
        // opening.
        Assert.All(w.Pool.Skip(1), b => Assert.True(b.noteId < w.Pool.Count));
    }

    /// <summary>
    /// A tile's name is its index in the pool. The lookup also returns null for an empty, null or
    /// unknown name, so callers have to expect null.
    /// </summary>
    [Fact]
    public void Get_block_by_name_ignores_a_tile_above_a_missed_one()
    {
        using var w = new TrackWorld(TrackWorld.Chart(40));
        w.Spawner.gamePrepare();
        // Tile 0 is the opening tile: never counted as missed.
        Assert.Same(w.Pool[1], w.Spawner.GetBlockByName("1"));
        Assert.Null(w.Spawner.GetBlockByName("2"));
        // Tile 1 was the missed tile that hid tile 2. Once it counts as hit, the same lookup
        // returns tile 2.
        w.Pool[1].hitFlag = true;
        Assert.Same(w.Pool[2], w.Spawner.GetBlockByName("2"));
        Assert.Null(w.Spawner.GetBlockByName(""));
        Assert.Null(w.Spawner.GetBlockByName(null));
        Assert.Null(w.Spawner.GetBlockByName("nope"));
    }

    [Fact]
    public void Colours_do_not_switch_at_or_before_tile_ten_and_switches_stay_ten_seconds_apart()
    {
        // 1.5 s notes: long jumps pass the switch test on every tile.
        using var w = new TrackWorld(TrackWorld.Chart(60, duration: 1.5f));
        w.Spawner.gamePrepare();
        var switches = new List<(int count, float time)>();
        var bg = w.Spawner.currentBg;
        for (var count = 0; count < 40; count++)
        {
            var bl = w.Pool[count % w.Pool.Count];
            // Count and note are set by hand in place of real recycling, so each landing is seen
            // as the one for this count.
            w.Spawner.spawnCount = count;
            bl.noteId = count;
            bl.nextNoteDuration = 1.5f;
            w.Spawner.Hit(bl, false, 0);
            w.Run(1);
            if (w.Spawner.currentBg != bg)
            {
                // The time is taken from the note and not from a clock, since the rule is about
                // seconds of song. The few steps run here cover far less time than the notes do.
                switches.Add((count, w.Notes.noteDatas[count].timeAppear));
                bg = w.Spawner.currentBg;
            }
        }
        // Without at least two switches the gap loop below would have nothing to compare and would
        // pass unnoticed.
        Assert.True(switches.Count >= 2);
        Assert.All(switches, s => Assert.True(s.count > 10));
        for (var i = 1; i < switches.Count; i++)
        {
            Assert.True(switches[i].time - switches[i - 1].time > 10f);
        }
    }

    [Theory]
    // Landings by spawn count: a continue goes back eight placements; endless play starts the chart over.
    [InlineData(60, new[] { 0, 25, 17, 45 })]
    [InlineData(60, new[] { 0, 40, 32, 59 })]
    [InlineData(30, new[] { 0, 29, 30, 59 })]
    public void Colour_switches_stay_ten_seconds_of_song_apart_across_a_continue_and_count_again_on_a_new_lap(int notes, int[] legs)
    {
        // The legs are pairs of first and last count. With 0, 25, 17, 45 the landings run from 0
        // to 25, then go back to 17 and run to 45, as after a continue. With 30 notes, 30 to 59 is
        // the second lap.
        using var w = new TrackWorld(TrackWorld.Chart(notes, duration: 1.5f));
        w.Spawner.gamePrepare();
        var switches = new List<(int count, float time)>();
        var bg = w.Spawner.currentBg;
        for (var leg = 0; leg + 1 < legs.Length; leg += 2)
        {
            for (var count = legs[leg]; count <= legs[leg + 1]; count++)
            {
                var bl = w.Pool[count % w.Pool.Count];
                w.Spawner.spawnCount = count;
                // The spawn index keeps growing while the note wraps around: with 30 notes, count
                // 31 is note 1.
                bl.spawnIndex = count;
                bl.noteId = count % notes;
                bl.nextNoteDuration = 1.5f;
                w.Spawner.Hit(bl, false, 0);
                w.Run(1);
                if (w.Spawner.currentBg != bg)
                {
                    switches.Add((count, w.Notes.noteDatas[bl.noteId].timeAppear));
                    bg = w.Spawner.currentBg;
                }
            }
        }
        Assert.True(switches.Count >= 2);
        for (var i = 1; i < switches.Count; i++)
        {
            // Dividing the count by the notes gives the lap, so 29 of 30 is lap 0 and 30 is lap 1.
            // Note times start over on a new lap, so the gap is then measured from its beginning.
            // Within a lap, a switch at an earlier time than the last one gives a negative gap and
            // fails.
            var newLap = switches[i].count / notes > switches[i - 1].count / notes;
            var gap = newLap ? switches[i].time : switches[i].time - switches[i - 1].time;
            Assert.True(gap > 10f, $"switch at {switches[i].count} is {gap:0.0} s after the one at {switches[i - 1].count}");
        }
    }

    [Fact]
    public void A_theme_with_one_colour_set_never_starts_a_transition()
    {
        using var w = new TrackWorld(TrackWorld.Chart(60, duration: 1.5f), theme: 7);
        // Confirms the premise of the test: this theme has a single colour set, so there is no
        // other set to blend to.
        Assert.Single(w.Spawner.colorSet);
        w.Spawner.gamePrepare();
        w.Spawner.SwitchBackGround(2f);
        Assert.Null(w.Spawner.bgCoroutine);
        Assert.Equal(0, w.Spawner.currentBg);
    }

    [Fact]
    public void A_colour_transition_blends_the_tiles_into_the_next_set()
    {
        using var w = new TrackWorld(TrackWorld.Chart(60));
        w.Spawner.gamePrepare();
        var from = w.Spawner.currentBg;
        var next = (from + 1) % w.Spawner.colorSet.Length;
        var target = w.Spawner.colorSet[next].blockBottom;
        var tile = w.Pool[3];
        var start = tile.ma[0].color;
        w.Spawner.SwitchBackGround(1f);
        // Thirty steps end inside the one-second blend, and the forty after them carry it past its
        // end.
        w.Run(30);
        var mid = tile.ma[0].color;
        w.Run(40);
        Assert.Equal(next, w.Spawner.currentBg);
        Assert.NotEqual(start, mid);
        // Comparing colours includes alpha. The target is made opaque first, so that a difference
        // in alpha alone cannot make this pass.
        Assert.NotEqual(target with { a = 1f }, mid);
        Assert.Equal(target.r, tile.ma[0].color.r, 0.0001f);
        Assert.True(w.Spawner.bgsList[next].IsActive);
        Assert.Equal(1f, w.Spawner.bgsList[next].img[0].alpha, 0.0001f);
        // The old background may stay active longer than the tiles take to blend, so it is checked
        // only after seventy more steps.
        w.Run(70);
        Assert.False(w.Spawner.bgsList[from].IsActive);
    }

    [Fact]
    public void A_landing_sinks_the_tile_plays_its_effects_and_takes_its_star()
    {
        using var w = new TrackWorld(TrackWorld.Chart(30));
        w.Spawner.gamePrepare();
        w.Controller.game = true;
        var tile = w.Pool[4];
        // The star has to be showing before the landing, or there would be none to take and count.
        tile.star!.Show();
        var y = tile.Transform.Position.Y;
        w.Spawner.Hit(tile, true, 3);
        Assert.Equal(1, w.Controller.stars);
        Assert.True(tile.ps!.isPlaying);
        Assert.True(tile.brust!.isPlaying);
        Assert.True(tile.perfect!.ActiveSelf);
        Assert.Equal(2f / 9.81f, tile.ps.gravityModifier, 0.0001f);
        // The sink is a dip and not a drop: after 3 steps the tile is below its place, and after
        // 23 it is back.
        w.Run(3);
        Assert.True(tile.Transform.Position.Y < y);
        w.Run(20);
        Assert.Equal(y, tile.Transform.Position.Y, 0.0001f);
        Assert.False(tile.perfect.ActiveSelf);
        Assert.False(tile.star.IsShown);
    }

    [Fact]
    public void A_short_note_tile_drops_away_half_a_beat_after_its_bounce()
    {
        using var w = new TrackWorld(TrackWorld.Chart(30));
        w.Spawner.gamePrepare();
        w.Controller.game = true;
        var tile = w.Pool[3];
        // Placement gives this flag to tiles of short notes, such as 0.3 s ones. It is set
        // directly here to get the drop without a special chart.
        tile.isNoneStop = true;
        w.Ball.Transform.Position = tile.Transform.Position + new Vector3(0f, 3f, 0f);
        var y = tile.Transform.Position.Y;
        w.Spawner.Hit(tile, false, 0);
        // Half a beat at 120 bpm is 0.25 s; the sink is over by then.
        w.Run(12);
        Assert.Equal(y, tile.Transform.Position.Y, 0.001f);
        w.Run(30);
        Assert.True(tile.Transform.Position.Y < y - 30f);
        Assert.True(tile.Transform.Position.Y > y - 46f);
    }

    [Fact]
    public void Game_over_stops_the_ball_and_fades_the_song_out_to_the_start()
    {
        using var w = new TrackWorld(TrackWorld.Chart(30));
        w.Spawner.gamePrepare();
        // Position, playback and velocity all start away from zero, so that the zeros found after
        // the game over are its doing.
        w.Sdk.SetPosition(12f, false);
        w.Sdk.SmoothPlay(0f, 1f);
        w.Ball.ph.customVelocity = 20f;
        w.Spawner.gameOver();
        w.Run(12);
        Assert.Equal(0f, w.Ball.ph.customVelocity);
        Assert.False(w.Ball.GameObject.ActiveSelf);
        Assert.False(w.Sdk.IsPlaying());
        Assert.Equal(0f, w.Sdk.GetPosition(), 0.01f);
    }

    [Fact]
    public void A_chart_without_notes_starts_the_song_on_the_first_touch()
    {
        using var w = new TrackWorld([]);
        RemoteCfg.Enable_Endless = true;
        w.Spawner.gamePrepare();
        // With no note to take a jump height from, the tiles are spaced by the configured block
        // span instead.
        Assert.Equal(RemoteCfg.Block_Span, w.Pool[1].Transform.Position.Y - w.Pool[0].Transform.Position.Y, 0.0001f);
        w.Spawner.gameStart();
        w.Run(40);
        Assert.True(w.Sdk.IsPlaying());
        Assert.Same(w.Pool[0], w.Ball.ph.destinationObj);
        Assert.True(w.Sdk.GetPosition() >= w.Spawner.delayTime);
    }
}
