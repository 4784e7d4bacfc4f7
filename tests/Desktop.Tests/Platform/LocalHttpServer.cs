/*
 * Runs a scripted server on a loopback port from construction to disposal. The accept loop hands
 * each connection to its own Serve task, which reads one request head, records the target, runs
 * the matching route or answers 404, and then closes the connection. Tests add routes while the
 * loop is already running, which is why the routes and the recorded requests are concurrent
 * collections. Disposal cancels the shared token, which ends the loop and releases handlers that
 * are still waiting.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorvane.Desktop.Tests.Platform;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for the tests: each path answers with bytes the test scripts,
/// including answers a well-behaved server would never give (a body longer than announced, no answer).
/// </summary>
internal sealed class LocalHttpServer : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Keys are compared case-sensitively, and scripting the same path again replaces its handler.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<Stream, CancellationToken, Task>> routes = new(StringComparer.Ordinal);
    private readonly Task loop;

    public LocalHttpServer()
    {
        listener.Start();
        // Must follow Start, as accepting needs a listening socket. The call returns at its first
        // pending accept, so the constructor does not block.
        loop = AcceptLoop();
    }

    public ConcurrentQueue<string> Requests { get; } = new();

    public string Address(string pathAndQuery) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{pathAndQuery}";

    public void Answer(string path, int status, string body, string contentType = "application/json") =>
        routes[path] = async (s, t) =>
        {
            // The length is taken from the encoded bytes, not the string: {"name":"ü"} is 12
            // characters but 13 bytes. The body is UTF-8 whatever charset contentType claims.
            byte[] bytes = Encoding.UTF8.GetBytes(body);
            await WriteHead(s, status, $"Content-Type: {contentType}\r\nContent-Length: {bytes.Length}\r\n", t);
            await s.WriteAsync(bytes, t);
        };

    /// <summary>A body of <paramref name="length"/> bytes sent without a length header, ended by closing.</summary>
    public void AnswerUnannounced(string path, long length) =>
        routes[path] = async (s, t) =>
        {
            await WriteHead(s, 200, "Content-Type: application/json\r\nConnection: close\r\n", t);
            byte[] chunk = Encoding.ASCII.GetBytes(new string(' ', 8192));
            // The last chunk is cut to what is left: for 1,048,577 bytes, 128 full chunks and then
            // a single byte.
            for (long sent = 0; sent < length; sent += chunk.Length)
                await s.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, length - sent)), t);
        };

    /// <summary>Accepts the request and never answers.</summary>
    public void Hang(string path) =>
        routes[path] = async (_, t) => await Task.Delay(Timeout.Infinite, t);

    /// <summary>
    /// Each header passed in must end with its own line break; the one added here makes the blank
    /// line that ends the head.
    /// </summary>
    private static Task WriteHead(Stream s, int status, string headers, CancellationToken t) =>
        s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {(status == 200 ? "OK" : "Scripted")}\r\n{headers}\r\n"), t).AsTask();

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling or stopping the listener makes the accept throw, and the loop then ends
            // normally instead of faulting.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a hanging route does not keep other connections from being accepted.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                string head = await ReadHead(stream, stop.Token);
                // "GET /uc?id=1 HTTP/1.1" gives "/uc?id=1". A head with no space in it gives an
                // empty target.
                string target = head.Split(' ', 3) is { Length: >= 2 } parts ? parts[1] : "";
                Requests.Enqueue(target);
                string path = target.Split('?')[0];
                // A route scripted with its query wins over one for the bare path.
                if (routes.TryGetValue(target, out var handler) || routes.TryGetValue(path, out handler))
                    await handler(stream, stop.Token);
                else
                    await WriteHead(stream, 404, "Content-Length: 0\r\n", stop.Token);
                await stream.FlushAsync(stop.Token);
            }
            catch (Exception)
            {
                // The client went away or the server is stopping.
            }
        }
    }

    private static async Task<string> ReadHead(Stream s, CancellationToken t)
    {
        var head = new StringBuilder();
        byte[] one = new byte[1];
        // One byte at a time, so nothing after the blank line is consumed. It also stops when the
        // client closes or after 16,384 characters.
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && head.Length < 16384)
        {
            if (await s.ReadAsync(one, t) == 0) break;
            head.Append((char)one[0]);
        }
        return head.ToString();
    }

    public async ValueTask DisposeAsync()
    {
        // Cancel comes first so that waiting handlers and the accept let go; the source is
        // disposed only once the loop, which reads its token, has ended.
        stop.Cancel();
        listener.Stop();
        try { await loop; } catch (Exception) { }
        stop.Dispose();
    }
}
