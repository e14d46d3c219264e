using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ballad.Content;
using Ballad.Core.Progress;
using Ballad.Engine;

namespace Ballad.Social;

/// <summary>
/// The progress backup ("gameData"): the listed progress entries, each open song's best stars
/// (and its unlock state when the cloud scores do not name it) and the stored state of every
/// reward taken, as a JSON object of texts. Restoring writes it back in one journal group with
/// the balance, so a kill in the middle leaves the old progress or the restored one, never a mix.
/// </summary>
public sealed class GameDataBackup(ProgressStore progress, AchievementBook achievements)
{
    public const string OpenedSongTotal = "opened_song_total";

    /// <summary>Integer entries of the backup; a missing one counts as 0.</summary>
    public static readonly string[] IntKeys =
    [
        PrefKeys.LoginBonus, "bonus_sharing", PrefKeys.Diamonds, "selected_theme", PrefKeys.SelectedBall, "RateLater",
        PrefKeys.DailyGiftNumber, PrefKeys.Retry, PrefKeys.Revive, PrefKeys.IsTop1, PrefKeys.PerfectCount,
    ];

    public static readonly string[] TextKeys = [PrefKeys.Themes, PrefKeys.Balls, PrefKeys.DailyGiftDate];

    AtomicPreferenceStore Prefs => progress.Prefs;

    /// <summary>The backup of the progress now; <paramref name="cloudScores"/> are the boards the cloud already holds.</summary>
    public string Make(IReadOnlyDictionary<string, int> cloudScores)
    {
        var data = new JsonObject();
        foreach (var key in IntKeys)
        {
            data[key] = Text(key == PrefKeys.Diamonds ? progress.GetDiamonds() : Prefs.GetInt(key, 0));
        }
        foreach (var key in TextKeys)
        {
            data[key] = Prefs.GetString(key, "");
        }
        foreach (var song in progress.Catalog.SongList.Values)
        {
            if (song.path is not { } path || progress.GetSongType(path, song.type) != SONGTYPE.OPEN)
            {
                continue;
            }
            data[PrefKeys.BestStars(path)] = Text(progress.GetBestStars(path));
            if (!cloudScores.ContainsKey(UserEntry.SongToBoardId(path)) && Prefs.HasKey(path))
            {
                data[path] = Prefs.GetString(path, "");
            }
        }
        foreach (var a in achievements.All)
        {
            if (achievements.StoredStatus(a) == AchievementStatus.RECEIVED)
            {
                data[a.StatusKey] = Text(Prefs.GetInt(a.StatusKey, 0));
            }
        }
        return data.ToJsonString();
    }

    /// <summary>
    /// Writes a backup back. A missing or non-JSON backup changes nothing (false). With cloud
    /// scores the songs' bests come from them. A failure is logged as "RestoreGameData Error:"
    /// and nothing of the group is kept.
    /// </summary>
    public bool Restore(string? gameData, IReadOnlyDictionary<string, int> cloudScores)
    {
        if (string.IsNullOrEmpty(gameData))
        {
            return false;
        }
        JsonObject data;
        try
        {
            if (JsonNode.Parse(gameData) is not JsonObject parsed)
            {
                return false;
            }
            data = parsed;
        }
        catch (JsonException)
        {
            return false;
        }
        try
        {
            int? diamonds = Int(data[PrefKeys.Diamonds]);
            void Write()
            {
                Prefs.SetInt(OpenedSongTotal, 0);
                if (cloudScores.Count > 0)
                {
                    foreach (var path in progress.Catalog.SongList.Keys)
                    {
                        Prefs.DeleteKey(PrefKeys.BestScore(path));
                        Prefs.DeleteKey(PrefKeys.BestStars(path));
                        Prefs.DeleteKey(path);
                    }
                    foreach (var (board, score) in cloudScores)
                    {
                        var song = UserEntry.BoardToSongId(board);
                        Prefs.SetInt(PrefKeys.BestScore(song), score);
                        if (board != PrefKeys.Total)
                        {
                            Prefs.SetString(song, nameof(SONGTYPE.OPEN));
                        }
                    }
                }
                foreach (var a in achievements.All)
                {
                    Prefs.DeleteKey(a.StatusKey);
                }
                foreach (var (key, node) in data)
                {
                    if (key == PrefKeys.Diamonds || node is null)
                    {
                        continue;
                    }
                    var asInt = IntKeys.Contains(key, StringComparer.Ordinal) || key.Contains(PrefKeys.BestStarsPrefix, StringComparison.Ordinal)
                        || key.Contains(PrefKeys.BestScorePrefix, StringComparison.Ordinal) || key.Contains(PrefKeys.AchievementStatusPrefix, StringComparison.Ordinal);
                    if (asInt)
                    {
                        if (Int(node) is { } n)
                        {
                            Prefs.SetInt(key, n);
                        }
                    }
                    else if (node is JsonValue v && v.TryGetValue<string>(out var text) && key.Length <= 512 && text.Length <= 64 * 1024)
                    {
                        Prefs.SetString(key, text);
                    }
                }
            }
            if (diamonds is { } amount && amount >= 0)
            {
                progress.Wallet.Reset(amount, Write);
            }
            else
            {
                Prefs.Atomically(Write);
            }
            achievements.UpdateAllStatuses(forceChange: true);
            Prefs.Save();
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            Log.Error("RestoreGameData Error: " + e.Message);
            return false;
        }
    }

    static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    static int? Int(JsonNode? node) => node switch
    {
        JsonValue v when v.TryGetValue<string>(out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) => n,
        JsonValue v when v.GetValueKind() == JsonValueKind.Number && int.TryParse(v.ToJsonString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) => n,
        _ => null,
    };
}
