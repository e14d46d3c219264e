/*
 * Checks a single tile of the track: its side motion, its fly-in and sinking, the ball's shadow on
 * it, its burn mark, its colours and its reset. Each test builds a TrackWorld with a small chart
 * and takes tiles from its pool; most have the spawner prepare the game first. They then set the
 * fields of the tile, ball or controller that a case depends on, run some frames and read the tile
 * back. Tiles are reused for later notes, so several tests check that nothing from an earlier use
 * is left over.
 */
using System.Numerics;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Game;
using Ballad.Game.Track;

namespace Ballad.Tests.Game.Track;

public sealed class BlockTests
{
    /// <summary>
    /// Type 1 starts at 0 whatever the last mover does. Type 2 copies the last mover's time and
    /// direction, even against the argument. Type 3 mirrors both: 0.7 going back becomes 1 - 0.7 =
    /// 0.3 going forward.
    /// </summary>
    public static TheoryData<int, float, bool, float, bool> MotionStarts => new()
    {
        // moving type, last mover's time, last mover forward, expected time, expected forward (fw argument is true)
        { 1, 0.7f, false, 0f, true },
        { 2, 0.7f, false, 0.7f, false },
        { 2, 0.2f, true, 0.2f, true },
        { 3, 0.7f, false, 0.3f, true },
        { 3, 0.25f, true, 0.75f, false },
    };

    [Theory]
    [MemberData(nameof(MotionStarts))]
    public void Side_motion_starts_from_the_type_and_the_last_mover(int type, float lastTime, bool lastForward, float time, bool forward)
    {
        using var w = new TrackWorld(TrackWorld.Chart(20));
        w.Spawner.gamePrepare();
        var last = w.Pool[5];
        last.currentTime = lastTime;
        last.forward = lastForward;
        // Moving reads the last mover from the spawner, so this has to be set before the call.
        w.Spawner.lastMovingObject = last;
        var tile = w.Pool[6];
        tile.Moving(true, true, false, type, 2f);
        Assert.True(tile.isMoving);
        Assert.Equal(time, tile.currentTime, 0.0001f);
        Assert.Equal(forward, tile.forward);
        Assert.Equal(w.Spawner.axisX, tile.center);
        // Centre and reach both come from the spawner, so the tiles sweep about the same axis by
        // the same distance.
        Assert.Equal(w.Spawner.GetMaxDistance(), tile.distance);
    }

    [Fact]
    public void Random_starts_spread_over_the_whole_sweep()
    {
        using var w = new TrackWorld(TrackWorld.Chart(20));
        w.Spawner.gamePrepare();
        // Type 0 draws a new start on each call, so one tile can be restarted 200 times to gather
        // a sample.
        var times = Enumerable.Range(0, 200).Select(_ =>
        {
            w.Pool[6].Moving(true, true, false, 0, 2f);
            return w.Pool[6].currentTime;
        }).ToList();
        Assert.All(times, t => Assert.InRange(t, 0f, 1f));
        // With an even spread, the chance that 200 draws all miss the lowest tenth is 0.9 to the
        // power of 200, less than one in a billion, so the test does not fail by bad luck.
        Assert.True(times.Min() < 0.1f && times.Max() > 0.9f);
        // Rules out a choice among a few fixed starts, which could also reach both ends.
        Assert.True(times.Distinct().Count() > 50);
    }

