using System.Buffers.Binary;
using Quillmark.Connectivity.TCP.Core.PoolableObjects;
using Quillmark.Connectivity.TCP.Core.Serialization;
using Quillmark.ConnectivitySDK;
using Quillmark.Pooling;

namespace Quillmark.Connectivity.TCP.Core.Sessions;

/// <summary>
/// Builds the frame in a pooled buffer, patches the length in place and hands the buffer's own
/// bytes to the sessions; the buffer goes back to the pool once every session has sent it.
/// </summary>
public sealed class NetworkEnvelopeWriter : INetworkEnvelopeWriter
{
    private const int HeaderSize = 5;

    private readonly IPoolManager _poolManager;
    private readonly IEnvelopeSerializer _serializer;

    public NetworkEnvelopeWriter(IPoolManager poolManager, IEnvelopeSerializer serializer)
    {
        _poolManager = poolManager ?? throw new ArgumentNullException(nameof(poolManager));
        _serializer = serializer ?? throw new ArgumentNullException(nameof(serializer));
    }

    public Task Write(EnvelopeData data, Action action, IReadOnlyList<ISession> sessions)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(sessions);
        var pooled = _poolManager.Get<PoolableMemoryStreamSize1024>();
        Task sending;
        try
        {
            var frame = BuildFrame(pooled.MemoryStream, data, action);
            sending = sessions.Count switch
            {
                0 => Task.CompletedTask,
                1 => sessions[0].SendAsync(frame),
                _ => SendToAll(frame, sessions),
            };
        }
        catch (Exception e)
        {
            pooled.Dispose();
            return Task.FromException(e);
        }

        // A session that takes the frame at once needs no continuation to return the buffer.
        if (sending.IsCompleted)
        {
            pooled.Dispose();
            return sending;
        }

        return ReturnAfter(sending, pooled);
    }

    private ArraySegment<byte> BuildFrame(MemoryStream stream, EnvelopeData data, Action action)
    {
        // A pooled stream keeps the length of its last frame; dropping it (not the buffer) lets
        // the envelope be encoded in place at the end of the stream.
        stream.SetLength(0);
        // Marker 00 and a length placeholder, patched in the buffer once the envelope is in.
        stream.Write(stackalloc byte[HeaderSize]);
        _serializer.CreateAndSerializeEnvelope(stream, data, action);
        var frameSize = (int)stream.Position;
        var buffer = stream.GetBuffer();
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(1, 4), frameSize - HeaderSize);
        return new ArraySegment<byte>(buffer, 0, frameSize);
    }

    private static Task SendToAll(ArraySegment<byte> frame, IReadOnlyList<ISession> sessions)
    {
        var sends = new Task[sessions.Count];
        for (var i = 0; i < sends.Length; i++)
        {
            sends[i] = sessions[i].SendAsync(frame);
        }

        return Task.WhenAll(sends);
    }

    private static async Task ReturnAfter(Task sending, PoolableMemoryStreamSize1024 pooled)
    {
        try
        {
            await sending.ConfigureAwait(false);
        }
        finally
        {
            pooled.Dispose();
        }
    }
}
