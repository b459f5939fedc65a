using Quillmark.ConnectivitySDK;

namespace Quillmark.Connectivity.TCP.Core.Sessions;

/// <summary>Encodes one envelope as a frame and sends the same bytes to every listed session.</summary>
public interface INetworkEnvelopeWriter
{
    Task Write(EnvelopeData data, Action action, IReadOnlyList<ISession> sessions);
}
