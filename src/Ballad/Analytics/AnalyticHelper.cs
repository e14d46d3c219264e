/*
 * Turns calls from the game into analytics records. A reporting method builds its parameters,
 * LogEvent or one of its neighbours checks developer mode, and Send stamps the record with the
 * session number and time and queues it in the sink. Counters and time totals live in properties,
 * and a raised counter is written to the preference store before it is sent as a user property.
 * The constructor loads the stored properties, GameLoaded opens the session, and the kernel's
 * pause event then closes foreground time and decides whether a return starts a new session.
 */
using System.Globalization;
using System.Text;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Engine;
using Ballad.Platform;

namespace Ballad.Analytics;

/// <summary>
/// Reports what the player does: named events with typed parameters and user properties for the
/// analytics service, a few attribution, engine and social events, the current screen, sessions
/// and play time. Everything leaves through <see cref="LogEvent(string, IReadOnlyList{KeyValuePair{string, object}})"/>
/// (or the property and side-service routes beside it) into the sink; in developer mode nothing
/// is queued and each report goes to the log instead.
/// </summary>
public sealed class AnalyticHelper : PersistentSingleton<AnalyticHelper>, IAnalytics
{
    /// <summary>Back from the background after longer than this starts a new session.</summary>
    public static readonly TimeSpan SessionGap = TimeSpan.FromSeconds(30);

    public const string LogPrefix = "[Analytics] ";
    public const string AttributionPrefix = "[Attribution] ";
    public const string PropertyPrefix = "SetUserProperty: ";
    /// <summary>
    /// Key of the stored session count; under another key the count would begin again at 1.
    /// </summary>
    public const string SessionIdKey = "Session_ID";
    public const string SessionDurationKey = "Session_Duration";

    readonly IAnalyticsSink sink;
    readonly IPreferenceStore prefs;
    readonly TimeProvider clock;
    readonly AnalyticsContext context;
    readonly AttributionBridge attribution;

    LOCATION_NAME mainLocation;
    /// <summary>
    /// Null while no popup is set, in which case the main location is reported.
    /// </summary>
    LOCATION_NAME? popupLocation;
    DateTimeOffset pausedAt;
    /// <summary>
    /// Start of the current foreground stretch, used for sessionDuration. It runs on through ads.
    /// </summary>
    DateTimeOffset resumedAt;
    /// <summary>
    /// The moment up to which total_time has been counted. Unlike resumedAt, it also moves when an
    /// ad starts or ends.
    /// </summary>
    DateTimeOffset checkpoint;
    bool inBackground;
    bool adShowing;
    /// <summary>
    /// The developer-mode state last passed to the sink, so that Update calls Hold only on a
    /// change.
    /// </summary>
    bool held;

    /// <summary>The session number (counted over the install's launches and returns).</summary>
    public int sessionID { get; private set; }

    /// <summary>Foreground seconds of this session so far (closed at each trip to the background).</summary>
    public int sessionDuration { get; private set; }

    public UserProperties properties { get; }

    public AnalyticHelper(IAnalyticsSink sink, IPreferenceStore prefs, TimeProvider clock, AnalyticsContext? context = null)
    {
        this.sink = sink;
        this.prefs = prefs;
        this.clock = clock;
        this.context = context ?? new AnalyticsContext();
        // The bridge reports back through SendAttribution, which uses the sink, clock and context,
        // so those fields are set before it is made.
        attribution = new AttributionBridge(prefs, SendAttribution);
        // Both clocks start at construction, so the time spent loading before GameLoaded counts as
        // foreground time.
        resumedAt = checkpoint = clock.GetUtcNow();
        properties = UserProperties.Load(prefs);
    }

    /// <summary>The game's analytics, for the components of its kernel; null over a bare kernel (a component's own test).</summary>
    public static AnalyticHelper? Of(Kernel? kernel) => kernel?.Instances.Get<AnalyticHelper>();

    protected override void OnBecameInstance() => Kernel.ApplicationPause += OnApplicationPause;

    protected override void OnDestroy()
    {
        // Only the object that became the instance subscribed. Without the removal, the kernel
        // would go on calling a destroyed object.
        if (IsInstance)
        {
            Kernel.ApplicationPause -= OnApplicationPause;
        }
        base.OnDestroy();
    }

