using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ballad.Core.Progress;

namespace Ballad.Social;

/// <summary>
/// One player: his ids, name, picture, best scores per board and ranks, and (for the signed-in
/// player) his backup and dates. Made from the sign-in, from a "Users" record, or from one
/// leaderboard row.
/// </summary>
public sealed class UserEntry
{
    public string auId = "";
    public string fbId = "";
    public string name = "";
    public string photoUrl = "";
    public Dictionary<string, int> scores = new(StringComparer.Ordinal);
    public Dictionary<string, long> ranks = new(StringComparer.Ordinal);
    public string gameData = "";
    public string createdDate = "";
    public string lastDate = "";
    public string lang = "";
    public string version = "";

    public UserEntry()
    {
    }

    /// <summary>From the sign-in's result.</summary>
    public UserEntry(string auId, string name, string fbId, string photoUrl)
    {
        this.auId = auId;
        this.name = name;
        this.fbId = fbId;
        this.photoUrl = photoUrl;
    }

    /// <summary>From one leaderboard row: the row's key is the player, its value his score on the board.</summary>
    public static UserEntry FromBoardRow(string boardId, DataChild row, long rank)
    {
        var entry = new UserEntry { auId = row.Key };
        if (Int(row.Value) is { } score)
        {
            entry.scores[boardId] = score;
        }
        entry.ranks[boardId] = rank;
        return entry;
    }

    /// <summary>The board of a song: its path without ".mp3" and ".m4a".</summary>
    public static string SongToBoardId(string path) =>
        path.Replace(".mp3", "", StringComparison.Ordinal).Replace(".m4a", "", StringComparison.Ordinal);

    /// <summary>Back from a board to its song's path; "Total" stays.</summary>
    public static string BoardToSongId(string boardId) => boardId == PrefKeys.Total ? boardId : boardId + ".mp3";

    /// <summary>Takes what a "Users" record holds; a record without value changes nothing.</summary>
    public void Bind(DataSnapshot? record)
    {
        if (record?.Value is not JsonObject o)
        {
            return;
        }
        auId = record.Key;
        if (Text(o["fbId"]) is { } fb)
        {
            fbId = fb;
        }
        name = Text(o["name"]) ?? name;
        if (o["score"] is JsonObject s)
        {
            foreach (var (board, value) in s)
            {
                if (Int(value) is { } n)
                {
                    scores[board] = n;
                }
            }
        }
        gameData = Text(o["gameData"]) ?? gameData;
        lastDate = Text(o["lastDate"]) ?? lastDate;
        createdDate = Text(o["createdDate"]) ?? createdDate;
        lang = Text(o["lang"]) ?? lang;
        version = Text(o["version"]) ?? version;
    }

    public string GetGameData() => gameData;

    public long GetMyRank(string boardId) => ranks.TryGetValue(boardId, out var r) ? r : 0;

    public void SetMyRank(string boardId, long rank) => ranks[boardId] = rank;

    /// <summary>The date form the records use: "yyyy-MM-dd hh:mm:ss", local time, 12-hour hour.</summary>
    public static string DateText(DateTime local) => local.ToString("yyyy-MM-dd hh:mm:ss", CultureInfo.InvariantCulture);

    static string? Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    static int? Int(JsonNode? node) => node switch
    {
        JsonValue v when v.GetValueKind() == JsonValueKind.Number && int.TryParse(v.ToJsonString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) => n,
        JsonValue v when v.TryGetValue<string>(out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) => n,
        _ => null,
    };
}
