using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Platform;

namespace Ballad.Tests.Core.Progress;

/// <summary>Song tables a test fills; its own, or the game's when given.</summary>
sealed class FakeCatalog(OrderedDictionary<string, Item>? songs = null, OrderedDictionary<string, Item>? local = null) : IProgressCatalog
{
    public OrderedDictionary<string, Item> SongList { get; } = songs ?? new(StringComparer.Ordinal);
    public OrderedDictionary<string, Item> LocalSongList { get; } = local ?? new(StringComparer.Ordinal);
    public event Action? SongListLoaded;

    /// <summary>
    /// An event without subscribers is null, which counts as 0. Tests use this to catch double
    /// subscriptions and missing unsubscriptions.
    /// </summary>
    public int Listeners => SongListLoaded?.GetInvocationList().Length ?? 0;

    public void RaiseLoaded() => SongListLoaded?.Invoke();

    /// <summary>
    /// state is what the song is now and type what the catalog says it is. They agree unless type
    /// is given, as for a song hidden for lack of stars whose type is LOCK. Adding the same path
    /// twice throws.
    /// </summary>
    public Item Add(string path, SONGTYPE state, string? type = null, int theme = 1, int diamonds = 0, int unlockStars = 0)
    {
        var item = new Item(path, "Song " + path, 120f, 0f, diamonds, type ?? state.ToString(), 0)
        {
            enumType = state,
            theme = theme,
            unlockStars = unlockStars,
        };
        SongList.Add(path, item);
        return item;
    }
}

sealed class RecordingAchievements : IAchievements
{
    public List<string> Calls { get; } = [];

    public void CheckTypes(params AchievementType[] types) => Calls.Add("check " + string.Join(" ", types));

    public void UpdateAllStatuses(bool forceChange) => Calls.Add("update " + forceChange);
}

sealed class RecordingAnalytics : IAnalytics
{
    public List<string> Calls { get; } = [];

    public void SetUserProperty(string name, string value) => Calls.Add($"property {name}={value}");
    public void Item_Buy(string itemType, string itemName, int itemValue) => Calls.Add($"buy {itemType} {itemName} {itemValue}");
    public void Item_Usage(string itemType, string itemName) => Calls.Add($"use {itemType} {itemName}");
    public void ChangeBall(int ballNumber) => Calls.Add($"ball {ballNumber}");
    public void Currency_Income(Income_Type type, int value) => Calls.Add($"income {type} {value}");
    public void FireString(string name) => Calls.Add($"event {name}");
    public void GameLoaded(bool isFirstGame) => Calls.Add($"loaded {isFirstGame}");
}

sealed class RecordingNotifications : INotificationScheduler
{
    public List<string> Calls { get; } = [];
    public Action<int>? Tapped { get; private set; }

    public void Initialize(Action<int> onTapped)
    {
        Tapped = onTapped;
        Calls.Add("init");
    }

    public void CancelAll() => Calls.Add("cancel");

    /// <summary>
    /// A reminder after two days repeating weekly is recorded as "1 title text 2d every 7d";
    /// without a repeat the last part is left out.
    /// </summary>
    public void Schedule(int id, string title, string text, TimeSpan delay, TimeSpan? repeat = null) =>
        Calls.Add($"{id} {title} {text} {delay.TotalDays}d" + (repeat is { } r ? $" every {r.TotalDays}d" : ""));
}

sealed class FakeTexts : ILocalizedTexts
{
    /// <summary>
    /// Keeps the key in the result, so a recorded text shows which entry was looked up.
    /// </summary>
    public string GetLocalizedValue(string key) => "text of " + key;
}

/// <summary>
/// One object plays three services and shares one list, so the order of calls across them can be
/// checked too. Neither content callback is invoked.
/// </summary>
sealed class RecordingServices : IContentService, IFrameRateControl, ISongListScreen
{
    public List<string> Calls { get; } = [];

    public void Initialize(Action<string> onFail, Action<string> onSuccess) => Calls.Add("content init");
    public void SetFrameRate(int targetFrameRate, bool vSync) => Calls.Add($"fps {targetFrameRate} vsync {vSync}");
    public void RebuildList() => Calls.Add("rebuild");
}

/// <summary>A settable clock in a zone two hours east of UTC, so offsets show up in date texts.</summary>
sealed class FakeClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// Has no daylight saving rules, so the offset is two hours on any date.
    /// </summary>
    static readonly TimeZoneInfo zone = TimeZoneInfo.CreateCustomTimeZone("test+2", TimeSpan.FromHours(2), "test+2", "test+2");

    /// <summary>
    /// The setter stores the value as it is, so pass a time with zero offset. TimeProvider adds the
    /// zone's offset to these clock digits when it works out local time, and a value already at +2
    /// would be shifted twice.
    /// </summary>
    public DateTimeOffset UtcNow { get; set; } = start.ToUniversalTime();

    public override DateTimeOffset GetUtcNow() => UtcNow;
    public override TimeZoneInfo LocalTimeZone => zone;
}

/// <summary>
/// Progress and settings over an in-memory store with recording fakes. The tuning record is
/// process-wide, so these tests run in the statics collection and start from its defaults.
/// </summary>
public abstract class ProgressTestBase : IDisposable
{
    /// <summary>
    /// The fields are internal, not protected, because a public class may not expose the internal
    /// fake types to derived classes outside the assembly.
    /// </summary>
    internal readonly InMemoryPreferenceStore prefs = new();
    internal readonly FakeCatalog catalog = new();
    internal readonly RecordingAchievements achievements = new();
    internal readonly RecordingAnalytics analytics = new();
    internal readonly ProgressStore progress;

    protected ProgressTestBase()
    {
        // Comes before the store is built, so a test does not begin with tuning values left by an
        // earlier one. The store is not started here; a test that needs the stored balance or
        // catalog events calls Start itself.
        RemoteCfg.ResetToDefaults();
        progress = new ProgressStore(prefs, catalog, achievements, analytics);
    }

    public void Dispose()
    {
        // The kernel goes first, while the tuning its components were running with is still in
        // place.
        EndWorld();
        RemoteCfg.ResetToDefaults();
        GC.SuppressFinalize(this);
    }

    /// <summary>Ends the kernel a test made, which forgets its current instances.</summary>
    protected virtual void EndWorld() { }
}

/// <summary>
/// A store over another that stops taking writes after a number of them, as a killed process
/// stops: the write that would pass the limit throws and so does every later one, and what the
/// store beneath holds is what the next start finds. Unlimited until a limit is given.
/// </summary>
sealed class CutStore(IPreferenceStore inner, int writes = int.MaxValue) : IPreferenceStore
{
    int left = writes;

    /// <summary>The limit was reached: some write was refused.</summary>
    public bool Cut { get; private set; }

    /// <summary>From now on, <paramref name="writes"/> more writes are taken.</summary>
    public void Arm(int writes) => left = writes;

    void Write(Action write)
    {
        if (left <= 0)
        {
            Cut = true;
            throw new OperationCanceledException("killed");
        }
        left--;
        write();
    }

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public bool HasKey(string key) => inner.HasKey(key);
    public void SetInt(string key, int value) => Write(() => inner.SetInt(key, value));
    public void SetFloat(string key, float value) => Write(() => inner.SetFloat(key, value));
    public void SetString(string key, string value) => Write(() => inner.SetString(key, value));
    public void DeleteKey(string key) => Write(() => inner.DeleteKey(key));
    public void DeleteAll() => Write(inner.DeleteAll);
    public void Save() { }
}
