namespace Quillmark.Server.Configuration;

/// <summary>The TCP endpoint of the session server and the address the directory hands out for it.</summary>
public sealed class TcpEndpointOptions
{
    public string Host { get; set; } = "127.0.0.1";

    public int Port { get; set; } = 7070;

    /// <summary>The "host:port" clients are told to use; when empty the listen host and port are advertised.</summary>
    public string? AdvertisedAddress { get; set; }
}
