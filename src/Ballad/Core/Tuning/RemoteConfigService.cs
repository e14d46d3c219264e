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
        // A runaway answer must not eat the memory of a phone-sized process; song lists stay far below this.
        this.http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(30), MaxResponseContentBufferSize = 16 << 20 };
        this.clock = clock ?? (() => DateTime.UtcNow);
    }

    /// <summary>The setting "remote_config_url", else the packaged document, so a start without network still has one.</summary>
    public static string ResolveUrl(DeploymentSettings settings, DataPaths paths) =>
        settings.Get(UrlSetting) ?? new Uri(paths.Asset(PackagedFileName)).AbsoluteUri;

    public RemoteFetchStatus LastFetchStatus { get; private set; }

    /// <summary>"error" or "throttled" after a failure, else empty.</summary>
    public string LastFetchFailureReason { get; private set; } = "";

    public DateTime ThrottledEndTime { get; private set; }

    /// <summary>When the last successful fetch finished (UTC).</summary>
    public DateTime FetchTime { get; private set; }

    /// <summary>Active keys in document order.</summary>
    public IReadOnlyList<string> Keys => active.Select(p => p.Key).ToList();

    public RemoteValue GetValue(string key) => new(activeByKey.GetValueOrDefault(key, ""));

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
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException
            or OperationCanceledException or InvalidOperationException)
        {
            // A client time-out arrives as a cancellation nobody asked for: it is a network error.
            Fail(ReasonError);
            throw new RemoteFetchException(e.GetType().Name + ": " + e.Message, e);
        }
        List<KeyValuePair<string, string>> values;
        try
        {
            values = Parse(body);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Fail(ReasonError);
            throw new RemoteFetchException("bad document: " + e.Message, e);
        }
        fetched = values;
        FetchTime = clock();
        LastFetchFailureReason = "";
        LastFetchStatus = RemoteFetchStatus.Success;
    }

    async Task<string> Download(Uri source, CancellationToken cancel)
    {
        if (source.IsFile)
        {
            return await File.ReadAllTextAsync(source.LocalPath, cancel).ConfigureAwait(false);
        }
        if (source.Scheme != Uri.UriSchemeHttp && source.Scheme != Uri.UriSchemeHttps)
        {
            Fail(ReasonError);
            throw new RemoteFetchException("unsupported scheme " + source.Scheme);
        }
        using var response = await http.GetAsync(source, HttpCompletionOption.ResponseContentRead, cancel).ConfigureAwait(false);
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
            throw new RemoteFetchException("HTTP " + (int)response.StatusCode);
        }
        return await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
    }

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
