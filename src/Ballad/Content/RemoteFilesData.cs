using System.Collections;
using System.Globalization;
using Ballad.Chart;
using Ballad.Content.Service;
using Ballad.Core.Progress;
using Ballad.Core.Tuning;
using Ballad.Engine;

namespace Ballad.Content;

/// <summary>
/// Carries no arguments, so a listener reads the new list from songList itself.
/// </summary>
public delegate void SongListLoadedHandler();

/// <summary>
/// The song catalog and the owner of the song files in the data folder: the official songs
/// (tuned list, packaged catalog or content tool), the songs added from the computer
/// ("songlocal.csv"), the per-song content version, the downloads over the three mirrors.
/// </summary>
public sealed class RemoteFilesData : PersistentSingleton<RemoteFilesData>, ISongCatalogLoader
{
    /// <summary>
    /// Used both as the name in the data folder and as the last part of the download URL that
    /// RemotePath builds.
    /// </summary>
    public const string languageFileName = "localization.csv";
    public const string LocalizationResource = "localization.csv";
    public const string SongListFailedText = "Can't load the song list!";
    public const string ContentToolEmptyText = "Content Tool Load Empty Song";

    /// <summary>Attempts after the first: two on each of the three mirrors in all.</summary>
    public const int MaxRetries = 5;

    readonly CatalogServices services;

    /// <summary>The tuning of this catalog's game (downloads read it off the main flow too).</summary>
    TuningValues Tuning => IsAttached ? RemoteCfg.Of(Kernel) : RemoteCfg.Current;

    /// <summary>
    /// Raised through TriggerEvent. The content tool path raises it only after a non-empty list has
    /// been filled in; LoadSongConfig does not raise it.
    /// </summary>
    public event SongListLoadedHandler? onSongListLoaded;

    public string configFileName = "songconfig.csv";

    /// <summary>The MP3 or chart download in progress, for its progress and error.</summary>
    public ContentRequest? www;

    public FILE_DATA_STATUS currentFileStatus;
    OrderedDictionary<string, Item> official = new(StringComparer.Ordinal);

    /// <summary>
    /// The official songs. A list from outside (the tuning, the content tool) names remote files
    /// only: a song's own local path is dropped and a download address that is not http(s) is
    /// refused here, so no catalog can make the game read a file of this machine.
    /// </summary>
    public OrderedDictionary<string, Item> songList
    {
        get => official;
        set
        {
            foreach (var (key, song) in value.ToList())
            {
                // A content-service song's path gets its ".mp3" when the list is numbered.
                var file = !string.IsNullOrEmpty(song.tolva_id) && !key.Contains(".mp3", StringComparison.Ordinal) ? key + ".mp3" : key;
                if (!ContentFiles.IsSongFileName(file))
                {
                    // Its file would land under a name the game keeps its own data in.
                    Log.Warning("song list: " + key + " is not a song file name; left out");
                    value.Remove(key);
                    continue;
                }
                RemoteOnly(song);
            }
            official = value;
        }
    }

    static void RemoteOnly(Item song)
    {
        if (!string.IsNullOrEmpty(song.mp3LocalPath))
        {
            Log.Warning("song list: the local path of " + song.path + " is ignored");
            song.mp3LocalPath = null;
        }
        if (!string.IsNullOrEmpty(song.fullPath) && FileDownloader.RemoteAddress(song.fullPath, out var problem) is null)
        {
            Log.Warning("song list: the address of " + song.path + " is refused: " + problem);
            song.fullPath = null;
        }
    }
    public OrderedDictionary<string, Item> localSongList = new(StringComparer.Ordinal);
    public List<NoteData> noteDatas = [];
    public List<string> alreadySongs;
    public bool isCheckedVersions;
    public int retry_times;
    public int retry_timesContentTool;
    public float timeStart;

    /// <summary>The reason of the last failed save, for the loading screen.</summary>
    public string? saveError;

    /// <summary>The content service client, for songs with a content-service id; none while it is off.</summary>
    public InHouseTolvaHelper? contentService;

    public const string NoContentService = "no content service configured";

    /// <summary>
    /// Scans the packaged songs folder straight away, so services.AssetsFolder must be valid by
    /// now.
    /// </summary>
    public RemoteFilesData(CatalogServices services)
    {
        this.services = services;
        alreadySongs = PackagedSongs(services.AssetsFolder);
    }

