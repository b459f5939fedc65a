using System.Net;
using System.Net.Sockets;

namespace Quillmark.Server.Tests.Infrastructure;

public static class FreePort
{
    /// <summary>A loopback port nobody listens on right now; the caller binds it moments later.</summary>
    public static int Next()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
