namespace Quillmark.Server.Configuration;

/// <summary>Where the durable data and the operator outbox live.</summary>
public sealed class StorageOptions
{
    public string DatabasePath { get; set; } = "data/quillmark.db";

    /// <summary>
    /// File that receives messages meant for a person, such as password reset tokens. When not set it lies beside
    /// the database (its name with "-outbox.log"), so two servers on two databases never share one.
    /// </summary>
    public string? OutboxPath { get; set; }
}
