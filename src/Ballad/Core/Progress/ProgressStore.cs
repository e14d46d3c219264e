using System.Globalization;
using Ballad.Content;
using Ballad.Core.Tuning;
using Ballad.Engine;
using Ballad.Platform;

namespace Ballad.Core.Progress;

/// <summary>
/// The player's progress: diamonds, song unlocks, best results, balls and themes. Every setter
/// writes through to the preference store; nothing is kept that a crash could lose.
/// </summary>
public sealed class ProgressStore
{
    /// <summary>Balls every player owns: the default one and the two video balls.</summary>
    public static readonly int[] FreeBalls = [0, 6, 7];

    /// <summary>Theme ids run 0 to 4; theme 0 is always owned.</summary>
    public const int ThemeCount = 5;

    readonly AtomicPreferenceStore prefs;
    readonly IProgressCatalog catalog;
    readonly IAchievements achievements;
    readonly IAnalytics analytics;
    bool started;

    /// <summary>Cached balance; the placeholder 15 until <see cref="Start"/> reads the store.</summary>
    public int diamonds => Wallet.Balance;

    /// <summary>The diamonds: every gain and spending, and what it pays for, goes through it.</summary>
    public Wallet Wallet { get; }

    /// <summary>Its game's tuning record, handed in by the root; a store made on its own (a tool, a rule's test) reads this flow's.</summary>
    public Func<TuningValues>? TuningOf { get; init; }

    public TuningValues Tuning => TuningOf?.Invoke() ?? RemoteCfg.Current;

    public ProgressStore(IPreferenceStore prefs, IProgressCatalog catalog, IAchievements achievements, IAnalytics analytics)
    {
        // Claims write a reward and its mark together; a store handed in plain gets the grouping.
        this.prefs = prefs as AtomicPreferenceStore ?? new AtomicPreferenceStore(prefs);
        this.catalog = catalog;
        this.achievements = achievements;
        this.analytics = analytics;
        Wallet = new Wallet(this.prefs, analytics);
    }

    public AtomicPreferenceStore Prefs => prefs;

    public IProgressCatalog Catalog => catalog;

    /// <summary>Lands every store write <paramref name="action"/> makes through this store together, or none.</summary>
    public void Atomically(Action action) => prefs.Atomically(action);

    /// <summary>Reads the balance and follows catalog loads with an achievement refresh. Once.</summary>
    public void Start()
    {
        if (started)
        {
            return;
        }
        started = true;
        Wallet.Load();
        catalog.SongListLoaded += UpdateAchievement;
    }

    /// <summary>Stops following the catalog (the process-wide copy going away).</summary>
    public void Stop()
    {
        if (started)
        {
            catalog.SongListLoaded -= UpdateAchievement;
            started = false;
        }
    }

    // Current song

    /// <summary>
    /// The stored song if either table still has it, else the first open song of the catalog;
    /// null when the catalog has no open song at all.
    /// </summary>
    public Item? GetCurrentSong()
    {
        var id = prefs.GetString(PrefKeys.CurrentSong, "");
        if (catalog.LocalSongList.TryGetValue(id, out var local))
        {
            return local;
        }
        if (catalog.SongList.TryGetValue(id, out var song))
        {
            return song;
        }
        foreach (var (_, item) in catalog.SongList)
        {
            if (item.enumType == SONGTYPE.OPEN)
            {
                return item;
            }
        }
        return null;
    }

    public void SetCurrentSong(string id) => prefs.SetString(PrefKeys.CurrentSong, id);

    // Best results and versions

    public int GetBestScore(string id) => prefs.GetInt(PrefKeys.BestScore(id), 0);

    /// <summary>The song has a best score: it was played to a result at least once.</summary>
    public bool HasPlayed(string id) => prefs.HasKey(PrefKeys.BestScore(id));

    /// <summary>Keeps the larger score; an equal score is written again.</summary>
    public void SetBestScore(int score, string songid)
    {
        if (score < GetBestScore(songid))
        {
            return;
        }
        prefs.SetInt(PrefKeys.BestScore(songid), score);
    }

    public int GetBestStars(string id) => prefs.GetInt(PrefKeys.BestStars(id), 0);

    /// <summary>Writes without comparing: the caller compares and also keeps the total.</summary>
    public void SetBestStars(int stars, string id)
    {
        prefs.SetInt(PrefKeys.BestStars(id), stars);
        analytics.SetUserProperty("stars", Text(GetBestStars(PrefKeys.Total)));
    }

    /// <summary>
    /// Records a run's result: the best score, the song's best stars and the stars' total, in one
    /// group so the total always matches the songs' stars. Returns the total of best stars.
    /// </summary>
    public int SaveResult(string id, int score, int stars)
    {
        var total = GetBestStars(PrefKeys.Total);
        Atomically(() =>
        {
            SetBestScore(score, id);
            var prev = GetBestStars(id);
            if (stars > prev)
            {
                total += stars - prev;
                SetBestStars(stars, id);
                SetBestStars(total, PrefKeys.Total);
            }
        });
        return total;
    }

