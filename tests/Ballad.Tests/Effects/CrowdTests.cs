/*
 * Checks the crowd of the backdrop: the beat its two groups bounce to, when that beat starts and
 * stops, and the blending of its skin colours. The tests work on BGManager.instance, which is
 * there once a GameWorld has been built, and read the effect from play counters and image colours
 * after stepping the world.
 */
using Ballad.Effects;
using Ballad.Engine;
using Ballad.Tests.Game;

namespace Ballad.Tests.Effects;

public sealed class CrowdTests
{
    /// <summary>Times (seconds after the call) at which each crowd animation played.</summary>
    static List<(double At, int Group)> Bounces(GameWorld w, BGManager crowd, double seconds, float dt)
    {
        var seen = new List<(double, int)>();
        // The counters may already be above zero, so bounces are found as changes against this
        // snapshot.
        var counts = crowd.crowdAnims.Select(a => a.playCount).ToArray();
        var start = w.kernel.Time.Time;
        crowd.CrowdEffect();
        while (w.kernel.Time.Time - start < seconds)
        {
            w.kernel.Step(dt);
            for (var g = 0; g < counts.Length; g++)
            {
                // Looked at once per frame, so a bounce is stamped with the time at the end of its
                // frame, and two plays of one group within a frame would count as one.
                if (crowd.crowdAnims[g].playCount != counts[g])
                {
                    counts[g] = crowd.crowdAnims[g].playCount;
                    seen.Add((w.kernel.Time.Time - start, g));
                }
            }
        }
        return seen;
    }

    [Theory]
    // time scale of the run, frame time: the beat shortens with the time scale, and beats stay
    // on their times at a coarse frame rate (no drift from the frames they land in)
    [InlineData(1f, 1f / 60f)]
    [InlineData(1f, 1f / 24f)]
    [InlineData(1.3f, 1f / 60f)]
    [InlineData(1.6f, 1f / 144f)]
    public void The_crowd_bounces_in_turn_on_every_beat_from_a_little_before_the_first(float timeScale, float dt)
    {
        using var w = new GameWorld(bpm: 120f);
        w.ph.timeScale = timeScale;
        var crowd = BGManager.instance!;
        // 120 beats a minute are 0.5 seconds each; at time scale 1.6 that becomes 0.3125 seconds.
        var beat = 0.5 / timeScale;
        // The twentieth bounce is due BeatLead before 20 beats have passed, so the extra 0.35
        // seconds leave room for it to land in a late frame.
        var bounces = Bounces(w, crowd, 0.35 + 20 * beat, dt);
        Assert.True(bounces.Count >= 20, $"{bounces.Count} bounces");
        for (var k = 0; k < 20; k++)
        {
            var due = beat - BGManager.BeatLead + k * beat;
            // The tolerance is one frame and does not grow with k, so a beat timer that added up
            // its frame delays would soon fall outside it.
            Assert.InRange(bounces[k].At, due - 1e-6, due + dt + 1e-6);
            // Group 1 opens, then the two alternate: k = 0 gives 1, k = 1 gives 0.
            Assert.Equal((k + 1) % 2, bounces[k].Group);
        }
    }

    [Fact]
    public void A_stopped_crowd_and_a_run_that_ends_stop_the_beat()
    {
        using var w = new GameWorld(bpm: 120f);
        var crowd = BGManager.instance!;
        crowd.CrowdEffect();
        w.Seconds(1f);
        Assert.True(crowd.IsBouncing);
        crowd.StopCrowdEffect();
        var plays = crowd.crowdAnims.Sum(a => a.playCount);
        // Two seconds would hold four more beats at this tempo.
        w.Seconds(2f);
        Assert.Equal(plays, crowd.crowdAnims.Sum(a => a.playCount));

        // The run's song start starts the crowd; its end stops it.
        w.Seconds(0.5f);
        w.Tap();
        // Gives the song up to 180 frames to start after the tap, and goes on as soon as the crowd
        // bounces.
        for (var i = 0; i < 180 && !crowd.IsBouncing; i++)
        {
            w.Frames(1);
        }
        Assert.True(crowd.IsBouncing);
        Assert.True(w.sdk.IsPlaying());
        w.gc.GameStop(false);
        Assert.False(crowd.IsBouncing);
    }

    [Fact]
    public void Skins_blend_both_groups_over_the_given_time_and_land_exactly()
    {
        using var w = new GameWorld();
        var crowd = BGManager.instance!;
        Assert.True(crowd.crowd1_color.Length >= 2, "the water theme has several skins");
        // A duration of zero must take effect within the call, as no frame is stepped before the
        // colours are read.
        crowd.UpdateSkin(0, 0f);
        Assert.Equal(crowd.crowd1_color[0], crowd.crowdImages[0].color);
        Assert.Equal(crowd.crowd2_color[0], crowd.crowdImages[1].color);

        crowd.UpdateSkin(1, 1f);
        w.Seconds(0.5f);
        var half = Color.Lerp(crowd.crowd1_color[0], crowd.crowd1_color[1], 0.5f);
        var now = crowd.crowdImages[0].color;
        Assert.InRange(now.r, half.r - 0.03f, half.r + 0.03f);
        Assert.InRange(now.g, half.g - 0.03f, half.g + 0.03f);
        // Now 1.1 seconds into a blend of one second. The colours are compared exactly, so the
        // blend has to finish on the target itself and not merely close to it.
        w.Seconds(0.6f);
        Assert.Equal(crowd.crowd1_color[1], crowd.crowdImages[0].color);
        Assert.Equal(crowd.crowd2_color[1], crowd.crowdImages[1].color);
    }

    [Fact]
    public void The_track_changes_the_crowd_skin_with_its_colour_switch()
    {
        using var w = new GameWorld();
        var crowd = BGManager.instance!;
        var from = w.spawner.currentBg;
        Assert.Equal(crowd.crowd1_color[from], crowd.crowdImages[0].color);
        w.spawner.SwitchBackGround(0.4f);
        w.Seconds(0.6f);
        var to = w.spawner.currentBg;
        // Without a real change of skin the two colour checks below would prove nothing.
        Assert.NotEqual(from, to);
        Assert.Equal(crowd.crowd1_color[to], crowd.crowdImages[0].color);
        Assert.Equal(crowd.crowd2_color[to], crowd.crowdImages[1].color);
    }
}
