using System.Globalization;
using System.Text.Json;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Engine;

namespace Ballad.Core.Tuning;

public sealed partial class RemoteCfg
{
    /// <summary>The loading screen gives the fetch this long before it ends loading itself.</summary>
    public static readonly TimeSpan LoadingTimeLimit = TimeSpan.FromSeconds(7);

    const string GroupMarker = "Settings";

    /// <summary>
    /// Starts the fetch and arms the loading time-out; whichever ends first calls <see cref="EndLoad"/>.
    /// From here on the song list is decoded on a worker, never in a frame: the cached one at
    /// once (for a fetch that fails or times out), a fetched one before the fetch is handed over.
    /// </summary>
    public void BeginLoad(TimeSpan? loadingTimeLimit = null)
    {
        decodeOffMain = true;
        DecodeOffMain(SongListText());
        LoadRemoteConfig();
        StartLoadingTimeout(loadingTimeLimit ?? LoadingTimeLimit);
    }

    // Song lists decoded (or being decoded) on workers, by their text; touched on the main thread only.
    readonly List<(string Text, Task<DecodedSongs> Decoding)> decodes = [];
    bool decodeOffMain;
    // The end of loading waits for its song list's decode.
    bool ending;

    /// <summary>A song list decoded from its text: the songs, or why the text could not be read.</summary>
    readonly record struct DecodedSongs(OrderedDictionary<string, Item> Map, string? Error);

    static readonly string[] SongListKeys = [nameof(TuningValues.Songs_TOLVA), nameof(TuningValues.Songs_NoLevel)];

    /// <summary>The text the song list is read from now.</summary>
    string SongListText() => Enable_TOLVA ? Songs_TOLVA : Songs_NoLevel;

    static DecodedSongs Decode(string text)
    {
        try
        {
            ItemContainer.TryJsonDecode(text, out var map, out var error);
            // The song search's folded names are made here too, not on the first search.
            foreach (var song in map.Values)
            {
                _ = song.SearchName;
            }
            return new DecodedSongs(map, error);
        }
        catch (Exception e)
        {
            return new DecodedSongs(new OrderedDictionary<string, Item>(StringComparer.Ordinal), e.GetType().Name + ": " + e.Message);
        }
    }

    Task<DecodedSongs> DecodeOffMain(string text)
    {
        foreach (var (known, decoding) in decodes)
        {
            if (string.Equals(known, text, StringComparison.Ordinal))
            {
                return decoding;
            }
        }
        var started = string.IsNullOrWhiteSpace(text) ? Task.FromResult(Decode(text)) : Task.Run(() => Decode(text));
        decodes.Add((text, started));
        return started;
    }

    public void LoadRemoteConfig() => FetchDataAsync();

