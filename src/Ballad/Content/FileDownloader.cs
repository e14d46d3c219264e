using System.Net;
using System.Net.Http.Headers;

namespace Ballad.Content;

/// <summary>
/// Downloads one URL into a file of <see cref="ContentFiles"/>. The body streams into the file's
/// ".part" beside it; a cut attempt keeps what arrived with the server's ETag, and the next
/// attempt asks only for the rest (Range with If-Range, so a file changed on the server in
/// between comes whole again). The finished file is checked against its length and, when the
/// server sends one, its SHA-256 (Repr-Digest) before it replaces the old copy. An attempt that
/// receives nothing for <see cref="StallTimeout"/> fails, and so does one that runs past
/// <see cref="AttemptLimit"/> however steadily it trickles (the next one resumes). Only http(s)
/// addresses are fetched, redirects included; a body past its cap is refused as it arrives. The
/// work runs on the thread pool: nothing of it (not even opening a file) waits on the caller's thread.
/// </summary>
public sealed class FileDownloader
{
    const string EtagSuffix = "-etag";

    readonly HttpClient http;

    public FileDownloader(HttpClient http, TimeSpan stallTimeout, TimeSpan? attemptLimit = null)
    {
        this.http = http;
        StallTimeout = stallTimeout;
        AttemptLimit = attemptLimit ?? DefaultAttemptLimit;
    }

    /// <summary>The longest one attempt may take, however steadily the data comes.</summary>
    public static readonly TimeSpan DefaultAttemptLimit = TimeSpan.FromMinutes(3);

    public TimeSpan StallTimeout { get; }

    public TimeSpan AttemptLimit { get; }

