/*
 * Checks the ball's motion: how far one frame carries it, how a jump's duration, gravity and
 * launch speed are set, how it drifts, and what a reset restores. Most tests start from Flying,
 * which brings a game world to the moment the ball may move forward, then overwrite the physics
 * fields a case depends on and call Jump, GetJumpTimeBL or Reset directly. The firstJump flag
 * matters throughout: while it is set, a jump keeps its plain duration and is not corrected
 * towards the music.
 */
using System.Numerics;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Game;
using Ballad.Game.Track;

namespace Ballad.Tests.Game;

public class PhysicsTests
{
    /// <summary>A run that has made its first landing: the ball is flying to tile 1.</summary>
    static GameWorld Flying(Action? tune = null)
    {
        var w = new GameWorld(tune: tune);
        w.Seconds(0.5f);
        w.Tap();
        // The loop stops after 120 frames, so a ball that never gets going fails the assertion
        // below instead of hanging the test.
        for (var i = 0; i < 120 && !w.ph.allowForward; i++)
        {
            w.Frames(1);
        }
        Assert.True(w.ph.allowForward);
        return w;
    }

    [Fact]
    public void A_long_frame_moves_the_ball_forward_and_sideways_as_if_it_lasted_0_04_s()
    {
        using var w = Flying(() =>
        {
            RemoteCfg.Block_SpanZ = 10f;
            RemoteCfg.Askew_MoveAmount = 1f;
        });
        w.ph.askew_amount = 5f;
        var before = w.ball.Transform.Position;
        var v = w.ph.customVelocity;
        var g = w.ph.customGravity;
        w.kernel.Step(0.1f);
        var after = w.ball.Transform.Position;
        // Forward motion counts at most 0.04 s of the 0.1 s frame. With a drift of 5 the ball
        // moves 0.2 sideways, not 0.5.
        Assert.Equal(0.04f * w.ph.forwardSpeed, after.Z - before.Z, 0.0001f);
        Assert.Equal(0.04f * 5f, after.X - before.X, 0.0001f);
        // The arc itself takes the whole frame, so the ball keeps time with the music.
        Assert.Equal(v * 0.1f + 0.5f * g * 0.01f, after.Y - before.Y, 0.001f);
        // The vertical speed also takes the full 0.1 s; capping it would leave the ball late on
        // its arc.
        Assert.Equal(v + g * 0.1f, w.ph.customVelocity, 0.01f);
    }

    [Theory]
    // ball offset from the tile, radius, amount, expected drift speed
    [InlineData(1f, 0.5f, 1f, 5f)]
    [InlineData(-1f, 0.5f, 1f, -5f)]
    [InlineData(0.4f, 0.5f, 1f, 0f)]
    [InlineData(2f, 0.5f, 0.5f, 2.5f)]
    public void Releasing_the_touch_off_centre_makes_the_ball_drift(float offset, float radius, float amount, float expected)
    {
        using var w = Flying(() =>
        {
            RemoteCfg.Askew_Radius = radius;
            RemoteCfg.Askew_MoveAmount = amount;
        });
        var tile = w.spawner.blockList[2];
        var p = tile.Transform.Position;
        w.ball.Transform.Position = new Vector3(p.X + offset, p.Y, p.Z);
        w.ph.Jump(tile, JUMP_TYPE.NORMAL);
        // Beyond the radius the drift is 5 times the amount, with the sign of the offset. How far
        // beyond does not matter: offset 2 with amount 0.5 gives 2.5. An offset of 0.4 lies inside
        // the radius of 0.5 and gives 0.
        Assert.Equal(expected, w.ph.askew_amount, 0.0001f);
    }