    public int GetSongVersion(string id) => prefs.GetInt(PrefKeys.SongVersion(id), 0);

    public void SetSongVersion(string id, int version) => prefs.SetInt(PrefKeys.SongVersion(id), version);

    // Diamonds: the wallet's; these stay for the callers that name them.

    public int GetDiamonds() => Wallet.Balance;

    /// <summary>Adds <paramref name="change"/>; a change that would take the balance below zero is refused and logged.</summary>
    public void IncreaseDiamonds(int change)
    {
        if (!Wallet.Change(change, Income_Type.NONE))
        {
            Log.Error("diamonds: a change of " + Text(change) + " refused with a balance of " + Text(Wallet.Balance));
        }
    }

    public void SetDiamonds(int amount) => Wallet.Reset(amount);

    // Song unlock state

    /// <summary>
    /// A song's unlock state: video and VIP songs are open; otherwise what was stored under the
    /// song's id, falling back to the catalog's type text.
    /// </summary>
    public SONGTYPE GetSongType(string id, string? def)
    {
        if (def is "VIDEO" or "VIP")
        {
            return SONGTYPE.OPEN;
        }
        var text = prefs.GetString(id, def ?? "");
        if (string.IsNullOrEmpty(text))
        {
            text = def ?? "";
        }
        if (TryParseSongType(text, out var type))
        {
            return type;
        }
        // A catalog typo must not stop the whole catalog from loading; the song stays playable.
        Log.Warning("Unknown song type '" + text + "' for " + id);
        return SONGTYPE.OPEN;
    }

    /// <summary>Exactly a member name: numbers and other spellings are not unlock states.</summary>
    public static bool TryParseSongType(string? text, out SONGTYPE type)
    {
        // Read for every song of a catalog: the names are made once.
        for (var i = 0; i < SongTypes.Length; i++)
        {
            if (string.Equals(text, SongTypeNames[i], StringComparison.Ordinal))
            {
                type = SongTypes[i];
                return true;
            }
        }
        type = SONGTYPE.OPEN;
        return false;
    }

    static readonly SONGTYPE[] SongTypes = Enum.GetValues<SONGTYPE>();
    static readonly string[] SongTypeNames = Array.ConvertAll(SongTypes, t => t.ToString());

    public void SetOpenSong(string id, bool achievement)
    {
        if (!catalog.SongList.TryGetValue(id, out var song))
        {
            Log.Error("SetOpenSong: not a catalog song: " + id);
            return;
        }
        if (song.enumType == SONGTYPE.OPEN)
        {
            return;
        }
        analytics.Item_Buy("SONG", song.name ?? "", song.enumType == SONGTYPE.LOCK ? song.diamonds : 0);
        // The unlock and its count land together (a video's unlock comes without a price).
        Atomically(() =>
        {
            prefs.SetString(id, nameof(SONGTYPE.OPEN));
            prefs.SetInt(PrefKeys.SongUnlockCount, SongUnlockCount() + 1);
        });
        song.enumType = SONGTYPE.OPEN;
        if (achievement)
        {
            achievements.CheckTypes(AchievementType.UNLOCK_SONG_5, AchievementType.UNLOCK_SONG_10, AchievementType.UNLOCK_SONG_ALL);
        }
    }

    /// <summary>
    /// What unlocking a catalog song costs: its price when it is shown as locked for diamonds
    /// (LOCK, PUSH), null when it cannot be bought with diamonds (open, hidden behind stars, invite).
    /// </summary>
    public int? UnlockPrice(Item song) => song.enumType is SONGTYPE.LOCK or SONGTYPE.PUSH ? Math.Max(0, song.diamonds) : null;

    /// <summary>
    /// Buys a locked song: the price is spent and the song opened, both landing together. False,
    /// spending nothing, when the balance is below the price or the song is not for sale.
    /// </summary>
    public bool TryBuySong(string id) =>
        catalog.SongList.TryGetValue(id, out var song) && UnlockPrice(song) is { } price
        && Wallet.TrySpend(price, Income_Type.NONE, () => SetOpenSong(id, true));

    /// <summary>
    /// Buys a locked ball for <paramref name="price"/> and puts it in use, both landing together;
    /// false, spending nothing, when the balance is below the price or the ball is owned.
    /// </summary>
    public bool TryBuyBall(int id, int price) =>
        !IsOpenBall(id) && Wallet.TrySpend(price, Income_Type.NONE, () => SetOpenBall(id, true));

    /// <summary>
    /// The state a song shows to the player: a song still hidden whose stars are reached shows the
    /// state its reveal gives it (a locked one its price), every other song its own state.
    /// </summary>
    public SONGTYPE ShownState(Item song) =>
        song.enumType == SONGTYPE.HIDDEN && song.unlockStars <= GetBestStars(PrefKeys.Total) ? GetSongType(song.path ?? "", song.type) : song.enumType;

