namespace OperatorConsole.Tests;

/// <summary>The two ways a backend stores its data: one SQLite node, or PostgreSQL with the rankings in Redis as a cluster runs.</summary>
public enum BackendKind
{
    Sqlite,
    PostgresRedis,
}
