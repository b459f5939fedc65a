namespace Quillmark.Server.Search;

/// <summary>The database a search is written for; only the few functions without a common spelling differ.</summary>
public enum SqlDialect
{
    Sqlite,
    Postgres,
}
