namespace Quillmark.Server.Configuration;

/// <summary>How runs sent with scores are replayed, and where the daily seeds' secret comes from.</summary>
public sealed class VerificationOptions
{
    /// <summary>Run verifier assemblies, one per game version the server can replay; relative paths count from the configuration's folder.</summary>
    public List<string> Verifiers { get; set; } = new();

    /// <summary>Runs waiting for a verifier; a submission over it is refused as busy rather than queued without bound.</summary>
    public int QueueCapacity { get; set; } = 256;

    /// <summary>Threads that replay runs; 0 means one per processor.</summary>
    public int Workers { get; set; }

    /// <summary>The environment variable holding the daily seeds' secret; every node of a cluster must share it.</summary>
    public string DailySecretVariable { get; set; } = "QUILLMARK_DAILY_SECRET";

    /// <summary>Where a server on its own keeps a secret it made itself when the variable is not set; beside the database when null.</summary>
    public string? DailySecretPath { get; set; }
}
