using Ballad.Core.Progress;
using Ballad.Effects;
using Ballad.Game;
using Ballad.Platform;

namespace Ballad.Tests.UI;

public sealed class PickedBallTests
{
    [Theory]
    // picked ball, its colours take over the theme's
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(11, true)]
    [InlineData(12, false)]
    [InlineData(-1, false)]
    public void Only_a_picked_ball_other_than_the_first_changes_the_run_ball(int id, bool own)
    {
        Assert.Equal(own, BallSkins.InRun(id) is not null);
        // The ball a run draws: the picked ball's colours in every theme, else each theme's own.
        foreach (var theme in Enumerable.Range(1, 7))
        {
            var scenery = ThemeSceneries.Get(theme);
            Assert.Equal(own ? BallSkins.InRun(id)!.Value : (scenery.ballColor, scenery.ballStripe), scenery.BallColors(id));
        }
    }

    [Fact]
    public void The_run_ball_is_the_ball_picked_in_the_list()
    {
        var prefs = new InMemoryPreferenceStore();
        // Has to be stored before the world is built, so that the game starts with it.
        prefs.SetInt(PrefKeys.SelectedBall, 4);
        using var world = new ShellWorld(prefs);
        world.Until(() => world.InGame, what: "the game scene");
        Assert.Equal(4, Ball.b!.skin);
        var (body, stripe) = BallSkins.InRun(4)!.Value;
        Assert.NotEqual(body, stripe);
    }
}
