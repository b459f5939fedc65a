namespace Quillmark.Server.Configuration;

/// <summary>The operator console: a web app on its own port, off unless enabled, on loopback unless told otherwise.</summary>
public sealed class OperatorConsoleOptions
{
    public bool Enabled { get; set; }

    public string Host { get; set; } = "127.0.0.1";

    /// <summary>0 picks any free port.</summary>
    public int Port { get; set; } = 5090;

    /// <summary>A signed-in operator is signed out after this long without a request.</summary>
    public int SessionMinutes { get; set; } = 30;

    /// <summary>
    /// Whether the session cookie is sent over HTTPS only. On by default; a console reached over plain HTTP on loopback
    /// (the default binding) still works, since browsers treat loopback as a secure origin.
    /// </summary>
    public bool SecureCookie { get; set; } = true;

    /// <summary>A PFX file that switches the console to HTTPS; needed when it listens beyond loopback.</summary>
    public string? CertificatePath { get; set; }

    public string? CertificatePasswordVariable { get; set; }
}
