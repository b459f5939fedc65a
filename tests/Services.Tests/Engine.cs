namespace Services.Tests;

/// <summary>The database engine a loopback server runs on.</summary>
public enum Engine
{
    Sqlite,
    Postgres,
}
