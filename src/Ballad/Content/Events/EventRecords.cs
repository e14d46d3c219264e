/*
 * Plain data carriers for the content events, one class per payload shape, each adding its own
 * fields and a device block to the inherited event name. Nothing here sets the name or sends
 * anything: the creator fills a record, and the delivery queue takes only finished JSON text,
 * which it stores as is. Renaming or reordering a field therefore changes new events, while those
 * already stored keep their old shape. The members are public fields, which System.Text.Json skips
 * unless fields are enabled, for instance through IncludeFields.
 */
using System.Text.Json.Serialization;

namespace Ballad.Content.Events;

// The content event records, members in the order they are sent. Texts default to empty.

public class EventRecord
{
    // First in every record (the serializer would put a base member last).
    [JsonPropertyOrder(-1)]
    public string event_name = "";
}

public sealed class DataGetConfigStartRequest : EventRecord
{
    /// <summary>
    /// A bare new() fills only version_sdk and leaves the other texts empty; DataRequest.ForDesktop
    /// supplies the real values, so assign its result before serializing.
    /// </summary>
    public DataRequest dataRequest = new();
}

public sealed class DataGetConfigFailRequest : EventRecord
{
    public string reason = "";
    public DataRequest dataRequest = new();
}

public sealed class DataGetConfigSuccessRequest : EventRecord
{
    /// <summary>
    /// An int left unset is 0, which a reader cannot tell from a measured 0.
    /// </summary>
    public int response_time;
    public int retry_time;
    public DataRequest dataRequest = new();
}

public sealed class DataSongRequest : EventRecord
{
    public string song_name = "";
    public string song_id = "";
    public DataRequest dataRequest = new();
}

public sealed class DataSongStartRequest : EventRecord
{
    public string song_name = "";
    public string song_id = "";
    public int level;
    public string unlock = "";
    /// <summary>
    /// Starts as an empty list, so an event without ids serializes as [] and not null.
    /// </summary>
    public List<string> content_id = [];
    public DataRequest dataRequest = new();
}

public sealed class DataSongEndRequest : EventRecord
{
    public string song_name = "";
    public string song_id = "";
    public int level;
    public string unlock = "";
    public List<string> content_id = [];
    public DataRequest dataRequest = new();
}

public sealed class DataSongResultRequest : EventRecord
{
    public string song_name = "";
    /// <summary>
    /// Here level stands between song_name and song_id, unlike in the start and end records; field
    /// order is payload order, so keep it when editing.
    /// </summary>
    public int level;
    public string song_id = "";
    public string unlock = "";
    public int progress;
    public int score;
    public int playtime;
    public int currency;
    public List<string> content_id = [];
    public DataRequest dataRequest = new();
}

public sealed class DataSongFailRequest : EventRecord
{
    public string song_id = "";
    public string song_name = "";
    public int level;
    public string unlock = "";
    public int progress;
    public int score;
    public int playtime;
    public int currency;
    /// <summary>
    /// These two texts are what this record has beyond the fields of DataSongResultRequest.
    /// </summary>
    public string challenge = "";
    public string obstacle = "";
    public List<string> content_id = [];
    public DataRequest dataRequest = new();
}

/// <summary>"get_mp3_start" and "get_midi_start".</summary>
public sealed class DataGetFileStartRequest : EventRecord
{
    public string song_id = "";
    public string song_name = "";
    public DataRequest dataRequest = new();
}

/// <summary>"get_mp3_fail" and "get_midi_fail".</summary>
public sealed class DataGetFileFailRequest : EventRecord
{
    public string song_id = "";
    public string reason = "";
    public string song_name = "";
    public DataRequest dataRequest = new();
}

/// <summary>"get_mp3_success" and "get_midi_success".</summary>
public sealed class DataGetFileSuccessRequest : EventRecord
{
    /// <summary>
    /// One shape serves two events, so event_name alone tells them apart and must be set.
    /// </summary>
    public string song_id = "";
    public int response_time;
    public int retry_time;
    public string song_name = "";
    public DataRequest dataRequest = new();
}

public sealed class DataStartDownloadLink : EventRecord
{
    public string song_id = "";
    public string song_name = "";
    public string source_type = "";
    public DataRequest dataRequest = new();
}

public sealed class DataDownloadContentStart : EventRecord
{
    public string song_id = "";
    public string song_name = "";
    public DataRequest dataRequest = new();
}

public sealed class DataDownloadContentFinish : EventRecord
{
    public string song_id = "";
    public int response_time;
    public int retry_time;
    public string song_name = "";
    public DataRequest dataRequest = new();
}
