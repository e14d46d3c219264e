using Ballad.Engine;
using Ballad.Game;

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
}
