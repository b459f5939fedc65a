namespace Quillmark.Server.Configuration;

/// <summary>The three keep-alive timings, in milliseconds, that the handshake hands to every client.</summary>
public sealed class SessionTimingOptions
{
    public int HealthCheckDelayMs { get; set; } = 5000;

    public int PingTimeoutMs { get; set; } = 15000;

    public int PingIntervalMs { get; set; } = 5000;
}
