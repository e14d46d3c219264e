/*
 * Checks through the kernel's Activity.Still when frames count as still. The home and a paused run
 * must settle to still, a run in play must stay live, and input or an opening screen must make a
 * still home live for about FrameActivity.Linger.
 */
using System.Numerics;
using Ballad.Content;
using Ballad.Engine;
using Ballad.Tests.UI.Home;
using Ballad.UI.Widgets;

namespace Ballad.Tests.UI;

/// <summary>What the game tells the host about still frames: input and changes keep frames live, a still screen goes still.</summary>
public sealed class StillFrameTests
{
    sealed class Probe : Screen
    {
        protected override void Build(Panel root) => root.Add(new Label("ProbeText", "probe", 20f)).Row(10f, 30f, 10f);
    }

    /// <summary>
    /// Steps frame by frame and returns at the first live one, so a false result leaves the kernel
    /// short of the asked seconds.
    /// </summary>
    static bool StillThrough(Kernel kernel, float seconds)
    {
        for (var t = 0f; t < seconds; t += 1f / 60f)
        {
            kernel.Frames(1);
            if (!kernel.Activity.Still)
            {
                return false;
            }
        }
        return true;
    }

    [Fact]
    public void The_home_left_alone_goes_still_and_input_or_a_screen_opening_makes_it_live_for_a_while()
    {
        using var w = new HomeWorld(w => w.catalog.Add("open.mp3", SONGTYPE.OPEN).name = "Open Song");
        Assert.False(w.kernel.Activity.Still, "the first frames are drawn");
        w.kernel.Seconds(1f);
        Assert.True(StillThrough(w.kernel, 2f), "the idle home never went still");

        // Each round ends with the home still again, so the next act starts from a still screen
        // and its live frame can only come from that act.
        foreach (var act in new Action[]
        {
            () => w.kernel.Wheel(new Vector2(240f, 400f), -1f),
            () => w.kernel.Input.SetPointer(false, new Vector2(100f, 100f)),
            () => w.kernel.Key(NavKey.Down),
            () => new GameObject("Probe", w.kernel.Scenes.Persistent).AddComponent<Probe>(),
        })
        {
            act();
            w.kernel.Frames(1);
            Assert.False(w.kernel.Activity.Still);
            w.kernel.Seconds((float)FrameActivity.Linger * 0.8f);
            Assert.False(w.kernel.Activity.Still, "live less than the linger after the change");
            // The two waits make 0.8 and then 1.2 times the linger, one on each side of its end.
            w.kernel.Seconds((float)FrameActivity.Linger * 0.4f);
            Assert.True(w.kernel.Activity.Still, "still live well after the change");
        }
    }

    [Fact]
    public void A_run_in_play_is_never_still_and_its_pause_goes_still()
    {
        using var w = new RunScreensWorld();
        w.Play(1f);
        // False here proves only one live frame; the loop below checks each of 120.
        Assert.False(StillThrough(w.kernel, 0.1f));
        for (var i = 0; i < 120; i++)
        {
            w.world.Frames(1);
            Assert.False(w.kernel.Activity.Still, "a frame of the run in play was still");
        }

        w.gc.Pause();
        w.world.Seconds(1.5f);
        Assert.True(StillThrough(w.kernel, 2f), "the paused run never went still");
    }
}
