/*
 * Fetches the service configuration, turns song ids into local MP3 and chart files, and passes
 * song events on to the provider. OnBecameInstance opens the event queue and builds the provider,
 * which Start and the calls that go through Provider need first. A file request runs from GetFile,
 * by way of CheckReady when no configuration is loaded, to Resolve and Download, with failed
 * attempts looping through Retry. The coroutines and callbacks of one kind of file share a single
 * FileRequest, whose generation number tells current results from outdated ones. Dispose closes
 * the queue and ends the pause subscription.
 */
using System.Collections;
using System.Diagnostics;
using Ballad.Content.Events;
using Ballad.Core.Progress;
using Ballad.Engine;
using static Ballad.Content.Service.InHouseEventCallback;

namespace Ballad.Content.Service;

/// <summary>
/// The content service client the game calls: initialisation with its 15-second limit, song
/// file requests with a 10-second limit and three attempts a second apart, download progress,
/// the song events, and the queue of undelivered events resent every 30 seconds.
/// </summary>
public sealed class InHouseTolvaHelper : PersistentSingleton<InHouseTolvaHelper>, IContentService, IDisposable
{
    /// <summary>
    /// Counts attempts in all, the first one included, not retries on top of it.
    /// </summary>
    public const int MAX_RETRY_CONNECT = 3;
    public const string VERSION = "v1/";
    public const float ConfigTimeout = 15f;
    public const float RequestTimeout = 10f;

    readonly TolvaServices services;
    RequestRepository? requestRepo;
    readonly FileRequest mp3;
    readonly FileRequest midi;
    Routine? configTimeout;

    public string keyTolva;
    public string urlGetConfig = "";
    public InHouseTolva? interstitialProviders;
    public InHouseShare share;
    public InHouseTolvaUtilities utilities;
    public InHouseTolvaDownloadFileUtil downloads;
    /// <summary>
    /// The id last asked for by either kind of request; each FileRequest keeps its own copy, which
    /// its retries and events use.
    /// </summary>
    public string songId = "";

    public Action<string>? OnEventInitFail;
    public Action<InHouseTolvaInitConfig>? OnEventInitSuccess;
    public Action<float>? OnEventPercentDownload;

    public InHouseTolvaHelper(TolvaServices services)
    {
        this.services = services;
        keyTolva = services.KeyTolva;
        share = new InHouseShare(services.EventUrl);
        utilities = new InHouseTolvaUtilities(services.Files);
        downloads = new InHouseTolvaDownloadFileUtil(services.Http, a => Post(a), files: services.Files) { AttemptLimit = services.AttemptLimit };
        mp3 = new FileRequest(true);
        midi = new FileRequest(false);
    }

    void Post(Action action) => Kernel.MainThread.Post(action);

    /// <summary>
    /// Throws until OnBecameInstance has run, so a call made too early fails here with a clear
    /// message instead of a null reference.
    /// </summary>
    public InHouseTolva Provider => interstitialProviders ?? throw new InvalidOperationException("the content service client has not started");

    public int indexTimeout => mp3.indexTimeout;

    protected override void OnBecameInstance()
    {
        // An open repository marks the client as started; without this check a second call would
        // open another queue and subscribe to ApplicationPause twice.
        if (requestRepo is not null)
        {
            Log.Warning("TOLVA why you call twice ? ");
            return;
        }
        requestRepo = services.OpenQueue();
        requestRepo.Initialize();
        Log.Info("Database Init Success");
        // The API address is passed as a method and read inside the reachability lambda, so each
        // use sees the current address rather than the one known at start-up.
        var queue = new ContentEventQueue(requestRepo, new EventPoster(services.Http), share.GetUrlApi,
            () => services.IsNetworkReachable() || IsLoopback(share.GetUrlApi()), Post);
        interstitialProviders = new InHouseTolva(share, queue, downloads, utilities, services.Prefs, services.AssetsFolder);
        // Built once from the key held at this moment: key K gives a tail of
        // v1/K/TOLVA_Config.json. Host has to end with a slash, because VERSION does not begin
        // with one, and a later change of keyTolva does not reach this address.
        urlGetConfig = services.Host + VERSION + keyTolva + "/TOLVA_Config.json";
        Kernel.ApplicationPause += OnApplicationPause;
    }

