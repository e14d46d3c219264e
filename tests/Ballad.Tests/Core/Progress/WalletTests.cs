/*
 * Checks that the diamond balance, its change events, the analytics and the stored data agree,
 * also when a run is interrupted. WalletTests drives one wallet and reopens the same raw store to
 * imitate a restart. WalletCutTests builds its Parts three times per round over one in-memory
 * disk: to prepare it, to act behind a CutStore that stops after a given number of writes, and to
 * reopen what was left. Each round allows one more write, until the action completes uncut.
 */
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Platform;

namespace Ballad.Tests.Core.Progress;

public class WalletTests : RewardsTestBase
{
    /// <summary>
    /// Only income kinds reach analytics: of the credit and the changes of kind NONE, just the
    /// VIDEO credit is recorded.
    /// </summary>
    [Fact]
    public void ChangesAreStoredReportedAndTheirIncomeKindsGoToAnalytics()
    {
        progress.SetDiamonds(100);
        var seen = new List<DiamondChange>();
        Wallet.Changed += seen.Add;
        analytics.Calls.Clear();

        Wallet.Credit(30, Income_Type.VIDEO);
        Assert.True(Wallet.TrySpend(50, Income_Type.NONE, () => prefs.SetInt("bought", 1)));
        // One more than the balance of 80, so the spending is refused: no event is raised and the
        // action passed with it does not run, which is why bought_too is missing below.
        Assert.False(Wallet.TrySpend(81, Income_Type.NONE, () => prefs.SetInt("bought_too", 1)));
        // A change of zero still succeeds and raises an event, unlike the refused spending before
        // it.
        Assert.True(Wallet.Change(0, Income_Type.NONE));

        Assert.Equal(
            [new DiamondChange(30, 130, Income_Type.VIDEO), new DiamondChange(-50, 80, Income_Type.NONE), new DiamondChange(0, 80, Income_Type.NONE)],
            seen);
        Assert.Equal(["income VIDEO 30"], analytics.Calls);
        Assert.Equal((80, 1, false), (raw.GetInt("diamonds"), raw.GetInt("bought"), raw.HasKey("bought_too")));
    }

    /// <summary>
    /// Collect raises the balance, the event and the analytics entry at once but writes nothing, so
    /// the raw store stays at 100 while Unsaved grows to 5.
    /// </summary>
    [Fact]
    public void CollectedDiamondsShowAtOnceAndAreStoredBySaveOrWithTheNextStoredChange()
    {
        progress.SetDiamonds(100);
        var seen = new List<DiamondChange>();
        Wallet.Changed += seen.Add;
        analytics.Calls.Clear();

        Wallet.Collect(3, Income_Type.COLLECT_DIAMOND);
        Wallet.Collect(2, Income_Type.COLLECT_DIAMOND);
        Assert.Equal((105, 5, 100), (Wallet.Balance, Wallet.Unsaved, raw.GetInt("diamonds")));
        Assert.Equal([new DiamondChange(3, 103, Income_Type.COLLECT_DIAMOND), new DiamondChange(2, 105, Income_Type.COLLECT_DIAMOND)], seen);
        Assert.Equal(["income COLLECT_DIAMOND 3", "income COLLECT_DIAMOND 2"], analytics.Calls);

        Wallet.Save();
        Assert.Equal((0, 105), (Wallet.Unsaved, raw.GetInt("diamonds")));

        // A spending in the middle of a run (a continue) stores what was collected with it.
        Wallet.Collect(4, Income_Type.COLLECT_DIAMOND);
        // The balance goes 105 + 4 - 9 = 100, and Unsaved drops to 0 because the spending stores
        // the whole balance, not just its own difference.
        Assert.True(Wallet.TrySpend(9, Income_Type.NONE, () => prefs.SetInt("continued", 1)));
        Assert.Equal((100, 0, 100), (Wallet.Balance, Wallet.Unsaved, raw.GetInt("diamonds")));

        // Reopened without a save, only what was collected since the last store is gone.
        Wallet.Collect(6, Income_Type.COLLECT_DIAMOND);
        // A fresh preference store and progress store over the same raw data hold nothing in
        // memory, so only what was written can come back: 100, not 106.
        var again = new ProgressStore(new AtomicPreferenceStore(raw), catalog, book, analytics);
        again.Start();
        Assert.Equal(100, again.Wallet.Balance);
    }

    /// <summary>
    /// A claim id must be stored along with its payment: the reopened wallet has no memory of the
    /// first claim, yet refuses the same id. The total is 10 + 40 + 5 = 55.
    /// </summary>
    [Fact]
    public void AClaimIdPaysOnceAlsoAfterARestart()
    {
        progress.SetDiamonds(10);

        Assert.True(Wallet.CreditOnce("video:reward-7", 40, Income_Type.VIDEO));
        Assert.False(Wallet.CreditOnce("video:reward-7", 40, Income_Type.VIDEO));
        var again = new ProgressStore(new AtomicPreferenceStore(raw), catalog, book, analytics);
        again.Start();
        Assert.False(again.Wallet.CreditOnce("video:reward-7", 40, Income_Type.VIDEO));
        Assert.True(again.Wallet.CreditOnce("video:reward-8", 5, Income_Type.VIDEO));

        Assert.Equal(55, raw.GetInt("diamonds"));
    }

