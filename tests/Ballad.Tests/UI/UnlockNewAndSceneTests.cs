/*
 * Runs the result screen, the new-song popup, the landing flash, the hand hint, the touch tip and
 * the challenge object in a simulated world. A test builds its own RunScreensWorld, sets its
 * state, advances simulated time by seconds or frames, then reads public fields, so the waits
 * between the asserts are what pin the timings. The popup and flash tests start from
 * ResultWithHidden, which ends a run with songs ready to be revealed; from then on
 * UnlockNewSong.instance tells whether the popup is open.
 */
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Game;
using Ballad.Game.Track;
using Ballad.Locale;
using Ballad.Tests.Game;
using Ballad.UI;

namespace Ballad.Tests.UI;

public sealed class UnlockNewAndSceneTests
{

    /// <summary>A result after a run with no star, with hidden songs of the given published types revealed by 3 total stars.</summary>
    static RunScreensWorld ResultWithHidden(params string[] types)
    {
        var w = new RunScreensWorld(songs: c =>
        {
            for (var i = 0; i < types.Length; i++)
            {
                c.Add("hidden" + i + ".mp3", SONGTYPE.HIDDEN, type: types[i], unlockStars: 2);
            }
        });
        // The stored total of 3 is above the hidden songs' unlockStars of 2, so they qualify for
        // revealing once the run ends.
        w.world.kernel.Prefs.SetInt(PrefKeys.BestStars(PrefKeys.Total), 3);
        w.gc.score = 10;
        w.EndRun();
        return w;
    }

    [Theory]
    // published types of the hidden songs, rows shown (open ones first, at most three)
    [InlineData(new[] { "OPEN", "LOCK", "OPEN" }, new[] { "hidden0.mp3", "hidden2.mp3" })]
    [InlineData(new[] { "OPEN", "OPEN", "OPEN", "OPEN", "OPEN" }, new[] { "hidden0.mp3", "hidden1.mp3", "hidden2.mp3" })]
    [InlineData(new[] { "LOCK", "LOCK" }, new string[0])]
    public void Stars_that_reveal_songs_open_the_new_song_popup_with_their_open_rows(string[] types, string[] rows)
    {
        using var w = ResultWithHidden(types);
        // No star to play: the popup follows the 0.5 s wait and 0.3 s more.
        w.world.Seconds(0.7f);
        // At 0.7 s the 0.8 s delay has not passed, and 0.2 s later it has, so the two checks hold
        // the opening between 0.7 and 0.9 s.
        Assert.Null(UnlockNewSong.instance);
        w.world.Seconds(0.2f);
        var popup = UnlockNewSong.instance;
        Assert.NotNull(popup);
        Assert.DoesNotContain(new[] { "Star1", "Star2", "Star3" }, n => w.Result.Get<Ballad.UI.Widgets.Image>(n).Visible);

        // Waits 2.7 s in total, which leaves 0.4 s for each of up to three rows, so the rows have
        // come to rest at offset 0 before they are read.
        w.world.Seconds(1f + 0.4f * 3 + 0.5f);

        Assert.Equal(rows, popup.rows.Select(r => r.Song.path));
        Assert.All(popup.rows, r => Assert.Equal(0f, r.Offset));
        // Y follows the place among the shown rows, not among the revealed songs: with OPEN, LOCK,
        // OPEN the third song stands at 1 * RowHeight.
        Assert.Equal(rows.Select((_, i) => i * UnlockNewSong.RowHeight), popup.rows.Select(r => r.Y));
        // Revealed songs are no longer hidden.
        Assert.Empty(w.progress.GetUnlockStarSongs(false));
    }

    [Fact]
    public void Back_key_skips_the_popup_before_anything_else()
    {
        using var w = ResultWithHidden("OPEN");
        w.world.Seconds(1f);
        Assert.NotNull(UnlockNewSong.instance);

        w.kernel.Back();

        Assert.Null(UnlockNewSong.instance);
        Assert.True(w.ResultPanel.ActiveSelf);
        // The popup uses up the key: the result panel stays and no navigation call is made.
        Assert.Empty(w.nav.Calls);
    }

