namespace Quillmark.Server.Configuration;

/// <summary>What one peer may hold of the server at a time, so that no peer can take memory, connections or the executor from the others.</summary>
public sealed class LimitOptions
{
    /// <summary>Open connections of this server, established or still handshaking.</summary>
    public int MaxConnections { get; set; } = 10_000;

    /// <summary>Open connections from one remote address.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 256;

    /// <summary>A connection that has not completed its handshake by then is closed.</summary>
    public int HandshakeTimeoutMs { get; set; } = 5000;

    /// <summary>Calls of one session being served at once; while they are, its socket is not read.</summary>
    public int MaxCallsInFlightPerSession { get; set; } = 32;

    /// <summary>Reply bytes one session may have waiting to be written; a session over it is closed.</summary>
    public int WriteBudgetBytesPerSession { get; set; } = 4 * 1024 * 1024;

    /// <summary>Reply bytes all sessions from one remote address may have waiting together; a session whose reply does not fit is closed.</summary>
    public long ReplyBudgetBytesPerAddress { get; set; } = 32L * 1024 * 1024;

    /// <summary>Reply bytes all sessions of the server may have waiting together; a session whose reply does not fit is closed.</summary>
    public long ReplyBudgetBytesTotal { get; set; } = 256L * 1024 * 1024;

    /// <summary>UTF-8 bytes of the JSON data a score may carry; every entry of every page carries it.</summary>
    public int MaxScoreDataBytes { get; set; } = Leaderboards.LeaderboardService.DefaultMaxScoreDataBytes;

    /// <summary>Searches of one session run at once; more wait their turn.</summary>
    public int SearchesPerSession { get; set; } = 2;

    /// <summary>Searches of the whole node run at once; more wait their turn.</summary>
    public int SearchesPerNode { get; set; } = Math.Max(2, Environment.ProcessorCount / 2);

    /// <summary>Milliseconds one search may run in the database before it is stopped and refused as too costly.</summary>
    public int SearchTimeoutMs { get; set; } = 2000;

    /// <summary>Bytes the server's log may grow by in every 10 seconds; lines past it are counted and dropped.</summary>
    public int LogBudgetBytes { get; set; } = 1024 * 1024;
}