    public ContentFiles Files => services.Files;

    /// <summary>Every packaged MP3 that has its chart beside it; each is copied instead of downloaded.</summary>
    static List<string> PackagedSongs(string assets)
    {
        var folder = Path.Combine(assets, PackagedContent.SongsFolder);
        // Without the folder the fixed list is used, and its names are not checked against the
        // disk.
        if (!Directory.Exists(folder))
        {
            return [.. PackagedContent.AlreadySongs];
        }
        // A packaged MP3 without a chart is left out, so IsNewData asks for a download of it
        // instead of a copy. Sorting makes the order independent of how the file system lists the
        // folder.
        var songs = Directory.EnumerateFiles(folder, "*.mp3")
            .Select(Path.GetFileName)
            .Where(n => n is not null && File.Exists(Path.Combine(folder, PackagedContent.ChartName(n))))
            .Select(n => n!)
            .Order(StringComparer.Ordinal)
            .ToList();
        return songs.Count > 0 ? songs : [.. PackagedContent.AlreadySongs];
    }

    /// <summary>
    /// Unscaled time, so slowing or pausing the game's time scale does not distort the measured
    /// response times.
    /// </summary>
    float Now => (float)Time.UnscaledTime;

    // ---- catalog state ----

    public bool IsReady()
    {
        if (Tuning.loaded && !isCheckedVersions)
        {
            CheckVersions();
        }
        return songList.Count > 0 && Tuning.loaded;
    }

    public void CheckVersions()
    {
        if (isCheckedVersions)
        {
            return;
        }
        isCheckedVersions = true;
        if (CompareVersions(services.Prefs.GetString(PrefKeys.LanguageVersion, Tuning.LanguageVersion_Local), Tuning.LanguageVersion) < 0)
        {
            DownloadCSVData(languageFileName);
        }
        LoadSongLocal();
    }

