/*
 * Checks how achievements are measured from stored counters, scores, stars and owned items, how
 * they are announced, and how they are paid. A test writes plain values into prefs, refreshes the
 * book with UpdateAllStatuses, and reads status, current and value back. Where notices matter,
 * that first refresh is the baseline and CheckTypes then reports what has been reached since. An
 * achievement goes from LOCK to UNLOCK when reached and to RECEIVED once TryClaim has paid it; the
 * base class collects the notices and payments.
 */
using Ballad.Content;
using Ballad.Core.Progress;

namespace Ballad.Tests.Core.Progress;

public class AchievementBookTests : RewardsTestBase
{
    AchievementObj A(AchievementType t) => book.GetByType(t)!;

    /// <summary>
    /// Names the songs s0, s1 and so on, open ones first, so Songs(4, 10) makes s0 to s3 open and
    /// s4 to s13 locked. Tests build score and star keys from these names, as in "bestscore_news0".
    /// </summary>
    void Songs(int open, int locked)
    {
        for (var i = 0; i < open + locked; i++)
        {
            catalog.Add("s" + i, i < open ? SONGTYPE.OPEN : SONGTYPE.LOCK, diamonds: 50);
        }
    }

    [Fact]
    public void AStoredReachedStatusIsKeptUnforcedAndMeasuredAgainWhenForced()
    {
        // The stored status says reached while the best score of 120 falls short of 500, so the
        // two sources disagree on purpose.
        prefs.SetInt("achie_SCORE_500", (int)AchievementStatus.UNLOCK);
        Songs(1, 0);
        prefs.SetInt("bestscore_news0", 120);

        book.UpdateStatus(A(AchievementType.SCORE_500), forceChange: false);
        Assert.Equal(AchievementStatus.UNLOCK, A(AchievementType.SCORE_500).status);

        // A forced update trusts the score over the stored status, and writes the lowered status
        // back to the store too.
        book.UpdateStatus(A(AchievementType.SCORE_500), forceChange: true);
        Assert.Equal((AchievementStatus.LOCK, 120), (A(AchievementType.SCORE_500).status, A(AchievementType.SCORE_500).current));
        Assert.Equal((int)AchievementStatus.LOCK, prefs.GetInt("achie_SCORE_500"));
    }

    [Fact]
    public void ANewBestReachesEveryScoreKindItPassesWithNoticesLaterTypeFirst()
    {
        Songs(2, 0);
        // The baseline best of 90 reaches nothing, so the jump to 260 passes both 100 and 250 in a
        // single check.
        prefs.SetInt("bestscore_news0", 90);
        book.UpdateAllStatuses(forceChange: true);
        prefs.SetInt("bestscore_news1", 260);

        book.CheckTypes(AchievementType.SCORE_100, AchievementType.SCORE_250, AchievementType.SCORE_500, AchievementType.SCORE_1000);

        Assert.Equal([AchievementType.SCORE_250, AchievementType.SCORE_100], notices);
        Assert.Equal(AchievementStatus.LOCK, A(AchievementType.SCORE_500).status);
        // A kind that stays locked still has its progress brought up to date.
        Assert.Equal(260, A(AchievementType.SCORE_500).current);
    }

    [Fact]
    public void SongUnlocksReachTheirKindSilentlyAndStarsWaitForTheNextFullRefresh()
    {
        Songs(4, 10);
        book.UpdateAllStatuses(forceChange: true);

        // The fifth open song completes the kind. The unlock itself triggers the check, and no
        // notice is raised.
        progress.SetOpenSong("s4", achievement: true);
        Assert.Equal(AchievementStatus.UNLOCK, A(AchievementType.UNLOCK_SONG_5).status);
        Assert.Empty(notices);

        for (var i = 0; i < 10; i++)
        {
            prefs.SetInt("beststars_news" + i, 3);
        }
        // Ten songs now have three stars, but CheckTypes measures only the kinds it is given, so
        // the star kind stays locked in the store.
        book.CheckTypes(AchievementType.UNLOCK_SONG_5);
        Assert.Equal(AchievementStatus.LOCK, book.StoredStatus(A(AchievementType.STARS_10)));

        book.UpdateAllStatuses(forceChange: true);
        Assert.Equal(AchievementStatus.UNLOCK, A(AchievementType.STARS_10).status);
        Assert.Equal(AchievementStatus.LOCK, A(AchievementType.STARS_ALL).status);
        // The target for all stars is the catalog's size, 4 open plus 10 locked, so ten starred
        // songs are not enough.
        Assert.Equal(14, A(AchievementType.STARS_ALL).value);
        Assert.Empty(notices);
    }

    [Fact]
    public void FirstPlaceOpensItsNotice()
    {
        book.UpdateAllStatuses(forceChange: true);
        prefs.SetInt("istop1", 1);

        book.CheckTypes(AchievementType.HIGHEST_SCORE);

        Assert.Equal([AchievementType.HIGHEST_SCORE], notices);
    }

