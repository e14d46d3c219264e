/*
 * Picks up five diamonds in a flying run, stops it in one of five ways, and compares the wallet
 * with the raw preference store beneath it. The raw store is created by the test, so it can still
 * be read after the world is disposed.
 */
using Ballad.Game.Track;
using Ballad.Platform;

namespace Ballad.Tests.UI;

/// <summary>The diamonds a run picks up are in the balance at once and reach the store only when the run stops.</summary>
public sealed class RunPickupStoreTests
{
    public static TheoryData<string> Stops() => ["pause", "fall", "result", "background", "exit"];

    [Theory]
    [MemberData(nameof(Stops))]
    public void Pickups_wait_in_memory_while_the_ball_flies_and_are_stored_when_the_run_stops(string stop)
    {
        var raw = new InMemoryPreferenceStore();
        var w = new RunScreensWorld(diamonds: 10, store: raw);
        try
        {
            w.Play(1f);
            var screens = IRunScreens.Of(w.kernel);
            for (var i = 0; i < 5; i++)
            {
                screens.CollectDiamonds(1);
                w.world.Frames(6);
            }
            Assert.True(w.gc.game);
            // 10 + 5 pickups of 1 make 15 in the wallet, while the store still holds the 10.
            Assert.Equal((15, 10), (w.world.root.Wallet.Balance, raw.GetInt("diamonds")));

            switch (stop)
            {
                case "pause": w.gc.Pause(); break;
                case "fall": w.Fall(); break;
                case "result": w.EndRun(); break;
                case "background": w.kernel.SetApplicationPaused(true); break;
                case "exit": w.Dispose(); break;
            }
            // After "exit" the world is already disposed and can step no frame.
            if (stop != "exit")
            {
                w.world.Frames(1);
            }
            Assert.Equal(15, raw.GetInt("diamonds"));
        }
        finally
        {
            w.Dispose();
        }
    }
}
