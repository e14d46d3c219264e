using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ballad.Tests.Server;

/// <summary>What the proxy does to one request.</summary>
public sealed record Fault
{
    public static readonly Fault None = new();

    /// <summary>Answer this status itself (500, 503, 404...) without asking the server.</summary>
    public int? Status { get; init; }

    /// <summary>With <see cref="Status"/>: the Retry-After header's value.</summary>
    public string? RetryAfter { get; init; }

    /// <summary>After this many body bytes: stop (see <see cref="Reset"/>, <see cref="StallFor"/>).</summary>
    public long? CutAfter { get; init; }

    /// <summary>At the cut: an RST instead of a clean close.</summary>
    public bool Reset { get; init; }

    /// <summary>At the cut: keep the connection open and silent this long, then close.</summary>
    public TimeSpan? StallFor { get; init; }

    /// <summary>Send the body in pieces of this many bytes, <see cref="DripDelay"/> apart.</summary>
    public int? DripBytes { get; init; }

    public TimeSpan DripDelay { get; init; }

    /// <summary>Declare this Content-Length instead of the real one (the body goes out unchanged).</summary>
    public long? DeclaredLength { get; init; }

    /// <summary>Let the server take the request, then close before its answer reaches the client.</summary>
    public bool DropAnswer { get; init; }

    /// <summary>Answer a redirect to this address itself.</summary>
    public string? RedirectTo { get; init; }

    /// <summary>Answer 200 with a body of no declared length that never ends (a /dev/zero over the network).</summary>
    public bool Endless { get; init; }
}

/// <summary>A request as the proxy saw it: mirror prefix ("m1" of "/m1/Songs/a.mp3"), path, range.</summary>
public sealed record ProxyRequest(string Mirror, string Path, string? Range);