    /// <summary>
    /// Start is left out on purpose: a wallet that began from 0 would refuse this spending or store
    /// a wrong balance instead of 500 - 200 = 300.
    /// </summary>
    [Fact]
    public void AChangeBeforeTheStartReadsTheStoredBalanceFirst()
    {
        raw.SetInt("diamonds", 500);
        var fresh = new ProgressStore(new AtomicPreferenceStore(raw), catalog, book, analytics);

        Assert.True(fresh.Wallet.TrySpend(200, Income_Type.NONE, () => { }));

        Assert.Equal((300, 300), (fresh.GetDiamonds(), raw.GetInt("diamonds")));
    }
}

/// <summary>
/// Every path that moves diamonds, cut short at each store write it makes as a kill would cut it,
/// then reopened as the next start opens it: the balance moved exactly when the item or claim
/// mark landed, never one without the other.
/// </summary>
public class WalletCutTests
{
    /// <summary>
    /// High enough to pay for each purchase below, so a missing item means a cut and not a refusal.
    /// </summary>
    const int StartBalance = 1000;

    /// <summary>The progress pieces over a store, wired as the game wires them.</summary>
    sealed class Parts
    {
        public readonly AtomicPreferenceStore Prefs;
        public readonly FakeCatalog Catalog = new();
        public readonly AchievementBook Book;
        public readonly ProgressStore Progress;
        public readonly SettingsStore Settings;
        public readonly FakeClock Clock = new(new DateTimeOffset(2026, 5, 2, 10, 0, 0, TimeSpan.Zero));

        public Parts(IPreferenceStore store)
        {
            Prefs = new AtomicPreferenceStore(store);
            Catalog.Add("open.mp3", SONGTYPE.OPEN);
            Catalog.Add("locked.mp3", SONGTYPE.LOCK, diamonds: 80);
            Book = new AchievementBook(Prefs, Catalog, BallSkins.Count);
            var analytics = new RecordingAnalytics();
            Progress = new ProgressStore(Prefs, Catalog, Book, analytics);
            Progress.Start();
            // The catalog is rebuilt in memory for each Parts, so a song bought earlier has to get
            // its open state back from the store.
            foreach (var song in Catalog.SongList.Values)
            {
                song.enumType = Progress.GetSongType(song.path!, song.type);
            }
            var services = new RecordingServices();
            Settings = new SettingsStore(Prefs, Progress, analytics, new StoredReminders(Prefs, Clock), new FakeTexts(), services, services, Clock);
        }

        public Wallet Wallet => Progress.Wallet;
        /// <summary>
        /// Looked up in this instance's own book, so the cases can name the achievement without
        /// carrying an object from one Parts to another.
        /// </summary>
        public AchievementObj Retry => Book.All.First(a => a.type == AchievementType.RETRY_50);
        /// <summary>
        /// A new rules object on each access means that its state can only come from the
        /// preferences.
        /// </summary>
        public HourlyGiftRules Hourly => new(Prefs, Clock);
        public DailyGiftRules Daily => new(Prefs, Clock, RemoteCfg.Current);
    }

    /// <summary>A path: what is there before, the act, whether its item or mark landed, and what it moves.</summary>
    sealed record Case(string Name, Action<Parts> Before, Action<Parts> Act, Func<Parts, bool> Landed, Func<Parts, int> Change);

