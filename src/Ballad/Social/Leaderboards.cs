using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ballad.Engine;

namespace Ballad.Social;

/// <summary>One row of the popup: <see cref="IsMe"/> marks the player's own.</summary>
public sealed record BoardEntry(string Player, string Name, int Score, long Rank, bool IsMe);

/// <summary>
/// A tab's rows: the rows to lay out, the player's own row when it is not among them, the
/// board's size; <see cref="Error"/> says why nothing came.
/// </summary>
public sealed record BoardPage(IReadOnlyList<BoardEntry> Rows, BoardEntry? Me, long Of, string? Error = null);

/// <summary>
/// The boards as the game uses them: the popup's tabs, the player's rank per board (the result
/// screen), and each run's token and score. A run's token is asked for at its start; its score
/// goes with it through the durable queue of the player's writes, so a score earned while the
/// server cannot be reached is sent when it can, once (a resend after a lost answer finds its
/// token used and reads the standing instead). A run that starts with no server to give it a
/// token keeps its score on this computer only: a token asked for after the run could not say
/// the run was played. Answers arrive on the main thread.
/// </summary>
public sealed class Leaderboards : ILeaderboardRank
{
    public const string TotalBoard = "Total";
    /// <summary>Rows of the global tab: the top of the board.</summary>
    public const int TopRows = 20;
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    readonly BoardClient? client;
    readonly CloudWriteQueue? queue;
    readonly Action<Action> post;
    readonly Dictionary<string, BoardStandingData> standings = new(StringComparer.Ordinal);
    readonly Dictionary<string, Task<RunToken?>> runs = new(StringComparer.Ordinal);

    /// <param name="client">The server's boards; null when the game has no server.</param>
    /// <param name="queue">The player's durable writes to the same server, that scores go through.</param>
    /// <param name="post">Runs an action on the main thread.</param>
    public Leaderboards(BoardClient? client, CloudWriteQueue? queue, IBoardAccount account, Action<Action> post)
    {
        this.client = client;
        this.queue = queue;
        Account = account;
        this.post = post;
        if (queue is not null)
        {
            queue.Answered += OnScoreAnswered;
        }
    }

    public IBoardAccount Account { get; }

    public bool Available => client is not null;

    /// <summary>A standing changed (main thread): the result screen's rank shows it.</summary>
    public event Action? Changed;

    /// <summary>The board of a song by its path (without ".mp3"/".m4a"); null for a song of this computer.</summary>
    public static string? BoardOf(string? songPath)
    {
        if (string.IsNullOrEmpty(songPath) || Path.IsPathRooted(songPath) || songPath.Contains('/', StringComparison.Ordinal) || songPath.Contains('\\', StringComparison.Ordinal))
        {
            return null;
        }
        return songPath.Replace(".mp3", "", StringComparison.Ordinal).Replace(".m4a", "", StringComparison.Ordinal);
    }

    public BoardStandingData? StandingOf(string board) => standings.GetValueOrDefault(board);

    public string RankText(string songPath) =>
        BoardOf(songPath) is { } board && StandingOf(board) is { Rank: > 0 } s ? s.Rank.ToString("N0", CultureInfo.InvariantCulture) : ILeaderboardRank.NoRank;

    void Keep(string board, BoardStandingData? standing)
    {
        if (standing is null)
        {
            return;
        }
        standings[board] = standing;
        Changed?.Invoke();
    }

    static string NameOf(BoardRowData row) => string.IsNullOrWhiteSpace(row.Name) ? "Player " + row.Player[..Math.Min(6, row.Player.Length)] : row.Name;