    protected override void Start()
    {
        StartCoroutine(Provider.Events.checkRequestEvents());
        StartCoroutine(FlushHeldSaves());
    }

    /// <summary>Held saves are written a second apart, so none is lost (nothing else would write them).</summary>
    IEnumerator FlushHeldSaves()
    {
        while (true)
        {
            // One pass writes at most one held file, so three held files need at least three
            // passes. SaveFile can hold a file again if its last write was no more than a second
            // ago, and a later pass then picks it up.
            yield return new WaitForSecondsRealtime(1f);
            utilities.AutoSaveSafeFile();
        }
    }

    void OnApplicationPause(bool paused)
    {
        // Only a return to the foreground after a completed initialisation loads the configuration
        // again. No time-out is started here, and OnCompleteInit is passed once more, so the
        // success handler must tolerate being called repeatedly.
        if (!paused && interstitialProviders is { initialized: true })
        {
            Log.Info("OnApplicationFocus");
            StartCoroutine(Provider.Initialize(OnCompleteInit, keyTolva, urlGetConfig));
        }
    }

    /// <summary>A server on this machine is reachable without any network (the system's answer leaves loopback out).</summary>
    static bool IsLoopback(string url) => Uri.TryCreate(url, UriKind.Absolute, out var u) && u.IsLoopback;

    public static void OnTrace(string method) => Log.Info("TOLVA | " + method);

    public void Initialize(Action<string>? fail, Action<InHouseTolvaInitConfig>? success)
    {
        OnTrace("Initialize");
        if (string.IsNullOrEmpty(keyTolva))
        {
            OnCompleteInit(share.inHouseTolvaInitConfig, "");
            return;
        }
        OnEventInitFail = fail;
        OnEventInitSuccess = success;
        // The timer starts before the fetch so that OnCompleteInit finds it running and can stop
        // it, even if the answer comes at once.
        StartConfigTimeout();
        StartCoroutine(Provider.Initialize(OnCompleteInit, keyTolva, urlGetConfig));
    }

    /// <summary>The settings' start-up call: success hands on the configuration's game name.</summary>
    void IContentService.Initialize(Action<string> onFail, Action<string> onSuccess) =>
        Initialize(onFail, config => onSuccess(config.game_name));

    void StartConfigTimeout()
    {
        // There is one timer field, so the old routine is stopped before its handle is
        // overwritten; otherwise it would run on and report a time-out for an earlier start.
        StopCoroutine(configTimeout);
        configTimeout = StartCoroutine(ConfigTimeoutRoutine());
    }

    IEnumerator ConfigTimeoutRoutine()
    {
        yield return new WaitForSecondsRealtime(ConfigTimeout);
        if (OnEventInitFail is { } fail)
        {
            // Cleared before the call, so a later failure cannot report to the same handler again
            // and a handler that starts a new initialisation keeps the one it sets. The success
            // handler stays, so a late configuration is still delivered.
            OnEventInitFail = null;
            fail(connect_timeout);
            Provider.SendEventConfigFail(getFileNoConnect);
        }
    }

    /// <summary>
    /// A null configuration means failure. The reason is dropped: the caller gets connect_timeout
    /// whatever went wrong.
    /// </summary>
    void OnCompleteInit(InHouseTolvaInitConfig? config, string reason)
    {
        _ = reason;
        // Stopped on success and failure alike, so the time-out cannot report a second outcome.
        StopCoroutine(configTimeout);
        if (config is not null)
        {
            OnEventInitSuccess?.Invoke(config);
        }
        else
        {
            OnEventInitFail?.Invoke(connect_timeout);
            Provider.SendEventConfigFail(getFileNoConnect);
        }
    }