    /// <summary>Dotted version numbers compared part by part; a missing or unreadable part counts as 0.</summary>
    public static int CompareVersions(string? a, string? b)
    {
        static int[] Parts(string? v) => (v ?? "").Split('.').Select(p =>
            int.TryParse(p.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0).ToArray();
        var x = Parts(a);
        var y = Parts(b);
        // Runs to the longer of the two, so "1.2" against "1.10" gives a negative result (2 is
        // below 10, unlike in a text comparison), and "1" against "1.0" gives 0.
        for (var i = 0; i < Math.Max(x.Length, y.Length); i++)
        {
            var c = (i < x.Length ? x[i] : 0).CompareTo(i < y.Length ? y[i] : 0);
            if (c != 0)
            {
                return c;
            }
        }
        return 0;
    }

    /// <summary>
    /// Replaces songList only after the whole file has decoded. A missing, unreadable or malformed
    /// file leaves the previous list in place and shows SongListFailedText.
    /// </summary>
    public void LoadSongConfig()
    {
        var file = Path.Combine(services.AssetsFolder, PackagedContent.SongConfigFile);
        try
        {
            if (!ItemContainer.TryJsonDecode(File.ReadAllText(file), out var map, out var error))
            {
                // Turns a decoding failure into an exception so that it shares the handler below
                // with the file errors.
                throw new InvalidDataException(error);
            }
            songList = map;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error(e.Message);
            ShowMessage(SongListFailedText);
        }
    }

    public void LoadSongWithContentTool()
    {
        // Emptied before the request, so IsReady answers false until the result has been filled
        // in, and numbering by position cannot collide with entries of an earlier load.
        songList = new OrderedDictionary<string, Item>(StringComparer.Ordinal);
        var tool = services.ContentTool;
        if (tool is null)
        {
            Log.Warning("no content tool configured");
            return;
        }
        tool.InitKey(tool.gameKey ?? ZelContentTool.DefaultGameKey);
        tool.InitSortingType(ZelContentSortingType.SortByName);
        tool.LoadDataWithContentFiles(OnContentToolResult);
    }

    void OnContentToolResult(ZelInfoWithContentResult result)
    {
        if (result.resultCode != ZelContentResultCode.Success)
        {
            // Counted before the message is built, so the first failure reads "01 times".
            retry_timesContentTool++;
            ShowMessage("Content Tool Failed: 0" + retry_timesContentTool + " times\n Error: " + result.info);
            // A key that does not decrypt answers at once: reloading would spin without end.
            if (result.resultCode != ZelContentResultCode.WrongKey)
            {
                LoadSongWithContentTool();
            }
            return;
        }
        if (result.linkData is not { Count: > 0 })
        {
            ShowMessage(ContentToolEmptyText);
            return;
        }
        var number = 0;
        foreach (var entry in result.linkData)
        {
            number++;
            // The tempo is carried in the singer field: "128 BPM" becomes "128 ", which parses to
            // 128 and adds " -bpm128" to the name. Text that is not a positive number gives a
            // tempo of 120 and leaves the name unchanged.
            var bpmText = entry.singer.ToLowerInvariant().Replace("bpm", "", StringComparison.Ordinal);
            var bpm = float.TryParse(bpmText, NumberStyles.Float, CultureInfo.InvariantCulture, out var b) && float.IsFinite(b) ? b : 0f;
            // The path is only the position ("1.mp3", "2.mp3"), so the real address has to travel
            // in fullPath, which RemotePath prefers to the mirrors. With midi at 1, a chart is
            // fetched too, from the same address with ".bin" in place of ".mp3".
            var song = new Item
            {
                type = nameof(SONGTYPE.OPEN),
                enumType = SONGTYPE.OPEN,
                bmp = bpm > 0 ? bpm : 120f,
                name = bpm > 0 ? entry.songName + " -bpm" + bpm.ToString(CultureInfo.InvariantCulture) : entry.songName,
                path = number.ToString(CultureInfo.InvariantCulture) + ".mp3",
                midi = 1,
                fullPath = entry.urlSong.Replace(" ", "%20", StringComparison.Ordinal),
                stt = number,
            };
            songList.TryAdd(song.path, song);
            Log.Warning(ZelContentTool.Describe(number, entry));
        }
        TriggerEvent();
    }

    public void TriggerEvent() => onSongListLoaded?.Invoke();

    public bool IsOfficial(string songpath) => songList.ContainsKey(songpath);

    public bool IsLocalSong(string songpath) => localSongList.ContainsKey(songpath);

    // ---- per-song files ----

    public bool IsNewData(string song)
    {
        if (services.EnableContentTool?.Invoke() == true)
        {
            DeleteLocalFile(song);
        }
        currentFileStatus = FILE_DATA_STATUS.NONE;
        songList.TryGetValue(song, out var record);
        var test = record is { midi: 1 } ? PackagedContent.ChartName(song) : song;
        if (Files.Exists(test))
        {
            if (services.Prefs.GetInt(PrefKeys.SongVersion(song), 0) < (record?.version ?? 0))
            {
                currentFileStatus = FILE_DATA_STATUS.NEED_UPDATE;
                return true;
            }
            currentFileStatus = FILE_DATA_STATUS.READY;
            return false;
        }
        if (PackagedFile(song) is not null && (record is not { midi: 1 } || PackagedFile(PackagedContent.ChartName(song)) is not null))
        {
            // Played from the installation: nothing is copied into the data folder.
            if (record is not null)
            {
                services.Prefs.SetInt(PrefKeys.SongVersion(song), record.version);
            }
            currentFileStatus = FILE_DATA_STATUS.READY;
            return false;
        }
        if (alreadySongs.Contains(song))
        {
            CopyMp3FileStreaming(song);
            return false;
        }
        return true;
    }

    /// <summary>
    /// A packaged song's file (its MP3 or its chart) in the installation, when it is a regular file
    /// there: packaged songs play from where they are installed. Null for any other name.
    /// </summary>
    public string? PackagedFile(string fileName)
    {
        var song = fileName.EndsWith(".bin", StringComparison.Ordinal) ? fileName[..^4] + ".mp3" : fileName;
        if (!alreadySongs.Contains(song) || !ContentFiles.IsSafeName(fileName))
        {
            return null;
        }
        var path = Path.Combine(services.AssetsFolder, PackagedContent.SongsFolder, fileName);
        try
        {
            return (File.GetAttributes(path) & (FileAttributes.Directory | FileAttributes.Device | FileAttributes.ReparsePoint)) == 0 && new FileInfo(path).Length > 0 ? path : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void PrepareRemoteData(string song)
    {
        // Must come before the coroutine starts, because RemotePath takes the mirror from this
        // counter and an old value would start on a later mirror.
        retry_times = 0;
        StartCoroutine(DownloadMp3Data(song));
    }

    /// <summary>
    /// The MP3, then (for a song with a chart) the chart. Six attempts at the MP3 over the three
    /// mirrors; a cut attempt resumes where it stopped. The stored version is raised once every
    /// file of the song is in place, so a failed chart never passes for the new version.
    /// </summary>
    public IEnumerator DownloadMp3Data(string song)
    {
        var official = songList.TryGetValue(song, out var record);
        // However the attempts go, the song's files come or fail within this.
        using var whole = new CancellationTokenSource(TimeSpan.FromSeconds(songDownloadLimit));
        finalError = null;
        lastFailure = null;
        while (true)
        {
            var url = RemotePath(song);
            timeStart = Now;
            if (official && retry_times == 0)
            {
                ContentEvent("download_content_mp3_start", record!);
            }
            www = Start(url, song, Audio.SongFile.MaxBytes, whole.Token);
            yield return new WaitUntil(() => www.IsDone);
            if (!www.Result!.Ok)
            {
                Analytics("download_failed_new", ("url", url), ("error", www.error ?? ""), ("retry_times", retry_times));
                lastFailure = www.error;
                if (whole.IsCancellationRequested)
                {
                    // No attempt is left: the loading screen sees the error at once.
                    finalError = "the song did not arrive in " + songDownloadLimit.ToString(CultureInfo.InvariantCulture) + " s";
                    retry_times = MaxRetries;
                    currentFileStatus = FILE_DATA_STATUS.FILE_DOWNLOAD_ERROR;
                    yield break;
                }
                if (retry_times >= MaxRetries)
                {
                    currentFileStatus = FILE_DATA_STATUS.FILE_DOWNLOAD_ERROR;
                    yield break;
                }
                retry_times++;
                continue;
            }
            break;
        }
        if (official && retry_times == 0)
        {
            ContentEvent("download_content_mp3_finish", record!, Now - timeStart);
        }
        if (!official || record!.midi != 1)
        {
            currentFileStatus = StoreVersion(song);
            yield break;
        }
        if (retry_times == 0)
        {
            ContentEvent("download_content_midi_start", record);
        }
        timeStart = Now;
        var chartUrl = PackagedContent.ChartName(RemotePath(song));
        var chart = PackagedContent.ChartName(song);
        www = Start(chartUrl, chart, ChartFile.MaxBytes, whole.Token);
        yield return new WaitUntil(() => www.IsDone);
        if (!www.Result!.Ok)
        {
            Analytics("download_failed_new", ("url", chartUrl), ("error", www.error ?? ""), ("retry_times", retry_times));
            // The chart is not retried: the loading screen must see its failure now.
            finalError = "chart: " + (whole.IsCancellationRequested ? "the song did not arrive in " + songDownloadLimit.ToString(CultureInfo.InvariantCulture) + " s" : www.error);
            currentFileStatus = FILE_DATA_STATUS.FILE_DOWNLOAD_ERROR;
            yield break;
        }
        currentFileStatus = StoreVersion(song);
        ContentEvent("download_content_midi_finish", record, Now - timeStart);
    }

    /// <summary>The localization table downloaded is refused past this.</summary>
    public const long MaxTableBytes = 8L << 20;

    /// <summary>Seconds a song's files (every attempt, the chart too) may take before the download gives up.</summary>
    public float songDownloadLimit = 600f;

    /// <summary>A failure that ends the download at once (the time limit, the chart), shown whatever the attempt count.</summary>
    string? finalError;

    /// <summary>The last failed attempt's words: what the loading screen reads while the next attempt runs.</summary>
    string? lastFailure;

    ContentRequest Start(string url, string name, long maxBytes, CancellationToken cancel = default)
    {
        var request = new ContentRequest(url);
        request.Begin(services.Downloader.DownloadAsync(url, Files, name, p => request.progress = p, cancel, maxBytes));
        return request;
    }

    /// <summary>The file of a catalog song is in place: its version becomes the stored one.</summary>
    FILE_DATA_STATUS StoreVersion(string fileName)
    {
        // A name that is not a catalog key, such as a chart or the localization table, stores
        // nothing but still answers READY, which lets SaveFileBinary return this result for
        // whatever it has written.
        if (songList.TryGetValue(fileName, out var record))
        {
            services.Prefs.SetInt(PrefKeys.SongVersion(fileName), record.version);
        }
        return FILE_DATA_STATUS.READY;
    }

    public void CopyMp3FileStreaming(string fileName) => StartCoroutine(IECopyMp3FileStreaming(fileName));

    /// <summary>A packaged song and its chart copied into the data folder (local files: done at once).</summary>
    public IEnumerator IECopyMp3FileStreaming(string fileName)
    {
        var folder = Path.Combine(services.AssetsFolder, PackagedContent.SongsFolder);
        if (!ContentFiles.IsSafeName(fileName))
        {
            Log.Error("file name refused: " + fileName);
            currentFileStatus = FILE_DATA_STATUS.FILE_SAVE_ERROR;
            yield break;
        }
        var chartName = PackagedContent.ChartName(fileName);
        // The game's own package, read at once (a headless run's frames do not wait for a worker).
        var mp3 = LoadFileBinary(Path.Combine(folder, fileName));
        var chart = LoadFileBinary(Path.Combine(folder, chartName), ChartFile.MaxBytes);
        if (mp3 is null)
        {
            currentFileStatus = FILE_DATA_STATUS.FILE_SAVE_ERROR;
            yield break;
        }
        // The chart first: its presence is what marks the pair complete.
        if (chart is not null && SaveFileBinary(chart, chartName) == FILE_DATA_STATUS.READY
            && SaveFileBinary(mp3, fileName) == FILE_DATA_STATUS.READY)
        {
            currentFileStatus = FILE_DATA_STATUS.READY;
        }
    }

    /// <summary>
    /// Covers the current request only, so it starts over when the chart request replaces the
    /// MP3's. It is 0 before any request and 1 after a success; a failed request keeps the last
    /// fraction it reached.
    /// </summary>
    public float GetProgress() => www is { IsDone: false } ? www.progress : www is { } ? (www.Result?.Ok == true ? 1f : www.progress) : 0f;

    public string? GetError()
    {
        if (finalError is not null)
        {
            return finalError;
        }
        if (retry_times <= 4)
        {
            return null;
        }
        return !string.IsNullOrEmpty(www?.error) ? www.error : lastFailure ?? currentFileStatus.ToString();
    }

    public void LoadCurrentNoteData()
    {
        noteDatas = [];
        var song = services.CurrentSong?.Invoke();
        if (song?.path is not { } path)
        {
            return;
        }
        var mp3 = IsLocalSong(path) ? path : LocalPath(path);
        if (mp3 is null)
        {
            return;
        }
        var chart = PackagedContent.ChartName(mp3);
        if (!File.Exists(chart) || new FileInfo(chart).Length <= 10)
        {
            return;
        }
        var data = LoadFileBinary(chart, ChartFile.MaxBytes);
        if (data is null)
        {
            return;
        }
        NoteGeneration.LoadFileContent(data, Difficulty.Easy, notes => noteDatas = notes, null);
    }

    /// <summary>
    /// The stored version is left as it is. That does no harm to IsNewData, which looks for the
    /// file before it compares versions.
    /// </summary>
    public void DeleteLocalFile(string fileName)
    {
        Files.Delete(fileName);
        Files.Delete(PackagedContent.ChartName(fileName));
    }

    public string RemotePath(string fileName)
    {
        if (songList.TryGetValue(fileName, out var record) && !string.IsNullOrEmpty(record.fullPath))
        {
            return record.fullPath;
        }
        if (fileName == configFileName)
        {
            return Tuning.ConfigPath;
        }
        if (fileName == languageFileName)
        {
            var config = Tuning.ConfigPath;
            var cut = config.LastIndexOf('/');
            return (cut >= 0 ? config[..cut] : config) + "/" + languageFileName;
        }
        if (fileName.Contains("Preview/", StringComparison.Ordinal))
        {
            return Tuning.DataPath + fileName;
        }
        var mirrors = RemoteCfg.GetStringArray(Tuning.Songs_Path);
        if (mirrors.Count == 0)
        {
            return fileName;
        }
        var index = retry_times < 2 ? 0 : retry_times < 4 ? 1 : 2;
        return mirrors[Math.Min(index, mirrors.Count - 1)] + fileName;
    }

    /// <summary>The data-folder path of a file name, or null when the name would leave the folder.</summary>
    /// <summary>Where a song's file is read from: the data folder's copy (downloaded or updated), else a packaged song's installed file.</summary>
    public string? LocalPath(string fileName)
    {
        var saved = Files.PathOf(fileName);
        return saved is not null && !File.Exists(saved) && PackagedFile(fileName) is { } installed ? installed : saved;
    }

    public string? GetIOSLocalPath(string anId) => LocalPath(anId + ".m4a");

    /// <summary>The packaged files' URL prefix (the assets folder as a file URL).</summary>
    public string StreamingURL() => new Uri(Path.Combine(services.AssetsFolder, PackagedContent.SongsFolder) + Path.DirectorySeparatorChar).AbsoluteUri;

    /// <summary>
    /// A failed write is shown as a message and not thrown, so the caller carries on with what it
    /// holds in memory.
    /// </summary>
    public void SaveFile(string data, string fileName)
    {
        try
        {
            Files.Save(System.Text.Encoding.UTF8.GetBytes(data), fileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ShowMessage(e.Message);
        }
    }

    /// <summary>
    /// Saving under a catalog song's name also raises its stored version, so for a song with a
    /// chart the MP3 has to be written after the chart, as the packaged copy does.
    /// </summary>
    public FILE_DATA_STATUS SaveFileBinary(byte[] data, string fileName)
    {
        try
        {
            Files.Save(data, fileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            saveError = e.Message;
            Log.Error("save failed: " + e.Message);
            return FILE_DATA_STATUS.FILE_SAVE_ERROR;
        }
        return StoreVersion(fileName);
    }

    /// <summary>
    /// A missing file reads as empty text, which LocalSongsFile.Read turns into an empty list and
    /// GetLanguageData takes as a cue to use the packaged table.
    /// </summary>
    public string LoadFile(string fileName) => Files.Read(fileName) is { } bytes ? System.Text.Encoding.UTF8.GetString(bytes) : "";

    /// <summary>The bytes of a regular file under the cap (a device, pipe or runaway file is refused unread).</summary>
    public static byte[]? LoadFileBinary(string path, long maxBytes = Audio.SongFile.MaxBytes)
    {
        if (!File.Exists(path))
        {
            Log.Warning("File not exits: " + path);
            return null;
        }
        try
        {
            return Platform.RegularFile.ReadAll(path, maxBytes, "content");
        }
        catch (InvalidDataException e)
        {
            Log.Error("File error: " + path + " " + e.Message);
            return null;
        }
    }

    public static string GetFileName(int level) => level.ToString(CultureInfo.InvariantCulture);

    // ---- content-service songs ----

    /// <summary>
    /// The MP3 of a song with a content-service id, after telling the service it was asked for;
    /// <paramref name="downloaded"/> gets its local path.
    /// </summary>
    public void GetFileMp3(Item song, Action<float> progress, Action<string> failed, Action<string> downloaded)
    {
        if (contentService is null || string.IsNullOrEmpty(song.tolva_id))
        {
            failed(NoContentService);
            return;
        }
        contentService.SendEventSongRequest(song.name ?? "", song.tolva_id);
        // Assigned, not added: a second request replaces the progress handler of the one before
        // it.
        contentService.OnEventPercentDownload = progress;
        contentService.GetFileMp3(song.tolva_id, failed, (_, path) =>
        {
            // Set before the callback runs, so the callback already finds the path on the song.
            song.mp3LocalPath = path;
            downloaded(path);
        });
    }

    /// <summary>The chart of a song with a content-service id, as its stored (encrypted) bytes.</summary>
    public void GetFileMidi(Item song, Action<string> failed, Action<byte[]> downloaded)
    {
        if (contentService is null || string.IsNullOrEmpty(song.tolva_id))
        {
            failed(NoContentService);
            return;
        }
        // The chart is taken from the response bytes; the second argument of the callback is not
        // used.
        contentService.GetFileMidi(song.tolva_id, failed, (result, _) => downloaded(result.www.bytes));
    }

    // ---- device songs and localization ----

    public void LoadSongLocal() =>
        localSongList = LocalSongsFile.Read(Files.Read(LocalSongsFile.FileName, LocalSongsFile.MaxBytes) is { } bytes ? System.Text.Encoding.UTF8.GetString(bytes) : "");

    /// <summary>Puts the song first and renumbers the rest; a path already listed is refused (false).</summary>
    public bool AddSongLocal(Item song)
    {
        if (string.IsNullOrEmpty(song.path) || localSongList.ContainsKey(song.path))
        {
            Log.Error("song already added: " + song.path);
            return false;
        }
        // A new map is built because the new song has to come first: with A and B listed, adding C
        // gives C 1, A 2, B 3. The old map is only read during the loop and is swapped out
        // afterwards.
        var list = new OrderedDictionary<string, Item>(StringComparer.Ordinal);
        song.stt = 1;
        list.Add(song.path, song);
        var number = 1;
        foreach (var other in localSongList.Values)
        {
            other.stt = ++number;
            list.Add(other.path!, other);
        }
        localSongList = list;
        SaveSongLocal();
        return true;
    }

    public void RemoveSongLocal(string key)
    {
        if (!localSongList.ContainsKey(key))
        {
            return;
        }
        services.ForgetMusic?.Invoke(key);
        localSongList.Remove(key);
        SaveSongLocal();
        // The chart the import made goes with the song; the player's own file stays.
        if (NotesManager.LocalChartPath(Files.Folder, key) is { } chart)
        {
            try
            {
                File.Delete(chart);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("the removed song's chart stays: " + e.Message);
            }
        }
    }

    /// <summary>Saves the local-song table after one of its records changed.</summary>
    public void UpdateSongLocal(Item song)
    {
        if (song.path is { } key && localSongList.TryGetValue(key, out var kept) && kept == song)
        {
            SaveSongLocal();
        }
    }

    /// <summary>
    /// Rewrites the whole file in list order. The position number is not stored, so the order of
    /// the rows is what restores it on the next load.
    /// </summary>
    void SaveSongLocal() => SaveFile(LocalSongsFile.Write(localSongList.Values), LocalSongsFile.FileName);

    public string GetLanguageData()
    {
        if (services.Prefs.GetString(PrefKeys.LanguageVersion, Tuning.LanguageVersion_Local) != Tuning.LanguageVersion_Local)
        {
            var text = LoadFile(languageFileName);
            if (text.Length > 0)
            {
                return text;
            }
        }
        var packaged = Path.Combine(services.AssetsFolder, LocalizationResource);
        return File.Exists(packaged) ? File.ReadAllText(packaged) : "";
    }

    public void DownloadCSVData(string fileName) => StartCoroutine(IEDownloadCSVData(fileName));

    IEnumerator IEDownloadCSVData(string fileName)
    {
        var url = RemotePath(fileName);
        if (fileName != languageFileName)
        {
            yield break;
        }
        // Into a name of its own: the table in use is replaced only once the new one is whole.
        const string staging = "localization.download.csv";
        var request = Start(url, staging, MaxTableBytes);
        yield return new WaitUntil(() => request.IsDone);
        if (!request.Result!.Ok || Files.Read(staging) is not { } bytes)
        {
            Log.Warning("localization download failed: " + request.error);
            yield break;
        }
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        services.LoadLocalization?.Invoke(text);
        try
        {
            Files.Save(bytes, languageFileName);
            Files.Delete(staging);
            services.Prefs.SetString(PrefKeys.LanguageVersion, Tuning.LanguageVersion);
        }
        catch (IOException e)
        {
            Log.Error("localization not saved: " + e.Message);
        }
    }

    // ---- reporting ----

    void ShowMessage(string text)
    {
        if (services.ShowMessage is { } show)
        {
            show(text);
        }
        else
        {
            Log.Warning(text);
        }
    }

    void ContentEvent(string name, Item song, float? seconds = null)
    {
        // Logged only while the content service is off (its own events replace them).
        if (Tuning.Enable_TOLVA)
        {
            return;
        }
        if (seconds is { } s)
        {
            Analytics(name, ("song_name", song.name ?? ""), ("response_time", s));
        }
        else
        {
            Analytics(name, ("song_name", song.name ?? ""));
        }
    }

    /// <summary>
    /// Values must not be null, which is why callers pass empty text instead. Without a sink the
    /// event goes to the log as "name key=value, key=value", with numbers in invariant format.
    /// </summary>
    void Analytics(string name, params (string Key, object Value)[] members)
    {
        var list = members.Select(m => new KeyValuePair<string, object>(m.Key, m.Value)).ToList();
        if (services.Analytics is { } sink)
        {
            sink(name, list);
        }
        else
        {
            Log.Info(name + " " + string.Join(", ", list.Select(p => p.Key + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture))));
        }
    }
}