    [Theory]
    // physics time scale, moving speed, seconds for one sweep
    [InlineData(1f, 2f, 2.5f)]
    [InlineData(1f, 5f, 1f)]
    [InlineData(1.3f, 2f, 3.25f)]
    public void A_higher_time_scale_makes_side_motion_slower(float timeScale, float speed, float seconds)
    {
        using var w = new TrackWorld(TrackWorld.Chart(20));
        w.Spawner.gamePrepare();
        // Set before Moving, which works out the sweep time once from the scale at that moment.
        w.Ball.ph.timeScale = timeScale;
        var tile = w.Pool[6];
        tile.Moving(true, true, false, 1, speed);
        // The sweep takes 5 / speed * time scale: 5 / 2 * 1.3 = 3.25 s.
        Assert.Equal(seconds, tile.movingTime, 0.0001f);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(2)]
    public void Neighbours_move_in_mirror_or_in_step(int type)
    {
        using var w = new TrackWorld(TrackWorld.Chart(20));
        w.Spawner.gamePrepare();
        var a = w.Pool[5];
        var b = w.Pool[6];
        a.Moving(true, true, false, 1, 2f);
        // The order matters: the first tile gets its time and becomes the last mover before the
        // second one starts from it.
        a.currentTime = 0.3f;
        w.Spawner.lastMovingObject = a;
        b.Moving(true, false, false, type, 2f);
        var c = w.Spawner.axisX;
        var d = w.Spawner.GetMaxDistance();
        var sawBoth = new HashSet<int>();
        // 200 frames of 1/30 s are about 6.7 s, more than two sweeps of 2.5 s, so the turns at
        // both ends are covered.
        for (var i = 0; i < 200; i++)
        {
            w.Run(1, 1f / 30f);
            var xa = a.Transform.Position.X - c;
            var xb = b.Transform.Position.X - c;
            // Positions are taken relative to the axis, so mirrored motion is a plain change of
            // sign.
            Assert.Equal(type == 3 ? -xa : xa, xb, 0.001f);
            Assert.InRange(xa, -d - 0.001f, d + 0.001f);
            sawBoth.Add(MathF.Sign(xa));
        }
        // Both signs must occur; two tiles standing still on the axis would pass the comparison
        // above.
        Assert.Contains(1, sawBoth);
        Assert.Contains(-1, sawBoth);
    }

    [Fact]
    public void A_moving_tile_sweeps_from_one_side_to_the_other_and_back()
    {
        using var w = new TrackWorld(TrackWorld.Chart(20));
        w.Spawner.gamePrepare();
        var tile = w.Pool[6];
        tile.Moving(true, true, false, 1, 5f);
        var d = w.Spawner.GetMaxDistance();
        var xs = new List<float>();
        // Two seconds of frames: one sweep out and one back.
        for (var i = 0; i < 120; i++)
        {
            w.Run(1, 1f / 60f);
            xs.Add(tile.Transform.Position.X);
        }
        // One second per sweep at speed 5: right end after ~1 s, back at the left after ~2 s.
        Assert.Equal(-d, xs[0], 0.1f);
        Assert.Equal(d, xs.Max(), 0.01f);
        // The far end is due near frame 60; the range allows five frames either way.
        Assert.InRange(xs.IndexOf(xs.Max()), 55, 65);
        Assert.Equal(-d, xs[^1], 0.1f);
    }

    [Fact]
    public void A_tile_placed_before_the_run_stays_put_and_one_placed_during_it_flies_in()
    {
        using var w = new TrackWorld(TrackWorld.Chart(40));
        w.Spawner.gamePrepare();
        var before = w.Pool[3];
        // A fly time of 0 means that no fly-in is under way.
        Assert.Equal(0f, before.flyTime);

        // Whether a placed tile flies in depends on this flag, so it is set before the tile is
        // handed to the collector's method.
        w.Controller.game = true;
        var tile = w.Pool[0];
        tile.hitFlag = true;
        w.Spawner.HitByColector(tile.Name);
        var end = tile.flyEndPosition;
        // The tile starts exactly FlyHeight above the place it is meant for.
        Assert.Equal(end + new Vector3(0f, Block.FlyHeight, 0f), tile.Transform.Position);
        w.Run(1, 1f / 60f);
        Assert.InRange(tile.Transform.Position.Y - end.Y, 6f, 8f);
        // Thirteen frames in all, about 0.22 s, are enough to finish. The equality below is exact:
        // the tile must end on its target and not merely near it.
        w.Run(12, 1f / 60f);
        Assert.Equal(end, tile.Transform.Position);
        Assert.Equal(0f, tile.flyTime);
    }