    /// <summary>
    /// A tab of a board. Global: the top 20, and for a signed-in player their true rank in the
    /// "me" row when they are not among them. Friends: the player and their friends, ranked among them.
    /// </summary>
    public async Task<BoardPage> LoadAsync(string board, bool friends, CancellationToken cancel = default)
    {
        if (client is null)
        {
            return new BoardPage([], null, 0, "no leaderboard server");
        }
        var me = Account.PlayerId;
        try
        {
            if (friends)
            {
                var rows = await client.FriendsAsync(board, cancel);
                var entries = rows.Select(r => new BoardEntry(r.Player, NameOf(r), r.Score, r.Rank, r.Player == me)).ToList();
                return new BoardPage(entries, null, entries.Count);
            }
            var (top, of) = await client.TopAsync(board, TopRows, cancel);
            var list = top.Select(r => new BoardEntry(r.Player, NameOf(r), r.Score, r.Rank, me is not null && r.Player == me)).ToList();
            BoardEntry? mine = null;
            if (Account.SignedIn && await client.StandingAsync(board, cancel) is { } standing)
            {
                post(() => Keep(board, standing));
                if (!list.Any(e => e.IsMe))
                {
                    mine = new BoardEntry(me ?? "", "", standing.Score, standing.Rank, true);
                }
            }
            return new BoardPage(list, mine, of);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or InvalidOperationException)
        {
            return new BoardPage([], null, 0, e.Message);
        }
    }

    /// <summary>A run of the song starts: its token is asked for now, so a score earned later is the run's.</summary>
    public void RunStarted(string? songPath)
    {
        if (client is null || !Account.SignedIn || BoardOf(songPath) is not { } board)
        {
            return;
        }
        runs[board] = Ask(() => client.StartRunAsync(board));
    }

    /// <summary>
    /// The run ended with this score: once its token is there, the score and the token wait in
    /// the queue of the player's writes until the server answers; the answer's standings are kept.
    /// </summary>
    public Task RunEnded(string? songPath, int score)
    {
        if (client is null || BoardOf(songPath) is not { } board || !runs.Remove(board, out var run))
        {
            return Task.CompletedTask;
        }
        var player = Account.PlayerId;
        return Task.Run(async () =>
        {
            if (await run is not { } token)
            {
                Log.Info("score of " + board + " kept on this computer only: the run started without a token from the board");
                return;
            }
            if (queue is null || player is null)
            {
                Log.Warning("score of " + board + " not sent: no account to send it with");
                return;
            }
            queue.Add(player, CloudWriteKind.Score, new JsonObject { ["token"] = token.Token, ["score"] = score, ["board"] = board });
        });
    }

    /// <summary>The server's answer to a queued score (worker thread).</summary>
    void OnScoreAnswered(CloudWriteAnswer answer)
    {
        if (answer.Kind != CloudWriteKind.Score || answer.Sent?["board"] is not JsonValue b || !b.TryGetValue<string>(out var board) || BoardOf(board + ".mp3") != board)
        {
            return;
        }
        if (answer.Answer.Ok)
        {
            ScoreAnswer? taken = null;
            try
            {
                taken = answer.Answer.Body?.Deserialize<ScoreAnswer>(Json);
            }
            catch (JsonException)
            {
            }
            post(() =>
            {
                if (answer.AuId == Account.PlayerId)
                {
                    Keep(board, taken?.Standing);
                    Keep(TotalBoard, taken?.Total);
                }
            });
            return;
        }
        var why = answer.Answer.Body?["refused"] is JsonValue r && r.TryGetValue<string>(out var reason) ? reason : answer.Answer.Status.ToString();
        if (why == "UsedToken" && client is not null)
        {
            // Sent before and taken, the answer lost on the way: the standing is read instead.
            _ = Task.Run(async () =>
            {
                try
                {
                    var standing = await client.StandingAsync(board);
                    var total = await client.StandingAsync(TotalBoard);
                    post(() =>
                    {
                        if (answer.AuId == Account.PlayerId)
                        {
                            Keep(board, standing);
                            Keep(TotalBoard, total);
                        }
                    });
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
                {
                    Log.Warning("standing after a resent score not read: " + e.Message);
                }
            });
            return;
        }
        Log.Warning("score not taken by the board " + board + ": " + why);
    }

    static Task<RunToken?> Ask(Func<Task<RunToken?>> start) => Task.Run(async () =>
    {
        try
        {
            return await start();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException)
        {
            Log.Warning("no run token from the board: " + e.Message);
            return null;
        }
    });
}
