using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Quillmark.Connectivity.TCP.Core;
using Quillmark.Connectivity.TCP.Core.Handshake;
using Quillmark.Connectivity.TCP.Core.Serialization;
using Quillmark.ConnectivitySDK;
using WireAction = Quillmark.Connectivity.TCP.Core.Action;

namespace Services.Bench;

/// <summary>A hand-made peer that speaks frames the way an attacker would: handshakes, then floods without the client's manners.</summary>
public sealed class AbusivePeer : IDisposable
{
    private static readonly EnvelopeSerializer Serializer = new(
        new AOTArgumentSerializer(),
        [Quillmark.Plugins.Leaderboard.Abstractions.LeaderboardResolver.Instance, Quillmark.Plugins.Authentication.Abstractions.AuthResolver.Instance, Quillmark.PluginSDK.PluginSDKResolver.Instance, ConnectivityResolver.Instance]);

    private readonly TcpClient _client;
    private readonly NetworkStream _stream;

    private AbusivePeer(TcpClient client)
    {
        _client = client;
        _stream = client.GetStream();
    }

    public long RepliesRead;

    public static async Task<AbusivePeer> ConnectAsync(IPEndPoint endpoint, bool handshake)
    {
        var client = new TcpClient { NoDelay = true };
        await client.ConnectAsync(endpoint);
        var peer = new AbusivePeer(client);
        if (handshake)
        {
            await peer._stream.WriteAsync(Frame(new EnvelopeData { Args = [new HandshakeData(BenchBackend.AppKey, BenchBackend.Environment)] }, WireAction.Connect));
            // The handshake reply is small; reading it whole is enough to know the session is open.
            var header = new byte[5];
            await peer._stream.ReadExactlyAsync(header);
            await peer._stream.ReadExactlyAsync(new byte[BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(1))]);
        }

        return peer;
    }

    /// <summary>A batch of calls to a method nobody hosts, each answered with an error reply.</summary>
    public static byte[] UnknownCalls(int count)
    {
        using var batch = new MemoryStream();
        for (var i = 0; i < count; i++)
        {
            batch.Write(Frame(new EnvelopeData { RequestId = Guid.NewGuid(), PluginId = 99, MethodId = 1, Args = [] }, WireAction.SendMessage));
        }

        return batch.ToArray();
    }

    public static byte[] Frame(EnvelopeData data, WireAction action)
    {
        using var payload = new MemoryStream();
        Serializer.CreateAndSerializeEnvelope(payload, data, action);
        var frame = new byte[5 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(1), (int)payload.Length);
        payload.ToArray().CopyTo(frame, 5);
        return frame;
    }

    /// <summary>Writes <paramref name="batch"/> again and again until stopped; a write the server no longer takes just waits.</summary>
    public async Task FloodAsync(byte[] batch, CancellationToken stop)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await _stream.WriteAsync(batch, stop);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Reads and throws away whatever the server sends, counting the frames.</summary>
    public async Task DrainAsync(CancellationToken stop)
    {
        var buffer = new byte[64 * 1024];
        // Bytes still to skip of the current frame, and the header bytes gathered so far.
        long skip = 0;
        var header = new byte[5];
        var inHeader = 0;
        try
        {
            int n;
            while ((n = await _stream.ReadAsync(buffer, stop)) > 0)
            {
                for (var i = 0; i < n;)
                {
                    if (skip > 0)
                    {
                        var take = (int)Math.Min(skip, n - i);
                        skip -= take;
                        i += take;
                        continue;
                    }

                    header[inHeader++] = buffer[i++];
                    if (inHeader == 5)
                    {
                        inHeader = 0;
                        skip = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(1));
                        Interlocked.Increment(ref RepliesRead);
                    }
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
        }
    }

    public Task SendAsync(byte[] bytes) => _stream.WriteAsync(bytes).AsTask();

    /// <summary>Reads one whole frame and throws it away; false when the server closed the socket or took more than 30 s.</summary>
    public async Task<bool> ReadFrameAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            var header = new byte[5];
            await _stream.ReadExactlyAsync(header, timeout.Token);
            await _stream.ReadExactlyAsync(new byte[BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(1))], timeout.Token);
            return true;
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or EndOfStreamException)
        {
            return false;
        }
    }

    public void Dispose() => _client.Dispose();
}