    /// <summary>
    /// The name plays no part in the answer. Before the client has started this returns false,
    /// where Provider would throw.
    /// </summary>
    public bool IsAdsProviderInitialized(string name) => interstitialProviders?.initialized == true;

    // ---- song files ----

    public void GetFileMp3(string songID, Action<string>? fail, Action<ExtraInfoDownload, string>? success) =>
        GetFile(mp3, songID, fail, success);

    public void GetFileMidi(string songID, Action<string>? fail, Action<ExtraInfoDownload, string>? success) =>
        GetFile(midi, songID, fail, success);

    /// <summary>The state of one kind of request (MP3 or chart): only the latest request counts.</summary>
    sealed class FileRequest(bool isMp3)
    {
        public readonly bool IsMp3 = isMp3;
        public Action<string>? fail;
        public Action<ExtraInfoDownload, string>? success;
        /// <summary>
        /// Number of the current attempt, from 1. It passes MAX_RETRY_CONNECT only between the last
        /// failure and the report that resets it.
        /// </summary>
        public int indexTimeout = 1;
        public string songId = "";
        /// <summary>
        /// Runs from the start of a request with a loaded configuration until Resolve has its
        /// answer; limit, below, spans the whole request.
        /// </summary>
        public Routine? timeout;
        public Routine? retry;
        public Routine? checkReady;
        public Routine? limit;
        public Stopwatch clock = new();
        /// <summary>
        /// Raised by each new request and when the overall limit expires. Work that outlives its
        /// request compares the number it captured with this one and drops its result if they
        /// differ.
        /// </summary>
        public int generation;

        /// <summary>What went wrong last in this request (a refusal, a mismatch), for the player's message.</summary>
        public string? lastError;

        public string FailReason => IsMp3 ? getMp3FileTimeOut : getMidiFileTimeOut;

        public string What => IsMp3 ? "song file" : "chart";
    }

    void GetFile(FileRequest r, string songID, Action<string>? fail, Action<ExtraInfoDownload, string>? success)
    {
        OnTrace(r.IsMp3 ? "GetFileMp3" : "GetFileMidi");
        // An empty id leaves the request in progress untouched, and neither callback is called.
        if (string.IsNullOrEmpty(songID))
        {
            return;
        }
        // Raised before the fields are replaced: a download started under generation 4 finds 5
        // when it finishes and returns without touching the new request. The handlers of the
        // replaced request are dropped without a call.
        r.generation++;
        r.fail = fail;
        r.success = success;
        r.indexTimeout = 1;
        r.songId = songId = songID;
        r.lastError = null;
        r.clock.Restart();
        StopCoroutine(r.limit);
        r.limit = StartCoroutine(RequestLimitRoutine(r));
        // The id "0" is still resolved and downloaded, but no start event is sent for it.
        if (songID != "0")
        {
            if (r.IsMp3)
            {
                Provider.SendEventGetMp3Start(songID);
            }
            else
            {
                Provider.SendEventGetMidiStart(songID);
            }
        }
        // Without a loaded configuration there is nothing to resolve the id against, so CheckReady
        // loads it first and then continues with the same two calls as below.
        if (!share.HasConfig || !share.inHouseTolvaInitConfig.IsLoaded)
        {
            StopCoroutine(r.checkReady);
            r.checkReady = StartCoroutine(CheckReady(r));
            return;
        }
        StartRequestTimeout(r);
        Resolve(r);
    }

