using System.Net;
using Ballad.Platform;

namespace Ballad.Content.Service;

/// <summary>Where a song file download goes: streamed into this data-folder file, at most this large.</summary>
/// <param name="ReadBack">Hand the saved bytes over too (charts; a song is played from its file).</param>
public sealed record DownloadTarget(string Name, long MaxBytes, bool ReadBack = false);

/// <summary>
/// The content service's downloads: at most <see cref="maxDownloadProcess"/> at a time, one per
/// URL however many ask, retried after a stall or an error, results handed over on the main
/// thread. Only absolute http(s) addresses are fetched; a "file://" address is read only when it
/// names a file of the data folder (the cached copies), through the regular-file check. Song files
/// stream into their data-folder file under their cap; other answers are held in memory under
/// <see cref="MaxBody"/>. Every request ends, in a result or a failure, within its attempts'
/// limits; the work never runs on the caller's thread.
/// </summary>
public sealed class InHouseTolvaDownloadFileUtil
{
    public const int maxDownloadProcess = 7;
    public const float waitDownloadProcess = 0.1f;

    /// <summary>Answers held in memory (configurations, pictures) larger than this are refused.</summary>
    public const long MaxBody = 16L << 20;

    readonly HttpClient http;
    readonly Action<Action> post;
    readonly ContentFiles? files;
    readonly SemaphoreSlim slots = new(maxDownloadProcess, maxDownloadProcess);
    /// <summary>
    /// Changed with Interlocked and read with Volatile because attempts start and end on different
    /// threads.
    /// </summary>
    int running;

    /// <param name="files">The data folder: song files are saved there and cached copies read from it.</param>
    public InHouseTolvaDownloadFileUtil(HttpClient http, Action<Action> post, ResourceLoaderManager? loader = null, ContentFiles? files = null)
    {
        this.http = http;
        this.post = post;
        this.files = files;
        Loader = loader ?? new ResourceLoaderManager();
    }

    public ResourceLoaderManager Loader { get; }

    /// <summary>The longest one attempt may take, however steadily the data comes.</summary>
    public TimeSpan AttemptLimit { get; init; } = TimeSpan.FromSeconds(120);

    public int currentDownloadProcess => Volatile.Read(ref running);

    /// <summary>Why the result being handed over is none; read it inside the result callback.</summary>
    public string? FailureReason { get; private set; }

    /// <summary>Starts (or joins) the download of a URL; the result callback gets none after the last failed attempt.</summary>
    public void OnDownloadFile(string url, Action<ExtraInfoDownload?>? result, Action<float>? progress, float secondTimeout, int maxRetry) =>
        OnDownloadFile(url, result, progress, secondTimeout, maxRetry, null);

    /// <summary>The same, saving the body as <paramref name="target"/> instead of holding it in memory.</summary>
    public void OnDownloadFile(string url, Action<ExtraInfoDownload?>? result, Action<float>? progress, float secondTimeout, int maxRetry,
        DownloadTarget? target)
    {
        if (string.IsNullOrEmpty(url))
        {
            return;
        }
        if (!Loader.PushToQueue(url, result))
        {
            return;
        }
        if (target is null && Loader.GetWWW(url) is { } kept)
        {
            progress?.Invoke(1f);
            Loader.DispathQueue(url, new ExtraInfoDownload(kept, 0f, 0));
            return;
        }
        // Slots are taken in the order the requests came; the attempts themselves run on workers.
        _ = Run(url, progress, secondTimeout < 0 ? 1f : secondTimeout, maxRetry, target);
    }

    async Task Run(string url, Action<float>? progress, float secondTimeout, int maxRetry, DownloadTarget? target)
    {
        void Progress(float p) => post(() => progress?.Invoke(p));
        for (var retry = 0; ; retry++)
        {
            await slots.WaitAsync().ConfigureAwait(false);
            Interlocked.Increment(ref running);
            (DownloadedData? data, float stalled, bool final) outcome;
            try
            {
                outcome = await Task.Run(() => Attempt(url, progress is null ? null : Progress, TimeSpan.FromSeconds(secondTimeout), target)).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Whatever went wrong, the request must end: it never stays in flight.
                outcome = (Failure(url, e.Message), 0f, false);
            }
            finally
            {
                Interlocked.Decrement(ref running);
                slots.Release();
            }
            if (outcome.data is { error: null } done)
            {
                var r = retry;
                post(() =>
                {
                    if (target is null)
                    {
                        Loader.AddWWW(url, done);
                    }
                    Hand(url, new ExtraInfoDownload(done, outcome.stalled, r), null);
                });
                return;
            }
            if (retry >= maxRetry || outcome.final)
            {
                var reason = outcome.data?.error ?? "no data for " + secondTimeout + " s";
                post(() => Hand(url, null, reason));
                return;
            }
        }
    }

    void Hand(string url, ExtraInfoDownload? result, string? failure)
    {
        FailureReason = failure;
        try
        {
            Loader.DispathQueue(url, result);
        }
        finally
        {
            FailureReason = null;
        }
    }

    static DownloadedData Failure(string url, string error, int status = 0) => new(url, status, error, [], null);

