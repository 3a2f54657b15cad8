/*
 * Gives the tests a real HTTP endpoint without leaving the machine. The constructor starts the
 * listener and a background accept loop; each connection gets its own Serve task, which reads a
 * request head, queues it in Requests, asks the handler and writes the reply. Serve then waits for
 * the next request on the same connection until the client closes it. Handlers run on pool
 * threads, possibly several at once, so state they share with a test must allow for that.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quadrun.Localization.Tests;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 and a free port. Each request is recorded; the handler gives
/// the status and body, or null to hold the connection open without ever answering.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Target is the path and query exactly as sent, still URL-encoded.
    /// </summary>
    public sealed record Request(string Method, string Target, IReadOnlyDictionary<string, string> Headers);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<Request, (int Status, string Body)?> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<TcpClient> _held = new();

    private readonly TimeSpan _drip;

    /// <param name="drip">When set, the body goes out one byte at a time with this pause before each.</param>
    public LoopbackServer(Func<Request, (int Status, string Body)?> handler, TimeSpan drip = default)
    {
        _handler = handler;
        _drip = drip;
        // The listener asks for port 0, and the system assigns the real port only on Start, so
        // this must come before Origin is read.
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Origin => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
    public ConcurrentQueue<Request> Requests { get; } = new();

    /// <summary>A loopback origin on which nothing listens, so connections are refused.</summary>
    public static string RefusingOrigin()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        // Binding briefly finds a free port; after Stop nothing listens on it.
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}";
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, and that ends
            // the loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a held or dripping connection does not block new ones.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            while (true)
            {
                var head = await ReadHead(stream);
                if (head is null) break;
                var lines = head.Split("\r\n");
                var first = lines[0].Split(' ');
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var line in lines.Skip(1))
                {
                    int colon = line.IndexOf(':');
                    // Lines without a name before the colon are skipped; if a header repeats, the
                    // last value wins.
                    if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
                }
                var request = new Request(first[0], first[1], headers);
                // Recorded before the handler runs, so a request that never gets an answer can
                // still be seen.
                Requests.Enqueue(request);
                var answer = _handler(request);
                if (answer is null)
                {
                    _held.Enqueue(client); // never answered; closed when the server goes
                    return;
                }
                byte[] body = Encoding.UTF8.GetBytes(answer.Value.Body);
                // The length is counted in UTF-8 bytes, not characters: "ñ" takes two.
                string reply = $"HTTP/1.1 {answer.Value.Status} X\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {body.Length}\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(reply));
                if (_drip <= TimeSpan.Zero) await stream.WriteAsync(body);
                else
                    for (int i = 0; i < body.Length && !_stop.IsCancellationRequested; i++)
                    {
                        await Task.Delay(_drip, _stop.Token);
                        await stream.WriteAsync(body.AsMemory(i, 1));
                    }
            }
        }
        catch (Exception) { }
        // Reached when the client closes or an error occurs; a held connection returns earlier and
        // stays open.
        client.Dispose();
    }

    private static async Task<string?> ReadHead(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            // Reading one byte at a time never takes bytes that belong to the next request.
            // Request bodies are not read, so only requests without one suit this server.
            int n = await stream.ReadAsync(one);
            if (n == 0) return null;
            buffer.Add(one[0]);
            int c = buffer.Count;
            if (c >= 4 && buffer[c - 4] == '\r' && buffer[c - 3] == '\n' && buffer[c - 2] == '\r' && buffer[c - 1] == '\n')
                return Encoding.ASCII.GetString(buffer.ToArray(), 0, c - 4);
        }
    }

    public void Dispose()
    {
        // Cancelling first ends the accept loop and any drip; held connections are closed last.
        _stop.Cancel();
        _listener.Stop();
        while (_held.TryDequeue(out var c)) c.Dispose();
    }
}