    IEnumerator CheckReady(FileRequest r)
    {
        StartConfigTimeout();
        yield return StartCoroutine(Provider.Initialize(OnCompleteInit, keyTolva, urlGetConfig));
        // IsLoaded is read only once no configuration fetch is in progress, so a load that is
        // still running is not taken for a failed one.
        yield return new WaitWhile(Provider.IsGettingConfig);
        if (share.inHouseTolvaInitConfig.IsLoaded)
        {
            // The request time-out begins only now, so time spent loading the configuration does
            // not count against it; the overall limit has been running since GetFile.
            StartRequestTimeout(r);
            Resolve(r);
            yield break;
        }
        SendFail(r, configNull);
        StopCoroutine(r.limit);
        var fail = r.fail;
        // Cleared before the call, so other routines of this request find no handler and stay
        // silent, and a new request made inside the handler keeps its own.
        r.fail = null;
        fail?.Invoke(connect_timeout);
    }

    void StartRequestTimeout(FileRequest r)
    {
        StopCoroutine(r.timeout);
        r.timeout = StartCoroutine(RequestTimeoutRoutine(r));
    }

    IEnumerator RequestTimeoutRoutine(FileRequest r)
    {
        yield return new WaitForSecondsRealtime(RequestTimeout);
        ReportFailure(r);
    }

    /// <summary>The whole request, retries and all, ends within this limit: a trickle cannot hold the song screen.</summary>
    IEnumerator RequestLimitRoutine(FileRequest r)
    {
        var generation = r.generation;
        yield return new WaitForSecondsRealtime((float)services.RequestLimit.TotalSeconds);
        // A missing fail handler means that the failure was already reported or that nobody asked
        // to hear of it.
        if (generation == r.generation && r.fail is not null)
        {
            // An error already recorded is kept because it says more than the elapsed time. With
            // none, a limit of 90 seconds gives "no song file after 90 s".
            r.lastError ??= "no " + r.What + " after " + services.RequestLimit.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
            // Raised before reporting, so a download still running cannot deliver success after
            // the caller was told of failure.
            r.generation++;
            ReportFailure(r);
        }
    }

    /// <summary>
    /// Reports at most once per request, since the handler is removed before it is called. After
    /// lastError "file name refused" the player reads "The chart could not be downloaded: file name
    /// refused", while the event carries the fixed FailReason.
    /// </summary>
    void ReportFailure(FileRequest r)
    {
        StopCoroutine(r.limit);
        if (r.fail is { } fail)
        {
            r.fail = null;
            // A plain time-out keeps the service's text; anything else says what failed.
            fail(r.lastError is { } why ? "The " + r.What + " could not be downloaded: " + why : connect_timeout);
            SendFail(r, r.FailReason);
        }
    }

    void SendFail(FileRequest r, string reason)
    {
        if (r.IsMp3)
        {
            Provider.SendEventGetMp3Fail(r.songId, reason);
        }
        else
        {
            Provider.SendEventGetMidiFail(r.songId, reason);
        }
    }

    /// <summary>
    /// Runs for the first attempt and again for each retry, so the address is looked up afresh each
    /// time. An unresolved id uses up an attempt just as a failed download does.
    /// </summary>
    void Resolve(FileRequest r)
    {
        var (url, error) = r.IsMp3 ? Provider.ResolveMp3(r.songId) : Provider.ResolveMidi(r.songId);
        // The time-out covers the first answer only; retries run on their own count.
        StopCoroutine(r.timeout);
        if (url is null)
        {
            Log.Warning("TOLVA | " + error);
            r.lastError = error;
            Retry(r);
            return;
        }
        Download(r, url);
    }

