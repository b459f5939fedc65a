using System.Net;
using Quillmark.Server.Configuration;

namespace Quillmark.Server.Protocol;

/// <summary>Where the session server listens, which applications may open sessions, and the timings handed to clients.</summary>
public sealed class SessionServerOptions
{
    public IPAddress ListenAddress { get; init; } = IPAddress.Loopback;

    /// <summary>0 picks a free port; <see cref="SessionServer.LocalEndpoint"/> tells which.</summary>
    public int Port { get; init; }

    /// <summary>Application key and environment pairs, compared ignoring case as the client's handshake record compares them.</summary>
    public IReadOnlyCollection<(string AppKey, string Environment)> Applications { get; init; } = [];

    public int HealthCheckDelayMillis { get; init; } = 5000;

    public int PingTimeoutMillis { get; init; } = 15000;

    public int PingIntervalMillis { get; init; } = 5000;

    /// <summary>Frames above this length end the session that sent them.</summary>
    public int MaxFrameLength { get; init; } = 1024 * 1024;

    public static SessionServerOptions From(ServerConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var host = configuration.Tcp.Host;
        var address = host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
            ? IPAddress.Loopback
            : IPAddress.TryParse(host, out var parsed) ? parsed : throw new ConfigurationException($"TCP host '{host}' is not an IP address.");
        return new SessionServerOptions
        {
            ListenAddress = address,
            Port = configuration.Tcp.Port,
            Applications = configuration.Applications
                .SelectMany(a => a.Environments.Select(e => (a.AppKey, e.Name)))
                .ToList(),
            HealthCheckDelayMillis = configuration.Sessions.HealthCheckDelayMs,
            PingTimeoutMillis = configuration.Sessions.PingTimeoutMs,
            PingIntervalMillis = configuration.Sessions.PingIntervalMs,
        };
    }
}
