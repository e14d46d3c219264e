/*
 * Checks how the camera rig follows the ball and where the tuning puts the camera. The rig is
 * reached through the static Follow.f, which the game scene fills in, so a GameWorld must exist
 * first. Movement is measured over steps of known length, with ball and rig placed by hand where
 * exact numbers are needed.
 */
using System.Numerics;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Game;
using Ballad.Game.Track;

namespace Ballad.Tests.Game;

public class FollowTests
{
    [Fact]
    public void The_rig_stays_put_before_the_first_touch_and_after_a_fall()
    {
        using var w = new GameWorld();
        var rig = Follow.f!.Transform;
        var start = rig.Position;
        w.Seconds(1f);
        Assert.Equal(start, rig.Position);
        w.Tap();
        w.Seconds(3f);
        Assert.False(w.gc.game);
        var fallen = rig.Position;
        w.Seconds(1f);
        Assert.Equal(fallen, rig.Position);
    }

    /// <summary>
    /// The ball is 10 above the rig, so a rig below the tile climbs 0.12 x 10 = 1.2. At 3 above it
    /// sinks 0.1 x 3 x 2 = 0.6, and at 1.5 above it stays.
    /// </summary>
    [Theory]
    // rig height relative to the target tile, expected change of the rig's y in one 0.1 s frame
    [InlineData(-10f, 0.12f * 10f)]
    [InlineData(0f, 0f)]
    [InlineData(1.5f, 0f)]
    [InlineData(3f, -0.1f * 3f * 2f)]
    public void The_rig_climbs_toward_the_target_tile_and_sinks_only_when_more_than_2_above(float rigAbove, float expected)
    {
        using var w = new GameWorld(durations: Enumerable.Repeat(1f, 30));
        w.Seconds(0.5f);
        w.Tap();
        // The target tile is read only once forward movement is allowed; the limit of 240 frames
        // keeps a failure from looping forever.
        for (var i = 0; i < 240 && !w.ph.allowForward; i++)
        {
            w.Frames(1);
        }
        var target = w.ph.destinationObj!;
        var ty = target.Transform.Position.Y;
        var rig = Follow.f!.Transform;
        // Ball 10 units above the rig so the climb factor shows: k x (ball y - rig y).
        rig.Position = new Vector3(w.ball.Transform.Position.X, ty + rigAbove, w.ball.Transform.Position.Z);
        w.ball.Transform.Position = w.ball.Transform.Position with { Y = rig.Position.Y + 10f };
        var before = rig.Position.Y;
        // Without this, gravity would change the ball's height during the measured step and with
        // it the gap.
        w.ball.ph.customUseGravity = false;
        w.kernel.Step(0.1f);
        Assert.Equal(0.12f, Follow.f.movingSpd, 0.0001f);
        Assert.Equal(expected, rig.Position.Y - before, 0.001f);
    }

    [Fact]
    public void Camera_sits_at_the_tuned_height_and_depth()
    {
        using var w = new GameWorld(tune: () =>
        {
            RemoteCfg.Camera_PositionY = 5f;
            RemoteCfg.Camera_PositionZ = -30f;
        });
        var cam = Follow.f!.mainCamera!;
        // The tuned height of 5 ends up as 8, three units higher, while the depth is used as it
        // is.
        Assert.Equal(8f, cam.LocalPosition.Y);
        Assert.Equal(-30f, cam.LocalPosition.Z);
        Assert.NotNull(Follow.f.glowEffect_0);
        Assert.NotNull(Follow.f.glowEffect_1);
        Assert.NotNull(Follow.f.explosionEffect);
        Assert.True(w.ph.customUseGravity);
    }
}
