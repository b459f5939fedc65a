using Quillmark.ConnectivitySDK;

namespace Quillmark.PluginExecutor.Abstractions;

/// <summary>Handles a received envelope: a reply to a tracked request, or a call to a hosted plugin.</summary>
public interface IEnvelopeExecutor
{
    /// <summary>Disposes the envelope in every case.</summary>
    void Execute(IEnvelope envelope, SendDelegate sendDelegate);

    /// <summary>
    /// As <see cref="Execute(IEnvelope, SendDelegate)"/>; <paramref name="ended"/> is called exactly once when the
    /// envelope's work is over: after its reply (if any) was handed to <paramref name="sendDelegate"/>, or when a
    /// call without request id has finished.
    /// </summary>
    void Execute(IEnvelope envelope, SendDelegate sendDelegate, System.Action? ended);
}
