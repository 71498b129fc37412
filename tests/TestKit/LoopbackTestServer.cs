using System.Net;
using System.Net.Sockets;
using System.Text;

namespace BattleKit.TestKit;

/// <summary>
/// A plain HTTP server on 127.0.0.1 for answers the real backend never gives: files by path, one fixed reply
/// for every other request (any status, a body that is not JSON, no body), a dropped connection, or, when
/// <see cref="Silent"/>, a connection accepted and never answered (the time-out case). Counts requests per path.
/// </summary>
public sealed class LoopbackTestServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, int> _hits = [];
    private int _requests;

    public LoopbackTestServer()
    {
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Files served with 200 by exact path ("/pics/a.png").</summary>
    public Dictionary<string, byte[]> Files { get; } = [];

    /// <summary>The status of the reply to any path without a file.</summary>
    public int StatusCode { get; set; } = 200;

    /// <summary>The body of that reply (sent as JSON); null sends no body at all.</summary>
    public string? Body { get; set; } = "";

    /// <summary>Reset the connection instead of answering.</summary>
    public bool Drop { get; set; }

    /// <summary>Accept and read the request, then never answer: the client's time-out decides.</summary>
    public bool Silent { get; set; }

    public int Requests => Volatile.Read(ref _requests);

    public int Hits(string path)
    {
        lock (_hits)
        {
            return _hits.GetValueOrDefault(path);
        }
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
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
                if (await stream.ReadAsync(one) == 0)
                {
                    return;
                }
                head.Append((char)one[0]);
            }
            var length = 0;
            foreach (var line in head.ToString().Split("\r\n"))
            {
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                {
                    length = int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                }
            }
            var request = new byte[length];
            for (var read = 0; read < length;)
            {
                var n = await stream.ReadAsync(request.AsMemory(read));
                if (n == 0)
                {
                    break;
                }
                read += n;
            }
            var path = head.ToString().Split(' ')[1];
            lock (_hits)
            {
                _hits[path] = _hits.GetValueOrDefault(path) + 1;
            }
            Interlocked.Increment(ref _requests);
            if (Silent)
            {
                try
                {
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                }
                catch (OperationCanceledException)
                {
                }
                return;
            }
            if (Drop)
            {
                client.Client.LingerState = new LingerOption(true, 0);
                return;
            }
            string header;
            byte[] body;
            if (Files.TryGetValue(path, out var file))
            {
                body = file;
                header = $"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            }
            else
            {
                body = Encoding.UTF8.GetBytes(Body ?? "");
                header = $"HTTP/1.1 {StatusCode} X\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            }
            await stream.WriteAsync(Encoding.ASCII.GetBytes(header));
            await stream.WriteAsync(body);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