    /// <summary>Developer mode holds back what is already queued too.</summary>
    protected internal override void Update()
    {
        var admin = context.IsAdmin();
        if (admin != held)
        {
            held = admin;
            sink.Hold(admin);
        }
    }

    // Events

    /// <summary>The one way an event leaves: integers and longs as integers, floats and doubles as floating point, the rest as text.</summary>
    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        // Asked anew for each event, so a switch to developer mode takes effect here at once,
        // without waiting for the next Update.
        if (context.IsAdmin())
        {
            Log.Info(AdminLine(LogPrefix, name, parameters));
            return;
        }
        Send(AnalyticsTarget.Analytics, AnalyticsKind.Event, name, parameters);
    }

    public void LogEvent(string name, params (string Key, object Value)[] parameters) => LogEvent(name, Pairs(parameters));

    /// <summary>
    /// The enum member's name is the event name that is sent, so renaming a member changes what is
    /// reported.
    /// </summary>
    public void FireEvent(FIRE_EVENT kind, params (string Key, object Value)[] parameters) => LogEvent(kind.ToString(), parameters);

    public void FireString(string name) => LogEvent(name, AnalyticsRecord.None);

    public void SetUserProperty(string name, string value)
    {
        if (context.IsAdmin())
        {
            Log.Info(PropertyPrefix + name + ":" + value);
            return;
        }
        // A property travels as a record of its own kind, with the property's name and a single
        // parameter called "value".
        Send(AnalyticsTarget.Analytics, AnalyticsKind.UserProperty, name, [KeyValuePair.Create("value", (object)value)]);
    }

    /// <summary>An engine-analytics custom event (not through <see cref="LogEvent(string, IReadOnlyList{KeyValuePair{string, object}})"/>).</summary>
    public void EngineEvent(string name, params (string Key, object Value)[] parameters)
    {
        var list = Pairs(parameters);
        // Send does not look at developer mode, so each route that does not pass through LogEvent
        // needs its own check.
        if (context.IsAdmin())
        {
            Log.Info(AdminLine("[Engine analytics] ", name, list));
            return;
        }
        Send(AnalyticsTarget.Engine, AnalyticsKind.Event, name, list);
    }

    void SendAttribution(string name)
    {
        // Returning here keeps developer mode to one log line; otherwise the LogEvent call below
        // would write the same name again.
        if (context.IsAdmin())
        {
            Log.Info(AttributionPrefix + name);
            return;
        }
        // An attribution event is queued twice, once for the attribution service and once as a
        // plain analytics event of the same name.
        Send(AnalyticsTarget.Attribution, AnalyticsKind.Event, name, AnalyticsRecord.None);
        LogEvent(name, AnalyticsRecord.None);
    }

    /// <summary>
    /// The session number and time are those of the call, not of the later delivery. Version 7 ids
    /// begin with a timestamp, so they sort roughly by creation time.
    /// </summary>
    void Send(AnalyticsTarget target, AnalyticsKind kind, string name, IReadOnlyList<KeyValuePair<string, object>> parameters) =>
        sink.Enqueue(new AnalyticsRecord(Guid.CreateVersion7(), target, kind, name, Typed(parameters), sessionID, clock.GetUtcNow()));

    static IReadOnlyList<KeyValuePair<string, object>> Pairs((string Key, object Value)[] parameters)
    {
        if (parameters.Length == 0)
        {
            return AnalyticsRecord.None;
        }
        var list = new KeyValuePair<string, object>[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            list[i] = KeyValuePair.Create(parameters[i].Key, parameters[i].Value);
        }
        return list;
    }

    /// <summary>Every value as a long, a double or a text, so the record's types are fixed when it is made.</summary>
    static IReadOnlyList<KeyValuePair<string, object>> Typed(IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        // An empty list becomes the shared None; any other list is copied into a new array, so the
        // caller may change its own list afterwards.
        if (parameters.Count == 0)
        {
            return AnalyticsRecord.None;
        }
        var list = new KeyValuePair<string, object>[parameters.Count];
        for (var i = 0; i < list.Length; i++)
        {
            var (key, value) = parameters[i];
            // The object cast on the last arm gives the whole switch the type object, so a long is
            // boxed as a long and not widened to double. Types without an arm become text: true is
            // sent as "True".
            list[i] = KeyValuePair.Create(key, value switch
            {
                int n => (long)n,
                long n => n,
                float f => (double)f,
                double d => d,
                _ => (object)Text(value),
            });
        }
        return list;
    }

    /// <summary>The developer-mode line: the prefix, the name, then {key:"value";...}.</summary>
    public static string AdminLine(string prefix, string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        // For the event "lucky_spin" with count 3 and LogPrefix, the result is [Analytics]
        // lucky_spin{count:"3";}. Quotes inside a value are not escaped.
        var line = new StringBuilder(prefix).Append(name).Append('{');
        foreach (var (key, value) in parameters)
        {
            line.Append(key).Append(":\"").Append(Text(value)).Append("\";");
        }
        return line.Append('}').ToString();
    }

    /// <summary>
    /// The invariant culture keeps 1.5 as "1.5" on devices whose language writes a decimal comma.
    /// Null becomes an empty text.
    /// </summary>
    static string Text(object? value) => value switch
    {
        null => "",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    // Locations

    /// <summary>A main screen replaces the main one and clears a popup; a popup only overrides while set.</summary>
    public void SetCurrentLocation(LOCATION_NAME location, bool isPopup = false)
    {
        if (!isPopup)
        {
            mainLocation = location;
            popupLocation = null;
        }
        else
        {
            // POPUP_CLOSE is a command more than a place: it removes the override, so the main
            // location shows again, and it logs no "screen" event.
            popupLocation = location == LOCATION_NAME.POPUP_CLOSE ? null : location;
        }
        if (location != LOCATION_NAME.POPUP_CLOSE)
        {
            LogEvent("screen", ("item_name", location.ToString()));
        }
    }

    public LOCATION_NAME GetCurrentLocation() => popupLocation ?? mainLocation;

    public IReadOnlyList<KeyValuePair<string, object>> GetDefaultParam(bool includeScreen) =>
        includeScreen ? [KeyValuePair.Create("location", (object)GetCurrentLocation().ToString())] : AnalyticsRecord.None;

    List<KeyValuePair<string, object>> WithLocation(params (string Key, object Value)[] parameters)
    {
        // The location comes first in the list and is the one current at the time of the call.
        var list = new List<KeyValuePair<string, object>>(GetDefaultParam(true));
        foreach (var (key, value) in parameters)
        {
            list.Add(KeyValuePair.Create(key, value));
        }
        return list;
    }

    // Sessions and time

    /// <summary>Start-up bookkeeping once progress is loaded: all properties, the session count, first open.</summary>
    public void GameLoaded(bool isFirstGame)
    {
        InitProperties();
        // The stored count is read before NewSession raises it: a stored 4 makes this session 5,
        // and a new install starts at 1.
        sessionID = prefs.GetInt(SessionIdKey, 0);
        NewSession();
        if (isFirstGame)
        {
            attribution.Send(KEY.firstopen);
            attribution.Level(1);
        }
        SetUserProperty("appsflyer_id", sink.InstallId);
    }

    void NewSession()
    {
        sessionID++;
        sessionDuration = 0;
        prefs.SetInt(SessionIdKey, sessionID);
        // Follows the two assignments above, because Save copies the session number and duration
        // into properties.
        Save();
        // InitProperties does not run again on a return from the background, so the diamond
        // balance at the start of the session is sent here.
        if (sessionID >= 2)
        {
            SetUserProperty("ccold", Text(context.Diamonds()));
            attribution.Session(sessionID);
        }
    }

    void OnApplicationPause(bool paused)
    {
        var now = clock.GetUtcNow();
        // The inBackground test ignores a repeated pause or resume, which would otherwise add the
        // same stretch twice.
        if (paused && !inBackground)
        {
            inBackground = true;
            pausedAt = now;
            // Comes before Checkpoint, whose Save then stores the new duration. A session with
            // stretches of 40 and 25 seconds ends at 65.
            sessionDuration += WholeSeconds(now - resumedAt);
            prefs.SetFloat(SessionDurationKey, sessionDuration);
            Checkpoint();
            // Asked for last, so that the total_time property queued by Checkpoint can go out with
            // the rest.
            sink.FlushSoon();
        }
        else if (!paused && inBackground)
        {
            inBackground = false;
            // Moved to now so that the time in the background is not added to total_time.
            checkpoint = now;
            // The gap must be longer than SessionGap: exactly 30 seconds away continues the
            // session. NewSession sets the duration to 0, while a shorter gap lets it keep
            // growing.
            if (now - pausedAt > SessionGap)
            {
                NewSession();
            }
            resumedAt = now;
        }
    }

    /// <summary>Foreground time so far goes into "total_time"; an ad on screen stops this clock.</summary>
    void Checkpoint()
    {
        // With an ad from second 20 to 50 and a pause at 60, total_time gains 20 when the ad
        // starts and 10 at the pause, 30 in all, while sessionDuration gains the full 60.
        var now = clock.GetUtcNow();
        if (!adShowing)
        {
            var seconds = WholeSeconds(now - checkpoint);
            if (seconds > 0)
            {
                properties.total_time += seconds;
                Save();
                SetUserProperty("total_time", Text(properties.total_time));
            }
        }
        // Moved even when nothing was added, so time spent under an ad is skipped and not counted
        // later.
        checkpoint = now;
    }

    void AdStarted()
    {
        // Must run before adShowing is set, or the play time leading up to the ad would be lost.
        Checkpoint();
        adShowing = true;
    }

    void AdEnded()
    {
        // An end without a start changes nothing; moving the checkpoint then would throw away time
        // not yet counted.
        if (adShowing)
        {
            adShowing = false;
            checkpoint = clock.GetUtcNow();
        }
    }

    /// <summary>
    /// Cuts off the fraction, so 2.9 seconds count as 2. A clock set back gives a negative span,
    /// which counts as 0.
    /// </summary>
    static int WholeSeconds(TimeSpan span) => span <= TimeSpan.Zero ? 0 : (int)span.TotalSeconds;

    /// <summary>Seconds of a run's play.</summary>
    public void IncreasePlayDuration(int seconds)
    {
        properties.play_time += seconds;
        Save();
        SetUserProperty("play_time", Text(properties.play_time));
    }

    void Save()
    {
        // The session fields are copied here, so callers only change their own counter before
        // saving.
        properties.session = sessionID;
        properties.session_duration = sessionDuration;
        properties.Save(prefs);
    }

    /// <summary>Sends every user property as decimal text.</summary>
    public void InitProperties()
    {
        // The balance goes out under both names. Afterwards "ccold" is sent again only when a
        // session starts, and "cown" after income and purchases, so the two drift apart during
        // play.
        var diamonds = Text(context.Diamonds());
        var p = properties;
        // The count from the context replaces the stored one; Item_Buy then adds to it while the
        // game runs.
        p.song_buy = context.SongsBought();
        SetUserProperty("ccold", diamonds);
        SetUserProperty("cown", diamonds);
        SetUserProperty("stars", Text(context.TotalStars()));
        SetUserProperty("bannerads_click", Text(p.bannerads_click));
        SetUserProperty("bannerads_show", Text(p.bannerads_show));
        SetUserProperty("videoads_show", Text(p.videoads_show));
        SetUserProperty("videoads_click", Text(p.videoads_click));
        SetUserProperty("videoads_finish", Text(p.videoads_finish));
        SetUserProperty("fullads_show", Text(p.fullads_show));
        SetUserProperty("fullads_click", Text(p.fullads_click));
        SetUserProperty("fullads_finish", Text(p.fullads_finish));
        SetUserProperty("song_buy", Text(p.song_buy));
        SetUserProperty("song_start", Text(p.song_start));
        SetUserProperty("song_end", Text(p.song_end));
        SetUserProperty("play_time", Text(p.play_time));
        SetUserProperty("total_time", Text(p.total_time));
        SetUserProperty("lvl", Text(context.GameLevel()));
    }

    // Reports

    public void button_click(FIRE_EVENT type) => LogEvent("button_click", ("name", type.ToString()));

    /// <summary>A rewarded video's request, click, show, finish or failure, with what it was for.</summary>
    public void videoads(Click_Show ci, string reward)
    {
        // Only click, show and finish have a counter. Other kinds go straight to the event, whose
        // name is built from the enum member, as in "videoads_show".
        switch (ci)
        {
            case Click_Show.click: properties.videoads_click++; Changed("videoads_click", properties.videoads_click); break;
            case Click_Show.show: properties.videoads_show++; Changed("videoads_show", properties.videoads_show); break;
            case Click_Show.finish: properties.videoads_finish++; Changed("videoads_finish", properties.videoads_finish); break;
        }
        LogEvent("videoads_" + ci, WithLocation(("reward", reward)));
        attribution.Counted(ci == Click_Show.show ? KEY.video_ads : KEY.video_ads_click);
        AdClock(ci);
    }

    /// <summary>
    /// Takes the same path as videoads with its own counters, and its event carries only the
    /// location.
    /// </summary>
    public void fullads(Click_Show ci)
    {
        switch (ci)
        {
            case Click_Show.click: properties.fullads_click++; Changed("fullads_click", properties.fullads_click); break;
            case Click_Show.show: properties.fullads_show++; Changed("fullads_show", properties.fullads_show); break;
            case Click_Show.finish: properties.fullads_finish++; Changed("fullads_finish", properties.fullads_finish); break;
        }
        LogEvent("fullads_" + ci, WithLocation());
        attribution.Counted(ci == Click_Show.show ? KEY.interstitial_ads : KEY.interstitial_ads_click);
        AdClock(ci);
    }

    /// <summary>
    /// Banners have no finish counter and do not touch the ad clock, so total_time keeps running
    /// while one is on screen.
    /// </summary>
    public void bannerads(Click_Show ci)
    {
        switch (ci)
        {
            case Click_Show.click: properties.bannerads_click++; Changed("bannerads_click", properties.bannerads_click); break;
            case Click_Show.show: properties.bannerads_show++; Changed("bannerads_show", properties.bannerads_show); break;
        }
        LogEvent("bannerads_" + ci, WithLocation());
        if (ci == Click_Show.click)
        {
            attribution.Counted(KEY.banner_ad_click);
        }
    }

    void AdClock(Click_Show ci)
    {
        if (ci == Click_Show.show)
        {
            AdStarted();
        }
        else if (ci is Click_Show.finish or Click_Show.showfailed)
        {
            AdEnded();
        }
    }

    void Changed(string property, int value)
    {
        // The caller has already raised the counter in properties; storing it first means the
        // value sent is also the value kept.
        Save();
        SetUserProperty(property, Text(value));
    }

    /// <summary>
    /// A song's progress report; <paramref name="status"/> is the status's name ("song_start", ...).
    /// Play details go along only when <paramref name="playTime"/> is above 0.
    /// </summary>
    public void Song(string status, Item song, int playTime, int progress, int score, int stars, int currency, string? challenge)
    {
        var path = song.path ?? "";
        var local = context.IsLocalSong(path);
        var list = new List<KeyValuePair<string, object>>();
        void Add(string key, object value) => list.Add(KeyValuePair.Create(key, value));
        // A local song is reported under one fixed name, without its title or unlock text.
        if (local)
        {
            Add("name", "local_song");
        }
        else
        {
            Add("name", song.name ?? "");
            Add("song_unlock", AnalyticsContext.UnlockText(song));
        }
        // Read before RecordSongStart, so a start that raises the level still reports the old one.
        // It is sent as text, while the play details below stay numbers.
        Add("level", Text(context.GameLevel()));
        if (playTime > 0)
        {
            Add("playtime", playTime);
            Add("score", score);
            Add("stars", stars);
            Add("progress", progress);
            Add("currency", currency);
        }
        if (!string.IsNullOrEmpty(challenge))
        {
            Add("challenge", challenge);
        }
        var levelUp = 0;
        if (status == "song_start")
        {
            properties.song_start++;
            Changed("song_start", properties.song_start);
            // The level is compared before and after the start is recorded: 3 then 4 gives levelUp
            // 4, while replaying a known song gives 3 and 3, so 0 and no level report.
            var before = context.GameLevel();
            context.RecordSongStart(path);
            // The game level counts distinct songs played: a first start of a song raises it.
            levelUp = context.GameLevel() > before ? context.GameLevel() : 0;
        }
        else if (status == "song_end")
        {
            properties.song_end++;
            Changed("song_end", properties.song_end);
        }
        LogEvent(status, list);
        if (status == "song_result")
        {
            // The run is over: a good moment to send, the player is reading the result.
            sink.FlushSoon();
        }
        // A "PUSH" song qualifies only when its enumType is OPEN; a null type matches neither
        // case.
        if (song.type == "VIDEO" || (song.type == "PUSH" && song.enumType == SONGTYPE.OPEN))
        {
            attribution.Send(KEY.lv_video);
        }
        // Held back until here so that "level_up" is queued after the "song_start" event that
        // caused it.
        if (levelUp > 0)
        {
            LevelUp(levelUp);
        }
    }

    public void LevelUp(int level)
    {
        LogEvent("level_up", ("value", Text(level)));
        SetUserProperty("lvl", Text(level));
        attribution.Level(level);
        // The three reports above check developer mode themselves; the social event goes directly
        // to Send and so needs this check.
        if (context.IsAdmin())
        {
            Log.Info(AdminLine("[Social] ", SocialLevelEvent, [KeyValuePair.Create(SocialLevelParameter, (object)level)]));
            return;
        }
        Send(AnalyticsTarget.Social, AnalyticsKind.Event, SocialLevelEvent, [KeyValuePair.Create(SocialLevelParameter, (object)level)]);
    }

    /// <summary>The social network's standard level-achieved app event and its level parameter.</summary>
    public const string SocialLevelEvent = "fb_mobile_level_achieved";
    public const string SocialLevelParameter = "fb_level";

    public void Currency_Income(Income_Type incomeType, int incomeValue)
    {
        LogEvent("currency_income", ("source", incomeType.ToString()), ("value", incomeValue));
        // The balance is read at this moment, so the income must already be booked for "cown" to
        // include it.
        SetUserProperty("cown", Text(context.Diamonds()));
    }

    public void Item_Buy(string itemType, string itemName, int itemValue)
    {
        LogEvent("item_buy", ("type", itemType), ("name", itemName), ("value", itemValue));
        SetUserProperty("cown", Text(context.Diamonds()));
        // Only the exact type "SONG" raises the song counter; other purchases just log the event
        // and refresh the balance.
        if (itemType == "SONG")
        {
            properties.song_buy++;
            Changed("song_buy", properties.song_buy);
        }
    }

    public void Item_Usage(string itemType, string itemName) =>
        LogEvent("item_usage", WithLocation(("type", itemType), ("name", itemName)));

    public void Share(Item song) =>
        LogEvent("share", WithLocation(("name", song.name ?? ""), ("song_unlock", AnalyticsContext.UnlockText(song)), ("level", Text(context.GameLevel()))));

    public void Lucky_Spin(int count) => LogEvent("lucky_spin", ("count", count));

    public void Tutorial(string name) => FireString(name);

    public void DownloadFailed(string downloadUrl, string error, int count) =>
        LogEvent("download_failed_new", ("url", downloadUrl), ("error", error), ("retry_times", count));

    public void NeedMore(string type) => LogEvent("needmore", ("name", type));

    public void ScreenResult(string type) => LogEvent("screen_result", ("name", type));

    public void FireNotifications(int id) => LogEvent("Notifications_Click", ("id", id));

    /// <summary>A content download event; the content service reports its own while it is on.</summary>
    public void NO_TOLVA_Event(string name, string songName, string? reason = null, string? unlockType = null, float responseTime = -1f)
    {
        // Skipped while the content service is on, so the same download is not reported twice.
        if (context.ContentServiceOn())
        {
            return;
        }
        var list = new List<KeyValuePair<string, object>> { KeyValuePair.Create("song_name", (object)songName) };
        if (!string.IsNullOrEmpty(reason))
        {
            list.Add(KeyValuePair.Create("reason", (object)reason));
        }
        if (!string.IsNullOrEmpty(unlockType))
        {
            list.Add(KeyValuePair.Create("unlock_type", (object)unlockType));
        }
        // The default of -1 means no time was measured and leaves the parameter out, while a
        // measured 0 is sent.
        if (responseTime >= 0f)
        {
            list.Add(KeyValuePair.Create("response_time", (object)responseTime));
        }
        LogEvent(name, list);
    }

    // Engine-analytics custom events

    public void PreviewSong(string boardId) => EngineEvent("PreviewSong", ("SongName", boardId));

    public void ChangeBall(int ballNumber) => EngineEvent("Change_Ball", ("BallID", ballNumber));

    public void FacebookLogin(bool newUser) => EngineEvent("Facebook_Login", ("Type", newUser ? "New_User" : "Existing_User"));

    /// <summary>
    /// The flag selects the event name and is not sent as a parameter, so friend and global views
    /// are counted as separate events.
    /// </summary>
    public void RankView(bool friends, string songName) =>
        EngineEvent(friends ? "Friend_Rank_View" : "Global_Rank_View", ("SongName", songName));

    /// <summary>An imported song, by how it was paid: "Video", "Diamond" or "Free".</summary>
    public void LocalSongAdd(string type) => EngineEvent("LocalSong_Add", ("Type", type));
}
