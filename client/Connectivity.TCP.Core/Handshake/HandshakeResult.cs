using Quillmark.PluginSDK;

namespace Quillmark.Connectivity.TCP.Core.Handshake;

/// <summary>The backend's answer to a handshake: the session id and the health-check timings, or a refusal.</summary>
public sealed class HandshakeResult
{
    public SessionId SessionId { get; set; }

    public bool Success { get; set; }

    public string? Reason { get; set; }

    public int HealthCheckDelayMillis { get; set; }

    public int PingTimeoutMillis { get; set; }

    public int PingIntervalMillis { get; set; }
}
