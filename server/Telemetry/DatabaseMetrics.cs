namespace Quillmark.Server.Telemetry;

/// <summary>Times database operations by system and kind; the tags are prepared once, since every store call passes here.</summary>
public static class DatabaseMetrics
{
    public static void Record(string system, string kind, long startTimestamp)
    {
        if (ServerMetrics.DatabaseDuration.Enabled)
        {
            ServerMetrics.DatabaseDuration.Record(
                ServerMetrics.SecondsSince(startTimestamp),
                new KeyValuePair<string, object?>("db_system", system),
                new KeyValuePair<string, object?>("kind", kind));
        }
    }
}