    [Theory]
    // music behind (+) or ahead (-) of the note, first jump after a reset, expected flight
    [InlineData(0.25f, false, 0.55f)]
    [InlineData(-0.25f, false, 0.45f)]
    [InlineData(0.25f, true, 0.5f)]
    public void Each_jump_removes_a_fifth_of_the_gap_to_the_music(float behind, bool first, float expected)
    {
        using var w = Flying();
        var tile = w.spawner.blockList[5];
        var note = w.notes.noteDatas[tile.noteId].timeAppear;
        // The song must be past its first second here, since no correction is made before that.
        Assert.True(note - behind > 1f);
        w.sdk.SetPosition(note - behind, false);
        w.ph.firstJump = first;
        // With the music 0.25 s short of its place, a fifth of the gap is 0.05 s, so 0.5 becomes
        // 0.55. Music that is ahead shortens the flight to 0.45.
        Assert.Equal(expected, w.ph.GetJumpTimeBL(tile, 0.5f), 0.002f);
        // The call itself clears the flag, so the next jump is corrected.
        Assert.False(w.ph.firstJump);
    }

    [Fact]
    public void No_correction_while_the_music_is_within_its_first_second()
    {
        using var w = Flying();
        var tile = w.spawner.blockList[1];
        w.sdk.SetPosition(0.9f, false);
        // Cleared so that the early song position is what keeps the duration at 0.5.
        w.ph.firstJump = false;
        Assert.Equal(0.5f, w.ph.GetJumpTimeBL(tile, 0.5f));
    }

    [Fact]
    public void A_hyper_landing_flies_twice_as_long_under_the_gravity_of_the_single_jump()
    {
        using var w = Flying();
        var tile = w.spawner.blockList[3];
        tile.nextNoteDuration = 0.4f;
        // Without the flag the correction to the music would change the flight, and it would not
        // be exactly 2 * 0.4 = 0.8 s.
        w.ph.firstJump = true;
        w.ph.Jump(tile, JUMP_TYPE.HYPER);
        var g = w.ph.GetMidiGravity(0.4f);
        Assert.Equal(g, w.ph.customGravity, 0.001f);
        Assert.Equal(0.8f, w.ph.autoTime, 0.0001f);
        var a = w.ph.GetAboveTime(0.8f);
        // GetAboveTime gives the falling part of the flight. The rest is the rise, and launch
        // speed is rise time times gravity.
        Assert.Equal((0.8f - a) * MathF.Abs(g), w.ph.customVelocity, 0.01f);
    }

    [Fact]
    public void A_jump_gains_exactly_the_height_the_spawner_gave_the_next_tile()
    {
        // Rises for T - a, falls for a: after T it is at the height the spawner gave the next tile.
        using var w = Flying();
        var tile = w.spawner.blockList[2];
        var d = tile.nextNoteDuration;
        var p = tile.Transform.Position;
        w.ball.Transform.Position = new Vector3(p.X, p.Y, p.Z);
        w.ph.firstJump = true;
        // A downward speed is left on the ball, so the positive gain checked below has to come
        // from the speed that Jump sets.
        w.ph.customVelocity = -1f;
        w.ph.Jump(tile, JUMP_TYPE.NORMAL);
        var g = w.ph.customGravity;
        var v = w.ph.customVelocity;
        // Free flight for d: the height gained is the spawner's jump height for d.
        var gained = v * d + 0.5f * g * d * d;
        Assert.Equal(w.ph.GetJumpHeight(d, w.ph.GetMidiGravity(d)), gained, 0.01f);
        Assert.True(gained > 0f);
    }

    [Fact]
    public void A_reset_before_a_fresh_run_puts_the_time_scale_back_but_a_continue_keeps_it()
    {
        using var w = Flying();
        w.ph.timeScale = 1.3f;
        w.gc.continueCount = 1;
        w.ph.Reset();
        Assert.Equal(1.3f, w.ph.timeScale);
        // The flag is set even on a continue, which keeps its time scale.
        Assert.True(w.ph.firstJump);
        w.gc.continueCount = 0;
        w.ph.Reset();
        Assert.Equal(1f, w.ph.timeScale);
        // The song's speed goes back together with the physics time scale; the two have to match
        // for landings to meet the notes.
        Assert.Equal(1f, w.song.Speed);
    }
}
