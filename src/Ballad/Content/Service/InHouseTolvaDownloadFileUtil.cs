/*
 * Downloads files for many callers at once, with the Loader keeping the waiting callbacks and
 * finished bodies by URL. OnDownloadFile queues the callback, answers at once from a kept body, or
 * starts Run. Run repeats Attempt until it succeeds or the retries are used up, holding one of the
 * slots during each attempt. Attempts continue on background threads, so progress, results and
 * Run's changes to the Loader go through the post delegate given to the constructor.
 */
using System.Net;

namespace Ballad.Content.Service;

/// <summary>
/// The content service's downloads: at most <see cref="maxDownloadProcess"/> at a time, one per
/// URL however many ask, retried after a stall or an error, results handed over on the main
/// thread. Local "file://" URLs (cached copies) are read the same way.
/// </summary>
public sealed class InHouseTolvaDownloadFileUtil
{
    public const int maxDownloadProcess = 7;
    public const float waitDownloadProcess = 0.1f;

    /// <summary>Bodies larger than this are refused: song files stay far below it.</summary>
    public const long MaxBody = 256L << 20;

    readonly HttpClient http;
    readonly Action<Action> post;
    readonly SemaphoreSlim slots = new(maxDownloadProcess, maxDownloadProcess);
    /// <summary>
    /// Changed with Interlocked and read with Volatile because attempts start and end on different
    /// threads.
    /// </summary>
    int running;

    public InHouseTolvaDownloadFileUtil(HttpClient http, Action<Action> post, ResourceLoaderManager? loader = null)
    {
        this.http = http;
        this.post = post;
        Loader = loader ?? new ResourceLoaderManager();
    }

    public ResourceLoaderManager Loader { get; }

    public int currentDownloadProcess => Volatile.Read(ref running);

    /// <summary>Starts (or joins) the download of a URL; the result callback gets none after the last failed attempt.</summary>
    public void OnDownloadFile(string url, Action<ExtraInfoDownload?>? result, Action<float>? progress, float secondTimeout, int maxRetry)
    {
        // An empty URL is ignored and the result callback does not run, so callers must not wait
        // for one.
        if (string.IsNullOrEmpty(url))
        {
            return;
        }
        // False means a download of this URL is already on its way: the callback joins it, and
        // this caller's progress, time limit and retry count go unused.
        if (!Loader.PushToQueue(url, result))
        {
            return;
        }
        if (Loader.GetWWW(url) is { } kept)
        {
            progress?.Invoke(1f);
            Loader.DispathQueue(url, new ExtraInfoDownload(kept, 0f, 0));
            return;
        }
        // A negative limit becomes 1 second. The task is not awaited; its outcome comes through
        // the queued callbacks.
        _ = Run(url, progress, secondTimeout < 0 ? 1f : secondTimeout, maxRetry);
    }

    async Task Run(string url, Action<float>? progress, float secondTimeout, int maxRetry)
    {
        void Progress(float p) => post(() => progress?.Invoke(p));
        // Counts retries from 0, so maxRetry 1 allows two attempts. They follow each other without
        // a pause.
        for (var retry = 0; ; retry++)
        {
            // The slot is taken for each attempt and given back in the finally block, so a failing
            // URL does not keep others waiting through all its retries.
            await slots.WaitAsync().ConfigureAwait(false);
            Interlocked.Increment(ref running);
            (DownloadedData? data, float stalled) outcome;
            try
            {
                outcome = await Attempt(url, progress is null ? null : Progress, TimeSpan.FromSeconds(secondTimeout)).ConfigureAwait(false);
            }
            finally
            {
                Interlocked.Decrement(ref running);
                slots.Release();
            }
            // Null data means a stall. A stall or an error with retries left falls through to the
            // next round; an error on the last attempt ends here and is handed over as null.
            if (outcome.data is { } done && (done.error is null || retry >= maxRetry))
            {
                var r = retry;
                post(() =>
                {
                    // Stored before the callbacks run, so that a callback asking for the same URL
                    // again finds the body.
                    Loader.AddWWW(url, done);
                    Loader.DispathQueue(url, done.error is null ? new ExtraInfoDownload(done, outcome.stalled, r) : null);
                });
                return;
            }
            if (retry >= maxRetry)
            {
                post(() => Loader.DispathQueue(url, null));
                return;
            }
        }
    }

    /// <summary>One attempt; a stall gives no data, an HTTP error gives data with its error text.</summary>
    async Task<(DownloadedData?, float)> Attempt(string url, Action<float>? progress, TimeSpan stall)
    {
        // Files are read whole, without the stall limit. Success is given status 200 like a web
        // answer, a read error status 0.
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile)
        {
            try
            {
                var bytes = await File.ReadAllBytesAsync(uri.LocalPath).ConfigureAwait(false);
                progress?.Invoke(1f);
                return (new DownloadedData(url, 200, null, bytes, null), 0f);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return (new DownloadedData(url, 0, e.Message, [], null), 0f);
            }
        }
        // This first period covers connecting and the response headers; the read loop then renews
        // it.
        using var cancel = new CancellationTokenSource(stall);
        var stalledSeconds = 0f;
        try
        {
            using var response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                return (new DownloadedData(url, (int)response.StatusCode, "HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase, [], null), 0f);
            }
            var length = response.Content.Headers.ContentLength;
            // False when the server sends no length, so the limit is checked again as the body
            // grows.
            if (length > MaxBody)
            {
                return (new DownloadedData(url, 200, "body too large", [], null), 0f);
            }
            await using var body = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            using var memory = new MemoryStream(length is > 0 ? (int)length : 1 << 16);
            var buffer = new byte[1 << 16];
            var last = DateTime.UtcNow;
            while (true)
            {
                // Restarts the limit for each read: with 5 seconds, a download may take minutes as
                // long as no single wait exceeds 5.
                cancel.CancelAfter(stall);
                var n = await body.ReadAsync(buffer, cancel.Token).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }
                var now = DateTime.UtcNow;
                if ((now - last).TotalSeconds >= 0.1)
                {
                    // Adds waits of a tenth of a second or more, cut down to whole tenths: 0.37
                    // seconds counts as 0.3, and 0.09 as nothing.
                    stalledSeconds += (float)Math.Floor((now - last).TotalSeconds * 10) / 10f;
                }
                last = now;
                memory.Write(buffer, 0, n);
                if (memory.Length > MaxBody)
                {
                    return (new DownloadedData(url, 200, "body too large", [], null), stalledSeconds);
                }
                if (length is > 0)
                {
                    progress?.Invoke((float)memory.Length / length.Value);
                }
            }
            // A body cut short becomes an error, so Run tries again instead of keeping a partial
            // file.
            if (length is { } expected && memory.Length != expected)
            {
                return (new DownloadedData(url, 200, $"body of {memory.Length} bytes instead of {expected}", [], null), stalledSeconds);
            }
            var sha = FileDownloader.Sha256FromDigest(response.Headers.TryGetValues("Repr-Digest", out var v) ? v : null);
            return (new DownloadedData(url, 200, null, memory.ToArray(), sha), stalledSeconds);
        }
        catch (OperationCanceledException)
        {
            // HttpClient's own time-out arrives as this exception too, and so counts as a stall.
            return (null, stalledSeconds);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return (new DownloadedData(url, 0, e.Message, [], null), stalledSeconds);
        }
    }
}
