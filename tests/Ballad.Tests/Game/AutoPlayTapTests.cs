using Ballad.Engine;
using Ballad.Game;
using Ballad.Platform;
using Ballad.Tests.UI;
using Ballad.UI;

namespace Ballad.Tests.Game;

/// <summary>The game's own rule for when auto-play presses play, driven as the window host drives it.</summary>
public sealed class AutoPlayTapTests
{
    sealed class Fade : ISceneOverlay
    {
        public bool IsCovering => false;
        public bool IsOnScreen => true;
    }

    /// <summary>Real seconds until the rule first puts the pointer down, stepping the host's way; -1 if never.</summary>
    static double SecondsToTap(GameWorld w, AutoPlayTap tap, double seconds)
    {
        const double dt = 1.0 / 60.0;
        for (var t = 0.0; t < seconds; t += dt)
        {
            var down = tap.Tap(w.kernel, t);
            w.kernel.Input.SetPointer(down, w.kernel.Input.ScreenSize * 0.5f);
            w.kernel.Step((float)dt);
            w.kernel.Input.SetPointer(false, w.kernel.Input.ScreenSize * 0.5f);
            if (down)
            {
                return t;
            }
        }
        return -1;
    }

    [Fact]
    public void Auto_play_taps_once_the_panel_has_waited_its_delay_and_never_while_a_fade_is_on_screen()
    {
        using var w = new GameWorld(noteCount: 60, screens: true);
        w.settings.isAutoPlay = true;
        var tap = new AutoPlayTap();
        Assert.True(AutoPlayTap.WaitsForTap(w.kernel));

        // A scene fade over the panel takes the pointer: no tap however long it stays.
        var fader = w.kernel.Instances.Get<ISceneOverlay>();
        w.kernel.Instances.Set<ISceneOverlay>(new Fade());
        Assert.Equal(-1, SecondsToTap(w, tap, 2));
        Assert.False(w.gc.game);

        w.kernel.Instances.Set(fader);
        var at = SecondsToTap(w, tap, 2);
        Assert.InRange(at, AutoPlayTap.Delay - 0.02, AutoPlayTap.Delay + 0.02);
        w.Frames(2);
        Assert.True(w.gc.game);
        // The run is going: nothing waits for a tap.
        Assert.False(AutoPlayTap.WaitsForTap(w.kernel));
        Assert.Equal(-1, SecondsToTap(w, tap, 1));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_root_presses_for_the_host_only_in_a_game_started_with_auto_play(bool autoPlay)
    {
        using var w = new ShellWorld(new InMemoryPreferenceStore(), new StartOptions { AutoPlay = autoPlay });
        w.Until(() => w.InGame && RunFlow.Of(w.kernel) is { Screen: RunScreen.TapToPlay } && !w.fader.isAnimated && !w.fader.canvas.ActiveSelf,
            what: "the run's click-to-play");
        var presses = 0;
        var centre = w.kernel.Input.ScreenSize * 0.5f;
        for (var t = 0.0; t < 3.0; t += UiDriver.Frame)
        {
            var down = w.root.AutoPlayPress(w.kernel.Time.UnscaledTime);
            presses += down ? 1 : 0;
            w.kernel.Input.SetPointer(down, centre);
            w.kernel.Step(UiDriver.Frame);
        }
        Assert.Equal(autoPlay ? 1 : 0, presses);
        Assert.Equal(autoPlay, w.kernel.Instances.Get<GameController>()!.game);
    }
}
