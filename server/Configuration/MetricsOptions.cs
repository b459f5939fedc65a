namespace Quillmark.Server.Configuration;

/// <summary>The Prometheus endpoint: on the directory's own listener, or on a port of its own for an admin network.</summary>
public sealed class MetricsOptions
{
    public bool Enabled { get; set; } = true;

    /// <summary>A separate port for /metrics (0 = any free port); unset serves it on the directory's port.</summary>
    public int? Port { get; set; }

    /// <summary>Address the separate metrics port binds to.</summary>
    public string Host { get; set; } = "127.0.0.1";
}
