using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Ballad.Engine;
using Microsoft.Data.Sqlite;

namespace Ballad.Analytics.Delivery;

/// <summary>What the player said about sending usage data.</summary>
public enum ConsentState
{
    Undecided = 0,
    Agreed = 1,
    Refused = 2,
}

/// <summary>
/// The one pipeline from the game to our server. The main thread only puts records in a memory
/// queue; a worker writes them to the data folder's queue at once, and sends them in batches to
/// "/analytics/batch" once the player agreed: when enough wait, every flush interval, and soon
/// after the app goes to the background. A failure backs off (doubling, or the server's
/// Retry-After); a record leaves the queue only once the server answered for it, and the server
/// stores a record resent after a lost answer once. Nothing is sent before consent; a refusal
/// empties the queue and records nothing more.
/// </summary>
public sealed class AnalyticsDelivery : IAnalyticsSink, IDisposable
{
    public const string BatchPath = "/analytics/batch";

    readonly ConcurrentQueue<AnalyticsRecord> incoming = new();
    readonly SemaphoreSlim wake = new(0);
    readonly CancellationTokenSource stop = new();
    readonly string dataFolder;
    readonly Uri? endpoint;
    readonly HttpClient http;
    readonly DeliveryOptions options;
    readonly TimeProvider clock;
    readonly Task worker;
    int signaled;
    volatile int consent;
    volatile bool held;
    volatile bool flushSoon;
    long sent;
    int failures;
    volatile string? lastProblem;

    public string InstallId { get; }

    /// <param name="endpoint">The batch address; null keeps everything on the device.</param>
    public AnalyticsDelivery(string dataFolder, string installId, Uri? endpoint, HttpClient http, ConsentState consent,
        DeliveryOptions? options = null, TimeProvider? clock = null)
    {
        this.dataFolder = dataFolder;
        InstallId = installId;
        this.endpoint = endpoint;
        this.http = http;
        this.consent = (int)consent;
        this.options = options ?? new DeliveryOptions();
        this.clock = clock ?? TimeProvider.System;
        worker = Task.Factory.StartNew(Run, TaskCreationOptions.LongRunning).Unwrap();
    }

    /// <summary>Records the server took since start (tests and the bench read it).</summary>
    public long Sent => Interlocked.Read(ref sent);

    /// <summary>Why the last send failed, or null after a success.</summary>
    public string? LastProblem => lastProblem;

    public ConsentState Consent => (ConsentState)consent;

    public void Enqueue(AnalyticsRecord record)
    {
        if (consent == (int)ConsentState.Refused)
        {
            return;
        }
        incoming.Enqueue(record);
        Signal();
    }

    public void FlushSoon()
    {
        flushSoon = true;
        Signal();
    }

    public void Hold(bool held)
    {
        this.held = held;
        Signal();
    }

    public void SetConsent(ConsentState state)
    {
        consent = (int)state;
        if (state == ConsentState.Refused)
        {
            incoming.Clear();
        }
        flushSoon = state == ConsentState.Agreed;
        Signal();
    }

    void Signal()
    {
        if (Interlocked.Exchange(ref signaled, 1) == 0)
        {
            wake.Release();
        }
    }

    /// <summary>Waits until nothing is in memory and, when sending is allowed, nothing waits on disk (tests, the bench).</summary>
    public async Task<bool> DrainAsync(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
        {
            if (incoming.IsEmpty && Volatile.Read(ref waitingOnDisk) == 0)
            {
                return true;
            }
            FlushSoon();
            await Task.Delay(20);
        }
        return false;
    }

    int waitingOnDisk;
    // Rounds of the worker whose waitingOnDisk counted what it had moved to the file.
    long counted;

    static readonly TimeSpan QuitSendLimit = TimeSpan.FromSeconds(2);

