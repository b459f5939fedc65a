using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Quillmark.Connectivity.TCP.Core;
using Quillmark.Connectivity.TCP.Core.Handshake;
using Quillmark.Connectivity.TCP.Core.Serialization;
using Quillmark.ConnectivitySDK;
using Quillmark.Plugins.Achievement.Abstractions;
using Quillmark.Plugins.Authentication.Abstractions;
using Quillmark.Plugins.CloudStorage.Abstraction;
using Quillmark.Plugins.Leaderboard.Abstractions;
using Quillmark.PluginSDK;
using WireAction = Quillmark.Connectivity.TCP.Core.Action;

namespace Services.Tests;

/// <summary>A peer that writes frames by hand: what an attacker sends, and sockets closed the way a client never closes them.</summary>
public sealed class RawPeer : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private static readonly EnvelopeSerializer Serializer = new(
        new AOTArgumentSerializer(),
        [LeaderboardResolver.Instance, AuthResolver.Instance, AchievementResolver.Instance, CloudStorageResolver.Instance, PluginSDKResolver.Instance, ConnectivityResolver.Instance]);

    private readonly TcpClient _client;

    private RawPeer(TcpClient client)
    {
        _client = client;
        Stream = client.GetStream();
    }

    public NetworkStream Stream { get; }

    public static async Task<RawPeer> ConnectAsync(IPEndPoint endpoint)
    {
        var client = new TcpClient { NoDelay = true };
        await client.ConnectAsync(endpoint);
        return new RawPeer(client);
    }

    /// <summary>Connects and sends a handshake for <paramref name="appKey"/>; true when the server accepted it.</summary>
    public static async Task<(RawPeer Peer, bool Accepted)> HandshakeAsync(IPEndPoint endpoint, string appKey = LoopbackBackend.AppKey, string environment = LoopbackBackend.Environment)
    {
        var peer = await ConnectAsync(endpoint);
        await peer.SendAsync(Frame(new EnvelopeData { Args = [new HandshakeData(appKey, environment)] }, WireAction.Connect));
        var reply = await peer.ReadFrameAsync();
        var accepted = reply is not null && reply.Length > 0 && Array.IndexOf(reply, (byte)0xC3) >= 0;
        return (peer, accepted);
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

    public static byte[] Call(ushort pluginId, ushort methodId, params object?[] args) =>
        Frame(new EnvelopeData { RequestId = Guid.NewGuid(), PluginId = pluginId, MethodId = methodId, Args = args }, WireAction.SendMessage);

    public async Task SendAsync(byte[] bytes) => await Stream.WriteAsync(bytes);

    /// <summary>Ends this side's stream while the socket stays open for reading, as a client that half-closes does.</summary>
    public void HalfClose() => _client.Client.Shutdown(SocketShutdown.Send);

    /// <summary>The payload of the next frame, or null when the server closed the socket or the wait ran out.</summary>
    public async Task<byte[]?> ReadFrameAsync()
    {
        using var timeout = new CancellationTokenSource(Patience);
        try
        {
            var header = new byte[5];
            await Stream.ReadExactlyAsync(header, timeout.Token);
            var payload = new byte[BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(1))];
            await Stream.ReadExactlyAsync(payload, timeout.Token);
            return payload;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or OperationCanceledException or SocketException)
        {
            return null;
        }
    }

    public void Dispose() => _client.Dispose();
}
