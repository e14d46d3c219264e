using Ballad.Content;
using Ballad.Core.Tuning;
using Ballad.Platform;

namespace Ballad.Core.Progress;

/// <summary>
/// The achievement list: measures progress from the stored values, keeps each status in the
/// store, asks for a notice when one is reached, and pays a reward exactly once.
/// </summary>
public sealed class AchievementBook : IAchievements
{
    readonly AtomicPreferenceStore prefs;
    readonly IProgressCatalog catalog;
    readonly List<AchievementObj> list;

    /// <summary>Number of balls (ids 0 .. count − 1).</summary>
    public int BallCount { get; }

    /// <summary>Whether the social sign-in exists here; without it the sign-in achievement is not listed.</summary>
    public bool SignInAvailable { get; set; }

    /// <summary>Raised for each achievement just reached whose notice should open.</summary>
    public event Action<AchievementObj>? NoticeRequested;

    public AchievementBook(AtomicPreferenceStore prefs, IProgressCatalog catalog, int ballCount, IEnumerable<AchievementObj>? definitions = null)
    {
        this.prefs = prefs;
        this.catalog = catalog;
        BallCount = ballCount;
        list = [.. definitions ?? Definitions()];
        foreach (var a in list)
        {
            a.status = StoredStatus(a);
        }
    }

    /// <summary>Targets of the game's achievements in type order, with the tuned rewards.</summary>
    public static IEnumerable<AchievementObj> Definitions() =>
    [
        new(AchievementType.LOGIN_1ST, 1, Reward(AchievementType.LOGIN_1ST)),
        new(AchievementType.SCORE_100, 100, Reward(AchievementType.SCORE_100)),
        new(AchievementType.SCORE_250, 250, Reward(AchievementType.SCORE_250)),
        new(AchievementType.SCORE_500, 500, Reward(AchievementType.SCORE_500)),
        new(AchievementType.SCORE_1000, 1000, Reward(AchievementType.SCORE_1000)),
        new(AchievementType.STARS_1, 1, Reward(AchievementType.STARS_1)),
        new(AchievementType.STARS_10, 10, Reward(AchievementType.STARS_10)),
        new(AchievementType.STARS_ALL, 0, Reward(AchievementType.STARS_ALL)),
        new(AchievementType.UNLOCK_SONG_5, 5, Reward(AchievementType.UNLOCK_SONG_5)),
        new(AchievementType.UNLOCK_SONG_10, 10, Reward(AchievementType.UNLOCK_SONG_10)),
        new(AchievementType.UNLOCK_SONG_ALL, 0, Reward(AchievementType.UNLOCK_SONG_ALL)),
        new(AchievementType.PERFECT_10, 10, Reward(AchievementType.PERFECT_10)),
        new(AchievementType.UNLOCK_BALL_5, 5, Reward(AchievementType.UNLOCK_BALL_5)),
        new(AchievementType.UNLOCK_BALL_10, 10, Reward(AchievementType.UNLOCK_BALL_10)),
        new(AchievementType.UNLOCK_BALL_ALL, 0, Reward(AchievementType.UNLOCK_BALL_ALL)),
        new(AchievementType.UNLOCK_THEME_2, 2, Reward(AchievementType.UNLOCK_THEME_2)),
        new(AchievementType.UNLOCK_THEME_ALL, 0, Reward(AchievementType.UNLOCK_THEME_ALL)),
        new(AchievementType.RETRY_50, 50, Reward(AchievementType.RETRY_50)),
        new(AchievementType.RETRY_100, 100, Reward(AchievementType.RETRY_100)),
        new(AchievementType.REVIVE_20, 20, Reward(AchievementType.REVIVE_20)),
        new(AchievementType.REVIVE_50, 50, Reward(AchievementType.REVIVE_50)),
        new(AchievementType.HIGHEST_SCORE, 1, Reward(AchievementType.HIGHEST_SCORE)),
    ];

    /// <summary>The tuned reward "Diamond_" + the type's name; 20 for a type the tuning has no value for.</summary>
    public static int Reward(AchievementType type) =>
        RemoteCfg.Find("Diamond_" + type) is { Kind: TuningKind.Int } p && p.IntValue >= 0 ? p.IntValue : 20;

    public IReadOnlyList<AchievementObj> All => list;

    /// <summary>
    /// The entries the list popup shows, claimable first: by status number, then type number.
    /// </summary>
    public IReadOnlyList<AchievementObj> Shown() =>
        [.. list.Where(IsShown).OrderBy(a => (int)a.status).ThenBy(a => (int)a.type)];

    bool IsShown(AchievementObj a) => a.type != AchievementType.LOGIN_1ST || SignInAvailable;

    /// <summary>Achievements reached and not yet taken: the home screen's badge.</summary>
    public int ClaimableCount() => list.Count(a => IsShown(a) && a.status == AchievementStatus.UNLOCK);

    public AchievementObj? GetByType(AchievementType stype) => list.FirstOrDefault(a => a.type == stype);

    public AchievementStatus StoredStatus(AchievementObj a) => (AchievementStatus)prefs.GetInt(a.StatusKey, 0);

    public void SetStatus(AchievementObj a, AchievementStatus status)
    {
        a.status = status;
        prefs.SetInt(a.StatusKey, (int)status);
    }

    /// <summary>Every entry measured again, with the rewards of the tuning as it is now.</summary>
    public void UpdateAllStatuses(bool forceChange)
    {
        // The songs are tallied once for the whole pass, not once per achievement.
        inPass = true;
        try
        {
            foreach (var a in list)
            {
                a.diamonds = Reward(a.type);
                UpdateStatus(a, forceChange);
            }
        }
        finally
        {
            inPass = false;
            passTally = null;
        }
    }