/// <summary>
/// A small HTTP/1.1 proxy on loopback in front of the real server that breaks responses on
/// purpose. Paths may start with a mirror prefix "/mN" that is stripped before forwarding, so one
/// proxy stands for several mirrors. One request per connection.
/// </summary>
public sealed class FaultProxy : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly Uri upstream;
    readonly CancellationTokenSource stop = new();
    readonly List<ProxyRequest> seen = [];
    long bodyBytes;

    public FaultProxy(Uri upstream, Func<ProxyRequest, Fault>? rule = null)
    {
        this.upstream = upstream;
        Rule = rule ?? (_ => Fault.None);
        listener.Start();
        _ = Accept();
    }

    public Func<ProxyRequest, Fault> Rule { get; set; }

    /// <summary>
    /// Forward the client's Host header, so the server names the proxy in the addresses it hands
    /// out (event endpoint, song links) and those go through it too; off: the server's own.
    /// </summary>
    public bool KeepHost { get; init; }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;

    public string Mirror(int n) => BaseUrl + "/m" + n;

    /// <summary>Body bytes sent to clients so far (what crossed the "network").</summary>
    public long BodyBytes => Interlocked.Read(ref bodyBytes);

    public IReadOnlyList<ProxyRequest> Seen
    {
        get
        {
            lock (seen)
            {
                return [.. seen];
            }
        }
    }

    async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Serve(client);
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = await ReadHead(stream);
            if (head is null)
            {
                return;
            }
            var lines = head.Split("\r\n");
            var parts = lines[0].Split(' ');
            var path = parts[1];
            var mirror = "";
            if (path.Length > 2 && path[1] == 'm' && char.IsDigit(path[2]))
            {
                var slash = path.IndexOf('/', 1);
                mirror = path[1..slash];
                path = path[slash..];
            }
            var range = lines.Skip(1).FirstOrDefault(l => l.StartsWith("Range:", StringComparison.OrdinalIgnoreCase))?[6..].Trim();
            var request = new ProxyRequest(mirror, path, range);
            lock (seen)
            {
                seen.Add(request);
            }
            var fault = Rule(request);
            if (fault.RedirectTo is { } location)
            {
                var reply = Encoding.ASCII.GetBytes($"HTTP/1.1 302 Found\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(reply, stop.Token);
                return;
            }
            if (fault.Endless)
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: audio/mpeg\r\nConnection: close\r\n\r\n"), stop.Token);
                var zeros = new byte[1 << 16];
                while (true)
                {
                    await stream.WriteAsync(zeros, stop.Token);
                    Interlocked.Add(ref bodyBytes, zeros.Length);
                }
            }
            if (fault.Status is { } status)
            {
                var retry = fault.RetryAfter is { } after ? $"Retry-After: {after}\r\n" : "";
                var reply = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} Injected\r\n{retry}Content-Length: 0\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(reply, stop.Token);
                return;
            }
            await Forward(stream, client, parts[0], path, lines.Skip(1), fault);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    async Task Forward(NetworkStream down, TcpClient client, string method, string path, IEnumerable<string> headers, Fault fault)
    {
        using var server = new TcpClient();
        await server.ConnectAsync(upstream.Host, upstream.Port, stop.Token);
        var up = server.GetStream();
        var text = new StringBuilder($"{method} {path} HTTP/1.1\r\n");
        foreach (var h in headers.Where(h => h.Length > 0 && !h.StartsWith("Connection:", StringComparison.OrdinalIgnoreCase)
            && (KeepHost || !h.StartsWith("Host:", StringComparison.OrdinalIgnoreCase))))
        {
            text.Append(h).Append("\r\n");
        }
        if (!KeepHost)
        {
            text.Append($"Host: {upstream.Host}:{upstream.Port}\r\n");
        }
        text.Append("Connection: close\r\n\r\n");
        await up.WriteAsync(Encoding.ASCII.GetBytes(text.ToString()), stop.Token);
        var length = headers.FirstOrDefault(h => h.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        if (length is not null && long.TryParse(length[15..].Trim(), out var bodyLength) && bodyLength > 0)
        {
            var body = new byte[bodyLength];
            await down.ReadExactlyAsync(body, stop.Token);
            await up.WriteAsync(body, stop.Token);
        }

        var responseHead = await ReadHead(up) ?? throw new IOException("no answer upstream");
        if (fault.DropAnswer)
        {
            client.Client.Close();
            return;
        }
        var outHead = new StringBuilder();
        foreach (var line in responseHead.Split("\r\n"))
        {
            if (line.StartsWith("Connection:", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }
            if (fault.DeclaredLength is { } declared && line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            {
                outHead.Append("Content-Length: ").Append(declared).Append("\r\n");
                continue;
            }
            outHead.Append(line).Append("\r\n");
        }
        outHead.Append("Connection: close\r\n\r\n");
        await down.WriteAsync(Encoding.ASCII.GetBytes(outHead.ToString()), stop.Token);

        var buffer = new byte[fault.DripBytes ?? 1 << 16];
        long sent = 0;
        while (true)
        {
            var want = buffer.Length;
            if (fault.CutAfter is { } cut)
            {
                if (sent >= cut)
                {
                    break;
                }
                want = (int)Math.Min(want, cut - sent);
            }
            var n = await up.ReadAsync(buffer.AsMemory(0, want), stop.Token);
            if (n == 0)
            {
                return;
            }
            await down.WriteAsync(buffer.AsMemory(0, n), stop.Token);
            sent += n;
            Interlocked.Add(ref bodyBytes, n);
            if (fault.DripBytes is not null)
            {
                await Task.Delay(fault.DripDelay, stop.Token);
            }
        }
        // The cut.
        if (fault.StallFor is { } stall)
        {
            await down.FlushAsync(stop.Token);
            await Task.Delay(stall, stop.Token);
        }
        if (fault.Reset)
        {
            client.Client.LingerState = new LingerOption(true, 0);
        }
        client.Client.Close();
    }

    /// <summary>The bytes up to the blank line, read one at a time so no body byte is consumed.</summary>
    static async Task<string?> ReadHead(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 64 * 1024)
        {
            if (await stream.ReadAsync(one) == 0)
            {
                return null;
            }
            head.Add(one[0]);
            var c = head.Count;
            if (c >= 4 && head[c - 4] == '\r' && head[c - 3] == '\n' && head[c - 2] == '\r' && head[c - 1] == '\n')
            {
                return Encoding.ASCII.GetString(head.ToArray(), 0, c - 4);
            }
        }
        return null;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
