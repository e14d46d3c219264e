using Ballad.Content;

using Ballad.Core.Tuning;

namespace Ballad.Core.Progress;

// What the progress store and settings need from subsystems that live elsewhere. Each is small
// on purpose: the owning subsystem implements it, tests hand in recording fakes.

/// <summary>The song catalog as progress sees it: both song tables and the loaded notice.</summary>
public interface IProgressCatalog
{
    /// <summary>Official songs by path, in catalog order.</summary>
    OrderedDictionary<string, Item> SongList { get; }

    /// <summary>Songs the player imported from the device, by path.</summary>
    OrderedDictionary<string, Item> LocalSongList { get; }

    /// <summary>Raised each time the official song list has been replaced.</summary>
    event Action SongListLoaded;
}

public interface IAchievements
{
    /// <summary>Re-checks the locked achievements of these types after an event.</summary>
    void CheckTypes(params AchievementType[] types);

    /// <summary>Re-evaluates every achievement of the list, in list order.</summary>
    void UpdateAllStatuses(bool forceChange);
}

/// <summary>The analytics reports progress and settings make.</summary>
public interface IAnalytics
{
    void SetUserProperty(string name, string value);

    /// <summary>An item bought or unlocked ("item_buy"); <paramref name="itemType"/> is "SONG" or "BALL".</summary>
    void Item_Buy(string itemType, string itemName, int itemValue);

    /// <summary>An item put to use ("item_usage").</summary>
    void Item_Usage(string itemType, string itemName);

    /// <summary>The engine-analytics "Change_Ball" event; balls are numbered from 1 there.</summary>
    void ChangeBall(int ballNumber);

    /// <summary>Diamonds gained or spent ("currency_income"), reported for every kind but <c>NONE</c>.</summary>
    void Currency_Income(Income_Type type, int value);

    /// <summary>A bare event name without parameters.</summary>
    void FireString(string name);

    /// <summary>Start-up bookkeeping once progress is loaded: user properties, sessions, first open.</summary>
    void GameLoaded(bool isFirstGame);
}

/// <summary>Local reminder notifications.</summary>
public interface INotificationScheduler
{
    /// <summary>Starts the service; <paramref name="onTapped"/> gets the id of a reminder the player opens.</summary>
    void Initialize(Action<int> onTapped);

    void CancelAll();

    /// <summary>Schedules a reminder <paramref name="delay"/> from now, repeating every <paramref name="repeat"/> when given.</summary>
    void Schedule(int id, string title, string text, TimeSpan delay, TimeSpan? repeat = null);
}

public interface ILocalizedTexts
{
    string GetLocalizedValue(string key);
}

/// <summary>The content service client, started once at start-up when it is enabled.</summary>
public interface IContentService
{
    void Initialize(Action<string> onFail, Action<string> onSuccess);
}

/// <summary>The host's frame pacing.</summary>
public interface IFrameRateControl
{
    /// <summary><paramref name="targetFrameRate"/> -1 leaves the rate uncapped.</summary>
    void SetFrameRate(int targetFrameRate, bool vSync);
}

/// <summary>The song list screen, while it exists.</summary>
public interface ISongListScreen
{
    void RebuildList();
}
