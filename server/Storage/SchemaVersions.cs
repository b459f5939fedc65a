namespace Quillmark.Server.Storage;

/// <summary>The version rule both dialects' migrators apply before running any step.</summary>
internal static class SchemaVersions
{
    /// <summary>Refuses a database written by a newer server rather than damage it.</summary>
    public static void EnsureSupported(int current, int latest)
    {
        if (current > latest)
        {
            throw new InvalidOperationException($"Database schema version {current} is newer than this server supports ({latest}).");
        }
    }
}
