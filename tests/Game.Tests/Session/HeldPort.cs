using System.Net;
using System.Net.Sockets;

namespace BattleKit.Tests.Session;

/// <summary>
/// Holds the loopback port of a stopped server until it comes back there: every connection is taken and reset at
/// once, as by a server that is gone, and no other server of the run can be given the port meanwhile.
/// </summary>
public sealed class HeldPort : IAsyncDisposable
{
    readonly TcpListener _listener;
    readonly CancellationTokenSource _stop = new();
    readonly Task _accepting;

    public HeldPort(int port)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        _accepting = AcceptAsync();
    }

    /// <summary>The port held (the one given, or the free one picked for 0).</summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                client.Client.LingerState = new LingerOption(true, 0);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // One connection that went wrong; the next is taken all the same, unless the port is let go.
            }
        }
    }

    /// <summary>Lets the port go, for the server to listen there again.</summary>
    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        await _accepting;
        _stop.Dispose();
    }
}
