/*
 * Checks the boost visuals at three levels: a single BackgroundBoost streak, the streaks the scene
 * hands to the ball, and the flash, glow and camera lift of BoostFlight. Each test builds its own
 * GameWorld and steps it by frames or seconds, since the effects advance with the world's clock.
 * Seeded random sources make the single-streak tests repeatable.
 */
using Ballad.Effects;
using Ballad.Engine;
using Ballad.Tests.Game;

namespace Ballad.Tests.Effects;

public sealed class BoostStreakTests
{
    /// <summary>A seed whose first draw in [0, 100) is at or above (or below) the triangle cut.</summary>
    static int SeedDrawing(bool triangle, int cut)
    {
        // The search has no upper limit, so the wanted outcome must be possible: a cut of 0 with
        // no triangle, or of 100 with a triangle, would loop forever.
        for (var seed = 0; ; seed++)
        {
            var r = new GameRandom(seed).Range(0, 100);
            // The comparison binds tighter than the equality, so this reads (r >= cut) ==
            // triangle. With a cut of 60, a triangle needs 60 to 99 and an arrow 0 to 59.
            if (r >= cut == triangle)
            {
                return seed;
            }
        }
    }

    [Theory]
    // type, the draw picks a triangle, theme cut, what starts
    [InlineData(0, false, 60, StreakShape.Arrow)]
    [InlineData(0, true, 60, StreakShape.Triangle)]
    [InlineData(1, false, 60, StreakShape.Arrow)]
    [InlineData(1, true, 60, null)]
    [InlineData(2, true, 60, StreakShape.Triangle)]
    [InlineData(2, false, 60, null)]
    [InlineData(3, false, 60, null)]
    [InlineData(0, true, 30, StreakShape.Triangle)]
    public void A_streak_starts_an_arrow_or_a_triangle_as_its_draw_and_type_allow(int type, bool triangleDraw, int cut, StreakShape? expected)
    {
        using var w = new GameWorld();
        // The seed only fixes the first number drawn, so the test relies on RunAnimation using
        // that draw for the shape.
        var line = new GameObject("Line", w.kernel.Scenes.ActiveScene).AddComponent(new BackgroundBoost
        {
            style = new BoostStreakStyle { triangleFrom = cut },
            random = new GameRandom(SeedDrawing(triangleDraw, cut)),
        });
        line.RunAnimation(type);
        w.Frames(1);
        Assert.Equal(expected is not null, line.running);
        if (expected is { } shape)
        {
            Assert.Equal(shape, line.shape);
            Assert.InRange(line.playTime, 3f, 5f);
            if (shape == StreakShape.Arrow)
            {
                Assert.InRange(line.scale, 0.2f, 0.4f);
                Assert.Equal(line.startPos.X, line.endPos.X);
                Assert.Equal(2880f, line.endPos.Y);
                // The start depends on the drawn scale: half the scaled arrow height below zero,
                // and up to 360 lower still. At scale 0.4 that offset is 0.2 of arrowHeight.
                Assert.InRange(line.startPos.Y, -360f - line.scale * BackgroundBoost.arrowHeight / 2f, -line.scale * BackgroundBoost.arrowHeight / 2f);
            }
            else
            {
                Assert.InRange(line.scale, 0.1f, 0.5f);
                Assert.Equal(1080f, line.endPos.Y);
                Assert.InRange(line.startPos.Y, -720f, 0f);
            }
        }
    }

    [Fact]
    public void A_streak_rises_faded_in_and_starts_again_while_the_boost_lasts_until_its_fade_out()
    {
        using var w = new GameWorld();
        var line = new GameObject("Line", w.kernel.Scenes.ActiveScene).AddComponent(new BackgroundBoost
        {
            style = new BoostStreakStyle { maxAlpha = 0.8f },
            colors = [new Color(0.2f, 0.6f, 1f, 5f / 255f)],
            random = new GameRandom(4),
        });
        w.gc.isBoost = true;
        line.RunAnimation(0);
        var peak = 0f;
        var restarts = 0;
        var y = line.position.Y;
        // 720 frames are 12 seconds at 60 frames a second, more than twice the longest play time
        // of 5 seconds, so a restart must fall inside.
        for (var i = 0; i < 60 * 12; i++)
        {
            w.Frames(1);
            peak = MathF.Max(peak, line.alpha);
            // A streak only climbs within one pass, so a drop of more than one unit marks a jump
            // back to its start.
            if (line.position.Y < y - 1f)
            {
                restarts++;
            }
            y = line.position.Y;
        }
        Assert.Equal(0.8f, peak, 3);
        Assert.True(restarts >= 1, "a streak that reached its end while boosting starts again");

        line.SetColor(1f, 0f, 0f, 1f);
        // The red passed to SetColor is not taken over; the streak keeps its entry from colors,
        // low alpha included.
        Assert.Equal(new Color(0.2f, 0.6f, 1f, 5f / 255f), line.color);

        line.PlayAnimationFadeOut(0f, 0.5f);
        w.Seconds(0.6f);
        Assert.Equal(0f, line.alpha);
        Assert.False(line.running);
        var at = line.position;
        // Longer than any play time, with isBoost still true, so a streak that restarted after its
        // fade-out would show up as a changed position.
        w.Seconds(8f);
        Assert.Equal(at, line.position);
        Assert.Equal(0f, line.alpha);
    }

    [Fact]
    public void The_boost_tile_starts_the_scene_streaks_and_the_end_of_the_boost_fades_them_out()
    {
        using var w = new GameWorld(noteCount: 12);
        var streaks = Backdrop.instance!.streaks;
        Assert.NotEmpty(streaks);
        Assert.All(streaks, s => Assert.Contains(s.GameObject, w.ball.listBoostLine));
        w.ball.StartBoostEffect(0);
        w.Seconds(2f);
        // A streak may stay idle when its type refuses the draw, so one running streak is enough
        // here, while the end of the boost must silence them all.
        Assert.Contains(streaks, s => s.running);
        w.ball.EndBoostEffect();
        w.Seconds(0.7f);
        Assert.All(streaks, s => Assert.Equal(0f, s.alpha));
        Assert.All(streaks, s => Assert.False(s.running));
    }

    [Fact]
    public void The_boost_flashes_from_the_ball_opens_its_glow_lifts_the_camera_and_a_reset_puts_all_back()
    {
        using var w = new GameWorld();
        var fx = Assert.IsType<BoostFlight>(w.ph.boostEffects);
        var f = Ballad.Game.Follow.f!;
        var at = new System.Numerics.Vector3(1f, 2f, 3f);
        fx.BoostStarted(at);
        w.Frames(2);
        Assert.True(f.explosionEffect!.GameObject.ActiveSelf);
        Assert.Equal(at, f.explosionEffect.Position);
        w.Seconds(0.5f);
        Assert.False(f.explosionEffect.GameObject.ActiveSelf);
        Assert.True(f.glowEffect_0!.GameObject.ActiveSelf);
        fx.FlightStarted();
        w.Seconds(0.6f);
        Assert.Equal(BoostFlight.CameraBoostY, f.mainCamera!.LocalPosition.Y);
        w.ph.CleanBoost();
        // No frame is stepped after CleanBoost, so the camera height and the glow have to be back
        // at once, without a blend.
        Assert.Equal(Ballad.Core.Tuning.RemoteCfg.Camera_PositionY, f.mainCamera.LocalPosition.Y);
        Assert.False(f.glowEffect_0.GameObject.ActiveSelf);
    }
}