    async Task Run()
    {
        AnalyticsQueue? queue = null;
        try
        {
            queue = new AnalyticsQueue(dataFolder, options.Capacity);
            var lastFlush = clock.GetUtcNow();
            var notBefore = DateTimeOffset.MinValue;
            while (!stop.IsCancellationRequested)
            {
                // A record queued from here on releases the wait below again.
                Volatile.Write(ref signaled, 0);
                Persist(queue);
                var count = queue.Count;
                Volatile.Write(ref waitingOnDisk, consent == (int)ConsentState.Agreed && !held && endpoint is not null ? count : 0);
                Interlocked.Increment(ref counted);
                var now = clock.GetUtcNow();
                var mayPost = consent == (int)ConsentState.Agreed && !held && endpoint is not null && count > 0;
                var due = count >= options.FlushCount || now - lastFlush >= options.FlushInterval || flushSoon;
                if (mayPost && due && now >= notBefore)
                {
                    flushSoon = false;
                    lastFlush = now;
                    var wait = await SendAll(queue);
                    notBefore = wait is { } w ? clock.GetUtcNow() + w : DateTimeOffset.MinValue;
                    continue;
                }
                var sleep = options.FlushInterval;
                if (mayPost)
                {
                    var next = now >= notBefore ? lastFlush + options.FlushInterval : notBefore;
                    sleep = next - now;
                }
                await Sleep(sleep);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("analytics queue unusable, events are not kept: " + e.Message);
        }
        finally
        {
            if (queue is not null)
            {
                try
                {
                    Persist(queue);
                }
                catch (SqliteException e)
                {
                    Log.Warning("analytics queue: last events not kept: " + e.Message);
                }
                queue.Dispose();
            }
        }
    }

    Task Sleep(TimeSpan span)
    {
        var ms = span <= TimeSpan.Zero ? 1 : (int)Math.Min(span.TotalMilliseconds, int.MaxValue);
        return wake.WaitAsync(ms, stop.Token);
    }

    /// <summary>Moves what the main thread queued to the file; a refusal empties it.</summary>
    void Persist(AnalyticsQueue queue)
    {
        if (consent == (int)ConsentState.Refused)
        {
            incoming.Clear();
            if (queue.Count > 0)
            {
                queue.Clear();
            }
            return;
        }
        var batch = new List<(string, string)>();
        while (incoming.TryDequeue(out var r))
        {
            batch.Add((r.Id.ToString("N"), AnalyticsWire.Record(r, InstallId)));
        }
        if (batch.Count > 0)
        {
            var before = queue.Dropped;
            queue.Add(batch);
            if (queue.Dropped > before)
            {
                Log.Warning($"analytics queue full: {queue.Dropped - before} oldest events dropped");
            }
        }
    }

    /// <summary>Sends batches until nothing waits; returns how long to wait after a failure.</summary>
    async Task<TimeSpan?> SendAll(AnalyticsQueue queue)
    {
        while (!stop.IsCancellationRequested && consent == (int)ConsentState.Agreed && !held)
        {
            var batch = queue.Oldest(options.BatchSize);
            if (batch.Count == 0)
            {
                return null;
            }
            var (answered, wait) = await Post(batch);
            if (answered is not null)
            {
                queue.Remove(answered);
                Interlocked.Add(ref sent, answered.Count);
            }
            if (wait is not null || answered is null || answered.Count < batch.Count)
            {
                return wait ?? Backoff();
            }
            failures = 0;
            lastProblem = null;
            Persist(queue);
        }
        return null;
    }

    TimeSpan Backoff()
    {
        failures++;
        var wait = options.FirstBackoff * Math.Pow(2, Math.Min(failures - 1, 16));
        if (wait > options.MaxBackoff)
        {
            wait = options.MaxBackoff;
        }
        // A little spread, so many games back from one outage do not all come back at once.
        return wait * (1 + Random.Shared.NextDouble() * 0.2);
    }

    async Task<(HashSet<string>? Answered, TimeSpan? Wait)> Post(List<QueuedRecord> batch)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        timeout.CancelAfter(options.RequestTimeout);
        try
        {
            using var content = new StringContent(AnalyticsWire.Batch(batch.Select(b => b.Json)), Encoding.UTF8, "application/json");
            using var response = await http.PostAsync(endpoint, content, timeout.Token);
            if (response.StatusCode == HttpStatusCode.TooManyRequests || (int)response.StatusCode >= 500 || response.StatusCode == HttpStatusCode.NotFound)
            {
                lastProblem = "server answered " + (int)response.StatusCode;
                return (null, RetryAfter(response) ?? Backoff());
            }
            if (!response.IsSuccessStatusCode)
            {
                // The server will never take this batch as it is: keeping it would stop everything behind it.
                lastProblem = "batch refused with " + (int)response.StatusCode;
                Log.Warning($"analytics batch of {batch.Count} refused by the server ({(int)response.StatusCode}), dropped");
                return (batch.Select(b => b.Id).ToHashSet(), null);
            }
            var body = await ReadCapped(response, timeout.Token);
            var answered = body is null ? null : AnalyticsWire.Answered(body);
            if (answered is null)
            {
                lastProblem = "unreadable answer";
                return (null, Backoff());
            }
            answered.IntersectWith(batch.Select(b => b.Id));
            return (answered, null);
        }
        catch (Exception e) when (e is HttpRequestException or IOException || (e is OperationCanceledException && !stop.IsCancellationRequested))
        {
            lastProblem = e is OperationCanceledException ? "timed out" : e.Message;
            return (null, Backoff());
        }
    }

    /// <summary>The answer is a short list of ids; more than 1 MB is not one.</summary>
    static async Task<string?> ReadCapped(HttpResponseMessage response, CancellationToken cancel)
    {
        const int cap = 1 << 20;
        if (response.Content.Headers.ContentLength is > cap)
        {
            return null;
        }
        await using var stream = await response.Content.ReadAsStreamAsync(cancel);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, cancel)) > 0)
        {
            if (buffer.Length + n > cap)
            {
                return null;
            }
            buffer.Write(chunk, 0, n);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    TimeSpan? RetryAfter(HttpResponseMessage response)
    {
        var header = response.Headers.RetryAfter;
        TimeSpan? wait = header?.Delta ?? (header?.Date is { } date ? date - clock.GetUtcNow() : null);
        if (wait is not { } w)
        {
            return null;
        }
        return w < TimeSpan.Zero ? TimeSpan.Zero : w > options.MaxRetryAfter ? options.MaxRetryAfter : w;
    }

    public void Dispose()
    {
        // The events of a player who quits on the result are sent now, not a launch later, when
        // the server answered the last time; a quit waits for it two seconds at most, a failed send not at all.
        var until = DateTime.UtcNow + QuitSendLimit;
        var since = Interlocked.Read(ref counted);
        while (!worker.IsCompleted && lastProblem is null && DateTime.UtcNow < until
            && !(Interlocked.Read(ref counted) > since && incoming.IsEmpty && Volatile.Read(ref waitingOnDisk) == 0))
        {
            FlushSoon();
            Thread.Sleep(20);
        }
        stop.Cancel();
        try
        {
            worker.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        stop.Dispose();
        wake.Dispose();
    }
}
