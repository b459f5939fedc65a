using Quillmark.ConnectivitySDK;

namespace Quillmark.Connectivity.TCP.Core.Serialization;

/// <summary>Turns envelopes into bytes on a stream and received bytes back into envelopes.</summary>
public interface IEnvelopeSerializer
{
    /// <summary>Decodes one envelope; null when the bytes are a nil. Decoder errors propagate.</summary>
    Envelope? Deserialize(ArraySegment<byte> bytes);

    /// <summary>
    /// As <see cref="Deserialize(ArraySegment{byte})"/>, boxing the argument slices in the receive
    /// buffer's reusable <paramref name="slices"/>; a serializer that cannot reuse them ignores them.
    /// </summary>
    Envelope? Deserialize(ArraySegment<byte> bytes, ArgumentSlices? slices) => Deserialize(bytes);

    /// <summary>Appends the envelope of <paramref name="envelopeData"/> with <paramref name="action"/> at the stream's position.</summary>
    void CreateAndSerializeEnvelope(Stream writingStream, EnvelopeData envelopeData, Action action);
}