    /// <summary>
    /// One attempt; a stall gives no data, a failure data with its error text. A failure that
    /// another attempt cannot mend (an address or file refused) is final.
    /// </summary>
    async Task<(DownloadedData?, float, bool)> Attempt(string url, Action<float>? progress, TimeSpan stall, DownloadTarget? target)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var local) && local.IsFile && url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            var read = ReadCached(url, local, target?.MaxBytes ?? MaxBody, target is null || target.ReadBack);
            if (read.error is null)
            {
                progress?.Invoke(1f);
            }
            return (read, 0f, read.error is not null);
        }
        if (FileDownloader.RemoteAddress(url, out var problem) is not { } uri)
        {
            return (Failure(url, problem), 0f, true);
        }
        if (target is not null)
        {
            return await AttemptIntoFile(url, progress, stall, target).ConfigureAwait(false);
        }
        using var cancel = new CancellationTokenSource(stall);
        using var whole = new CancellationTokenSource(AttemptLimit);
        using var both = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token, whole.Token);
        var stalledSeconds = 0f;
        try
        {
            using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, both.Token).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                return (Failure(url, "HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase, (int)response.StatusCode), 0f, false);
            }
            var length = response.Content.Headers.ContentLength;
            if (length > MaxBody)
            {
                return (Failure(url, FileDownloader.TooLarge(MaxBody), 200), 0f, true);
            }
            await using var body = await response.Content.ReadAsStreamAsync(both.Token).ConfigureAwait(false);
            using var memory = new MemoryStream(length is > 0 ? (int)length : 1 << 16);
            var buffer = new byte[1 << 16];
            var last = DateTime.UtcNow;
            while (true)
            {
                cancel.CancelAfter(stall);
                var n = await body.ReadAsync(buffer, both.Token).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }
                var now = DateTime.UtcNow;
                if ((now - last).TotalSeconds >= 0.1)
                {
                    stalledSeconds += (float)Math.Floor((now - last).TotalSeconds * 10) / 10f;
                }
                last = now;
                if (memory.Length + n > MaxBody)
                {
                    return (Failure(url, FileDownloader.TooLarge(MaxBody), 200), stalledSeconds, true);
                }
                memory.Write(buffer, 0, n);
                if (length is > 0)
                {
                    progress?.Invoke((float)memory.Length / length.Value);
                }
            }
            if (length is { } expected && memory.Length != expected)
            {
                return (Failure(url, $"body of {memory.Length} bytes instead of {expected}", 200), stalledSeconds, false);
            }
            var sha = FileDownloader.Sha256FromDigest(response.Headers.TryGetValues("Repr-Digest", out var v) ? v : null);
            return (new DownloadedData(url, 200, null, memory.ToArray(), sha), stalledSeconds, false);
        }
        catch (OperationCanceledException) when (whole.IsCancellationRequested)
        {
            return (Failure(url, "time out: not finished in " + AttemptLimit.TotalSeconds + " s"), stalledSeconds, false);
        }
        catch (OperationCanceledException)
        {
            return (null, stalledSeconds, false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return (Failure(url, e.Message), stalledSeconds, false);
        }
    }

    /// <summary>Streams into the target's ".part" (resumable, capped, checked), then into place.</summary>
    async Task<(DownloadedData?, float, bool)> AttemptIntoFile(string url, Action<float>? progress, TimeSpan stall, DownloadTarget target)
    {
        if (files is null)
        {
            return (Failure(url, "no data folder to save into"), 0f, true);
        }
        var downloader = new FileDownloader(http, stall, AttemptLimit);
        var result = await downloader.DownloadAsync(url, files, target.Name, progress, default, target.MaxBytes).ConfigureAwait(false);
        if (!result.Ok)
        {
            var final = result.Error!.StartsWith("larger than", StringComparison.Ordinal) || result.Error == "file name refused";
            return (Failure(url, result.Error!, result.Status), 0f, final);
        }
        var path = files.PathOf(target.Name)!;
        var bytes = target.ReadBack ? RegularFile.ReadAll(path, target.MaxBytes, "downloaded file") : [];
        return (new DownloadedData(url, result.Status, null, bytes, null) { LocalFile = path }, 0f, false);
    }

    /// <summary>A cached copy: a regular file directly in the data folder, under the cap; anything else is refused.</summary>
    DownloadedData ReadCached(string url, Uri uri, long maxBytes, bool readBytes)
    {
        var path = uri.LocalPath;
        if (files is null || files.PathOf(Path.GetFileName(path)) is not { } inside || !string.Equals(inside, Path.GetFullPath(path), StringComparison.Ordinal))
        {
            return Failure(url, "a local file outside the data folder is not read");
        }
        if (RegularFile.Problem(inside, maxBytes, "cached file", out _) is { } problem)
        {
            return Failure(url, problem);
        }
        try
        {
            var bytes = readBytes ? RegularFile.ReadAll(inside, maxBytes, "cached file") : [];
            return new DownloadedData(url, 200, null, bytes, null) { LocalFile = inside };
        }
        catch (InvalidDataException e)
        {
            return Failure(url, e.Message);
        }
    }
}