    [Fact]
    public void Landings_light_no_flash_while_the_new_song_popup_is_open()
    {
        using var w = ResultWithHidden("OPEN");
        w.world.Seconds(1f);
        Assert.NotNull(UnlockNewSong.instance);

        w.world.spawner.Hit(w.world.spawner.blockList[1], false, 3);
        w.world.Seconds(0.5f);
        Assert.Equal(0f, w.world.ui.flashAlpha);
        // The same hit is made twice, with the popup open and after Skip, so the popup alone
        // accounts for the difference in flash.
        UnlockNewSong.instance!.Skip();
        w.world.Frames(1);
        w.world.spawner.Hit(w.world.spawner.blockList[1], false, 3);
        w.world.Seconds(0.5f);

        // The hit's last argument, 3, gives 0.3 + 0.21 = 0.51, compared to three decimals.
        Assert.Equal(0.3f + 0.07f * 3, w.world.ui.flashAlpha, 3);
    }

    [Fact]
    public void Hand_hint_starts_a_tenth_of_a_second_after_the_panel_and_trails_the_side_it_leaves()
    {
        using var w = new RunScreensWorld();
        var hand = w.world.ui.gameui!.GetComponent<GameUI>()!.hand!;
        // Switching the panel off and on starts the hint's delay afresh, so the frames count from
        // here: three fall short of it, eight pass it.
        w.world.ui.gameui.SetActive(false);
        w.world.ui.gameui.SetActive(true);
        w.world.Frames(3);
        Assert.False(hand.playing);
        w.world.Frames(5);
        Assert.True(hand.playing);

        var rightward = 0;
        var leftward = 0;
        var last = hand.x;
        for (var i = 0; i < 240; i++)
        {
            w.world.Frames(1);
            // The direction comes from comparing x with the previous frame; an unchanged x counts
            // as leftward.
            if (hand.x > last)
            {
                rightward++;
                Assert.Equal((0f, HandEffect.Rate), (hand.leftRate, hand.rightRate));
            }
            else
            {
                leftward++;
                Assert.Equal((HandEffect.Rate, 0f), (hand.leftRate, hand.rightRate));
            }
            last = hand.x;
        }
        // Without this the loop would also pass for a hand that moved one way only.
        Assert.True(rightward > 30 && leftward > 30);

        w.Play(0.5f);
        Assert.False(hand.playing);
        Assert.Equal((0f, 0f), (hand.leftRate, hand.rightRate));
    }

    [Fact]
    public void Touch_tip_fades_in_over_two_seconds_then_brings_the_result_and_goes()
    {
        using var w = new RunScreensWorld();
        var tip = w.world.kernel.Scenes.ActiveScene.CreateObject("TouchTip").AddComponent<TouchTip>();
        w.world.Seconds(1f);
        // One second into a two-second fade is about half opacity.
        Assert.InRange(tip.alpha, 0.45f, 0.55f);
        w.world.Seconds(3.5f);
        Assert.False(w.ResultPanel.ActiveSelf);

        // The result must come between 4.5 and 5.1 s after the tip is created.
        w.world.Seconds(0.6f);

        Assert.True(w.ResultPanel.ActiveSelf);
        Assert.True(tip.IsDestroyed);
    }

    [Fact]
    public void Challenge_describes_the_tuned_target()
    {
        using var w = new RunScreensWorld(tune: () => RemoteCfg.Unlock_NewChallenge = 7);
        var challenge = w.world.kernel.Scenes.ActiveScene.CreateObject("Challenge").AddComponent<Challenge>();
        w.world.Frames(1);

        Assert.Same(challenge, Challenge.instance);
        Assert.Equal(LocalizationManager.Localize("NEW_CHALLENGE_DESC").Replace("{0}", "7"), challenge.description);
        // If the localized text had no {0}, Replace would change nothing and the equality above
        // would still hold; this check catches that.
        Assert.Contains("7", challenge.description);
    }
}
