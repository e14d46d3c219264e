/*
 * Loads the service configuration, turns song ids into file URLs and sends the service's events.
 * Initialize starts GetFileConfig, which answers from a local copy when there is one and then
 * downloads the current configuration; Adopt puts the accepted one both here and in the shared
 * InHouseShare. The Resolve methods read songs and the link prefix from that share, and remember
 * the ids of the files they chose. The SendEvent methods fill a record, with those ids where it
 * has a content_id, and pass it as JSON to the event queue.
 */
using System.Collections;
using System.Diagnostics;
using System.Text.Json;
using Ballad.Content.Events;
using Ballad.Engine;
using Ballad.Platform;
using static Ballad.Content.Service.InHouseEventCallback;

namespace Ballad.Content.Service;

/// <summary>
/// The content service provider: fetches and keeps the configuration (a newer <c>timestamp</c>
/// only), resolves a song's file URLs and builds the event records with the device block.
/// </summary>
public sealed class InHouseTolva(InHouseShare share, ContentEventQueue events, InHouseTolvaDownloadFileUtil downloads,
    InHouseTolvaUtilities utilities, IPreferenceStore prefs, string assetsFolder)
{
    public const string AdvertisingIdKey = "DeviceAdvertisingId";

    /// <summary>
    /// The serializer skips public fields by default; this makes it write them along with the
    /// properties.
    /// </summary>
    static readonly JsonSerializerOptions json = new() { IncludeFields = true };

    /// <summary>
    /// Turns true as soon as Initialize starts, before any configuration has arrived; IsInitReady
    /// tells whether one is loaded.
    /// </summary>
    public bool initialized;
    /// <summary>
    /// The ids of the files resolved last, sent as content_id with song events. A failed resolve
    /// leaves the earlier id in place.
    /// </summary>
    public string contentMp3Id = "";
    public string contentMidiId = "";
    public string DeviceAdvertisingId = "";
    public InHouseTolvaInitConfig inHouseTolvaInitConfig = new();
    /// <summary>
    /// True from just before the configuration download starts until its callback runs; the
    /// helper's CheckReady waits on it.
    /// </summary>
    public bool isGettingConfig;

    public InHouseShare Share => share;
    public ContentEventQueue Events => events;

    public bool IsGettingConfig() => isGettingConfig;

    public bool IsInitReady() => inHouseTolvaInitConfig.IsLoaded;

    /// <summary>
    /// Ends about a second after the request was started, not when the configuration arrives, so a
    /// caller that needs the result must also wait for IsGettingConfig to turn false. With a local
    /// copy, completion runs within the GetFileConfig call.
    /// </summary>
    public IEnumerator Initialize(Action<InHouseTolvaInitConfig?, string> completion, string keyTolva, string urlGetConfig)
    {
        _ = keyTolva;
        initialized = true;
        DeviceAdvertisingId = prefs.GetString(AdvertisingIdKey, "");
        GetFileConfig(completion, urlGetConfig, DeviceAdvertisingId);
        // The desktop's answer to the advertising id: the random install id.
        DeviceAdvertisingId = DataRequest.InstallId(prefs);
        // GetFileConfig has just written the id read above to this key and to the field, so the
        // install id must be stored after it or it would be overwritten. The next Initialize reads
        // the install id from here.
        prefs.SetString(AdvertisingIdKey, DeviceAdvertisingId);
        yield return new WaitForSecondsRealtime(1f);
    }

    /// <summary>
    /// Both places must change together: the timestamp comparison reads this object's
    /// configuration, while URLs are built from the share's, whose setter also indexes the songs.
    /// </summary>
    void Adopt(InHouseTolvaInitConfig config)
    {
        inHouseTolvaInitConfig = config;
        share.inHouseTolvaInitConfig = config;
    }

    /// <summary>
    /// Answers completion once: from the local copy if it parses, in which case the download only
    /// refreshes what is held, or else from the download. The URL must not be empty, because
    /// OnDownloadFile then returns without a callback and isGettingConfig would stay true.
    /// </summary>
    public void GetFileConfig(Action<InHouseTolvaInitConfig?, string> completion, string url, string advertising)
    {
        SendEventConfigStart(advertising);
        var clock = Stopwatch.StartNew();
        var name = InHouseTolvaUtilities.GetLocalFileName(url);
        var localUsed = false;
        if (InHouseTolvaInitConfig.Parse(utilities.GetAndCheckLocalFileWithStreamingAsset(url, assetsFolder)) is { } local)
        {
            Adopt(local);
            completion(inHouseTolvaInitConfig, "");
            SendEventConfigSuccess((int)clock.ElapsedMilliseconds, 1);
            localUsed = true;
        }
        DeviceAdvertisingId = advertising;
        // Set before the download is started, so that the callback's reset cannot come first.
        isGettingConfig = true;
        prefs.SetString(AdvertisingIdKey, advertising);
        // The last two arguments allow 5 seconds without data and three retries, which makes up to
        // four attempts before the callback gets null.
        downloads.OnDownloadFile(url, result =>
        {
            isGettingConfig = false;
            if (result is null)
            {
                // After a local answer a failed download stays silent, since completion has
                // already reported success.
                if (!localUsed)
                {
                    completion(null, getConfigNull);
                    SendEventConfigFail(getConfigNull);
                }
                return;
            }
            // The fetched configuration replaces the held one if no file is stored under its name,
            // or if its timestamp is strictly greater. With a stored file and a held timestamp of
            // 100, a fetched 100 changes nothing and 101 is adopted and saved.
            if (InHouseTolvaInitConfig.Parse(result.www.text) is { } fetched
                && (!utilities.IsFileExist(name) || inHouseTolvaInitConfig.timestamp < fetched.timestamp))
            {
                Adopt(fetched);
                utilities.SaveFile(result.www.bytes, name, result.www.Sha256);
            }
            if (!localUsed)
            {
                // Hands over the configuration now held, whether or not the fetched one was
                // adopted just above.
                completion(inHouseTolvaInitConfig, "");
                SendEventConfigSuccess((int)clock.ElapsedMilliseconds, 1);
            }
        }, null, 5f, 3);
    }

    /// <summary>The MP3 of a song: its first ".mp3" element.</summary>
    public (string? Url, string? Error) ResolveMp3(string songId)
    {
        // The type must equal ".mp3" exactly here, whereas ResolveMidi looks for its types as part
        // of the text.
        if (!share.crossElementCache.TryGetValue(songId, out var song)
            || song.content_link.FirstOrDefault(e => e.file_type == ".mp3") is not { } element)
        {
            return (null, SongDataEmpty);
        }
        contentMp3Id = element.id;
        // The prefix comes from the current configuration, even when the song is known only from
        // an earlier one.
        return (share.inHouseTolvaInitConfig.link + element.content_link, null);
    }

    /// <summary>The chart of a song: its first ".blueprint" element, else its first that is not an MP3.</summary>
    public (string? Url, string? Error) ResolveMidi(string songId)
    {
        if (!share.crossElementCache.TryGetValue(songId, out var song))
        {
            return (null, songIdNull);
        }
        // A song with ".mp3", ".mid" and ".blueprint" gives the ".blueprint" element; with ".mp3"
        // and ".mid" it gives ".mid"; with ".mp3" alone nothing is left and the result is
        // midiUrlIsEmpty.
        var element = song.content_link.FirstOrDefault(e => e.file_type.Contains(".blueprint", StringComparison.Ordinal))
            ?? song.content_link.FirstOrDefault(e => !e.file_type.Contains(".mp3", StringComparison.Ordinal));
        if (element is null)
        {
            return (null, midiUrlIsEmpty);
        }
        contentMidiId = element.id;
        return (share.inHouseTolvaInitConfig.link + element.content_link, null);
    }

    // ---- events ----

    DataRequest SetDataRequest(string? advertising = null) => DataRequest.ForDesktop(prefs, advertising ?? DeviceAdvertisingId);

    /// <summary>
    /// Gives none, one or two ids, the MP3's first; a file not resolved yet is left out rather than
    /// sent as an empty entry.
    /// </summary>
    List<string> ContentIds() => [.. new[] { contentMp3Id, contentMidiId }.Where(id => !string.IsNullOrEmpty(id))];

    /// <summary>
    /// Generic so that the serializer sees the concrete record type. With a parameter of type
    /// EventRecord it would write the base type's members and drop those of the derived record.
    /// </summary>
    void Send<T>(T record) where T : EventRecord => RequestEventApi(JsonSerializer.Serialize(record, json));

    public void RequestEventApi(string textJson) => events.RequestEventApi(textJson);

    /// <summary>
    /// Takes the id as an argument because GetFileConfig sends this event before it stores that id
    /// in DeviceAdvertisingId.
    /// </summary>
    public void SendEventConfigStart(string advertising) =>
        Send(new DataGetConfigStartRequest { event_name = get_config_start, dataRequest = SetDataRequest(advertising) });

    public void SendEventConfigFail(string reason) =>
        Send(new DataGetConfigFailRequest { event_name = get_config_fail, reason = reason, dataRequest = SetDataRequest() });

    public void SendEventConfigSuccess(int responseTime, int retry) =>
        Send(new DataGetConfigSuccessRequest { event_name = get_config_success, response_time = responseTime, retry_time = retry, dataRequest = SetDataRequest() });

    public void SendEventSongRequest(string songId) =>
        Send(new DataSongRequest { event_name = song_request, song_id = songId, dataRequest = SetDataRequest() });

    /// <summary>
    /// The content ids are those of the last resolved files, not looked up from songId, so the
    /// song's files must have been resolved before this call. The end, result and fail events
    /// follow the same rule.
    /// </summary>
    public void SendEventSongStart(string songId, int level, string unlock) =>
        Send(new DataSongStartRequest { event_name = song_start, song_id = songId, level = level, unlock = unlock, content_id = ContentIds(), dataRequest = SetDataRequest() });

    public void SendEventSongEnd(string songId, int level, string unlock) =>
        Send(new DataSongEndRequest { event_name = song_end, song_id = songId, level = level, unlock = unlock, content_id = ContentIds(), dataRequest = SetDataRequest() });

    public void SendEventSongResult(string songId, int level, string unlock, int progress, int score, int playtime, int currency) =>
        Send(new DataSongResultRequest
        {
            event_name = song_result,
            level = level,
            song_id = songId,
            unlock = unlock,
            progress = progress,
            score = score,
            playtime = playtime,
            currency = currency,
            content_id = ContentIds(),
            dataRequest = SetDataRequest(),
        });

    public void SendEventSongFail(string songId, int level, string unlock, int progress, int score, int playtime, int currency, string challenge, string obstacle) =>
        Send(new DataSongFailRequest
        {
            event_name = song_fail,
            song_id = songId,
            level = level,
            unlock = unlock,
            progress = progress,
            score = score,
            playtime = playtime,
            currency = currency,
            challenge = challenge,
            obstacle = obstacle,
            content_id = ContentIds(),
            dataRequest = SetDataRequest(),
        });

    /// <summary>
    /// Shared by MP3 and chart: the event name tells the two apart, and the wrappers further down
    /// supply it.
    /// </summary>
    public void SendEventGetFileStart(string name, string songId) =>
        Send(new DataGetFileStartRequest { event_name = name, song_id = songId, dataRequest = SetDataRequest() });

    public void SendEventGetFileFail(string name, string songId, string reason) =>
        Send(new DataGetFileFailRequest { event_name = name, song_id = songId, reason = reason, dataRequest = SetDataRequest() });

    /// <summary>
    /// The helper passes its attempt number as retry, counted from 1, so a file that came at once
    /// is sent with 1.
    /// </summary>
    public void SendEventGetFileSuccess(string name, string songId, int responseTime, int retry) =>
        Send(new DataGetFileSuccessRequest { event_name = name, song_id = songId, response_time = responseTime, retry_time = retry, dataRequest = SetDataRequest() });

    public void SendEventStartDownloadLink(string name, string songId, string url) =>
        Send(new DataStartDownloadLink { event_name = name, song_id = songId, source_type = url, dataRequest = SetDataRequest() });

    public void SendEventDownloadContentStart(string name, string songId) =>
        Send(new DataDownloadContentStart { event_name = name, song_id = songId, dataRequest = SetDataRequest() });

    public void SendEventDownloadContentFinish(string name, string songId, int responseTime, int retry) =>
        Send(new DataDownloadContentFinish { event_name = name, song_id = songId, response_time = responseTime, retry_time = retry, dataRequest = SetDataRequest() });

    public void SendEventGetMp3Start(string songId) => SendEventGetFileStart(get_mp3_start, songId);
    public void SendEventGetMidiStart(string songId) => SendEventGetFileStart(get_midi_start, songId);
    public void SendEventGetMp3Fail(string songId, string reason) => SendEventGetFileFail(get_mp3_fail, songId, reason);
    public void SendEventGetMidiFail(string songId, string reason) => SendEventGetFileFail(get_midi_fail, songId, reason);
    public void SendEventGetMp3Success(string songId, int ms, int retry) => SendEventGetFileSuccess(get_mp3_success, songId, ms, retry);
    public void SendEventGetMidiSuccess(string songId, int ms, int retry) => SendEventGetFileSuccess(get_midi_success, songId, ms, retry);
    public void SendEventStartDownloadMp3Link(string songId, string url) => SendEventStartDownloadLink(start_download_mp3_link, songId, url);
    public void SendEventStartDownloadMidiLink(string songId, string url) => SendEventStartDownloadLink(start_download_midi_link, songId, url);
    public void SendEventDownloadContentMp3Start(string songId) => SendEventDownloadContentStart(download_content_mp3_start, songId);
    public void SendEventDownloadContentMidiStart(string songId) => SendEventDownloadContentStart(download_content_midi_start, songId);
    public void SendEventDownloadContentMp3Finish(string songId, int ms, int retry) => SendEventDownloadContentFinish(download_content_mp3_finish, songId, ms, retry);
    public void SendEventDownloadContentMidiFinish(string songId, int ms, int retry) => SendEventDownloadContentFinish(download_content_midi_finish, songId, ms, retry);

    /// <summary>
    /// Replaces the hook the event queue holds; null removes it.
    /// </summary>
    public void setInHouseTestEventCallback(InHouseTestEvent? hook) => events.testEvent = hook;
}
