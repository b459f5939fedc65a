namespace Quillmark.Server.Tests;

/// <summary>The storage and ranking a test backend runs on; store and ranking tests run once per kind.</summary>
public enum BackendKind
{
    /// <summary>One SQLite file, rankings in memory: the embedded default.</summary>
    Sqlite,

    /// <summary>PostgreSQL, rankings in memory: one node on a shared database.</summary>
    Postgres,

    /// <summary>PostgreSQL with rankings in Redis: what every node of a cluster runs.</summary>
    PostgresRedis,
}
