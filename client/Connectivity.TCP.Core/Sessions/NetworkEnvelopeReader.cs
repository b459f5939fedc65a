using System.Buffers.Binary;
using Quillmark.Connectivity.TCP.Core.PoolableObjects;
using Quillmark.Connectivity.TCP.Core.Serialization;
using Quillmark.Pooling;

namespace Quillmark.Connectivity.TCP.Core.Sessions;

/// <summary>
/// Frame = marker byte (ignored), 32-bit little-endian payload length, payload. A length of 0 or
/// less, or above <see cref="MaxFrameLength"/>, yields no envelope before anything is read or
/// allocated for it: a peer that sends such a length is not speaking this protocol.
/// </summary>
public sealed class NetworkEnvelopeReader : INetworkEnvelopeReader
{
    public const int DefaultMaxFrameLength = 16 * 1024 * 1024;
    private const int HeaderSize = 5;

    private readonly IPoolManager _poolManager;
    private readonly IEnvelopeSerializer _serializer;

    public NetworkEnvelopeReader(IPoolManager poolManager, IEnvelopeSerializer serializer, int maxFrameLength = DefaultMaxFrameLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxFrameLength);
        _poolManager = poolManager ?? throw new ArgumentNullException(nameof(poolManager));
        _serializer = serializer ?? throw new ArgumentNullException(nameof(serializer));
        MaxFrameLength = maxFrameLength;
    }

    public int MaxFrameLength { get; }

    /// <summary>True when <paramref name="bytes"/> begin with a whole frame, so reading it needs nothing more from the socket.</summary>
    public static bool StartsWithWholeFrame(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= HeaderSize && BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(1, 4)) is var length
            && length > 0 && length <= bytes.Length - HeaderSize;

    public async ValueTask<Envelope?> ReadAsync(INetworkStreamReader streamReader)
    {
        ArgumentNullException.ThrowIfNull(streamReader);
        var pooled = _poolManager.Get<PoolableMemoryStreamSize1024>();
        var handedOver = false;
        try
        {
            var stream = pooled.MemoryStream;
            if (!await streamReader.TryReadMessageAsync(1, stream).ConfigureAwait(false)
                || !await streamReader.TryReadMessageAsync(4, stream).ConfigureAwait(false))
            {
                return null;
            }

            // Marker and length were appended from the start, so the position is already past them.
            var length = BinaryPrimitives.ReadInt32LittleEndian(stream.GetBuffer().AsSpan(1, 4));
            if (length <= 0 || length > MaxFrameLength)
            {
                if (LogRateLimiter.Transport.TryEnter("Frame length refused", out var held))
                {
                    Console.Out.WriteLine($"Frame length {length} refused" + LogRateLimiter.SuppressedNote(held));
                }

                return null;
            }

            if (!await streamReader.TryReadMessageAsync(length, stream).ConfigureAwait(false))
            {
                return null;
            }

            Envelope? envelope;
            try
            {
                envelope = _serializer.Deserialize(
                    new ArraySegment<byte>(stream.GetBuffer(), HeaderSize, (int)stream.Position - HeaderSize),
                    pooled.Slices);
            }
            catch (Exception e)
            {
                // A garbage frame ends its session, but a peer can open sessions for garbage as fast as it likes.
                if (LogRateLimiter.Transport.TryEnter("Failed to decode envelope", out var held))
                {
                    e.Log("Failed to decode envelope" + LogRateLimiter.SuppressedNote(held));
                }

                return null;
            }

            if (envelope is null)
            {
                return null;
            }

            envelope.LockResource(pooled);
            handedOver = true;
            return envelope;
        }
        finally
        {
            if (!handedOver)
            {
                pooled.Dispose();
            }
        }
    }
}