    /// <summary>After <paramref name="limit"/> ends loading on the main thread unless it has ended already.</summary>
    public void StartLoadingTimeout(TimeSpan limit)
    {
        var post = RequirePost();
        _ = Task.Delay(limit).ContinueWith(_ => post(() =>
        {
            if (!loaded)
            {
                Log.Warning("tuning load timed out after " + limit.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
                EndLoad(false);
            }
        }), TaskScheduler.Default);
    }

    public Task FetchDataAsync()
    {
        var post = RequirePost();
        Log.Info("Fetching data...");
        if (service is null)
        {
            Log.Warning("no remote configuration service");
            return Task.CompletedTask;
        }
        // Cache expiry zero: every start asks the source.
        var task = service.FetchAsync(TimeSpan.Zero);
        var fetchedFrom = service;
        var decodeLists = decodeOffMain;
        task.ContinueWith(t =>
        {
            // Still on the worker: the fetched song lists are decoded before the main thread hears of the fetch.
            var decoded = new List<(string, DecodedSongs)>();
            if (decodeLists && t.IsCompletedSuccessfully)
            {
                foreach (var key in SongListKeys)
                {
                    if (fetchedFrom.FetchedValue(key) is { Length: > 0 } text)
                    {
                        decoded.Add((text, Decode(text)));
                    }
                }
            }
            post(() =>
            {
                // A fetch after loading ended (it timed out) keeps no list: the catalog of this run is made.
                foreach (var (text, songs) in decoded)
                {
                    if (!loaded)
                    {
                        decodes.Add((text, Task.FromResult(songs)));
                    }
                }
                FetchComplete(t);
            });
        }, TaskScheduler.Default);
        return task;
    }

    Action<Action> RequirePost() =>
        postToMain ?? throw new InvalidOperationException("RemoteCfg needs a main-thread queue to load remotely");

    /// <summary>Runs on the main thread once the fetch task has finished, whatever its outcome.</summary>
    public void FetchComplete(Task fetchTask)
    {
        if (fetchTask.IsCanceled)
        {
            Log.Info("Fetch canceled.");
        }
        else if (fetchTask.IsFaulted)
        {
            Log.Info("Fetch encountered an error.");
            // Only the kind and status: the message could name the configured address.
            var inner = fetchTask.Exception!.InnerException;
            Log.Info("remote config: " + (inner is RemoteFetchException r ? r.Message : inner?.GetType().Name));
        }
        else if (fetchTask.IsCompleted)
        {
            Log.Info("Fetch completed successfully!");
        }
        if (service is null)
        {
            EndLoad(false);
            return;
        }
        switch (service.LastFetchStatus)
        {
            case RemoteFetchStatus.Success:
                service.Activate();
                try
                {
                    MergeAllKeys();
                }
                catch (Exception e) when (IsMergeError(e))
                {
                    // Values merged so far stay; no cache write and no EndLoad: the time-out ends loading.
                    Log.Error("ex: " + e.Message);
                    return;
                }
                SaveToPrefs();
                Log.Info("Remote data loaded and ready (last fetch time "
                    + service.FetchTime.ToString("O", CultureInfo.InvariantCulture) + ").");
                break;
            case RemoteFetchStatus.Failure:
                if (service.LastFetchFailureReason == RemoteConfigService.ReasonThrottled)
                {
                    Log.Info("Fetch throttled until " + service.ThrottledEndTime.ToString("O", CultureInfo.InvariantCulture));
                }
                else if (service.LastFetchFailureReason == RemoteConfigService.ReasonError)
                {
                    Log.Info("Fetch failed for unknown reason");
                }
                break;
            case RemoteFetchStatus.Pending:
                Log.Info("Latest Fetch call still pending.");
                break;
        }
        EndLoad(false);
    }

    static bool IsMergeError(Exception e) =>
        e is FormatException or OverflowException or JsonException or InvalidOperationException;

    /// <summary>
    /// Merges the active fetched values. Throws on a value that does not read as its parameter's
    /// kind, leaving what was merged before it.
    /// </summary>
    public void MergeAllKeys()
    {
        if (service is null)
        {
            return;
        }
        var keys = service.Keys;
        // The skip rule must already see the fetched list.
        foreach (var key in keys)
        {
            if (key == nameof(NewUserParams))
            {
                NewUserParams = service.GetValue(key).StringValue;
            }
        }
        foreach (var key in keys)
        {
            if (IsSkipUpdate(key))
            {
                continue;
            }
            var value = service.GetValue(key);
            try
            {
                if (key.Contains(GroupMarker, StringComparison.Ordinal))
                {
                    using var doc = JsonDocument.Parse(value.StringValue);
                    MergePreKeys(doc.RootElement, key.Replace(GroupMarker, "", StringComparison.Ordinal));
                    continue;
                }
                var p = FindForMerge(key);
                if (p is null)
                {
                    continue;
                }
                switch (p.Kind)
                {
                    case TuningKind.Text: p.TextValue = value.StringValue; break;
                    case TuningKind.Float: p.FloatValue = (float)value.DoubleValue; break;
                    case TuningKind.Int: p.IntValue = unchecked((int)value.LongValue); break;
                    case TuningKind.Bool: p.BoolValue = ReadBool(value.StringValue); break;
                }
            }
            catch (Exception e) when (IsMergeError(e))
            {
                // One bad value keeps its old one; the rest of the document still counts.
                Log.Warning(Shorten(key) + ": remote value not used (" + e.Message + ")");
            }
        }
    }

    static string Shorten(string key) => key.Length > MaxLoggedKey ? key[..MaxLoggedKey] + "…" : key;

    /// <summary>1 is true, any other number false; a JSON true or false reads as itself.</summary>
    static bool ReadBool(string text) => text switch
    {
        "true" => true,
        "false" => false,
        _ => long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture) == 1,
    };

