/*
 * Serves a file of random bytes from a temporary folder through the real server, then runs three
 * measurements against it in turn: Throughput, Resume and Offline. They share the data folder
 * under the same temporary root, and Offline also reads the server's own event store to see what
 * arrived. Faults are injected on the client side by HTTP handlers: CutOnce wraps one body in a
 * CutStream, and Link refuses requests or drops one answer. The figures are printed, not judged,
 * so RunAsync returns 0 whatever they are.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Ballad.Content;
using Ballad.Content.Events;
using Ballad.Engine;
using Ballad.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Ballad.Bench;

/// <summary>
/// Content delivery against our server on loopback: download throughput next to curl on the same
/// file, the bytes sent again when a cut download resumes, and events created during ten minutes
/// offline (kernel time, one-second frames) delivered once the server answers again.
/// </summary>
public sealed class ContentBench : IBenchCommand
{
    public string Name => "content";

    public string Summary => "content server on loopback: download MB/s vs curl (ratio), resume re-sent bytes, events after 10 min offline; [--mb N] [--runs N]";

    public int Run(string[] args)
    {
        var mb = 64;
        var runs = 5;
        // Options are read as name and value pairs, so a last name with no value is not looked at:
        // for "--mb 8 --runs" only i = 0 passes the test and runs stays 5.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--mb": mb = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--runs": runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        return RunAsync(mb, runs).GetAwaiter().GetResult();
    }

    static async Task<int> RunAsync(int mb, int runs)
    {
        var root = Path.Combine(Path.GetTempPath(), "ballad-bench-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(content, "Songs"));
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        // The shift turns MiB into bytes: 64 << 20 is 67,108,864. It is int arithmetic, so mb has
        // to stay below 2048.
        var file = new byte[mb << 20];
        // The fixed seed gives the same bytes on each run, and random bytes do not compress, so
        // the transfer rate is that of the full size.
        new Random(1).NextBytes(file);
        File.WriteAllBytes(Path.Combine(content, "Songs", "big.mp3"), file);
        var store = ServerApp.OpenStore(Path.Combine(root, "server.db"));
        await using var app = ServerApp.Build(new ServerOptions(0, content, Path.Combine(root, "server.db"), null), store);
        await app.StartAsync();
        // Read only after StartAsync, when the server has bound its socket and lists the address
        // it really listens on.
        var baseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var url = baseUrl + "/Songs/big.mp3";
        try
        {
            Console.WriteLine($"server {baseUrl}, file {mb} MiB, {runs} runs each");
            await Throughput(url, data, file.Length, runs);
            await Resume(url, data, file);
            await Offline(baseUrl, data, store);
        }
        finally
        {
            // The server stops before the folder goes, because the content it serves and its
            // database both lie under root.
            await app.StopAsync();
            Directory.Delete(root, recursive: true);
        }
        return 0;
    }

    static async Task Throughput(string url, string data, long length, int runs)
    {
        var files = new ContentFiles(data);
        var downloader = new FileDownloader(FileDownloader.CreateClient(), TimeSpan.FromSeconds(10));
        // An untimed download under another name takes the one-time costs (JIT, first connection),
        // so they do not weigh on the first measured run.
        await downloader.DownloadAsync(url, files, "warm.mp3");
        var ours = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var clock = Stopwatch.StartNew();
            var result = await downloader.DownloadAsync(url, files, "big.mp3");
            clock.Stop();
            if (!result.Ok)
            {
                Console.WriteLine("download failed: " + result.Error);
                return;
            }
            // Bytes per second divided by 2^20: 64 MiB in 0.5 s gives 128.
            ours.Add(length / clock.Elapsed.TotalSeconds / (1 << 20));
        }
        var curl = new List<double>();
        // One pass more than runs: pass 0 is curl's warm-up and is left out below, so with runs =
        // 5 curl starts six times and at most five results count.
        for (var i = 0; i <= runs; i++)
        {
            // The body goes to a file and -w prints the average speed in bytes per second, so
            // standard output holds nothing but the number to parse.
            var info = new ProcessStartInfo("curl", ["-s", "-o", Path.Combine(data, "curl.out"), "-w", "%{speed_download}", url])
            {
                RedirectStandardOutput = true,
            };
            try
            {
                using var p = Process.Start(info)!;
                var text = await p.StandardOutput.ReadToEndAsync();
                await p.WaitForExitAsync();
                if (i > 0 && p.ExitCode == 0 && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var bytesPerSecond))
                {
                    curl.Add(bytesPerSecond / (1 << 20));
                }
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // Process.Start throws this when curl cannot be started; another try would end the
                // same way. The list stays empty and the report says so.
                break;
            }
        }
        // Ours includes the SHA-256 check and the move into place; curl only writes the body.
        Console.WriteLine($"download (saved, length and SHA-256 checked): median {Median(ours):F0} MiB/s");
        // Also reached when each curl run exited with an error. Median needs at least one value,
        // so this return must come before it.
        if (curl.Count == 0)
        {
            Console.WriteLine("curl: not available");
            return;
        }
        Console.WriteLine($"curl -o on the same file:               median {Median(curl):F0} MiB/s");
        Console.WriteLine($"ratio ours / curl: {Median(ours) / Median(curl):F2}");
    }

    /// <summary>Cuts the body after a given count, the first time only.</summary>
    sealed class CutOnce(long cutAfter) : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// 0 until a response has been cut, then 1. Exchange returns the old value, so just one
        /// response is cut even if requests overlap.
        /// </summary>
        int used;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            var response = await base.SendAsync(request, cancel);
            if (Interlocked.Exchange(ref used, 1) == 0)
            {
                var body = await response.Content.ReadAsStreamAsync(cancel);
                var cut = new StreamContent(new CutStream(body, cutAfter));
                // A new StreamContent lacks the headers of the body it replaces. With them copied,
                // the response still announces the full length, as a connection that breaks midway
                // does.
                foreach (var h in response.Content.Headers)
                {
                    cut.Headers.TryAddWithoutValidation(h.Key, h.Value);
                }
                response.Content = cut;
            }
            return response;
        }
    }

    /// <summary>
    /// Hands on at most limit bytes of the inner stream and then throws. Returning 0 instead would
    /// look like a normal end of the body, not a broken connection.
    /// </summary>
    sealed class CutStream(Stream inner, long limit) : Stream
    {
        long read;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer, offset, count).GetAwaiter().GetResult();

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancel = default)
        {
            if (read >= limit)
            {
                throw new IOException("connection reset (injected)");
            }
            // The buffer is clipped to what is left before the cut: with limit 100 and 96 read, a
            // 16-byte buffer receives 4 at most, and the next call throws.
            var n = await inner.ReadAsync(buffer[..(int)Math.Min(buffer.Length, limit - read)], cancel);
            read += n;
            return n;
        }

        protected override void Dispose(bool disposing)
        {
            // The wrapper owns the real body: disposing the replaced content ends here and lets
            // the connection go.
            inner.Dispose();
            base.Dispose(disposing);
        }
    }

    static async Task Resume(string url, string data, byte[] file)
    {
        var files = new ContentFiles(data);
        files.Delete("resume.mp3");
        // 6L makes the product a long; as an int it would overflow for files above about 341 MiB.
        // For 64 MiB the cut falls at byte 40,265,318.
        var cutAt = file.Length * 6L / 10;
        var downloader = new FileDownloader(new HttpClient(new CutOnce(cutAt)), TimeSpan.FromSeconds(10));
        var first = await downloader.DownloadAsync(url, files, "resume.mp3");
        // The same name in the same folder, so this call can go on from what the cut one left on
        // disk.
        var second = await downloader.DownloadAsync(url, files, "resume.mp3");
        var whole = second.Ok && files.Read("resume.mp3") is { } saved && saved.AsSpan().SequenceEqual(file);
        // Whatever both calls received beyond one full file. A resume that fetches just the
        // missing tail gives 0; starting over gives as many bytes as the first call had received.
        var resent = first.BytesSent + second.BytesSent - file.Length;
        Console.WriteLine($"resume: cut at {first.BytesSent} of {file.Length} bytes; the resume sent {second.BytesSent} "
            + $"(re-sent {resent} bytes, resumed {second.Resumed}, file whole {whole})");
    }

    /// <summary>
    /// An empty component, needed only because a coroutine has to be started on one; the kernel's
    /// frames then drive it.
    /// </summary>
    sealed class Host : Component;

    /// <summary>Answers fail while offline; the first delivered answer after that is lost on the way back.</summary>
    sealed class Link() : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// Starts true, so the first events already meet an outage. It is volatile because the
        /// bench loop clears it while a request may read it on another thread.
        /// </summary>
        public volatile bool Offline = true;
        int lost;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            if (Offline)
            {
                throw new HttpRequestException("network unreachable (injected)");
            }
            var response = await base.SendAsync(request, cancel);
            // By now the server has handled the request, yet the sender sees a failure and keeps
            // the event for another try. This is the case the "twice" figure checks.
            if (response.IsSuccessStatusCode && Interlocked.Exchange(ref lost, 1) == 0)
            {
                response.Dispose();
                throw new HttpRequestException("answer lost (injected)");
            }
            return response;
        }
    }

    static async Task Offline(string baseUrl, string data, IEventStore store)
    {
        // The queue runs on the frames of a game started as every headless run is.
        using var game = GameRoot.Start(HostServices.Headless(), new StartOptions { LoadingScreen = false });
        var kernel = game.Kernel;
        var host = new GameObject("events", kernel.Scenes.ActiveScene).AddComponent<Host>();
        using var repository = new RequestRepository(data);
        repository.Initialize();
        var link = new Link();
        var queue = new ContentEventQueue(repository, new EventPoster(new HttpClient(link)), () => baseUrl + "/initEvent",
            () => true, kernel.MainThread.Post);
        host.StartCoroutine(queue.checkRequestEvents());
        var created = 0;
        var wall = Stopwatch.StartNew();
        // Ten minutes of game time in one-second frames: an event every 20 s, the resend loop
        // failing every 30 s. The queue keeps 50, so 30 events stay under its limit.
        for (var second = 0; second < 600; second++)
        {
            if (second % 20 == 0)
            {
                // Events are numbered from 0 as they are made, 600 / 20 = 30 in all. The number n
                // is what identifies each one in the server's store later.
                queue.RequestEventApi("{\"event_name\":\"song_start\",\"n\":" + created++ + "}");
            }
            kernel.Step(1f);
        }
        var queued = repository.Count;
        link.Offline = false;
        var frames = 0;
        // The frame limit ends the wait if the queue does not drain. Each frame is one second of
        // game time, so frames is also the delivery time that is printed.
        while (repository.Count > 0 && frames < 600)
        {
            kernel.Step(1f);
            frames++;
            // HTTP answers need real time while the kernel steps as fast as it is called; without
            // this pause the 600 frames could pass before the answers arrive.
            await Task.Delay(5);
        }
        var numbers = (await store.ListAsync()).Select(e => JsonDocument.Parse(e.Json).RootElement.GetProperty("n").GetInt32()).ToList();
        // Gaps in the numbering are lost events and repeats are double deliveries: for 4 events
        // stored as 0, 1, 1, 3, lost is 1 (number 2) and twice is 4 - 3 = 1.
        var lost = Enumerable.Range(0, created).Except(numbers).Count();
        var twice = numbers.Count - numbers.Distinct().Count();
        Console.WriteLine($"offline 10 min (kernel time, {wall.Elapsed.TotalSeconds:F1} s wall): {created} events made, {queued} queued; "
            + $"back online: {numbers.Distinct().Count()} delivered within {frames} s, {lost} lost, {twice} twice (one answer lost on the way back)");
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        // With an even count this takes the upper of the two middle values: index 2 of 4. The list
        // must not be empty.
        return sorted[sorted.Count / 2];
    }
}