    [Fact]
    public void Switching_a_tile_off_cancels_its_fly_in_and_sink()
    {
        using var w = new TrackWorld(TrackWorld.Chart(40));
        w.Spawner.gamePrepare();
        var tile = w.Pool[2];
        // Both effects are put under way at once, so that switching off has two timers to clear. A
        // timer left running would move the tile when it is next switched on.
        tile.flyTime = 0.2f;
        tile.SinkEffect();
        tile.GameObject.SetActive(false);
        Assert.Equal(0f, tile.flyTime);
        Assert.Equal(0f, tile.sinkTime);
    }

    [Theory]
    // height of the ball above the tile, shadow shown, shadow scale
    [InlineData(0.01f, true, 1.9976f)]
    [InlineData(4.25f, true, 1f)]
    [InlineData(8.49f, true, 0.0024f)]
    [InlineData(8.5f, false, 0f)]
    [InlineData(-1f, false, 0f)]
    public void The_shadow_grows_as_the_ball_comes_down(float height, bool shown, float scale)
    {
        // Over the tile the scale is 2 * (1 - height / 8.5): 4.25 gives 1, and 8.49 gives 0.0024.
        // From 8.5 upwards and below the top the shadow is hidden.
        using var w = new TrackWorld(TrackWorld.Chart(40));
        w.Spawner.gamePrepare();
        var tile = w.Pool[3];
        var p = tile.Transform.Position;
        w.Ball.Transform.Position = new Vector3(p.X, p.Y + height, p.Z);
        w.Run(1);
        var shadow = tile.shadowRender!;
        Assert.Equal(shown, shadow.GameObject.ActiveSelf);
        if (shown)
        {
            Assert.Equal(scale, shadow.Transform.LocalScale.X, 0.001f);
            Assert.Equal(p.X, shadow.Transform.Position.X, 0.001f);
        }
    }

    [Theory]
    // the ball's side offset from the tile's centre (the top's half width is 1), shadow shown, shadow scale
    [InlineData(0.5f, true, 1f)]
    [InlineData(-0.75f, true, 0.5f)]
    [InlineData(0.99f, false, 0f)]
    [InlineData(1.5f, false, 0f)]
    public void The_shadow_stays_on_the_tiles_top_as_the_ball_goes_off_to_the_side(float side, bool shown, float scale)
    {
        // Off the centre, the room left to the edge limits the scale to 2 * (1 - |side|): 0.5
        // gives 1 and -0.75 gives 0.5. At 0.99 the ball is still over the top, but the little that
        // would fit is hidden.
        using var w = new TrackWorld(TrackWorld.Chart(40));
        w.Spawner.gamePrepare();
        var tile = w.Pool[3];
        var p = tile.Transform.Position;
        // Low over the tile: the shadow would be at its largest (2) over the centre.
        w.Ball.Transform.Position = new Vector3(p.X + side, p.Y + 0.01f, p.Z);
        w.Run(1);
        var shadow = tile.shadowRender!;
        Assert.Equal(shown, shadow.GameObject.ActiveSelf);
        if (shown)
        {
            Assert.Equal(scale, shadow.Transform.LocalScale.X, 0.001f);
            Assert.Equal(p.X + side, shadow.Transform.Position.X, 0.001f);
        }
    }