    /// <summary>
    /// One HTTP client for the game's content: no overall time-out (stalls and attempt limits are
    /// ours to judge), redirects followed to http(s) only.
    /// </summary>
    public static HttpClient CreateClient() => new(new RedirectGuard(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    }))
    { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>The address when it is an absolute http(s) one; otherwise null and why.</summary>
    public static Uri? RemoteAddress(string? url, out string problem)
    {
        problem = "";
        if (string.IsNullOrWhiteSpace(url))
        {
            problem = "no address given";
            return null;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.IsFile && !url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            problem = "not an absolute address: " + Shorten(url);
            return null;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            // A remote document names remote files only: file, ftp and the like are refused.
            problem = "not an http(s) address (" + uri.Scheme + ")";
            return null;
        }
        return uri;
    }

    /// <summary>A preview clip is refused past this (a song's preview is a few megabytes).</summary>
    public const long MaxPreviewBytes = 16L << 20;

    /// <summary>
    /// The body of an http(s) address held in memory, refused past <paramref name="maxBytes"/> as
    /// it arrives; throws <see cref="IOException"/> saying why.
    /// </summary>
    public static async Task<byte[]> FetchCappedAsync(HttpClient http, string url, long maxBytes, CancellationToken cancel = default)
    {
        if (RemoteAddress(url, out var problem) is not { } uri)
        {
            throw new IOException(problem);
        }
        using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            throw new IOException("HTTP " + (int)response.StatusCode + " " + response.ReasonPhrase);
        }
        if (response.Content.Headers.ContentLength > maxBytes)
        {
            throw new IOException(TooLarge(maxBytes));
        }
        await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var memory = new MemoryStream();
        var buffer = new byte[1 << 16];
        int n;
        while ((n = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            if (memory.Length + n > maxBytes)
            {
                throw new IOException(TooLarge(maxBytes));
            }
            memory.Write(buffer, 0, n);
        }
        return memory.ToArray();
    }

    static string Shorten(string text) => text.Length > 80 ? text[..80] + "..." : text;

    /// <summary>
    /// Downloads <paramref name="url"/> as <paramref name="name"/>, refusing a body over
    /// <paramref name="maxBytes"/>; never throws for network or file trouble.
    /// </summary>
    public Task<DownloadResult> DownloadAsync(string url, ContentFiles files, string name,
        Action<float>? progress = null, CancellationToken cancel = default, long maxBytes = Audio.SongFile.MaxBytes) =>
        Task.Run(() => Download(url, files, name, progress, cancel, maxBytes), CancellationToken.None);

    async Task<DownloadResult> Download(string url, ContentFiles files, string name,
        Action<float>? progress, CancellationToken cancel, long maxBytes)
    {
        if (RemoteAddress(url, out var problem) is not { } uri)
        {
            return DownloadResult.Failed(problem);
        }
        var part = files.PartPathOf(name);
        if (part is null)
        {
            return DownloadResult.Failed("file name refused");
        }
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(AttemptLimit);
        try
        {
            return await Fetch(uri, files, name, part, progress, limit.Token, maxBytes).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return DownloadResult.Failed("cancelled");
        }
        catch (OperationCanceledException)
        {
            return DownloadResult.Failed("time out: not finished in " + AttemptLimit.TotalSeconds + " s");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or HttpRequestException or InvalidOperationException)
        {
            return DownloadResult.Failed(e.Message);
        }
    }

    async Task<DownloadResult> Fetch(Uri uri, ContentFiles files, string name, string part,
        Action<float>? progress, CancellationToken cancel, long maxBytes)
    {
        var etagFile = part + EtagSuffix;
        long have = File.Exists(part) ? new FileInfo(part).Length : 0;
        var etag = have > 0 && File.Exists(etagFile) ? ReadSmall(etagFile) : null;
        if (etag is null)
        {
            have = 0;
        }
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        if (have > 0 && EntityTagHeaderValue.TryParse(etag, out var tag) && !tag.IsWeak)
        {
            request.Headers.Range = new RangeHeaderValue(have, null);
            request.Headers.IfRange = new RangeConditionHeaderValue(tag);
        }
        else
        {
            have = 0;
        }

        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        stall.CancelAfter(StallTimeout);
        HttpResponseMessage response;
        try
        {
            response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return DownloadResult.Failed("time out: no answer in " + StallTimeout.TotalSeconds + " s");
        }
        catch (HttpRequestException e)
        {
            return DownloadResult.Failed(NetworkError(e));
        }
        using (response)
        {
            var status = (int)response.StatusCode;
            bool resumed;
            long total;
            if (response.StatusCode == HttpStatusCode.PartialContent && have > 0
                && response.Content.Headers.ContentRange is { From: { } from, Length: { } whole } && from == have)
            {
                resumed = true;
                total = whole;
            }
            else if (response.StatusCode == HttpStatusCode.OK)
            {
                resumed = false;
                have = 0;
                total = response.Content.Headers.ContentLength ?? -1;
            }
            else
            {
                if (response.StatusCode is HttpStatusCode.RequestedRangeNotSatisfiable or HttpStatusCode.PartialContent)
                {
                    // What we kept does not fit the file any more (or the server sent another range):
                    // the next attempt starts over.
                    Discard(part);
                }
                return DownloadResult.Failed("HTTP " + status + " " + response.ReasonPhrase, status);
            }
            if (total > maxBytes || response.Content.Headers.ContentLength > maxBytes)
            {
                Discard(part);
                return DownloadResult.Failed(TooLarge(maxBytes), status);
            }
            var newTag = response.Headers.ETag;
            if (newTag is { IsWeak: false })
            {
                File.WriteAllText(etagFile, newTag.ToString());
            }
            else
            {
                TryDelete(etagFile);
            }
            var digest = Sha256FromDigest(response.Headers.TryGetValues("Repr-Digest", out var values) ? values : null);
            var declared = response.Content.Headers.ContentLength;

            long sent = 0;
            // The digest runs as the bytes arrive (over what was kept first), so the finished
            // file is not read a second time.
            using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
            try
            {
                await using var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
                await using var output = new FileStream(part, resumed ? FileMode.Open : FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1 << 16);
                var buffer = new byte[1 << 18];
                if (resumed)
                {
                    int kept;
                    while ((kept = await output.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
                    {
                        hash.AppendData(buffer, 0, kept);
                    }
                }
                while (true)
                {
                    stall.CancelAfter(StallTimeout);
                    var n = await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
                    if (n == 0)
                    {
                        break;
                    }
                    if (have + sent + n > maxBytes)
                    {
                        output.Close();
                        Discard(part);
                        return DownloadResult.Failed(TooLarge(maxBytes), status, sent);
                    }
                    await output.WriteAsync(buffer.AsMemory(0, n), cancel).ConfigureAwait(false);
                    hash.AppendData(buffer, 0, n);
                    sent += n;
                    if (total > 0)
                    {
                        progress?.Invoke((float)Math.Min(1.0, (double)(have + sent) / total));
                    }
                }
                // On disk before it is moved into place: a power cut never leaves a named file with holes.
                output.Flush(flushToDisk: true);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                return DownloadResult.Failed("time out: no data for " + StallTimeout.TotalSeconds + " s", status, sent);
            }
            catch (Exception e) when (e is HttpRequestException or IOException)
            {
                return DownloadResult.Failed(NetworkError(e), status, sent);
            }
            if (declared is { } expectedBody && sent != expectedBody)
            {
                return DownloadResult.Failed($"body of {sent} bytes instead of {expectedBody}", status, sent);
            }
            try
            {
                files.Commit(part, name, total, digest, Convert.ToHexStringLower(hash.GetHashAndReset()));
            }
            catch (IOException e)
            {
                // A checked mismatch means what we hold is wrong: nothing of it is worth resuming.
                Discard(part);
                return DownloadResult.Failed("saved file refused: " + e.Message, status, sent);
            }
            TryDelete(etagFile);
            progress?.Invoke(1f);
            return new DownloadResult(null, status, sent, total >= 0 ? total : have + sent, resumed);
        }
    }

    /// <summary>The refusal of a body past its cap.</summary>
    public static string TooLarge(long maxBytes) => "larger than " + (maxBytes >> 20) + " MB, refused";

    /// <summary>The hex SHA-256 of a "Repr-Digest: sha-256=:BASE64:" header, or null.</summary>
    public static string? Sha256FromDigest(IEnumerable<string>? values)
    {
        foreach (var value in values ?? [])
        {
            foreach (var entry in value.Split(','))
            {
                var e = entry.Trim();
                if (e.StartsWith("sha-256=:", StringComparison.OrdinalIgnoreCase) && e.EndsWith(':') && e.Length > 10)
                {
                    try
                    {
                        var hash = Convert.FromBase64String(e[9..^1]);
                        return hash.Length == 32 ? Convert.ToHexStringLower(hash) : null;
                    }
                    catch (FormatException)
                    {
                        return null;
                    }
                }
            }
        }
        return null;
    }

    static string NetworkError(Exception e) =>
        e.InnerException is { } inner && e is HttpRequestException ? e.Message + " (" + inner.Message + ")" : e.Message;

    static void Discard(string part)
    {
        TryDelete(part);
        TryDelete(part + EtagSuffix);
    }

    static string? ReadSmall(string path)
    {
        try
        {
            var text = File.ReadAllText(path).Trim();
            return text.Length is > 0 and < 200 ? text : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
