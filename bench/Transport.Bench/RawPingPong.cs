/*
 * Gives the benchmarks a lower bound by echoing fixed-size frames over a plain TCP pair.
 * StartAsync must complete before any round trip, since it connects the pair, starts the echo loop
 * and sets the client stream.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Transport.Bench;

/// <summary>The floor: frames of the same size bounced over a bare loopback socket, no codec, no executor.</summary>
public sealed class RawPingPong : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly TcpClient _client = new() { NoDelay = true };
    private NetworkStream? _stream;
    private readonly byte[] _frame;
    private readonly byte[] _reply;

    public RawPingPong(int frameSize)
    {
        _frame = new byte[frameSize];
        // Fills in the length field as a real frame has it, though the echo side relies only on
        // the fixed frame size.
        BinaryPrimitives.WriteInt32LittleEndian(_frame.AsSpan(1), frameSize - 5);
        _reply = new byte[frameSize];
    }

    public async Task StartAsync()
    {
        _listener.Start();
        var accept = _listener.AcceptTcpClientAsync();
        await _client.ConnectAsync((IPEndPoint)_listener.LocalEndpoint);
        var server = await accept;
        server.NoDelay = true;
        // Left running unawaited: the loop ends when Dispose closes the client and its read or
        // write fails.
        _ = Echo(server.GetStream());
        _stream = _client.GetStream();
    }

    public async Task RoundTrip()
    {
        await _stream!.WriteAsync(_frame);
        await _stream.ReadExactlyAsync(_reply);
    }

    /// <summary>
    /// Separate halves of RoundTrip, so one writer and one reader can overlap. Replies share one
    /// buffer, so only one read may run at a time.
    /// </summary>
    public ValueTask WriteAsync() => _stream!.WriteAsync(_frame);

    public ValueTask ReadAsync() => _stream!.ReadExactlyAsync(_reply);

    public void Dispose()
    {
        _client.Dispose();
        _listener.Stop();
    }

    private async Task Echo(NetworkStream stream)
    {
        var buffer = new byte[_frame.Length];
        try
        {
            while (true)
            {
                await stream.ReadExactlyAsync(buffer);
                await stream.WriteAsync(buffer);
            }
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or ObjectDisposedException)
        {
            Console.WriteLine("Raw echo ended");
        }
    }
}
