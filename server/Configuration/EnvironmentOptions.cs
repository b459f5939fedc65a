namespace Quillmark.Server.Configuration;

/// <summary>An environment of an application; an own address lets one directory point environments at different servers.</summary>
public sealed class EnvironmentOptions
{
    public string Name { get; set; } = "";

    /// <summary>"host:port" of the TCP server of this environment; empty means this server's own TCP endpoint.</summary>
    public string? Address { get; set; }
}