    /// <summary>
    /// Exactly 24 hours before the time of the Parts clock, so the daily ball case can claim day 2
    /// after a stored day 1.
    /// </summary>
    static readonly DateTimeOffset Yesterday = new(2026, 5, 1, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Before runs on the prepared store, Act on the one that may be cut, and Landed and Change on
    /// the reopened one. The first start sets the balance instead of adding to it, so its change is
    /// Diamond_Init minus StartBalance. A new path that moves diamonds belongs here, with a unique
    /// name.
    /// </summary>
    static readonly Case[] Cases =
    [
        new("ball", _ => { }, p => p.Progress.TryBuyBall(3, 250), p => p.Progress.IsOpenBall(3) && p.Progress.GetSelectedBall() == 3, _ => -250),
        new("ball shop", _ => { }, p => new BallShop(p.Progress).Click(4, _ => { }), p => p.Progress.IsOpenBall(4), _ => -Math.Max(0, RemoteCfg.Price_Ball)),
        new("song", _ => { }, p => p.Progress.TryBuySong("locked.mp3"),
            p => p.Progress.GetSongType("locked.mp3", "LOCK") == SONGTYPE.OPEN && p.Progress.SongUnlockCount() == 2, _ => -80),
        new("hourly gift", _ => { }, p => p.Hourly.TryClaim(p.Wallet), p => !p.Hourly.IsReady(), _ => HourlyGiftRules.Diamonds),
        new("achievement", p => p.Book.SetStatus(p.Retry, AchievementStatus.UNLOCK), p => p.Book.TryClaim(p.Retry, p.Wallet),
            p => p.Book.StoredStatus(p.Retry) == AchievementStatus.RECEIVED, p => p.Retry.diamonds),
        new("daily gift", _ => { }, p => p.Daily.Claim(0, [1, 2], _ => 0, id => p.Progress.SetOpenBall(id, true), p.Wallet),
            p => p.Daily.LastClaimedDay() == 0, _ => DailyGiftRules.DayDiamonds(RemoteCfg.Current, 0)),
        new("daily ball", p => { p.Prefs.SetInt(PrefKeys.DailyGiftNumber, 1); p.Prefs.SetString(PrefKeys.DailyGiftDate, DateText.Format(Yesterday)); },
            p => p.Daily.Claim(2, [5], _ => 0, id => p.Progress.SetOpenBall(id, true), p.Wallet),
            p => p.Daily.LastClaimedDay() == 2 && p.Progress.IsOpenBall(5), _ => 0),
        new("video reward", _ => { }, p => p.Wallet.CreditOnce("video:42", 30, Income_Type.VIDEO), p => p.Wallet.IsClaimed("video:42"), _ => 30),
        new("first start", _ => { }, p => p.Settings.GameLoaded(true), p => !p.Settings.IntroIsOn(), _ => RemoteCfg.Diamond_Init - StartBalance),
    ];

    /// <summary>
    /// Passes names because Case is private and cannot appear in a public signature; the test looks
    /// the case up again by name.
    /// </summary>
    public static TheoryData<string> Paths() => [.. Cases.Select(c => c.Name)];

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_kill_at_any_write_never_moves_diamonds_without_the_item(string name)
    {
        var path = Cases.Single(c => c.Name == name);
        RemoteCfg.ResetToDefaults();
        var cuts = 0;
        // Has no upper bound: the loop ends with the first round in which the path needs no more
        // writes than allowed.
        for (var writes = 0; ; writes++)
        {
            var disk = new InMemoryPreferenceStore();
            // Prepares the disk directly, so these writes do not use up the allowance of the cut
            // store.
            var setup = new Parts(disk);
            setup.Progress.SetDiamonds(StartBalance);
            path.Before(setup);

            var store = new CutStore(disk, writes);
            // Built outside the try block, so a cut during start-up would fail the test; only the
            // act itself may be interrupted.
            var running = new Parts(store);
            try
            {
                path.Act(running);
            }
            catch (OperationCanceledException)
            {
            }
            // Reopens the plain disk, as the next start would, so whatever recovery the store does
            // happens before the checks.
            var after = new Parts(disk);
            var landed = path.Landed(after);
            // For the ball case this allows 750 with the ball or 1000 without it, and nothing
            // else.
            var expected = StartBalance + (landed ? path.Change(after) : 0);
            Assert.True(expected == after.Wallet.Balance,
                $"{path.Name} cut after {writes} writes: balance {after.Wallet.Balance}, item {(landed ? "landed" : "missing")}, expected {expected}");
            Assert.False(disk.HasKey(AtomicPreferenceStore.JournalKey));
            if (!store.Cut)
            {
                Assert.True(landed, $"{path.Name} ran whole without its item");
                break;
            }
            cuts++;
        }
        // Guards against an empty proof: a path that never reached a cut would otherwise pass
        // without testing an interruption.
        Assert.True(cuts > 0, "the path wrote nothing");
    }

    /// <summary>
    /// With a single song played, its stars and the star total must be equal. A replay raises them
    /// from 1 to 3, and a cut may leave only the full old result or the full new one; a mix such as
    /// 3 stars with a total of 1 fails.
    /// </summary>
    [Fact]
    public void A_kill_at_any_write_of_a_saved_result_keeps_the_star_total_true()
    {
        for (var writes = 0; ; writes++)
        {
            var disk = new InMemoryPreferenceStore();
            var setup = new Parts(disk);
            setup.Progress.SaveResult("open.mp3", 100, 1);

            var store = new CutStore(disk, writes);
            try
            {
                new Parts(store).Progress.SaveResult("open.mp3", 300, 3);
            }
            catch (OperationCanceledException)
            {
            }
            var after = new Parts(disk).Progress;
            var (stars, total, best) = (after.GetBestStars("open.mp3"), after.GetBestStars(PrefKeys.Total), after.GetBestScore("open.mp3"));
            Assert.True((stars, total, best) is (1, 1, 100) or (3, 3, 300), $"cut after {writes} writes: stars {stars}, total {total}, best {best}");
            if (!store.Cut)
            {
                Assert.Equal((3, 3, 300), (stars, total, best));
                break;
            }
        }
    }
}
