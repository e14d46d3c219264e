/*
 * Serves canned HTTP replies over a raw TCP socket so tests can control status, headers, body and
 * stalling. The constructor starts listening and launches AcceptLoop, which hands each connection
 * to its own Serve task. Serve reads the request head, counts it, picks the current Reply and
 * closes the connection after writing. Tests may swap Reply between requests; Dispose cancels the
 * token that the loop and the open connections wait on.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ballad.Tests.Core.Tuning;

/// <summary>What the server does with one request.</summary>
public sealed record ServerReply(int Status, string Body, params (string Name, string Value)[] Headers)
{
    /// <summary>Holds the connection open without answering until the server is released or disposed.</summary>
    public bool Stall { get; init; }

    public static ServerReply Json(string body) => new(200, body, ("Content-Type", "application/json"));
    public static ServerReply Stalled() => new(200, "") { Stall = true };
}

/// <summary>A one-route HTTP/1.1 server on 127.0.0.1 and an ephemeral port, inside the test process.</summary>
public sealed class TinyHttpServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Continuations run asynchronously, so the caller of Release does not end up running the
    /// serving code inside its own call.
    /// </summary>
    readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Connections are served concurrently, hence the interlocked increment and the volatile read.
    /// </summary>
    int requests;

    public TinyHttpServer(ServerReply reply)
    {
        Reply = reply;
        listener.Start();
        _ = AcceptLoop();
    }

    public ServerReply Reply { get; set; }
    public int Requests => Volatile.Read(ref requests);
    /// <summary>
    /// Port 0 asks the system for a free port, so the real number is known only once the listener
    /// has started.
    /// </summary>
    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/config.json";

    /// <summary>Stalled requests get the then current reply.</summary>
    public void Release() => release.TrySetResult();

    /// <summary>An address where nothing listens: bound, then closed again.</summary>
    public static string DeadUrl()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/config.json";
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            // Not awaited, so a stalled connection does not keep the next one from being accepted.
            _ = Serve(client);
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buffer = new byte[1024];
                // The head may arrive in several reads, so the whole text so far is searched for
                // the blank line that ends it.
                while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var n = await stream.ReadAsync(buffer, stop.Token);
                    // The client closed before finishing its head; such a connection is not
                    // counted as a request.
                    if (n == 0)
                    {
                        return;
                    }
                    head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                // Counted before any stall, so a test can see that a request has arrived while it
                // is still unanswered.
                Interlocked.Increment(ref requests);
                var reply = Reply;
                if (reply.Stall)
                {
                    await release.Task.WaitAsync(stop.Token);
                    // Read again so that a reply set during the stall is the one sent. If it was
                    // not changed, the stalled reply goes out as a 200 with an empty body.
                    reply = Reply;
                }
                var body = Encoding.UTF8.GetBytes(reply.Body);
                // Content-Length needs the UTF-8 byte count, which exceeds the character count for
                // non-ASCII text.
                var text = new StringBuilder($"HTTP/1.1 {reply.Status} X\r\nContent-Length: {body.Length}\r\nConnection: close\r\n");
                foreach (var (name, value) in reply.Headers)
                {
                    text.Append(name).Append(": ").Append(value).Append("\r\n");
                }
                text.Append("\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(text.ToString()), stop.Token);
                await stream.WriteAsync(body, stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or SocketException)
            {
            }
        }
    }

    public void Dispose()
    {
        // Cancelling first wakes the accept loop and any stalled request, which then end quietly
        // through their exception filters.
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
