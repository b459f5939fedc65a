using Quillmark.Connectivity.TCP.Core.Serialization;

namespace Quillmark.Connectivity.TCP.Core.Sessions;

/// <summary>Reads one frame into a pooled buffer and decodes its envelope.</summary>
public interface INetworkEnvelopeReader
{
    /// <summary>
    /// The next envelope, which owns its receive buffer until disposed; null when the stream ended
    /// or the frame could not be decoded. Socket errors propagate.
    /// </summary>
    ValueTask<Envelope?> ReadAsync(INetworkStreamReader streamReader);
}
