/*
 * Holds the string constants that InHouseTolva and InHouseTolvaHelper pull in with a static using.
 * The first group are failure texts, handed to failure callbacks, logged or sent as the reason of
 * a fail event; the second group are values for the event_name of the records InHouseTolva sends.
 * Being constants, they are copied into the assemblies that use them, so a changed text needs
 * those rebuilt too.
 */
namespace Ballad.Content.Service;

/// <summary>The content service's failure texts and event names, as sent and shown.</summary>
public static class InHouseEventCallback
{
    /// <summary>
    /// The helper's failure callbacks get this one text for a time-out, a missing configuration and
    /// used-up retries alike; the fail event carries a separate reason.
    /// </summary>
    public const string connect_timeout = "Your connection is too low. Please check";
    public const string getConfigKeyUrlNull = "Key tolva null or url null";
    public const string getConfigNull = "Get config response null";
    public const string getConfigCreated = "The config has been initialized";
    public const string getConfigUrlNull = "Get config url null";
    public const string getConfigKeyNull = "Get config key null";
    public const string configNull = "Config null";
    public const string mp3SongidNull = "Song id null";
    public const string mp3UrlIsEmpty = "Mp3 url is empty";
    /// <summary>
    /// ResolveMp3 gives this both for an unknown song and for a song without an ".mp3" element,
    /// while ResolveMidi has a text for each case.
    /// </summary>
    public const string SongDataEmpty = "Song not is list config tolva";
    public const string getMp3FileCacheNull = "Get mp3 file cache null";
    public const string getMp3FileTimeOut = "Get mp3 file time out";
    public const string songIdNull = "Song Id null";
    public const string midiSongIdNull = "Song Id null";
    public const string midiUrlIsEmpty = "Midi url is empty";
    public const string getMidiFileCacheNull = "Get midi file cache null";
    public const string getMidiFileTimeOut = "Get midi file time out";
    public const string getFileNoConnect = "Cannot download the files. Please check your connection!";

    public const string get_config_start = "get_config_start";
    public const string get_config_fail = "get_config_fail";
    public const string get_config_success = "get_config_success";
    public const string song_request = "song_request";
    public const string song_start = "song_start";
    public const string song_end = "song_end";
    public const string song_result = "song_result";
    public const string song_fail = "song_fail";
    public const string get_mp3_start = "get_mp3_start";
    public const string get_mp3_fail = "get_mp3_fail";
    public const string get_mp3_success = "get_mp3_success";
    public const string get_midi_start = "get_midi_start";
    public const string get_midi_fail = "get_midi_fail";
    public const string get_midi_success = "get_midi_success";
    /// <summary>
    /// The link events go out on each attempt that uses the network, the content start events below
    /// only on a request's first attempt.
    /// </summary>
    public const string start_download_mp3_link = "start_download_mp3_link";
    public const string start_download_midi_link = "start_download_midi_link";
    public const string download_content_mp3_start = "download_content_mp3_start";
    public const string download_content_midi_start = "download_content_midi_start";
    public const string download_content_mp3_finish = "download_content_mp3_finish";
    public const string download_content_midi_finish = "download_content_midi_finish";
}