    void Download(FileRequest r, string url)
    {
        StopCoroutine(r.retry);
        if (r.success is null)
        {
            return;
        }
        if (FileDownloader.RemoteAddress(url, out var problem) is null)
        {
            // The configuration names remote files only: anything else fails this attempt at once.
            r.lastError = problem;
            Retry(r);
            return;
        }
        // The last segment of the URL decides everything local: it must be a song or chart name to
        // suit the request and must stay inside the data folder, or localPath is null and the
        // attempt fails. It is also the cache key, so URLs with the same last segment share one
        // file.
        var name = InHouseTolvaUtilities.GetLocalFileName(url);
        var localPath = r.IsMp3 ? ContentFiles.IsSongFileName(name) ? utilities.GetWritablePath(name) : null
            : ContentFiles.IsChartFileName(name) ? utilities.GetWritablePath(name) : null;
        if (localPath is null)
        {
            r.lastError = "file name refused";
            Retry(r);
            return;
        }
        var cached = utilities.IsFileExist(name);
        // Copied because r.indexTimeout may have changed by the time the download answers; the
        // events must name the attempt that fetched the file.
        var attempt = r.indexTimeout;
        var generation = r.generation;
        if (cached)
        {
            // A file address sends the stored copy through the same download call and callback as
            // a remote one. The download start and finish events are skipped for it, but the
            // success event is still sent.
            url = new Uri(localPath).AbsoluteUri;
        }
        else
        {
            if (r.IsMp3)
            {
                Provider.SendEventStartDownloadMp3Link(r.songId, url);
                // The link event goes out for each attempt that downloads, this one only when the
                // first attempt gets this far.
                if (attempt == 1)
                {
                    Provider.SendEventDownloadContentMp3Start(r.songId);
                }
            }
            else
            {
                Provider.SendEventStartDownloadMidiLink(r.songId, url);
                if (attempt == 1)
                {
                    Provider.SendEventDownloadContentMidiStart(r.songId);
                }
            }
        }
        // Base for chart progress, set afresh for each attempt: positive values are added to it
        // and the sum is reported, so 0.25 then 0.5 arrive as 1.25 then 1.75. Song progress is
        // passed on unchanged.
        var running = 1f;
        var target = new DownloadTarget(name, r.IsMp3 ? services.MaxSongBytes : Chart.ChartFile.MaxBytes, ReadBack: !r.IsMp3);
        downloads.OnDownloadFile(url, result =>
        {
            if (generation != r.generation)
            {
                return;
            }
            if (result is null)
            {
                r.lastError = downloads.FailureReason;
                Log.Warning("TOLVA | " + r.What + " download failed: " + r.lastError);
                Retry(r);
                return;
            }
            // Measured from GetFile, so it includes configuration loading, failed attempts and the
            // waits between them.
            var ms = (int)r.clock.ElapsedMilliseconds;
            if (!cached)
            {
                if (r.IsMp3)
                {
                    Provider.SendEventDownloadContentMp3Finish(r.songId, ms, attempt);
                }
                else
                {
                    Provider.SendEventDownloadContentMidiFinish(r.songId, ms, attempt);
                }
            }
            // Stopped before success is handed over, so the limit cannot report failure for a
            // delivered file.
            StopCoroutine(r.limit);
            r.success?.Invoke(result, result.www.LocalFile ?? localPath);
            if (r.IsMp3)
            {
                Provider.SendEventGetMp3Success(r.songId, ms, attempt);
            }
            else
            {
                Provider.SendEventGetMidiSuccess(r.songId, ms, attempt);
            }
            r.indexTimeout = 1;
        }, p =>
        {
            if (p > 0)
            {
                if (r.IsMp3)
                {
                    OnEventPercentDownload?.Invoke(p);
                }
                else
                {
                    running += p;
                    OnEventPercentDownload?.Invoke(running);
                }
            }
        }, 5f, 1, target);
    }

    /// <summary>
    /// With attempts 1 to 3, a first failure makes the count 2 and the file is tried again a second
    /// later; a third failure makes it 4, and RetryRoutine reports after its wait. No retry follows
    /// once the fail handler is gone, which includes requests made without one.
    /// </summary>
    void Retry(FileRequest r)
    {
        if (r.fail is null)
        {
            return;
        }
        r.indexTimeout++;
        StopCoroutine(r.retry);
        r.retry = StartCoroutine(RetryRoutine(r));
    }

