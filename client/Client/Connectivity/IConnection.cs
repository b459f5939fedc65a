using Quillmark.ConnectivitySDK;
using Quillmark.PluginSDK;

namespace Quillmark.Client.Connectivity;

/// <summary>At most one session at a time, with the reconnection decision after every loss.</summary>
public interface IConnection : IDisposable
{
    SessionId SessionId { get; }

    bool IsConnected { get; }

    System.Action? OnConnected { get; set; }

    Action<string>? OnDisconnected { get; set; }

    Action<IEnvelope>? OnMessageReceived { get; set; }

    Action<string>? OnFailedToConnect { get; set; }

    Task Connect();

    /// <summary>Completes when the frame is written; failures are reported through the callbacks, never raised.</summary>
    Task Send(EnvelopeData envelopeData);

    void Disconnect(string reason);
}
