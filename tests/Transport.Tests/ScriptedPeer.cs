/*
 * Listens from construction on a port the system picks, gives out its address, and wraps the
 * accepted socket in a RawConnection.
 */
using System.Net;
using System.Net.Sockets;

namespace Transport.Tests;

/// <summary>A loopback listener whose one accepted connection the test drives frame by frame.</summary>
public sealed class ScriptedPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public ScriptedPeer()
    {
        _listener.Start();
    }

    public string Address => "127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    public async Task<RawConnection> AcceptAsync()
    {
        // A client that never connects ends the wait with a cancellation, not a hang.
        using var timeout = new CancellationTokenSource(EventClient.Patience);
        return new RawConnection(await _listener.AcceptTcpClientAsync(timeout.Token));
    }

    public void Dispose() => _listener.Stop();
}
