/*
 * Turns a storage folder listing from a web server into a sorted list of songs, optionally pairing
 * each MP3 with a chart file. A load decrypts the folder name, downloads the listing with retries,
 * parses the JSON, derives title and singer from file names, sorts, and hands one result object to
 * the callback through the supplied post delegate. Failures travel as a result code and text
 * inside that object, not as exceptions to the caller. The address, key, prefix, pass phrase and
 * sort order are mutable fields which a load reads as it runs, so set them before starting one.
 * Pairing with charts works purely on a finished result and needs no further request.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Ballad.Engine;
using Ballad.Platform;

namespace Ballad.Content;

public enum ZelContentResultCode
{
    Success = 1,
    WrongKey = -1,
    DownloadFailed = -2,
    /// <summary>
    /// Given for a body that is not a JSON array, an empty body included; a valid array without
    /// entries still counts as Success, with an empty list.
    /// </summary>
    ServerDataEmpty = -3,
    Failed = -4,
}

/// <summary>
/// Sort tests only for SortByName, so any other value orders by last update.
/// </summary>
public enum ZelContentSortingType
{
    SortByName = 0,
    SortByLastUpdate = 1,
}

public class ZelInfo
{
    public string songName = "";
    public string singer = "";
    public string urlSong = "";
    /// <summary>
    /// The listing's own text, never parsed as a date; it is empty when the entry has none.
    /// </summary>
    public string lastUpdated = "";
}

public sealed class ZelInfoWithContent : ZelInfo
{
    public string urlContent = "";
}

public sealed class ZelInfoResult
{
    /// <summary>
    /// Starts as the failure that needs no further work: a load that stops at a missing or
    /// undecryptable key posts the object untouched.
    /// </summary>
    public ZelContentResultCode resultCode = ZelContentResultCode.WrongKey;
    public string info = nameof(ZelContentResultCode.WrongKey);
    /// <summary>
    /// Stays null unless the code is Success, so check the code or null before reading it.
    /// </summary>
    public List<ZelInfo>? linkData;
}

public sealed class ZelInfoWithContentResult
{
    public ZelContentResultCode resultCode = ZelContentResultCode.WrongKey;
    public string info = nameof(ZelContentResultCode.WrongKey);
    public List<ZelInfoWithContent>? linkData;
}

/// <summary>
/// The content tool: a storage folder listing ("/api/objects?folder=") turned into songs. The
/// folder name travels encrypted in the game key; the endpoint, link prefix, key and pass phrase
/// are deployment settings whose defaults match each other and our content server's folder.
/// </summary>
public sealed class ZelContentTool
{
    public const string DefaultServerUrl = "http://127.0.0.1:8080/api/objects?folder=";
    public const string DefaultLinkPrefix = "http://127.0.0.1:8080/storage/";

    /// <summary>Decrypts to "ballad-songs" with <see cref="DefaultPassPhrase"/>.</summary>
    public const string DefaultGameKey = "gsZaahinrvkKwCqlm2xHbw==";

    /// <summary>
    /// Belongs with DefaultGameKey: change one and the other must be re-encrypted to match, or the
    /// folder name no longer decrypts.
    /// </summary>
    public const string DefaultPassPhrase = "b4llad";
    public const float MAX_TIME_IN_DOWNLOAD = 120f;

    /// <summary>A listing is refused past this (a folder of songs lists in kilobytes).</summary>
    public const long MaxListingBytes = 16L << 20;

    readonly HttpClient http;
    readonly Action<Action> post;

    public ZelContentSortingType sortType = ZelContentSortingType.SortByLastUpdate;
    public string? serverURl;
    public string? gameKey;
    /// <summary>
    /// Joined directly in front of each entry's key, so a replacement has to bring its own trailing
    /// slash.
    /// </summary>
    public string linkPrefix = DefaultLinkPrefix;
    public string passPhrase = DefaultPassPhrase;

    /// <summary>Seconds without data before an attempt fails (30 in the game; tests shorten it).</summary>
    public float secondTimeout = 30f;

    /// <param name="post">Hands a finished load to the main thread.</param>
    public ZelContentTool(HttpClient http, Action<Action> post)
    {
        this.http = http;
        this.post = post;
    }

    /// <summary>
    /// Settings "content_tool_url", "content_tool_prefix", "content_tool_key", "content_tool_pass";
    /// without the first two the tool lists from the server of the remote configuration.
    /// </summary>
    /// <param name="remoteConfigUrl">The remote configuration the game uses, when the caller resolved it already.</param>
    public static ZelContentTool FromSettings(DeploymentSettings settings, HttpClient http, Action<Action> post, string? remoteConfigUrl = null)
    {
        // Keeps only scheme, host and port of the remote configuration address; when that address
        // is refused, origin is null and the local defaults apply. An explicit setting wins over
        // both.
        var origin = FileDownloader.RemoteAddress(remoteConfigUrl ?? settings.Get("remote_config_url"), out _)?.GetLeftPart(UriPartial.Authority);
        return new(http, post)
        {
            serverURl = settings.Get("content_tool_url") ?? (origin is null ? DefaultServerUrl : origin + "/api/objects?folder="),
            linkPrefix = settings.Get("content_tool_prefix") ?? (origin is null ? DefaultLinkPrefix : origin + "/storage/"),
            gameKey = settings.Get("content_tool_key", DefaultGameKey),
            passPhrase = settings.Get("content_tool_pass", DefaultPassPhrase),
        };
    }

    public void InitKey(string key) => gameKey = key;

    public void InitSortingType(ZelContentSortingType type) => sortType = type;

    /// <summary>Ends in exactly one call of <paramref name="callback"/>, whatever the address or the answer.</summary>
    public void LoadData(Action<ZelInfoResult> callback) => _ = Task.Run(async () =>
    {
        // The task is discarded, so an exception leaving it would go unseen and the caller would
        // wait forever; it is turned into a Failed result instead.
        try
        {
            await Run(callback).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Error("content tool: " + e.Message);
            post(() => callback(new ZelInfoResult
            {
                resultCode = ZelContentResultCode.Failed,
                info = nameof(ZelContentResultCode.Failed) + ": " + e.Message,
            }));
        }
    });

    /// <summary>
    /// The pairing runs inside the posted callback, hence wherever post executes it, and failed
    /// loads pass through it too, keeping their code and text.
    /// </summary>
    public void LoadDataWithContentFiles(Action<ZelInfoWithContentResult> callback) =>
        LoadData(result => callback(WithContentFiles(result)));

    async Task Run(Action<ZelInfoResult> callback)
    {
        var result = new ZelInfoResult();
        // An address that is unset or lacks "http" is replaced in the field itself, so later loads
        // on this instance use the default as well.
        if (string.IsNullOrEmpty(serverURl) || !serverURl.Contains("http", StringComparison.Ordinal))
        {
            serverURl = DefaultServerUrl;
        }
        if (string.IsNullOrEmpty(gameKey))
        {
            post(() => callback(result));
            return;
        }
        var ok = false;
        // The flag may be set twice: valid Base64 reports true first, then a failing decryption
        // reports false. The last report counts, which is why ok is read only after Decrypt
        // returns.
        var folder = ZelContentToolEncryption.Decrypt(gameKey, passPhrase, decoded => ok = decoded);
        if (!ok || folder.Length == 0)
        {
            post(() => callback(result));
            return;
        }
        // Escaping keeps a folder name with spaces, "&" or "/" inside the single query value; "a
        // b/c" is sent as "a%20b%2Fc".
        var (text, error) = await Download(serverURl + Uri.EscapeDataString(folder)).ConfigureAwait(false);
        if (text is not null)
        {
            var list = ParseListing(text);
            if (list is null)
            {
                result.resultCode = ZelContentResultCode.ServerDataEmpty;
                result.info = nameof(ZelContentResultCode.ServerDataEmpty);
            }
            else
            {
                result.resultCode = ZelContentResultCode.Success;
                result.info = nameof(ZelContentResultCode.Success);
                result.linkData = [.. list.Select(ToInfo)];
                // Sorted before posting, so the callback receives a finished list; the chart
                // pairing later depends on this order too.
                Sort(result.linkData, sortType);
            }
        }
        else
        {
            result.resultCode = ZelContentResultCode.DownloadFailed;
            result.info = error is null ? nameof(ZelContentResultCode.DownloadFailed) : nameof(ZelContentResultCode.DownloadFailed) + ": " + error;
        }
        post(() => callback(result));
    }

    /// <summary>Four attempts; each fails after <see cref="secondTimeout"/> without data or 120 s in all.</summary>
    async Task<(string? Text, string? Error)> Download(string url)
    {
        // An unacceptable address is answered at once, since repeating the request could not
        // change the outcome.
        if (FileDownloader.RemoteAddress(url, out var problem) is null)
        {
            return (null, problem);
        }
        string? error = null;
        for (var attempt = 0; attempt <= 3; attempt++)
        {
            // Created anew for each attempt, so the 120 seconds limit one attempt, not the
            // download: four attempts can take up to about 480 seconds, with no pause between
            // them.
            using var whole = new CancellationTokenSource(TimeSpan.FromSeconds(MAX_TIME_IN_DOWNLOAD));
            try
            {
                using var stall = CancellationTokenSource.CreateLinkedTokenSource(whole.Token);
                // This first limit covers the wait for the headers. Being linked, the token also
                // fires when the whole-attempt limit runs out.
                stall.CancelAfter(TimeSpan.FromSeconds(secondTimeout));
                using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
                // A missing length compares as false and passes here; the running count below then
                // enforces the limit. Excess size returns without a retry, because the same
                // listing would be too large again.
                if (response.Content.Headers.ContentLength > MaxListingBytes)
                {
                    return (null, "listing larger than " + (MaxListingBytes >> 20) + " MB");
                }
                // Any unsuccessful status uses up an attempt, a 404 as much as a 503; the text is
                // kept in case no later attempt succeeds.
                if (!response.IsSuccessStatusCode)
                {
                    error = "HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase;
                    continue;
                }
                await using var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
                using var memory = new MemoryStream();
                var buffer = new byte[1 << 14];
                int n;
                while (true)
                {
                    // Restarts the stall clock before each read, so a slow but steady body
                    // survives past secondTimeout and only silence, or the whole-attempt limit,
                    // ends it.
                    stall.CancelAfter(TimeSpan.FromSeconds(secondTimeout));
                    if ((n = await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false)) == 0)
                    {
                        break;
                    }
                    // Tested before the write, so the buffer never holds more than 16,777,216
                    // bytes, even if the server announced no length or a wrong one.
                    if (memory.Length + n > MaxListingBytes)
                    {
                        return (null, "listing larger than " + (MaxListingBytes >> 20) + " MB");
                    }
                    memory.Write(buffer, 0, n);
                }
                // Decoded only once complete, as a multi-byte character may be split between two
                // reads.
                return (System.Text.Encoding.UTF8.GetString(memory.ToArray()), null);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
            {
                // Both limits surface as cancellation, so they share one text; the loop then goes
                // on to the next attempt.
                error = e is OperationCanceledException ? "Request timeout" : e.Message;
            }
        }
        return (null, error);
    }

    /// <summary>
    /// The property names are the JSON names and match case-sensitively, so renaming one silently
    /// loses its data.
    /// </summary>
    sealed class ContentToolElement
    {
        public string? Key { get; set; }
        public string? LastModified { get; set; }
    }

    sealed class ContentToolListElement
    {
        public List<ContentToolElement?>? list { get; set; }
    }

    static readonly JsonSerializerOptions listOptions = new() { NumberHandling = JsonNumberHandling.AllowReadingFromString };

    /// <summary>The listing's entries, or null when the text is not a JSON array of them.</summary>
    static List<ContentToolElement>? ParseListing(string text)
    {
        try
        {
            // The server sends a bare array; wrapping it as the "list" property lets one typed
            // object receive it. The text "null" parses but leaves list null, which the caller
            // treats like unreadable data.
            var wrapped = JsonSerializer.Deserialize<ContentToolListElement>("{\"list\": " + text + "}", listOptions);
            // Drops null entries and those without a key, which is what lets ToInfo use Key
            // unchecked.
            return wrapped?.list?.Where(e => e is { Key.Length: > 0 }).Select(e => e!).ToList();
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads title and singer from the file name, split at "-" and "_": "pop/Night Run -
    /// Mira_v2.mp3" gives "Night Run" and "Mira", and the third piece is ignored. A name made only
    /// of separators is kept whole as the title, with an empty singer.
    /// </summary>
    ZelInfo ToInfo(ContentToolElement element)
    {
        var key = element.Key!;
        var name = Path.GetFileNameWithoutExtension(key.Replace('\\', '/').Split('/')[^1]);
        var pieces = name.Split(['-', '_'], StringSplitOptions.RemoveEmptyEntries);
        return new ZelInfo
        {
            urlSong = linkPrefix + key,
            songName = pieces.Length > 0 ? pieces[0].Trim() : name,
            singer = pieces.Length > 1 ? pieces[1].Trim() : "",
            lastUpdated = element.LastModified ?? "",
        };
    }

    public static void Sort(List<ZelInfo> list, ZelContentSortingType type)
    {
        var culture = CultureInfo.CurrentCulture.CompareInfo;
        if (type == ZelContentSortingType.SortByName)
        {
            list.Sort((a, b) => culture.Compare(a.songName, b.songName));
        }
        else
        {
            // Operands are swapped for descending order. The values compare as text, so this is
            // newest first only for a date form whose text order follows time. List.Sort is not
            // stable: equal entries may change places.
            list.Sort((a, b) => culture.Compare(b.lastUpdated, a.lastUpdated));
        }
    }

    /// <summary>Pairs every MP3 with the first chart (".bin" or ".encrypted") whose name contains the MP3's name.</summary>
    public static ZelInfoWithContentResult WithContentFiles(ZelInfoResult listing)
    {
        var result = new ZelInfoWithContentResult { resultCode = listing.resultCode, info = listing.info };
        if (listing.resultCode != ZelContentResultCode.Success || listing.linkData is null)
        {
            return result;
        }
        static string Extension(string url) => Path.GetExtension(url).ToLowerInvariant();
        // Lower-cased on both sides, so the ordinal name comparison below ignores case.
        static string Stem(string url) => Path.GetFileNameWithoutExtension(url.Split('/')[^1]).ToLowerInvariant();
        var charts = listing.linkData.Where(e => Extension(e.urlSong) is ".bin" or ".encrypted").ToList();
        result.linkData = [];
        foreach (var mp3 in listing.linkData.Where(e => Extension(e.urlSong) == ".mp3"))
        {
            var key = Stem(mp3.urlSong);
            // The first match in list order wins, so the sort type can decide between several
            // charts. For "night.mp3" both "night_hard.bin" and "midnight.bin" qualify. A chart is
            // not used up and may serve several songs.
            var chart = charts.FirstOrDefault(c => Stem(c.urlSong).Contains(key, StringComparison.Ordinal));
            // A song without a chart is left out of the result, which can therefore be empty
            // although the code is Success.
            if (chart is null)
            {
                continue;
            }
            result.linkData.Add(new ZelInfoWithContent
            {
                songName = mp3.songName,
                singer = mp3.singer,
                urlSong = mp3.urlSong,
                lastUpdated = mp3.lastUpdated,
                urlContent = chart.urlSong,
            });
        }
        return result;
    }

    /// <summary>Warning text of a listed song, as the catalog logs it.</summary>
    public static string Describe(int number, ZelInfoWithContent e) =>
        "Content Song " + number + ":" + e.songName + "," + e.singer + "," + e.urlSong + "," + e.urlContent + "," + e.lastUpdated;
}

/// <summary>AES-128-CBC with PKCS7; key and IV are the pass phrase's first 16 UTF-8 bytes, zero-padded.</summary>
public static class ZelContentToolEncryption
{
    public static string Decrypt(string base64, string passPhrase, Action<bool>? decoded = null)
    {
        try
        {
            var cipher = Convert.FromBase64String(base64);
            // Says only that the Base64 was readable; the cipher has not been tried yet.
            decoded?.Invoke(true);
            var key = KeyOf(passPhrase);
            using var aes = System.Security.Cryptography.Aes.Create();
            aes.Key = key;
            return System.Text.Encoding.UTF8.GetString(aes.DecryptCbc(cipher, key, System.Security.Cryptography.PaddingMode.PKCS7));
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            // Withdraws the earlier true when the key or padding does not fit. The empty string
            // returned here is no proof of failure by itself, since an empty text also decrypts to
            // it.
            decoded?.Invoke(false);
            Log.Error("Decode Exception: " + e.Message);
            return "";
        }
    }

    /// <summary>
    /// Makes the value that the game key setting expects: encrypt the folder name with the same
    /// pass phrase that Decrypt will be given. Unlike Decrypt, it lets exceptions reach the caller.
    /// </summary>
    public static string Encrypt(string plain, string passPhrase)
    {
        var key = KeyOf(passPhrase);
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = key;
        return Convert.ToBase64String(aes.EncryptCbc(System.Text.Encoding.UTF8.GetBytes(plain), key, System.Security.Cryptography.PaddingMode.PKCS7));
    }

    static byte[] KeyOf(string passPhrase)
    {
        var key = new byte[16];
        var bytes = System.Text.Encoding.UTF8.GetBytes(passPhrase);
        // The smaller length keeps the slice in range: a 6-byte phrase leaves ten zero bytes,
        // while a 20-byte one loses its last four, so phrases alike in their first 16 bytes give
        // the same key.
        bytes.AsSpan(0, Math.Min(16, bytes.Length)).CopyTo(key);
        return key;
    }
}
