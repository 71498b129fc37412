/*
 * Speaks just enough HTTP over a raw TCP socket to give a client a chosen reply. The constructor
 * starts listening and runs an accept loop in the background, which hands each connection to its
 * own task for one request and one reply. StatusCode, Body and Drop are read while answering, so a
 * test can change them between requests. Dispose ends the accept loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace BattleKit.Tests.Sdk;

/// <summary>
/// A loopback HTTP server that answers every request with one fixed reply (or drops the connection), for replies
/// the real backend never gives: bodies that are not JSON, wrong member types, missing envelope members.
/// </summary>
public sealed class CannedServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which BaseUrl reads back once the listener has
    /// started.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();

    public CannedServer()
    {
        listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;

    public int StatusCode { get; set; } = 200;

    /// <summary>The reply body; null sends no body at all.</summary>
    public string? Body { get; set; } = "";

    public bool Drop { get; set; }

    /// <summary>
    /// A field because Interlocked.Increment needs a reference to it. Dropped requests count too.
    /// </summary>
    public int Requests;

    async Task ServeAsync()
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

    async Task AnswerAsync(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var buffer = new byte[1];
            // Reading byte by byte stops exactly at the blank line, so no part of the body is
            // swallowed with the head.
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await stream.ReadAsync(buffer) == 0)
                {
                    return;
                }
                head.Append((char)buffer[0]);
            }
            var length = 0;
            foreach (var line in head.ToString().Split("\r\n"))
            {
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                {
                    length = int.Parse(line["Content-Length:".Length..].Trim());
                }
            }
            var body = new byte[length];
            var read = 0;
            while (read < length)
            {
                var n = await stream.ReadAsync(body.AsMemory(read));
                if (n == 0)
                {
                    break;
                }
                read += n;
            }
            Interlocked.Increment(ref Requests);
            if (Drop)
            {
                // Lingering for zero seconds makes the close reset the connection instead of
                // ending it in an orderly way.
                client.Client.LingerState = new LingerOption(true, 0);
                return;
            }
            // The length sent is in UTF-8 bytes, not characters: "é" counts as 2.
            var payload = Encoding.UTF8.GetBytes(Body ?? "");
            var reply = "HTTP/1.1 " + StatusCode + " X\r\nContent-Type: application/json\r\nContent-Length: " + payload.Length + "\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(reply));
            await stream.WriteAsync(payload);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
