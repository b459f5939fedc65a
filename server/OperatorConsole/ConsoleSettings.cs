namespace Quillmark.Server.OperatorConsole;

/// <summary>Where the console listens and how it keeps operators signed in.</summary>
public sealed record ConsoleSettings(
    System.Net.IPAddress Address,
    int Port,
    TimeSpan SessionLifetime,
    bool SecureCookie,
    System.Security.Cryptography.X509Certificates.X509Certificate2? Certificate);
