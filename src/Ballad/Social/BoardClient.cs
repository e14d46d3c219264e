using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Ballad.Social;

/// <summary>One row of a board as the server sends it.</summary>
public sealed record BoardRowData(string Player, string? Name, int Score, long Rank);

/// <summary>Where the player stands on a board: rank 0 when not on it, <see cref="Of"/> players in all.</summary>
public sealed record BoardStandingData(int Score, long Rank, long Of);

/// <summary>What the server answered a score sent through the queue: refused with a reason, or the standings after it.</summary>
public sealed record ScoreAnswer(string? Refused, BoardStandingData? Standing, BoardStandingData? Total);

/// <summary>The token of a run, from its start, that its score is sent with.</summary>
public sealed record RunToken(string Token, string Board, int MaxScore, DateTimeOffset Expires);

/// <summary>
/// The boards of our server ("/api/boards"). Every answer is read within a size cap; a board id
/// is escaped into the path; only http(s) servers are used.
/// </summary>
public sealed class BoardClient
{
    public const int MaxAnswerBytes = 512 * 1024;
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    readonly HttpClient http;
    readonly Uri root;
    readonly Func<CancellationToken, Task<string?>> accessToken;

    /// <param name="server">The server's base address (its scheme, host and port).</param>
    /// <param name="accessToken">The signed-in player's access token; null when signed out.</param>
    public BoardClient(HttpClient http, Uri server, Func<CancellationToken, Task<string?>> accessToken)
    {
        if (server.Scheme is not ("http" or "https"))
        {
            throw new ArgumentException("boards need an http(s) server: " + server.Scheme, nameof(server));
        }
        this.http = http;
        root = new Uri(server, "/api/boards/");
        this.accessToken = accessToken;
    }

    /// <summary>The server of a remote configuration address (its origin); null when it is not http(s).</summary>
    public static Uri? ServerOf(string? remoteConfigUrl) =>
        Uri.TryCreate(remoteConfigUrl, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" ? new Uri(u.GetLeftPart(UriPartial.Authority) + "/") : null;

    Uri Board(string board, string rest) => new(root, Uri.EscapeDataString(board) + rest);

    async Task<JsonElement?> Send(HttpMethod method, Uri url, object? body, bool signed, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(method, url);
        if (signed)
        {
            if (await accessToken(cancel) is not { Length: > 0 } token)
            {
                return null;
            }
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        if (body is not null)
        {
            request.Content = new StringContent(JsonSerializer.Serialize(body, Json), Encoding.UTF8, "application/json");
        }
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel);
        if (!response.IsSuccessStatusCode && response.StatusCode != System.Net.HttpStatusCode.Conflict)
        {
            throw new HttpRequestException("boards answered " + (int)response.StatusCode, null, response.StatusCode);
        }
        await using var stream = await response.Content.ReadAsStreamAsync(cancel);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel)) > 0)
        {
            if (buffer.Length + read > MaxAnswerBytes)
            {
                throw new HttpRequestException("boards answer over " + MaxAnswerBytes + " bytes");
            }
            buffer.Write(chunk, 0, read);
        }
        using var doc = JsonDocument.Parse(buffer.ToArray());
        return doc.RootElement.Clone();
    }

    static IReadOnlyList<BoardRowData> Rows(JsonElement? e) =>
        e is { } v && v.TryGetProperty("rows", out var rows) && rows.ValueKind == JsonValueKind.Array
            ? rows.EnumerateArray().Select(r => r.Deserialize<BoardRowData>(Json)).OfType<BoardRowData>().Where(r => r.Player is not null).ToList()
            : [];

    static long? Of(JsonElement? e) => e is { } v && v.TryGetProperty("of", out var of) && of.ValueKind == JsonValueKind.Number ? of.GetInt64() : null;

    /// <summary>The top of a board, highest first, and the board's size.</summary>
    public async Task<(IReadOnlyList<BoardRowData> Rows, long Of)> TopAsync(string board, int count, CancellationToken cancel = default)
    {
        var e = await Send(HttpMethod.Get, Board(board, "/top?count=" + count.ToString(CultureInfo.InvariantCulture)), null, false, cancel);
        var rows = Rows(e);
        return (rows, Of(e) ?? rows.Count);
    }

    /// <summary>The player and their friends on a board, ranked among them; empty when signed out.</summary>
    public async Task<IReadOnlyList<BoardRowData>> FriendsAsync(string board, CancellationToken cancel = default) =>
        Rows(await Send(HttpMethod.Get, Board(board, "/friends"), null, true, cancel));

    /// <summary>The signed-in player's standing on a board; null when signed out.</summary>
    public async Task<BoardStandingData?> StandingAsync(string board, CancellationToken cancel = default) =>
        (await Send(HttpMethod.Get, Board(board, "/me"), null, true, cancel))?.Deserialize<BoardStandingData>(Json);

    /// <summary>A token for a run of the song's board starting now; null when signed out.</summary>
    public async Task<RunToken?> StartRunAsync(string board, CancellationToken cancel = default) =>
        (await Send(HttpMethod.Post, Board(board, "/runs"), null, true, cancel))?.Deserialize<RunToken>(Json);
}