    bool inPass;
    SongTally? passTally;

    /// <summary>What the song achievements measure: the best score of any song, the songs with three stars, the open songs.</summary>
    readonly record struct SongTally(int BestScore, int ThreeStars, int Open);

    SongTally Tally()
    {
        if (passTally is { } kept)
        {
            return kept;
        }
        int best = 0, three = 0, open = 0;
        foreach (var (path, song) in catalog.SongList)
        {
            best = Math.Max(best, prefs.GetInt(PrefKeys.BestScore(path), 0));
            three += prefs.GetInt(PrefKeys.BestStars(path), 0) >= 3 ? 1 : 0;
            open += song.enumType == SONGTYPE.OPEN ? 1 : 0;
        }
        var tally = new SongTally(best, three, open);
        if (inPass)
        {
            passTally = tally;
        }
        return tally;
    }

    /// <summary>Re-evaluates and stores one status; a taken reward stays taken.</summary>
    public void UpdateStatus(AchievementObj a, bool forceChange)
    {
        var s = StoredStatus(a);
        if (s == AchievementStatus.RECEIVED || (s != AchievementStatus.NONE && !forceChange))
        {
            SetStatus(a, s);
            return;
        }
        SetStatus(a, Measure(a));
    }

    AchievementStatus Measure(AchievementObj a)
    {
        switch (a.type)
        {
            case AchievementType.LOGIN_1ST:
                if (prefs.GetInt(PrefKeys.LoginBonus, 0) == 1)
                {
                    a.current = 1;
                    return AchievementStatus.RECEIVED;
                }
                return AchievementStatus.UNLOCK;
            case >= AchievementType.SCORE_100 and <= AchievementType.SCORE_1000:
                return Reach(a, Tally().BestScore, a.value);
            case AchievementType.STARS_1 or AchievementType.STARS_10 or AchievementType.STARS_ALL:
                return Reach(a, Tally().ThreeStars, WholeSet(a, catalog.SongList.Count));
            case AchievementType.UNLOCK_SONG_5 or AchievementType.UNLOCK_SONG_10 or AchievementType.UNLOCK_SONG_ALL:
                return Reach(a, Tally().Open, WholeSet(a, catalog.SongList.Count));
            case AchievementType.UNLOCK_BALL_5 or AchievementType.UNLOCK_BALL_10 or AchievementType.UNLOCK_BALL_ALL:
                var balls = prefs.GetString(PrefKeys.Balls, "");
                var owned = Enumerable.Range(0, BallCount).Count(id => Array.IndexOf(ProgressStore.FreeBalls, id) >= 0 || ProgressStore.ListContains(balls, id));
                return Reach(a, owned, WholeSet(a, BallCount));
            case AchievementType.UNLOCK_THEME_2 or AchievementType.UNLOCK_THEME_ALL:
                var themes = prefs.GetString(PrefKeys.Themes, "");
                var ownedThemes = Enumerable.Range(0, ProgressStore.ThemeCount).Count(id => id == 0 || ProgressStore.ListContains(themes, id));
                return Reach(a, ownedThemes, WholeSet(a, ProgressStore.ThemeCount));
            case AchievementType.PERFECT_10:
                return Reach(a, prefs.GetInt(PrefKeys.PerfectCount, 0), a.value);
            case AchievementType.RETRY_50 or AchievementType.RETRY_100:
                return Reach(a, prefs.GetInt(PrefKeys.Retry, 0), a.value);
            case AchievementType.REVIVE_20 or AchievementType.REVIVE_50:
                return Reach(a, prefs.GetInt(PrefKeys.Revive, 0), a.value);
            case AchievementType.HIGHEST_SCORE:
                return Reach(a, prefs.GetInt(PrefKeys.IsTop1, 0), a.value);
            default:
                return AchievementStatus.LOCK;
        }
    }

    // "All" targets follow the catalog as it is now, and an empty catalog is not "all reached".
    static int WholeSet(AchievementObj a, int count)
    {
        if (a.countsAll)
        {
            a.value = Math.Max(1, count);
        }
        return a.value;
    }

    static AchievementStatus Reach(AchievementObj a, int measured, int target)
    {
        if (measured >= target)
        {
            a.current = target;
            return AchievementStatus.UNLOCK;
        }
        a.current = Math.Max(0, measured);
        return AchievementStatus.LOCK;
    }

    /// <summary>After an event: locked ones of these types are measured again, the last type first.</summary>
    public void CheckTypes(params AchievementType[] types)
    {
        for (var i = types.Length - 1; i >= 0; i--)
        {
            if (GetByType(types[i]) is not { } a || StoredStatus(a) != AchievementStatus.LOCK)
            {
                continue;
            }
            UpdateStatus(a, forceChange: true);
            if (a.status == AchievementStatus.UNLOCK && a.OpensNotice && IsShown(a))
            {
                NoticeRequested?.Invoke(a);
            }
        }
    }

    /// <summary>
    /// Takes a reached reward: the status becomes received and the wallet credits the diamonds,
    /// both landing in the store together. False, paying nothing, unless the stored
    /// status is still reached-not-taken, so a second claim of the same reward pays nothing.
    /// </summary>
    public bool TryClaim(AchievementObj a, Wallet wallet)
    {
        if (a.type == AchievementType.LOGIN_1ST || StoredStatus(a) != AchievementStatus.UNLOCK)
        {
            return false;
        }
        wallet.Credit(Math.Max(0, a.diamonds), Income_Type.ACHIEVEMENT, () => SetStatus(a, AchievementStatus.RECEIVED));
        return true;
    }
}
