/*
 * Wraps a connected TcpClient so a test can write exact bytes and still read replies as envelopes.
 * SendAsync passes an envelope through Frame, which serializes it and puts a header in front,
 * while SendRawAsync writes whatever bytes it is given. Incoming data goes through the transport's
 * own reader classes, except in WaitForCloseAsync, which reads the stream directly. A test either
 * connects and shakes hands itself or starts from HandshakenAsync.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Quillmark.Connectivity.TCP.Core;
using Quillmark.Connectivity.TCP.Core.PoolableObjects;
using Quillmark.Connectivity.TCP.Core.Serialization;
using Quillmark.Connectivity.TCP.Core.Sessions;
using Quillmark.Connectivity.TCP.Core.Streams;
using Quillmark.ConnectivitySDK;
using Quillmark.Pooling;
using WireAction = Quillmark.Connectivity.TCP.Core.Action;

namespace Transport.Tests;

/// <summary>One end of a socket that speaks frames by hand, for the peer behaviours a real peer never shows.</summary>
public sealed class RawConnection : IDisposable
{
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;
    private readonly NetworkStreamReader _reader;
    private readonly NetworkEnvelopeReader _envelopeReader;

    public RawConnection(TcpClient client)
    {
        _client = client;
        _stream = client.GetStream();
        _reader = new NetworkStreamReader(new NetworkStreamWrapper(_stream));
        var pool = new PoolManager();
        pool.InitTcpConnectionTypes(4);
        _envelopeReader = new NetworkEnvelopeReader(pool, Serializer);
    }

    /// <summary>
    /// Static, so Frame and Calls can build bytes without an open connection; the same instance
    /// serves reading.
    /// </summary>
    public static EnvelopeSerializer Serializer { get; } = new(new AOTArgumentSerializer(), [ConnectivityResolver.Instance]);

    public static async Task<RawConnection> ConnectAsync(IPEndPoint endpoint)
    {
        var client = new TcpClient();
        await client.ConnectAsync(endpoint);
        return new RawConnection(client);
    }

    /// <summary>
    /// A frame is a five-byte header and the payload. Byte 0 is left at zero and bytes 1 to 4 hold
    /// the payload length, low byte first, without the header: a payload of 300 bytes gives 00 2C
    /// 01 00 00 and a frame of 305 bytes.
    /// </summary>
    public static byte[] Frame(EnvelopeData data, WireAction action)
    {
        using var payload = new MemoryStream();
        Serializer.CreateAndSerializeEnvelope(payload, data, action);
        var frame = new byte[5 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(1), (int)payload.Length);
        payload.ToArray().CopyTo(frame, 5);
        return frame;
    }

    public Task SendAsync(EnvelopeData data, WireAction action) => SendRawAsync(Frame(data, action));

    /// <summary>Connects and completes the handshake as the test application; fails unless it is accepted.</summary>
    public static async Task<RawConnection> HandshakenAsync(IPEndPoint endpoint)
    {
        var connection = await ConnectAsync(endpoint);
        await connection.SendAsync(new EnvelopeData { Args = [new Quillmark.Connectivity.TCP.Core.Handshake.HandshakeData(ServerFixture.AppKey, ServerFixture.Environment)] }, WireAction.Connect);
        using var reply = await connection.ReadAsync() ?? throw new InvalidOperationException("no handshake reply");
        var result = (Quillmark.Connectivity.TCP.Core.Handshake.HandshakeResult)reply.GetArguments([typeof(Quillmark.Connectivity.TCP.Core.Handshake.HandshakeResult)])[0]!;
        Assert.True(result.Success, result.Reason);
        return connection;
    }

    /// <summary>Frames of <paramref name="count"/> calls in one buffer, as a peer that pipelines would send them.</summary>
    public static byte[] Calls(int count, ushort pluginId, ushort methodId, object?[] args)
    {
        using var batch = new MemoryStream();
        for (var i = 0; i < count; i++)
        {
            // Each call gets a fresh id, so its reply can be told from the others in the batch.
            batch.Write(Frame(new EnvelopeData { RequestId = Guid.NewGuid(), PluginId = pluginId, MethodId = methodId, Args = args }, WireAction.SendMessage));
        }

        return batch.ToArray();
    }

    public async Task SendRawAsync(byte[] bytes) => await _stream.WriteAsync(bytes);

    /// <summary>The next envelope, or null when the peer closed or the wait ran out.</summary>
    public async Task<Envelope?> ReadAsync()
    {
        // The read is given no token, so it is raced against a delay. After a timeout it is still
        // pending on the shared reader, and another ReadAsync would start beside it.
        var read = _envelopeReader.ReadAsync(_reader).AsTask();
        var finished = await Task.WhenAny(read, Task.Delay(EventClient.Patience));
        // Awaiting the finished read hands on its result or rethrows its exception; only a timeout
        // is turned into null here.
        return finished == read ? await read : null;
    }

    /// <summary>True once the peer has closed the socket (a read ends with no data or an error).</summary>
    public async Task<bool> WaitForCloseAsync()
    {
        var buffer = new byte[256];
        // One timeout covers the whole loop, so a peer that keeps sending cannot extend the wait.
        using var timeout = new CancellationTokenSource(EventClient.Patience);
        try
        {
            while (true)
            {
                // Data that still arrives is discarded; a read of 0 bytes means the peer has
                // closed its side.
                if (await _stream.ReadAsync(buffer, timeout.Token) == 0)
                {
                    return true;
                }
            }
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    public void Dispose() => _client.Dispose();
}
