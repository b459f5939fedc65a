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

    public async Task Write(EnvelopeData data, Action action, IReadOnlyList<ISession> sessions)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(sessions);
        using var pooled = _poolManager.Get<PoolableMemoryStreamSize1024>();
        var stream = pooled.MemoryStream;
        stream.WriteByte(0);
        stream.WriteInt(0);
        _serializer.CreateAndSerializeEnvelope(stream, data, action);
        var frameSize = (int)stream.Position;
        stream.Position = 1;
        stream.WriteInt(frameSize - HeaderSize);

        var frame = new ArraySegment<byte>(stream.GetBuffer(), 0, frameSize);
        switch (sessions.Count)
        {
            case 0:
                return;
            case 1:
                await sessions[0].SendAsync(frame).ConfigureAwait(false);
                return;
            default:
                var sends = new Task[sessions.Count];
                for (var i = 0; i < sends.Length; i++)
                {
                    sends[i] = sessions[i].SendAsync(frame);
                }

                await Task.WhenAll(sends).ConfigureAwait(false);
                return;
        }
    }
}
