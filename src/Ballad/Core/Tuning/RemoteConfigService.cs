using System.Globalization;
using System.Net;
using System.Text.Json;
using Ballad.Core.Progress;
using Ballad.Platform;

namespace Ballad.Core.Tuning;

public enum RemoteFetchStatus
{
    /// <summary>No fetch has finished yet.</summary>
    None,
    Success,
    Failure,
    Pending,
}

/// <summary>One fetched value in the forms the merge asks for.</summary>
public readonly struct RemoteValue(string text)
{
    public string StringValue => text;

    /// <summary>Throws <see cref="FormatException"/> when the text is not a number.</summary>
    public double DoubleValue => double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>Throws <see cref="FormatException"/> or <see cref="OverflowException"/> for anything but a 64-bit integer.</summary>
    public long LongValue => long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
}

/// <summary>
/// Our remote-configuration service: a JSON object of key to value fetched with HTTP GET or read
/// from a file:// URL. A fetch task completes on success and faults otherwise; the outcome, failure
/// reason and throttle end stay readable afterwards. Fetched values only count after <see cref="Activate"/>.
/// The task finishes on a worker thread: hand its completion to the main thread before reading.
/// </summary>
public sealed class RemoteConfigService
{
    public const string UrlSetting = "remote_config_url";
    public const string PackagedFileName = "remote-config.json";
    public const string ReasonError = "error";
    public const string ReasonThrottled = "throttled";

    /// <summary>A runaway answer or file must not eat the memory of a phone-sized process; song lists stay far below this.</summary>
    public const int MaxBytes = 16 << 20;

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Used when a 429 answer carries no Retry-After.</summary>
    public static readonly TimeSpan DefaultThrottle = TimeSpan.FromSeconds(60);

    readonly Uri? url;
    readonly HttpClient http;
    readonly Func<DateTime> clock;
    List<KeyValuePair<string, string>> fetched = [];
    List<KeyValuePair<string, string>> active = [];
    Dictionary<string, string> activeByKey = new(StringComparer.Ordinal);

    public RemoteConfigService(string? url, HttpClient? http = null, Func<DateTime>? clock = null)
    {
        this.url = Uri.TryCreate(url, UriKind.Absolute, out var u) ? u : null;
        this.http = http ?? new HttpClient { Timeout = DefaultTimeout, MaxResponseContentBufferSize = MaxBytes };
        this.clock = clock ?? (() => DateTime.UtcNow);
    }

    /// <summary>The setting "remote_config_url", else the packaged document, so a start without network still has one.</summary>
    public static string ResolveUrl(DeploymentSettings settings, DataPaths paths) =>
        settings.Get(UrlSetting) ?? new Uri(paths.Asset(PackagedFileName)).AbsoluteUri;

    /// <summary>The address values come from (what a cache of them belongs to); empty without one.</summary>
    public string Source => url?.AbsoluteUri ?? "";

    public RemoteFetchStatus LastFetchStatus { get; private set; }

    /// <summary>"error" or "throttled" after a failure, else empty.</summary>
    public string LastFetchFailureReason { get; private set; } = "";

    public DateTime ThrottledEndTime { get; private set; }

    /// <summary>When the last successful fetch finished (UTC).</summary>
    public DateTime FetchTime { get; private set; }

    /// <summary>Active keys in document order.</summary>
    public IReadOnlyList<string> Keys => active.Select(p => p.Key).ToList();

    public RemoteValue GetValue(string key) => new(activeByKey.GetValueOrDefault(key, ""));

    /// <summary>A value of the last fetch, active or not yet (read by the fetch's own continuation, off the main thread), or null.</summary>
    public string? FetchedValue(string key)
    {
        foreach (var p in fetched)
        {
            if (p.Key == key)
            {
                return p.Value;
            }
        }
        return null;
    }

    /// <summary>
    /// Starts a fetch. Values younger than <paramref name="cacheExpiration"/> are not reused because
    /// none are kept between fetches: every call asks the source again, unless still throttled.
    /// </summary>
    public Task FetchAsync(TimeSpan cacheExpiration, CancellationToken cancel = default)
    {
        _ = cacheExpiration;
        LastFetchStatus = RemoteFetchStatus.Pending;
        return Run(cancel);
    }

