/*
 * Measures how the song download client copes with links that should not be followed or never
 * finish. It writes a config with one song per bad link into a temporary content folder, serves it
 * from a real server on loopback and lets the client adopt it. Each song is then requested in turn
 * while the game loop keeps stepping on the bench's own thread. The client's callbacks set local
 * variables, which the stepping loop polls to know when to stop. A small raw TCP server inside the
 * bench answers the http links, and the temporary tree is deleted at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Ballad.Content;
using Ballad.Content.Service;
using Ballad.Engine;
using Ballad.Platform;
using Ballad.Server;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Ballad.Bench;

/// <summary>
/// The content service client against a hostile server: links to local files, a pipe, other
/// schemes, an endless body, a trickle, a redirect to ftp. Per scenario: how it ended, after how
/// long, the longest frame while it ran, the memory it grew and the files it left.
/// </summary>
public sealed class HostileContentBench : IBenchCommand
{
    public string Name => "hostile-content";

    public string Summary => "content service vs a hostile server: outcome, seconds, longest frame (goal < 50 ms), memory growth, files left";

    /// <summary>
    /// Blocks until the async run is over. The frame goal is only printed: a run that gets through
    /// the scenarios returns 0 whatever their outcomes were.
    /// </summary>
    public int Run(string[] args) => RunAsync().GetAwaiter().GetResult();

    static async Task<int> RunAsync()
    {
        var root = Path.Combine(Path.GetTempPath(), "ballad-hostile-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(Path.Combine(content, "Songs"));
        Directory.CreateDirectory(data);
        var fifo = Path.Combine(root, "pipe.mp3");
        // A named pipe that nobody writes to: opening it for reading blocks instead of failing, so
        // a client that followed the link would hang. The wait makes sure the pipe exists before
        // its link is used.
        using (var p = Process.Start("mkfifo", [fifo]))
        {
            p.WaitForExit();
        }
        using var hostile = new HostileServer();
        // The id doubles as song id, file id and row label. The first five links do not point at
        // the hostile server; the last three do, and need its port, so it is created first.
        var scenarios = new (string Id, string Link)[]
        {
            ("passwd", "file:///etc/passwd"),
            ("zero", "file:///dev/zero"),
            ("pipe", new Uri(fifo).AbsoluteUri),
            ("ftp", "ftp://127.0.0.1:1/song.mp3"),
            ("relative", "Songs/song.mp3"),
            ("endless", hostile.Url + "/endless.mp3"),
            ("trickle", hostile.Url + "/trickle.mp3"),
            ("redirect-ftp", hostile.Url + "/redirect.mp3"),
        };
        var folder = Path.Combine(content, "tolva", "ballad");
        Directory.CreateDirectory(folder);
        // The links reach the client through the served config, the way ordinary song links do,
        // with one .mp3 entry per song.
        File.WriteAllText(Path.Combine(folder, "TOLVA_Config.json"), JsonSerializer.Serialize(new
        {
            bundle_id = "ballad",
            timestamp = 1,
            link = "",
            data = scenarios.Select(s => new { song_id = s.Id, content_link = new[] { new { file_type = ".mp3", content_link = s.Link, id = s.Id } } }),
        }));
        var db = Path.Combine(root, "server.db");
        await using var app = ServerApp.Build(new ServerOptions(0, content, db, null), ServerApp.OpenStore(db));
        await app.StartAsync();
        // The address is known only once the server has started, so it is read from the server's
        // address list after StartAsync.
        var baseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        try
        {
            var prefs = new InMemoryPreferenceStore();
            using var kernel = new Kernel(prefs);
            var files = new ContentFiles(data);
            var services = new TolvaServices(FileDownloader.CreateClient(), files, prefs, root)
            {
                Host = baseUrl + "/Movo/Config/",
                EventUrl = baseUrl + "/initEvent",
                IsNetworkReachable = () => true,
                RequestLimit = TimeSpan.FromSeconds(20),
                AttemptLimit = TimeSpan.FromSeconds(8),
            };
            var helper = new GameObject("tolva", kernel.Scenes.ActiveScene).AddComponent(new InHouseTolvaHelper(services));
            InHouseTolvaInitConfig? adopted = null;
            helper.Initialize(_ => { }, c => adopted = c);
            // GetFileMp3 is passed only an id, so the links must have come in with a loaded config
            // first. The wait gives up after 30 s.
            Frames(kernel, () => adopted is { IsLoaded: true }, 30);
            Console.WriteLine($"song cap {services.MaxSongBytes >> 20} MB, request limit {services.RequestLimit.TotalSeconds} s, attempt limit {services.AttemptLimit.TotalSeconds} s, frames at 60 fps");
            Console.WriteLine($"{"scenario",-14} {"seconds",8} {"frame ms",9} {"MB grown",9} {"files",6}  outcome");
            var worst = 0.0;
            foreach (var (id, _) in scenarios)
            {
                // Counted anew per scenario, so files left by earlier ones are not charged to this
                // one. Only the top level of the folder is counted.
                var before = Directory.GetFiles(data).Length;
                // Collecting first keeps the previous scenario's garbage out of the baseline. The
                // peak starts at that baseline, so growth is never negative: 200 MB rising to 212
                // MB prints 12.
                GC.Collect();
                var memory = Process.GetCurrentProcess().WorkingSet64;
                var peak = memory;
                string? outcome = null;
                var clock = Stopwatch.StartNew();
                // Either callback ends the wait by setting the outcome; a link whose content was
                // accepted shows as "read" and its path. The call itself counts in the seconds but
                // not in the longest frame, which covers kernel steps only.
                helper.GetFileMp3(id, reason => outcome = reason, (_, path) => outcome = "read " + path);
                var longest = Frames(kernel, () => outcome is not null, 60, () => peak = Math.Max(peak, Process.GetCurrentProcess().WorkingSet64));
                worst = Math.Max(worst, longest);
                var left = Directory.GetFiles(data).Length - before;
                Console.WriteLine($"{id,-14} {clock.Elapsed.TotalSeconds,8:0.0} {longest,9:0.0} {(peak - memory) / 1048576.0,9:0} {left,6}  {outcome ?? "(no end in 60 s)"}");
            }
            Console.WriteLine($"longest frame {worst:0.0} ms (goal < 50 ms); body bytes the hostile server sent: {hostile.Sent >> 20} MB");
            return 0;
        }
        finally
        {
            await app.StopAsync();
            try
            {
                // A file still in use can make the delete fail. The IOException is swallowed so
                // that cleanup does not replace the result or an earlier exception.
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Steps 60 frames a second until done; the longest step in milliseconds.</summary>
    static double Frames(Kernel kernel, Func<bool> done, double seconds, Action? each = null)
    {
        // The condition is tested before each step, so one that already holds returns 0 without
        // stepping.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        var longest = 0.0;
        while (!done() && DateTime.UtcNow < end)
        {
            // Only the kernel step is timed; the callback and the sleep stay out of the figure.
            var step = Stopwatch.StartNew();
            kernel.Step(1f / 60f);
            longest = Math.Max(longest, step.Elapsed.TotalMilliseconds);
            each?.Invoke();
            // The sleep comes on top of the step's own time, so real frames come a little slower
            // than the 1/60 s the kernel is told.
            Thread.Sleep(16);
        }
        return longest;
    }

    /// <summary>A server that means harm: a body without end, a trickle, a redirect to ftp.</summary>
    sealed class HostileServer : IDisposable
    {
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        readonly CancellationTokenSource stop = new();
        /// <summary>
        /// Body bytes only, without headers. Connections add to it concurrently while the bench
        /// thread reads it, hence Interlocked.
        /// </summary>
        long sent;

        public HostileServer()
        {
            listener.Start();
            _ = Accept();
        }

        public string Url => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;

        public long Sent => Interlocked.Read(ref sent);

        async Task Accept()
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    // Serve is not awaited: an endless connection would otherwise keep the next
                    // one from being accepted.
                    _ = Serve(await listener.AcceptTcpClientAsync(stop.Token));
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                    return;
                }
            }
        }

        async Task Serve(TcpClient client)
        {
            using var _ = client;
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                // Reads byte by byte up to the blank line that ends the request head, or until the
                // peer closes. Of "GET /endless.mp3 HTTP/1.1", the second word is the path.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one, stop.Token) > 0)
                {
                    head.Append((char)one[0]);
                }
                var path = head.ToString().Split(' ')[1];
                var chunk = new byte[1 << 16];
                switch (path)
                {
                    case "/endless.mp3":
                        // Without a Content-Length the body lasts until the connection closes,
                        // which this side does not do. The loop ends by exception, when the client
                        // hangs up or the bench stops.
                        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"), stop.Token);
                        while (true)
                        {
                            await stream.WriteAsync(chunk, stop.Token);
                            Interlocked.Add(ref sent, chunk.Length);
                        }
                    case "/trickle.mp3":
                        // Promises 10,000,000 bytes but sends 2,000 every 100 ms, about 500 s in
                        // all. Data keeps arriving, so a timeout on silence alone would not end
                        // it.
                        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 10000000\r\nConnection: close\r\n\r\n"), stop.Token);
                        while (true)
                        {
                            await stream.WriteAsync(chunk.AsMemory(0, 2000), stop.Token);
                            Interlocked.Add(ref sent, 2000);
                            await Task.Delay(100, stop.Token);
                        }
                    default:
                        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 302 Found\r\nLocation: ftp://127.0.0.1:21/song.mp3\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), stop.Token);
                        break;
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }

        public void Dispose()
        {
            // Cancelling ends the accept loop and pending reads, writes and delays; the tasks
            // swallow the resulting exceptions.
            stop.Cancel();
            listener.Stop();
        }
    }
}
