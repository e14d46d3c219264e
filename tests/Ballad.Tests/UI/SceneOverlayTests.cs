/*
 * Checks that the ball stands still while an ISceneOverlay registered with the kernel reports that
 * it covers the screen, and moves again once it stops.
 */
using Ballad.Engine;
using Ballad.Tests.Game;

namespace Ballad.Tests.UI;

public sealed class SceneOverlayTests
{
    sealed class Cover : ISceneOverlay
    {
        public bool covering = true;
        public bool IsCovering => covering;
        public bool IsOnScreen => covering;
    }

    [Fact]
    public void The_ball_waits_while_a_scene_change_covers_the_screen()
    {
        using var w = new GameWorld();
        var cover = new Cover();
        w.kernel.Instances.Set<ISceneOverlay>(cover);
        w.Tap();
        w.Seconds(0.3f);
        var y = w.ball.Transform.Position.Y;
        w.Seconds(0.5f);
        // Exact equality, so even the smallest step under the cover fails.
        Assert.Equal(y, w.ball.Transform.Position.Y);
        cover.covering = false;
        w.Seconds(0.5f);
        Assert.NotEqual(y, w.ball.Transform.Position.Y);
    }
}
