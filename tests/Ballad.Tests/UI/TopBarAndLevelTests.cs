/*
 * Checks the score format, the top bar and the level display of a run. Each TopBarAndLevelTests
 * test gets its own GameWorld with the game screens attached, and Dispose ends it. The tests set
 * values on the controller, the ball or the notes, call the UI methods directly, step frames and
 * read back the texts, scales and played clips. Bar and Level reach the UI through static
 * instances, so the screens must be attached before either is used.
 */
using Ballad.Audio;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Game;
using Ballad.Game.Track;
using Ballad.Platform;
using Ballad.Tests.Audio;
using Ballad.Tests.Game;
using Ballad.UI;

namespace Ballad.Tests.UI;

/// <summary>
/// Expected texts keep every digit below 10,000 and round to four significant digits above, without
/// trailing zeros: 12,345 is 12.345 thousand and gives 12.35K. The unit follows the unrounded
/// score, so 999,999 gives 1000K and not 1M.
/// </summary>
public sealed class KiloFormatTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(9_999, "9,999")]
    [InlineData(10_000, "10K")]
    [InlineData(12_345, "12.35K")]
    [InlineData(99_999, "100K")]
    [InlineData(123_456, "123.5K")]
    [InlineData(999_999, "1000K")]
    [InlineData(1_250_000, "1.25M")]
    [InlineData(123_456_789, "123.5M")]
    public void Score_texts_shorten_by_range(int score, string text) => Assert.Equal(text, Util.KiloFormat(score));
}

public sealed class TopBarAndLevelTests : IDisposable
{
    readonly GameWorld world;