    IEnumerator RetryRoutine(FileRequest r)
    {
        yield return new WaitForSecondsRealtime(1f);
        if (r.indexTimeout > MAX_RETRY_CONNECT)
        {
            r.indexTimeout = 1;
            ReportFailure(r);
            yield break;
        }
        Resolve(r);
    }

    // ---- song events ----

    static bool Sendable(string id) => !string.IsNullOrEmpty(id) && id != "0";

    /// <summary>
    /// Here and in the other song events the name is ignored; the service identifies a song by its
    /// id, and an empty id or "0" sends nothing.
    /// </summary>
    public void SendEventSongRequest(string songName, string id)
    {
        _ = songName;
        if (Sendable(id))
        {
            Provider.SendEventSongRequest(id);
        }
    }

    public void SendEventSongStart(string songName, string id, int level, string unlock)
    {
        _ = songName;
        if (Sendable(id))
        {
            OnTrace("EventSongStart");
            Provider.SendEventSongStart(id, level, unlock);
        }
    }

    public void SendEventSongEnd(string songName, string id, int level, string unlock)
    {
        _ = songName;
        if (Sendable(id))
        {
            OnTrace("EventSongEnd");
            Provider.SendEventSongEnd(id, level, unlock);
        }
    }

    public void SendEventSongResult(string songName, string id, int level, string unlock, int progress, int score, int playtime, int currency)
    {
        _ = songName;
        if (Sendable(id))
        {
            OnTrace("EventSongResult");
            Provider.SendEventSongResult(id, level, unlock, progress, score, playtime, currency);
        }
    }

    public void SendEventSongFail(string songName, string id, int level, string unlock, int progress, int score, int playtime, int currency, string challenge, string obstacle)
    {
        _ = songName;
        if (Sendable(id))
        {
            OnTrace("EventSongFail");
            Provider.SendEventSongFail(id, level, unlock, progress, score, playtime, currency, challenge, obstacle);
        }
    }

    /// <summary>
    /// A play's report for a song of the service, while the service is on: start, end, result and
    /// fail go to the service with the player's level and the song's unlock kind.
    /// </summary>
    public void ReportSong(string status, Item song, int level, int progress, int score, int playtime, int currency, string? challenge)
    {
        // Songs without a service id are left out, as is everything while the remote setting is
        // off.
        if (!Core.Tuning.RemoteCfg.Of(Kernel).Enable_TOLVA || string.IsNullOrEmpty(song.tolva_id))
        {
            return;
        }
        var name = song.name ?? "";
        var unlock = UnlockText(song.type);
        // A status outside these four is ignored without a log entry. Start and end carry only
        // level and unlock, so the play figures reach the service through result and fail.
        switch (status)
        {
            case "song_start": SendEventSongStart(name, song.tolva_id, level, unlock); break;
            case "song_end": SendEventSongEnd(name, song.tolva_id, level, unlock); break;
            case "song_result": SendEventSongResult(name, song.tolva_id, level, unlock, progress, score, playtime, currency); break;
            case "song_fail": SendEventSongFail(name, song.tolva_id, level, unlock, progress, score, playtime, currency, challenge ?? "", ""); break;
        }
    }

    /// <summary>The unlock text of a song's type in song events.</summary>
    public static string UnlockText(string? type) => type switch
    {
        "OPEN" => "Default",
        "VIDEO" => "Ad",
        "LOCK" => "Currency",
        _ => "",
    };

    protected override void OnDestroy()
    {
        // The queue is closed and the pause handler removed before the base class tears down the
        // instance.
        Dispose();
        base.OnDestroy();
    }

    public void Dispose()
    {
        // The repository doubles as the started flag, so a second call, such as OnDestroy after an
        // explicit Dispose, does nothing.
        if (requestRepo is not null)
        {
            Kernel.ApplicationPause -= OnApplicationPause;
            requestRepo.Dispose();
            requestRepo = null;
        }
    }
}