    /// <summary>Reveals a hidden song whose stars are reached, as the new-song popup reveals them.</summary>
    public void RevealReached(Item song) => song.enumType = ShownState(song);

    /// <summary>The stored count; a stored 0 is recounted from the catalog (and stored) every time.</summary>
    public int SongUnlockCount()
    {
        var count = prefs.GetInt(PrefKeys.SongUnlockCount, 0);
        if (count == 0)
        {
            count = catalog.SongList.Values.Count(s => s.enumType == SONGTYPE.OPEN);
            prefs.SetInt(PrefKeys.SongUnlockCount, count);
        }
        return count;
    }

    /// <summary>Hidden songs whose star requirement is met, in catalog order.</summary>
    public List<Item> GetUnlockStarSongs(bool forceUpdate)
    {
        var stars = GetBestStars(PrefKeys.Total);
        var list = new List<Item>();
        foreach (var song in catalog.SongList.Values)
        {
            if (song.enumType != SONGTYPE.HIDDEN || song.unlockStars > stars)
            {
                continue;
            }
            if (forceUpdate)
            {
                song.enumType = GetSongType(song.path ?? "", song.type);
            }
            list.Add(song);
        }
        return list;
    }

    // Game level

    /// <summary>Distinct songs played. A stored 0 is recounted from open songs with a best score.</summary>
    public int GetGameLevel()
    {
        var level = prefs.GetInt(PrefKeys.PlayedSongCount, 0);
        if (level == 0)
        {
            level = catalog.SongList.Values.Count(s => s.enumType == SONGTYPE.OPEN && GetBestScore(s.path ?? "") > 0);
            prefs.SetInt(PrefKeys.PlayedSongCount, level);
        }
        return level;
    }

    /// <summary>
    /// A song was started: the first start of a song raises the level and creates its best-score
    /// entry, so the level counts distinct songs started.
    /// </summary>
    public void RecordSongStart(string id)
    {
        if (prefs.HasKey(PrefKeys.BestScore(id)))
        {
            return;
        }
        var level = GetGameLevel() + 1;
        Atomically(() =>
        {
            prefs.SetInt(PrefKeys.PlayedSongCount, level);
            prefs.SetInt(PrefKeys.BestScore(id), 0);
        });
    }

    // Balls and themes

    /// <summary>Whether an owned-id list ("balls", "themes") holds the id: each id sits in its own ",id," group.</summary>
    public static bool ListContains(string list, int id) => list.Contains("," + Text(id) + ",", StringComparison.Ordinal);

    public static string ListAppend(string list, int id) => list + "," + Text(id) + ",";

    public bool IsOpenBall(int id) =>
        Array.IndexOf(FreeBalls, id) >= 0 || ListContains(prefs.GetString(PrefKeys.Balls, ""), id);

    /// <summary>Buys a ball and puts it in use; an owned ball changes nothing, not even the selection.</summary>
    public void SetOpenBall(int id, bool achievement)
    {
        if (IsOpenBall(id))
        {
            return;
        }
        analytics.Item_Buy("BALL", Text(id), Tuning.Price_Ball);
        Atomically(() =>
        {
            prefs.SetString(PrefKeys.Balls, ListAppend(prefs.GetString(PrefKeys.Balls, ""), id));
            SetSelectedBall(id);
        });
        if (achievement)
        {
            achievements.CheckTypes(AchievementType.UNLOCK_BALL_5, AchievementType.UNLOCK_BALL_10, AchievementType.UNLOCK_BALL_ALL);
        }
    }

    public int GetSelectedBall() => prefs.GetInt(PrefKeys.SelectedBall, 0);

    public void SetSelectedBall(int id)
    {
        if (id == GetSelectedBall())
        {
            return;
        }
        analytics.ChangeBall(id + 1);
        analytics.Item_Usage("BALL", Text(id));
        prefs.SetInt(PrefKeys.SelectedBall, id);
    }

    public bool IsOpenTheme(int id) => id == 0 || ListContains(prefs.GetString(PrefKeys.Themes, ""), id);

    public void SetOpenTheme(int id, bool achievement)
    {
        if (IsOpenTheme(id))
        {
            return;
        }
        prefs.SetString(PrefKeys.Themes, ListAppend(prefs.GetString(PrefKeys.Themes, ""), id));
        if (achievement)
        {
            achievements.CheckTypes(AchievementType.UNLOCK_THEME_2, AchievementType.UNLOCK_THEME_ALL);
        }
    }

    /// <summary>The theme a song plays in: a forced theme, else the catalog song's own, else 1.</summary>
    public int GetSelectedTheme(string songID)
    {
        var forced = Tuning.Force_Theme;
        if (forced >= 1)
        {
            return forced;
        }
        return catalog.SongList.TryGetValue(songID, out var song) ? song.theme : 1;
    }

    // Achievements

    /// <summary>Re-evaluates every achievement: after catalog loads, the developer reset and a cloud restore.</summary>
    public void UpdateAchievement() => achievements.UpdateAllStatuses(forceChange: true);

    static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
