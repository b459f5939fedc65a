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

    /// <summary>
    /// Whether <paramref name="process"/>, which failed to start, ended because its port was taken: another test's
    /// listener may bind a port between <see cref="Next"/> releasing it and the server binding it.
    /// </summary>
    public static async Task<bool> WasTakenAsync(ChildProcess process)
    {
        try
        {
            // Waiting for the exit also drains the output, so the server's last words are all in.
            await process.WaitForExitAsync(TimeSpan.FromSeconds(10));
        }
        catch (OperationCanceledException)
        {
            return false;
        }

        return process.FindLine("Address already in use") is not null;
    }
}
