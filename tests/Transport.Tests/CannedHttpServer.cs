/*
 * Accepts loopback connections one after another, reads the request header and writes back the
 * same response whatever was asked. The constructor starts listening and then the Serve loop,
 * which runs until Dispose cancels the token and stops the listener. BaseAddress can be read as
 * soon as the constructor returns, because Start has bound the port by then.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Transport.Tests;

/// <summary>Answers every request with one fixed status and body, for directory replies the real directory never gives.</summary>
public sealed class CannedHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so several servers can run at once.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public CannedHttpServer(int status, string body)
    {
        _listener.Start();
        _ = Serve(status, body);
    }

    public string BaseAddress => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/apps";

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task Serve(int status, string body)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            using (client)
            {
                var stream = client.GetStream();
                var buffer = new byte[4096];
                var request = new StringBuilder();
                // A header may arrive in several reads, so text is gathered until the blank line
                // that ends it or until the peer closes.
                while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var n = await stream.ReadAsync(buffer);
                    if (n == 0)
                    {
                        break;
                    }

                    request.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }

                var payload = Encoding.UTF8.GetBytes(body);
                // Content-Length counts encoded bytes, not characters: "é" is one character but
                // two bytes in UTF-8.
                var head = $"HTTP/1.1 {status} Canned\r\nContent-Type: application/json\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(payload);
            }
        }
    }
}
