namespace Quillmark.Server.Configuration;

/// <summary>Where the application directory listens and, optionally, the certificate that switches it to HTTPS.</summary>
public sealed class HttpEndpointOptions
{
    public string Host { get; set; } = "127.0.0.1";

    public int Port { get; set; } = 5080;

    /// <summary>A PFX file; when set the directory serves HTTPS only.</summary>
    public string? CertificatePath { get; set; }

    /// <summary>Name of the environment variable that holds the certificate password; the password itself never sits in the file.</summary>
    public string? CertificatePasswordVariable { get; set; }
}
