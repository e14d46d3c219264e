using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Platform;

namespace Ballad.PrefsChild;

/// <summary>
/// Claims rewards in a loop and reports each claim once it has returned: an hourly gift every
/// 31 minutes of a stepped clock, one achievement reward per round while any is left, and a ball
/// bought for <see cref="BallPrice"/> per round while any is for sale. A test kills this process
/// at a random moment; the balance must then equal exactly what the stored claim marks and the
/// owned balls account for.
/// Usage: Ballad.PrefsChild claims &lt;store file&gt; &lt;rounds&gt;
/// </summary>
public static class ClaimWriter
{
    public static readonly DateTimeOffset Start = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
    public static readonly TimeSpan Step = TimeSpan.FromMinutes(31);
    public const string SeededKey = "claims_seeded";
    public const int BallPrice = 7;

    /// <summary>The balls for sale, bought in this order.</summary>
    public static readonly int[] BallsForSale = [.. Enumerable.Range(0, BallSkins.Count).Where(id => Array.IndexOf(ProgressStore.FreeBalls, id) < 0)];

    public static int Run(string path, int rounds)
    {
        using var raw = new SqlitePreferenceStore(path);
        if (!raw.IsPersistent)
        {
            Console.Error.WriteLine("store not persistent");
            return 1;
        }
        var clock = new SteppedClock(Start);
        var parts = Open(raw, clock);
        if (raw.GetInt(SeededKey, 0) == 0)
        {
            foreach (var a in parts.Book.All)
            {
                parts.Book.SetStatus(a, AchievementStatus.UNLOCK);
            }
            raw.SetInt(SeededKey, 1);
        }
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        output.WriteLine("ready");
        for (var i = 0; i < rounds; i++)
        {
            clock.Now = Start + Step * (i + 1);
            if (!parts.Hourly.TryClaim(parts.Progress.Wallet))
            {
                Console.Error.WriteLine("hourly gift not ready in round " + i);
                return 1;
            }
            if (i < parts.Book.All.Count)
            {
                parts.Book.TryClaim(parts.Book.All[i], parts.Progress.Wallet);
            }
            if (i < BallsForSale.Length && !parts.Progress.TryBuyBall(BallsForSale[i], BallPrice))
            {
                Console.Error.WriteLine("ball " + BallsForSale[i] + " not bought in round " + i);
                return 1;
            }
            output.WriteLine(i);
        }
        output.WriteLine("done");
        return 0;
    }

    public sealed record Parts(AtomicPreferenceStore Prefs, ProgressStore Progress, AchievementBook Book, HourlyGiftRules Hourly);

    /// <summary>The progress pieces over a store, as the game wires them.</summary>
    public static Parts Open(IPreferenceStore raw, TimeProvider clock)
    {
        var prefs = new AtomicPreferenceStore(raw);
        var catalog = new EmptyCatalog();
        var book = new AchievementBook(prefs, catalog, BallSkins.Count);
        var progress = new ProgressStore(prefs, catalog, book, new NoAnalytics());
        progress.Start();
        return new Parts(prefs, progress, book, new HourlyGiftRules(prefs, clock));
    }

    /// <summary>Hourly claims a store holds, read from its last claim time.</summary>
    public static int HourlyClaims(IPreferenceStore prefs) =>
        DateText.TryParse(prefs.GetString(PrefKeys.HourlyGiftTime, ""), out var last)
            ? (int)Math.Round((last - Start) / Step) : 0;

    sealed class SteppedClock(DateTimeOffset start) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = start;
        public override DateTimeOffset GetUtcNow() => Now;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    sealed class EmptyCatalog : IProgressCatalog
    {
        public OrderedDictionary<string, Item> SongList { get; } = new(StringComparer.Ordinal);
        public OrderedDictionary<string, Item> LocalSongList { get; } = new(StringComparer.Ordinal);
        public event Action? SongListLoaded { add { } remove { } }
    }

    /// <summary>Reports nowhere: the children have no analytics.</summary>
    internal sealed class NoAnalytics : IAnalytics
    {
        public void SetUserProperty(string name, string value) { }
        public void Item_Buy(string itemType, string itemName, int itemValue) { }
        public void Item_Usage(string itemType, string itemName) { }
        public void ChangeBall(int ballNumber) { }
        public void Currency_Income(Income_Type type, int value) { }
        public void FireString(string name) { }
        public void GameLoaded(bool isFirstGame) { }
    }
}
