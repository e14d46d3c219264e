/*
 * These tests check when RatePrompts says a prompt is due and how it builds the feedback mail,
 * over an in-memory store and a fake catalog that Song fills together. RemoteCfg is shared static
 * state, so it is reset before each case and again afterwards, keeping one test's tuning out of
 * the next.
 */
using Ballad.Content;
using Ballad.Core.Tuning;
using Ballad.Platform;
using Ballad.Tests.Core.Progress;
using Ballad.UI.Home;

namespace Ballad.Tests.UI.Home;

public class RatePromptsTests : IDisposable
{
    readonly InMemoryPreferenceStore prefs = new();
    readonly FakeCatalog catalog = new();
    readonly RatePrompts prompts;

    public RatePromptsTests()
    {
        RemoteCfg.ResetToDefaults();
        prompts = new RatePrompts(prefs, catalog, RemoteCfg.Current);
    }

    public void Dispose() => RemoteCfg.ResetToDefaults();

    void Song(string id, SONGTYPE state, int best = 0, int stars = 0)
    {
        catalog.Add(id, state);
        prefs.SetInt("bestscore_new" + id, best);
        prefs.SetInt("beststars_new" + id, stars);
    }

    /// <summary>
    /// The rows sit on both sides of the limits: with RateLater 0, five plays and 1001 pass while
    /// four plays or a score of 1000 fail; with 1, 2000 fails and 3001 passes.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 1001, true)]
    [InlineData(0, 4, 5000, false)]
    [InlineData(0, 5, 1000, false)]
    [InlineData(1, 9, 2000, false)]
    [InlineData(1, 9, 3001, true)]
    [InlineData(2, 9, 99999, false)]
    [InlineData(99, 9, 99999, false)]
    public void TheOldPromptAsksAfterEnoughPlaysAndAGoodScoreOnAnOpenSong(int rateLater, int plays, int best, bool due)
    {
        prefs.SetInt("RateLater", rateLater);
        prefs.SetInt("PlayCount", plays);
        // This score beats every limit, so the false rows would fail if locked songs counted.
        Song("locked", SONGTYPE.LOCK, best: 99999);
        Song("open", SONGTYPE.OPEN, best: best);

        Assert.Equal(due, prompts.OldPromptDue());
    }

    [Fact]
    public void TheNewPromptComesBackEveryTwoThreeStarSongsAtMostFiveTimes()
    {
        var shown = new List<int>();
        for (var songs = 1; songs <= 14; songs++)
        {
            Song("s" + songs, SONGTYPE.OPEN, stars: 3);
            // Nothing else is called between songs, so a true answer must itself be remembered;
            // otherwise song 3 would be due again.
            if (prompts.NewPromptDue())
            {
                shown.Add(songs);
            }
        }

        Assert.Equal([2, 4, 6, 8, 10], shown);
    }

    [Fact]
    public void TheNewPromptsRateButtonEndsItEvenWithoutStars()
    {
        Song("a", SONGTYPE.OPEN, stars: 3);
        Song("b", SONGTYPE.OPEN, stars: 3);
        // Two three-star songs would make the prompt due, so the false below comes from this call.
        prompts.NewPromptAnswered();

        Assert.False(prompts.NewPromptDue());
    }

    [Fact]
    public void TheFeedbackMailIsEscapedWithoutPlusSigns()
    {
        Assert.Equal("mailto:help@example.org?subject=Review%20Ballad&body=%0A%0A%0AThinkPad%20X1-V1.2%2B3",
            RatePrompts.FeedbackMail("help@example.org", "Ballad", "ThinkPad X1", "1.2+3"));
        Assert.Null(RatePrompts.FeedbackMail(" ", "Ballad", "m", "1"));
    }
}