    async Task Run(CancellationToken cancel)
    {
        if (clock() < ThrottledEndTime)
        {
            Fail(ReasonThrottled);
            throw new RemoteFetchException("throttled until " + ThrottledEndTime.ToString("O", CultureInfo.InvariantCulture));
        }
        if (url is null)
        {
            Fail(ReasonError);
            throw new RemoteFetchException("no remote configuration address");
        }
        string body;
        try
        {
            body = await Download(url, cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            Fail(ReasonError);
            throw;
        }
        catch (RemoteFetchException)
        {
            throw;
        }
        catch (Exception e)
        {
            // Whatever went wrong, the fetch is over: the status never stays Pending. A client
            // time-out arrives as a cancellation nobody asked for: it is a network error too. The
            // message names scheme and host only: the rest of an address can carry a user, a path or a token.
            Fail(ReasonError);
            throw new RemoteFetchException(e.GetType().Name + " from " + Describe(url), e);
        }
        List<KeyValuePair<string, string>> values;
        try
        {
            values = Parse(body);
        }
        catch (Exception e)
        {
            Fail(ReasonError);
            throw new RemoteFetchException("bad document from " + Describe(url) + ": " + e.GetType().Name, e);
        }
        fetched = values;
        FetchTime = clock();
        LastFetchFailureReason = "";
        LastFetchStatus = RemoteFetchStatus.Success;
    }

    async Task<string> Download(Uri source, CancellationToken cancel)
    {
        // The same time limit for a file as for the network; the client's own limit ends at the headers.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(http.Timeout == Timeout.InfiniteTimeSpan ? DefaultTimeout : http.Timeout);
        if (source.IsFile)
        {
            var path = source.LocalPath;
            if (RegularFile.Problem(path, MaxBytes, "remote configuration", out _) is { } problem)
            {
                Fail(ReasonError);
                throw new RemoteFetchException(problem.Replace(path, "the file", StringComparison.Ordinal) + " at " + Describe(source));
            }
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, useAsync: true);
            return await ReadCapped(file, source, limit.Token).ConfigureAwait(false);
        }
        if (source.Scheme != Uri.UriSchemeHttp && source.Scheme != Uri.UriSchemeHttps)
        {
            Fail(ReasonError);
            throw new RemoteFetchException("unsupported scheme " + source.Scheme);
        }
        using var response = await http.GetAsync(source, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
        if (response.StatusCode == HttpStatusCode.TooManyRequests)
        {
            var now = clock();
            var retry = response.Headers.RetryAfter;
            ThrottledEndTime = retry?.Delta is { } delta ? now + delta
                : retry?.Date is { } date ? date.UtcDateTime
                : now + DefaultThrottle;
            Fail(ReasonThrottled);
            throw new RemoteFetchException("HTTP 429");
        }
        if (!response.IsSuccessStatusCode)
        {
            Fail(ReasonError);
            throw new RemoteFetchException("HTTP " + (int)response.StatusCode + " from " + Describe(source));
        }
        if (response.Content.Headers.ContentLength > MaxBytes)
        {
            Fail(ReasonError);
            throw new RemoteFetchException($"answer larger than {MaxBytes >> 20} MiB from " + Describe(source));
        }
        await using var body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
        return await ReadCapped(body, source, limit.Token).ConfigureAwait(false);
    }

    /// <summary>The text of a stream of at most <see cref="MaxBytes"/>; more is a failure, not a longer read.</summary>
    async Task<string> ReadCapped(Stream stream, Uri source, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxBytes)
            {
                Fail(ReasonError);
                throw new RemoteFetchException($"document larger than {MaxBytes >> 20} MiB at " + Describe(source));
            }
            buffer.Write(chunk, 0, n);
        }
        var bytes = buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
        return System.Text.Encoding.UTF8.GetString(bytes.StartsWith("\uFEFF"u8) ? bytes[3..] : bytes);
    }

    /// <summary>Scheme and host of an address: what a log line may say about it.</summary>
    public static string Describe(Uri source) => source.Scheme + "://" + source.Host;

    static List<KeyValuePair<string, string>> Parse(string body)
    {
        using var doc = JsonDocument.Parse(body);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidOperationException("the document is not an object");
        }
        var values = new List<KeyValuePair<string, string>>();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            var text = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString()!,
                JsonValueKind.Null => "",
                _ => p.Value.GetRawText(),
            };
            values.Add(new(p.Name, text));
        }
        return values;
    }

    void Fail(string reason)
    {
        LastFetchFailureReason = reason;
        LastFetchStatus = RemoteFetchStatus.Failure;
    }

    /// <summary>Makes the last fetched values the ones <see cref="Keys"/> and <see cref="GetValue"/> give.</summary>
    public void Activate()
    {
        active = fetched;
        activeByKey = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in active)
        {
            activeByKey[p.Key] = p.Value;
        }
    }
}

public sealed class RemoteFetchException : Exception
{
    public RemoteFetchException(string message) : base(message) { }
    public RemoteFetchException(string message, Exception inner) : base(message, inner) { }
}