    [Theory]
    // theme, burnt shown on reset, burnt alpha after landing
    [InlineData(1, false, 0.7f)]
    [InlineData(3, true, 1f)]
    [InlineData(4, false, 1f)]
    public void A_landing_during_the_run_burns_the_tile(int theme, bool shownOnReset, float alpha)
    {
        using var w = new TrackWorld(TrackWorld.Chart(40), theme: theme);
        w.Spawner.gamePrepare();
        var tile = w.Pool[3];
        // Theme 3 shows its burn mark from the reset on; themes 1 and 4 keep it off until a
        // landing.
        Assert.Equal(shownOnReset, tile.burnt!.GameObject.ActiveSelf);
        w.Controller.game = true;
        w.Spawner.Hit(tile, false, 0);
        // The mark is read after 30 frames, so that a change spread over several frames has time
        // to finish.
        w.Run(30);
        Assert.True(tile.burnt.GameObject.ActiveSelf);
        Assert.Equal(alpha, tile.burnt.color.a, 0.0001f);
        Assert.Equal(Color.White, tile.roundCenter!.color);
        if (theme == 3)
        {
            Assert.Equal(new Vector3(7f, 7f, 1f), tile.burnt.Transform.LocalScale);
        }
    }

    [Theory]
    // theme, body material follows the set, shadow alpha
    [InlineData(1, true, 0.25f)]
    [InlineData(3, false, 1f)]
    [InlineData(7, false, 1f)]
    public void Colour_sets_paint_the_tile_by_theme(int theme, bool painted, float shadowAlpha)
    {
        using var w = new TrackWorld(TrackWorld.Chart(40), theme: theme);
        var tile = w.Pool[3];
        // Set to full alpha first, so the 0.25 of theme 1 must come from SetColor, while themes 3
        // and 7 are seen to leave it alone.
        tile.shadowRender!.color = Color.White;
        var set = new ColorSet(new Color(0.9f, 0.9f, 0.9f), new Color(0.1f, 0.2f, 0.3f), new Color(0.4f, 0.5f, 0.6f), Color.White);
        // Two sets, so the theme decides: a one-set theme never repaints its tiles.
        w.Spawner.colorSet = [set.Clone(), set.Clone()];
        tile.SetColor(set);
        // The set's second colour goes to material 1 and its third to material 0; in the themes
        // that are not painted neither may arrive.
        Assert.Equal(painted, tile.ma[1].color == new Color(0.1f, 0.2f, 0.3f, 1f));
        Assert.Equal(painted, tile.ma[0].color == new Color(0.4f, 0.5f, 0.6f, 1f));
        Assert.Equal(shadowAlpha, tile.shadowRender.color.a);
        // The ribs have this alpha in each of the three themes, painted or not.
        Assert.Equal(0.4f, tile.ribs[0].color.a);
    }

    [Fact]
    public void Reset_clears_the_tile_for_its_next_note()
    {
        using var w = new TrackWorld(TrackWorld.Chart(40));
        w.Spawner.gamePrepare();
        var tile = w.Pool[3];
        // The tile is put in the opposite of its fresh state throughout, so that a field the reset
        // forgets shows up below.
        tile.hitFlag = tile.boostFlag = tile.isNoneStop = tile.hyperJumpFlag = tile.isShortNote = true;
        tile.sqTransCache.LocalScale = new Vector3(3f, 0.5f, 3f);
        tile.cone!.SetActive(false);
        tile.diamond!.Show();
        tile.lineBreak!.GameObject.SetActive(true);
        tile.clylinderSub!.SetActive(true);
        var sink = tile.StartCoroutine(tile.DropAway(5f, 1f));
        tile.ResetBlockState();
        Assert.False(tile.hitFlag || tile.boostFlag || tile.isNoneStop || tile.hyperJumpFlag || tile.isShortNote);
        Assert.Equal(Vector3.One, tile.sqTransCache.LocalScale);
        Assert.True(tile.cone.ActiveSelf);
        Assert.False(tile.diamond.IsShown);
        Assert.False(tile.lineBreak.GameObject.ActiveSelf);
        Assert.False(tile.clylinderSub.ActiveSelf);
        // The reset also has to stop a running drop, or it would go on moving the tile after it
        // was placed for its next note.
        Assert.True(sink.IsDone);
        // The stage is taken anew from the spawner, because the run may have moved on since the
        // tile's last use.
        Assert.Equal(w.Spawner.GetCurrentStageType(), tile.currentStage);
    }
}
