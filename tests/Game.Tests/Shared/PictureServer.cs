/*
 * Serves bytes from memory over a real socket, so that download code can be tested without an
 * outside network. The constructor starts listening and leaves an accept loop running, which gives
 * each connection its own task for one request and one answer. Those tasks share the hit counts
 * with the test thread, hence the lock around them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace BattleKit.Tests.Shared;

/// <summary>A loopback HTTP server handing out files by path (404 for the rest) and counting the requests per path.</summary>
public sealed class PictureServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so BaseUrl has a usable value only once the
    /// listener has started.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Dictionary<string, int> hits = [];

    public PictureServer()
    {
        listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>
    /// Keys are compared with the request target as sent, leading slash and any query included:
    /// "GET /a.png HTTP/1.1" looks up "/a.png".
    /// </summary>
    public Dictionary<string, byte[]> Files { get; } = [];

    public int Hits(string path)
    {
        lock (hits)
        {
            return hits.GetValueOrDefault(path);
        }
    }

    private async Task ServeAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => AnswerAsync(client));
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var one = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                // A client that hangs up before the blank line gets no answer and is not counted.
                if (await stream.ReadAsync(one) == 0)
                {
                    return;
                }
                head.Append((char)one[0]);
            }
            var path = head.ToString().Split(' ')[1];
            // Counted before the answer goes out, and for a 404 too, so a client holding its
            // answer already finds the request in Hits.
            lock (hits)
            {
                hits[path] = hits.GetValueOrDefault(path) + 1;
            }
            var found = Files.TryGetValue(path, out var body);
            body ??= [];
            var status = found ? "200 OK" : "404 Not Found";
            var header = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(header);
            await stream.WriteAsync(body);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
