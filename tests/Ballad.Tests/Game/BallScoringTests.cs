/*
 * Checks how a landing is scored: the perfect range, the growing chain, used tiles, and the states
 * in which contact is ignored. Each test starts a run, places the ball over a chosen tile with
 * FallOnto, and calls Contact directly instead of waiting for the physics. Scores are compared as
 * differences around that call, so points from the start of the run don't matter.
 */
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Game;
using Ballad.Game.Track;

namespace Ballad.Tests.Game;

public class BallScoringTests
{
    /// <summary>
    /// Half a second lets the panel settle before the tap starts the run; the caller disposes the
    /// world.
    /// </summary>
    static GameWorld Running()
    {
        var w = new GameWorld();
        w.Seconds(0.5f);
        w.Tap();
        return w;
    }

    /// <summary>
    /// The edge is inclusive on both sides: 0.6 is perfect, 0.61 is not but still counts as a
    /// landing worth 1.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.6f, true)]
    [InlineData(-0.6f, true)]
    [InlineData(0.61f, false)]
    [InlineData(-1.5f, false)]
    public void A_landing_within_the_perfect_size_is_perfect(float offset, bool perfect)
    {
        using var w = Running();
        var tile = w.spawner.blockList[3];
        w.FallOnto(tile, offset);
        var before = w.gc.score;
        Assert.True(w.ball.Contact(w.ColliderOf(tile)));
        Assert.Equal(perfect, w.ball.perfect);
        Assert.Equal(perfect ? 2 : 1, w.gc.score - before);
        Assert.True(w.ph.customVelocity > 0f);
    }

    [Fact]
    public void Perfect_landings_chain_2_3_4_and_a_miss_of_the_centre_scores_1()
    {
        using var w = Running();
        var gains = new List<int>();
        // The offset of 1 breaks the chain, so the last perfect landing gains 2 again and leaves
        // the count at 1.
        foreach (var (i, offset) in new[] { (2, 0f), (3, 0.3f), (4, -0.5f), (5, 1f), (6, 0f) })
        {
            var tile = w.spawner.blockList[i];
            var before = w.gc.score;
            w.FallOnto(tile, offset);
            w.ball.Contact(w.ColliderOf(tile));
            gains.Add(w.gc.score - before);
        }
        Assert.Equal([2, 3, 4, 1, 2], gains);
        Assert.Equal(1, w.ball.perfectCount);
    }

    [Fact]
    public void Landing_again_on_a_used_tile_scores_nothing_ends_the_chain_and_places_it_again()
    {
        using var w = Running();
        var tile = w.spawner.blockList[2];
        w.FallOnto(tile, 0f);
        w.ball.Contact(w.ColliderOf(tile));
        // A running chain is needed here, or the zero below would prove nothing.
        Assert.Equal(1, w.gc.bonusScore);
        var score = w.gc.score;
        var spawned = w.spawner.spawnCount;
        w.FallOnto(tile, 0f);
        Assert.False(w.ball.Contact(w.ColliderOf(tile)));
        Assert.Equal(score, w.gc.score);
        Assert.Equal(0, w.gc.bonusScore);
        Assert.Equal(spawned + 1, w.spawner.spawnCount);
        Assert.False(tile.hitFlag);
        Assert.True(w.ph.customVelocity < 0f, "no jump starts off a used tile");
    }

    [Fact]
    public void A_rising_ball_or_a_boost_ignores_tiles()
    {
        using var w = Running();
        var tile = w.spawner.blockList[2];
        var score = w.gc.score;
        w.FallOnto(tile, 0f);
        w.ph.customVelocity = 3f;
        Assert.False(w.ball.Contact(w.ColliderOf(tile)));
        // Falling again, so the boost alone makes the contact fail.
        w.ph.customVelocity = -3f;
        w.gc.isBoost = true;
        Assert.False(w.ball.Contact(w.ColliderOf(tile)));
        Assert.Equal(score, w.gc.score);
        Assert.False(tile.hitFlag);
    }
}