    public TopBarAndLevelTests()
    {
        world = new GameWorld(noteCount: 40);
        GameScreens.Attach(world.kernel.Scenes.ActiveScene);
        world.Frames(2);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Looked up at each use and not kept, so a test that attaches a second world reads whatever
    /// instance is current then.
    /// </summary>
    static TopBar Bar => TopBar.instance!;
    static LevelUI Level => LevelUI.instance!;

    /// <summary>Scores 20, 40, 60 ... up to <paramref name="top"/>; the scores at which a milestone was reached.</summary>
    List<int> Milestones(int top)
    {
        var reached = new List<int>();
        for (var s = 20; s <= top; s += 20)
        {
            // playedClips is only counted, never cleared, so a milestone shows as a rise over the
            // count taken before the update.
            var before = Bar.playedClips.Count(c => c == "PlusScoreBig");
            Bar.UpdateScore(1, s, false);
            world.Frames(13);
            if (Bar.playedClips.Count(c => c == "PlusScoreBig") > before)
            {
                reached.Add(s);
            }
        }
        return reached;
    }

    /// <summary>
    /// With bonus 0 the step is 100 up to 1000, 500 up to 3000, then 1000. With bonus 9 steps and
    /// limits double: 200 up to 2000, 1000 up to 6000, then 2000. All are multiples of the 20 by
    /// which the scores rise, so each milestone is met exactly.
    /// </summary>
    [Theory]
    // bonus score of the controller, milestones expected up to the last one listed
    [InlineData(0, new[] { 100, 200, 300, 400, 500, 600, 700, 800, 900, 1000, 1500, 2000, 2500, 3000, 4000, 5000 })]
    [InlineData(9, new[] { 200, 400, 600, 800, 1000, 1200, 1400, 1600, 1800, 2000, 3000, 4000, 5000, 6000, 8000 })]
    public void Milestones_fall_every_step_of_the_score_range(int bonus, int[] expected)
    {
        world.gc.bonusScore = bonus;
        Bar.GamePrepare();
        Bar.ScorePointPrepare();

        var reached = Milestones(expected[^1]);

        Assert.Equal(expected, reached);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Points_label_shows_the_points_and_a_word_on_a_perfect_landing(bool perfect)
    {
        Bar.GamePrepare();

        Bar.UpdateScore(7, 123, perfect);
        world.Frames(1);
        // Read after one frame, while the points are showing; the score text is read later because
        // it follows with a delay.
        var label = Bar.perfectScoreText;
        world.Frames(14);

        var lines = label.Split('\n');
        Assert.Equal("+7", lines[0]);
        if (perfect)
        {
            // The word is picked from a list, so any entry of PerfectText will do.
            Assert.Contains(lines[1], CONFIG_STRING.PerfectText);
        }
        else
        {
            Assert.Single(lines);
        }
        Assert.Equal("123", Bar.scoreText);
    }

    [Fact]
    public void The_perfect_words_are_in_the_chosen_language()
    {
        Ballad.Locale.LocalizationManager.instance!.ChooseLanguage("French");
        string[] french = ["Parfait", "Bien", "Super", "Excellent", "Génial", "Fabuleux", "Incroyable", "Fantastique", "Épatant", "Merveilleux", "Superbe"];
        Bar.GamePrepare();
        var seen = new HashSet<string>();
        for (var i = 0; i < 60; i++)
        {
            Bar.UpdateScore(1, i, true);
            world.Frames(1);
            seen.Add(Bar.perfectScoreText.Split('\n')[1]);
        }

        // Every word seen must be in the French list; the next check wants at least 6 of its 11
        // over 60 landings, which a fixed word would fail.
        Assert.Subset(french.ToHashSet(), seen);
        Assert.True(seen.Count > 5, "the words are not picked at random: " + string.Join(",", seen));
    }

    [Fact]
    public void Score_text_waits_a_fifth_of_a_second()
    {
        Bar.GamePrepare();

        Bar.UpdateScore(3, 3, false);
        world.Frames(6);
        var early = Bar.scoreText;
        // The old score still stands after 6 frames and the new one after 14, so the change must
        // fall between them.
        world.Frames(8);

        Assert.Equal("0", early);
        Assert.Equal("3", Bar.scoreText);
    }

    [Theory]
    // change, sound played (null: none), label
    [InlineData(3, null, "+3")]
    [InlineData(5, "coins.mp3", "+5")]
    [InlineData(0, "buy.mp3", "-0")]
    [InlineData(-50, "buy.mp3", "-50")]
    public void Diamond_change_plays_its_sound_and_shows_the_label_then_counts(int change, string? sound, string label)
    {
        // The packaged sounds on a pool that notes what plays, handed in as the window hands in its own.
        var pool = new RecordingPool();
        var prefs = new InMemoryPreferenceStore();
        prefs.SetInt(PrefKeys.Diamonds, 100);
        // This local world hides the field of the same name, because the recording pool and the
        // 100 diamonds have to be handed in at construction.
        using var world = new GameWorld(noteCount: 40, sounds: pool, prefs: prefs);
        GameScreens.Attach(world.kernel.Scenes.ActiveScene);
        world.Frames(2);
        Bar.diamiondText = "100";

        TopBar.UpdateDiamond(change, Income_Type.NONE);
        world.Frames(1);
        var shownLabel = Bar.diamondPlusText;
        world.Seconds(2f);

        // SingleOrDefault gives null when nothing played, which is the case for a change of 3, and
        // throws if more than one sound played.
        Assert.Equal(sound, pool.Played.Select(p => p.Path).SingleOrDefault());
        Assert.Equal(label, shownLabel);
        Assert.False(Bar.diamondPlusShown);
        Assert.Equal((100 + change).ToString(System.Globalization.CultureInfo.InvariantCulture), Bar.diamiondText);
    }

    /// <summary>
    /// With 40 notes the divisor is 38, so 19 hits give 0.5. The icon height is (progress - 0.5) *
    /// 180: -90 at the start, 0 halfway, 90 at the end. With 2 notes or 1 the divisor would be 0 or
    /// negative, and a full bar is expected.
    /// </summary>
    [Theory]
    // hits, notes, progress for the bar, icon height (bar 180)
    [InlineData(0, 40, 0f, -90f)]
    [InlineData(19, 40, 0.5f, 0f)]
    [InlineData(38, 40, 1f, 90f)]
    [InlineData(5, 2, 1f, 90f)]
    [InlineData(5, 1, 1f, 90f)]
    public void Progress_is_hits_over_notes_less_two_and_the_icon_stays_inside_the_bar(int hits, int notes, float progress, float icon)
    {
        world.notes.noteCount = notes;
        world.ball.hitCount = hits;

        Level.onGame();

        // Progress is clamped here before comparing, but the icon height is not, so the level
        // itself must keep the icon inside.
        Assert.Equal(progress, Math.Clamp(Level.destinationProgress, 0f, 1f), 3);
        Assert.Equal(icon, Level.ballIconY, 2);
    }

    [Fact]
    public void Star_marks_follow_the_run_and_stay_once_shown()
    {
        Level.SetUI();
        var seen = new List<bool[]>();
        foreach (var stars in new[] { 1, 2, 3 })
        {
            world.gc.stars = stars;
            world.Frames(1);
            // Copies the marks, so later frames cannot change what was seen for this star count.
            seen.Add([.. Level.starShown]);
        }
        // Falling back to 0 stars must not take the marks away; only SetUI below clears them.
        world.gc.stars = 0;
        world.Frames(1);

        Assert.Equal([true, false, false], seen[0]);
        Assert.Equal([true, true, false], seen[1]);
        Assert.Equal([true, true, true], seen[2]);
        Assert.Equal([true, true, true], Level.starShown);
        Level.SetUI();
        Assert.Equal([false, false, false], Level.starShown);
    }

    [Fact]
    public void Title_shrinks_away_after_two_seconds_and_the_best_score_grows_in()
    {
        // Set before gamePrepare so that the label is built from this score.
        Level.bestScore = () => 12_345;
        Level.gamePrepare();

        world.Seconds(1f);
        var titleAt1 = Level.songNameScale;
        // Now 2.5 seconds in, which leaves half a second after the title's two for both scale
        // changes to finish.
        world.Seconds(1.5f);

        Assert.Equal(1f, titleAt1);
        Assert.Equal(0f, Level.songNameScale);
        Assert.Equal("Best: 12.35K", Level.bestScoreText);
        Assert.Equal(1f, Level.bestScoreScale);
    }

    [Fact]
    public void End_of_song_shows_completed_and_a_new_run_hides_it()
    {
        Level.EndSongEffect();
        world.Seconds(0.6f);

        Assert.Equal("Completed!", Level.newLevelText);
        Assert.Equal(1f, Level.newLevelScale);
        Level.gameOver();
        Assert.Equal(0f, Level.newLevelScale);
    }
}