    [Fact]
    public void AnEmptyCatalogDoesNotCountAsEverySongReached()
    {
        // With no songs, a plain comparison would find zero of zero complete and hand out both
        // rewards.
        book.UpdateAllStatuses(forceChange: true);

        Assert.Equal(AchievementStatus.LOCK, A(AchievementType.STARS_ALL).status);
        Assert.Equal(AchievementStatus.LOCK, A(AchievementType.UNLOCK_SONG_ALL).status);
    }

    /// <summary>
    /// Progress is capped at the target, so 120 retries show as 100, and hitting the target exactly
    /// is enough, as 20 revives show.
    /// </summary>
    [Theory]
    [InlineData("retry", 49, AchievementType.RETRY_50, AchievementStatus.LOCK, 49)]
    [InlineData("retry", 120, AchievementType.RETRY_100, AchievementStatus.UNLOCK, 100)]
    [InlineData("revive", 20, AchievementType.REVIVE_20, AchievementStatus.UNLOCK, 20)]
    [InlineData("perfect_count", 3, AchievementType.PERFECT_10, AchievementStatus.LOCK, 3)]
    public void CounterKindsMeasureTheirStoredCounter(string key, int counter, AchievementType type, AchievementStatus status, int current)
    {
        prefs.SetInt(key, counter);

        book.UpdateAllStatuses(forceChange: true);

        Assert.Equal((status, current), (A(type).status, A(type).current));
    }

    [Fact]
    public void OwnedBallsAndThemesCountTowardTheirKinds()
    {
        foreach (var id in new[] { 1, 2 })
        {
            progress.SetOpenBall(id, achievement: false);
        }
        progress.SetOpenTheme(3, achievement: true);
        book.UpdateAllStatuses(forceChange: true);

        // Balls 0, 6 and 7 come with the game: five owned.
        Assert.Equal((AchievementStatus.UNLOCK, 5), (A(AchievementType.UNLOCK_BALL_5).status, A(AchievementType.UNLOCK_BALL_5).current));
        // The same five balls are measured against the full number of skins here.
        Assert.Equal((AchievementStatus.LOCK, 5, BallSkins.Count), (A(AchievementType.UNLOCK_BALL_ALL).status, A(AchievementType.UNLOCK_BALL_ALL).current, A(AchievementType.UNLOCK_BALL_ALL).value));
        Assert.Equal(AchievementStatus.UNLOCK, A(AchievementType.UNLOCK_THEME_2).status);
    }

    [Fact]
    public void AClaimPaysOnceAndIsRemembered()
    {
        progress.SetDiamonds(15);
        prefs.SetInt("retry", 60);
        book.UpdateAllStatuses(forceChange: true);
        var retry = A(AchievementType.RETRY_50);

        Assert.True(book.TryClaim(retry, Wallet));
        Assert.False(book.TryClaim(retry, Wallet));
        // The counter of 60 still passes the target, but a forced refresh must not turn a claimed
        // reward back into a claimable one.
        book.UpdateAllStatuses(forceChange: true);
        Assert.False(book.TryClaim(retry, Wallet));

        Assert.Equal([(retry.diamonds, Income_Type.ACHIEVEMENT)], payments);
        Assert.Equal(15 + retry.diamonds, raw.GetInt("diamonds"));
        Assert.Equal((int)AchievementStatus.RECEIVED, raw.GetInt("achie_RETRY_50"));
        // Sixty retries fall short of this kind, and a locked achievement cannot be claimed.
        Assert.False(book.TryClaim(A(AchievementType.RETRY_100), Wallet));
    }

    [Fact]
    public void ListShowsClaimableFirstBadgeCountsThemAndSignInIsHiddenWithoutASignIn()
    {
        Songs(1, 1);
        prefs.SetInt("bestscore_news0", 300);
        // A best of 300 passes both 100 and 250. Marking the first as already taken leaves exactly
        // one reward to claim, which the badge count below relies on.
        prefs.SetInt("achie_SCORE_100", (int)AchievementStatus.RECEIVED);
        book.UpdateAllStatuses(forceChange: true);

        var shown = book.Shown();

        Assert.DoesNotContain(shown, a => a.type == AchievementType.LOGIN_1ST);
        // Reached first, then taken, then the locked ones, each by type number.
        Assert.Equal([AchievementType.SCORE_250, AchievementType.SCORE_100, AchievementType.SCORE_500], shown.Take(3).Select(a => a.type));
        Assert.Equal(AchievementType.HIGHEST_SCORE, shown[^1].type);
        Assert.Equal(1, book.ClaimableCount());
        // The flag takes effect on the next call to Shown, with no refresh in between.
        book.SignInAvailable = true;
        Assert.Contains(book.Shown(), a => a.type == AchievementType.LOGIN_1ST);
    }
}
