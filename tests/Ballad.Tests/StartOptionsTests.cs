using Ballad.Core.Tuning;

namespace Ballad.Tests;

/// <summary>What the process asks for at start (the window's --theme and --endless) is the root's to apply, for that game only.</summary>
public sealed class StartOptionsTests
{
    [Theory]
    [InlineData(0, false, 0, false)]
    [InlineData(5, false, 5, false)]
    [InlineData(0, true, 0, true)]
    [InlineData(7, true, 7, true)]
    public void The_theme_and_endless_play_asked_at_start_hold_for_that_game_and_not_the_next(int theme, bool endless, int forced, bool laps)
    {
        using (var root = GameRoot.Start(HostServices.Headless(), new StartOptions { LoadingScreen = false, Theme = theme, Endless = endless }))
        {
            var tuning = RemoteCfg.Of(root.Kernel);
            Assert.Equal((forced, laps), (tuning.Force_Theme, tuning.Enable_Endless));
        }
        using var next = GameRoot.Start(HostServices.Headless(), new StartOptions { LoadingScreen = false });
        Assert.Equal((0, false), (RemoteCfg.Of(next.Kernel).Force_Theme, RemoteCfg.Of(next.Kernel).Enable_Endless));
    }

}
