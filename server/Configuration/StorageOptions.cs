namespace Quillmark.Server.Configuration;

/// <summary>Where the durable data and the operator outbox live.</summary>
public sealed class StorageOptions
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    /// <summary>"sqlite" (one file, one node) or "postgres" (a database several nodes share).</summary>
    public string Provider { get; set; } = Sqlite;

    public string DatabasePath { get; set; } = "data/quillmark.db";

    /// <summary>
    /// The Npgsql connection string of the shared database when <see cref="Provider"/> is "postgres". Keep the password
    /// out of it: Npgsql reads PGPASSWORD or a pgpass file.
    /// </summary>
    public string? ConnectionString { get; set; }

    /// <summary>
    /// File that receives messages meant for a person, such as password reset tokens. When not set it lies beside
    /// the database (its name with "-outbox.log"), so two servers on two databases never share one.
    /// </summary>
    public string? OutboxPath { get; set; }
}
