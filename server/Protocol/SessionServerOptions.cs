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

    public int MaxConnections { get; init; } = 10_000;

    public int MaxConnectionsPerAddress { get; init; } = 256;

    /// <summary>Connections still without an accepted handshake after this long are closed; their pings don't count.</summary>
    public int HandshakeTimeoutMillis { get; init; } = 5000;

    /// <summary>Calls of one session served at once; the session's socket is not read while they all are.</summary>
    public int MaxCallsInFlight { get; init; } = 32;

    /// <summary>Calls served from one session before its receive loop gives way to the others.</summary>
    public int CallsPerTurn { get; init; } = 4;

    /// <summary>Bytes of replies one session may have waiting for its socket; a session over it is closed.</summary>
    public int WriteBudgetBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>Bytes of replies all sessions from one remote address may have waiting together.</summary>
    public long ReplyBudgetBytesPerAddress { get; init; } = 32L * 1024 * 1024;

    /// <summary>Bytes of replies all sessions of the server may have waiting together.</summary>
    public long ReplyBudgetBytesTotal { get; init; } = 256L * 1024 * 1024;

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
            MaxConnections = configuration.Limits.MaxConnections,
            MaxConnectionsPerAddress = configuration.Limits.MaxConnectionsPerAddress,
            HandshakeTimeoutMillis = configuration.Limits.HandshakeTimeoutMs,
            MaxCallsInFlight = configuration.Limits.MaxCallsInFlightPerSession,
            WriteBudgetBytes = configuration.Limits.WriteBudgetBytesPerSession,
            ReplyBudgetBytesPerAddress = configuration.Limits.ReplyBudgetBytesPerAddress,
            ReplyBudgetBytesTotal = configuration.Limits.ReplyBudgetBytesTotal,
        };
    }
}
