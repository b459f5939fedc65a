using Quillmark.ConnectivitySDK;

namespace Quillmark.PluginExecutor.Abstractions;

/// <summary>Handles a received envelope: a reply to a tracked request, or a call to a hosted plugin.</summary>
public interface IEnvelopeExecutor
{
    /// <summary>Disposes the envelope in every case.</summary>
    void Execute(IEnvelope envelope, SendDelegate sendDelegate);
}