    /// <summary>Merges one grouped object; member names get <paramref name="pre"/> in front. Throws like <see cref="MergeAllKeys"/>.</summary>
    public void MergePreKeys(JsonElement jsonDict, string pre)
    {
        foreach (var member in jsonDict.EnumerateObject())
        {
            var key = pre + member.Name;
            if (IsSkipUpdate(key))
            {
                continue;
            }
            var p = FindForMerge(key);
            if (p is null)
            {
                continue;
            }
            var text = JsonText(member.Value);
            switch (p.Kind)
            {
                case TuningKind.Text: p.TextValue = text; break;
                case TuningKind.Float: p.FloatValue = float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture); break;
                case TuningKind.Int: p.IntValue = int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture); break;
                case TuningKind.Bool: p.BoolValue = ReadBool(text); break;
            }
        }
    }

    const int MaxLoggedKey = 200;

    static TuningParam? FindForMerge(string key)
    {
        var p = Find(key);
        // "instance" is a member of the record but no parameter: passed over quietly.
        if (p is null && key != nameof(instance))
        {
            // The name comes from the document: a runaway one is cut, not written whole.
            Log.Warning((key.Length > MaxLoggedKey ? key[..MaxLoggedKey] + "…" : key) + ": Remote Key not found!");
        }
        return p;
    }

    /// <summary>
    /// Parameters named in <see cref="NewUserParams"/> keep their cached values for a player past the
    /// tutorial. A plain substring test: a listed Block_SpanZ also protects Block_Span.
    /// </summary>
    public bool IsSkipUpdate(string key) =>
        !context.IsAdmin
        && !context.IsTutorial
        && !string.IsNullOrEmpty(NewUserParams)
        && NewUserParams.Contains(key, StringComparison.Ordinal);

    /// <summary>
    /// Ends loading once per run: fixed overrides, the song catalog, then <see cref="loaded"/>.
    /// After <see cref="BeginLoad"/> the catalog waits for its list's decode on a worker and
    /// arrives whole in one frame; before it (headless) the list is decoded here.
    /// </summary>
    public void EndLoad(bool isNew)
    {
        _ = isNew;
        if (loaded || ending)
        {
            return;
        }
        if (context.IsAdmin)
        {
            Force_Theme = Prefs.GetInt("ForceTheme", Force_Theme);
        }
        context.SetAllowBanner(ActiveBanner);
        PerfectMode_Enable = true;
        FingerSpeed = 50f;
        if (catalog is null)
        {
            loaded = true;
            return;
        }
        if (!decodeOffMain || context.EnableContentTool)
        {
            BuildSongList(catalog, null);
            loaded = true;
            return;
        }
        var decoding = DecodeOffMain(SongListText());
        if (decoding.IsCompleted)
        {
            Finish(decoding.Result);
            return;
        }
        ending = true;
        var post = RequirePost();
        decoding.ContinueWith(t => post(() => Finish(t.Result)), TaskScheduler.Default);

        void Finish(DecodedSongs songs)
        {
            ending = false;
            decodes.Clear();
            BuildSongList(catalog, songs);
            loaded = true;
        }
    }

    void BuildSongList(ISongCatalogLoader songs, DecodedSongs? decoded)
    {
        if (!context.EnableContentTool)
        {
            var text = SongListText();
            if (decoded?.Error is { } error)
            {
                Log.Error("ex: " + error);
            }
            var map = decoded?.Map ?? (string.IsNullOrEmpty(text)
                ? new OrderedDictionary<string, Item>(StringComparer.Ordinal)
                : ItemContainer.JsonDecode(text));
            if (map.Count > 0)
            {
                songs.songList = map;
            }
            else
            {
                songs.LoadSongConfig();
            }
        }
        else
        {
            songs.LoadSongWithContentTool();
        }

        var totalStars = context.GetBestStars("Total");
        var number = 0;
        // Numbered in place; a new map only when a path changes (a content-service song gets its ".mp3").
        OrderedDictionary<string, Item>? renumbered = null;
        var index = 0;
        foreach (var song in songs.songList.Values)
        {
            var path = song.path ?? "";
            song.stt = ++number;
            song.enumType = context.GetSongType(path, song.type);
            // The store is asked last: most songs need no stars.
            if (totalStars < song.unlockStars && song.type != "VIP" && !Prefs.HasKey("bestscore_new" + path))
            {
                song.enumType = SONGTYPE.HIDDEN;
            }
            if (!Enable_TOLVA)
            {
                song.tolva_id = "";
            }
            else if (!string.IsNullOrEmpty(song.tolva_id) && !path.Contains(".mp3", StringComparison.Ordinal))
            {
                path += ".mp3";
                song.path = path;
                renumbered ??= new OrderedDictionary<string, Item>(songs.songList.Take(index), StringComparer.Ordinal);
            }
            // An extended path can meet a song already listed under it: the first one stays.
            if (renumbered is not null && !renumbered.TryAdd(path, song))
            {
                Log.Error("song listed twice: " + path);
            }
            index++;
        }
        if (renumbered is not null)
        {
            songs.songList = renumbered;
        }
        songs.TriggerEvent();
        if (songs.songList.Count == 0 && !context.EnableContentTool)
        {
            context.ShowMessage("Can't load song list");
        }
    }

    /// <summary>Used when the host wires no context: an ordinary player, no developer switches.</summary>
    sealed class PlainContext : ITuningContext
    {
        public static readonly PlainContext Instance = new();
        public bool IsAdmin => false;
        public bool IsTutorial => false;
        public bool EnableContentTool => false;
        public SONGTYPE GetSongType(string path, string? type) =>
            Enum.TryParse<SONGTYPE>(type, ignoreCase: false, out var t) && Enum.IsDefined(t) ? t : SONGTYPE.OPEN;
        public int GetBestStars(string key) => 0;
        public void SetAllowBanner(bool allow) { }
        public void ShowMessage(string text) => Log.Warning(text);
    }
}
