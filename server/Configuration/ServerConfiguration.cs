namespace Quillmark.Server.Configuration;

/// <summary>Everything the server needs to start, read from the JSON file and then overridden by command-line options.</summary>
public sealed class ServerConfiguration
{
    public HttpEndpointOptions Http { get; set; } = new();

    public TcpEndpointOptions Tcp { get; set; } = new();

    public List<ApplicationOptions> Applications { get; set; } = new();

    public SessionTimingOptions Sessions { get; set; } = new();

    public LimitOptions Limits { get; set; } = new();

    public StorageOptions Storage { get; set; } = new();

    public RankingOptions Ranking { get; set; } = new();

    public ClusterOptions Cluster { get; set; } = new();

    public SecurityOptions Security { get; set; } = new();

    public SeedOptions Seeds { get; set; } = new();

    public VerificationOptions Verification { get; set; } = new();

    public MetricsOptions Metrics { get; set; } = new();

    public OperatorConsoleOptions OperatorConsole { get; set; } = new();

    /// <summary>Resolves relative file paths against the folder of the configuration file, so the server finds its files wherever it is started from.</summary>
    public string BaseDirectory { get; set; } = Environment.CurrentDirectory;

    /// <summary>The operator outbox file: the configured one, or else one beside the database.</summary>
    public string ResolveOutboxPath()
    {
        if (!string.IsNullOrWhiteSpace(Storage.OutboxPath))
        {
            return ResolvePath(Storage.OutboxPath);
        }

        var database = ResolvePath(Storage.DatabasePath);
        return Path.Combine(Path.GetDirectoryName(database)!, Path.GetFileNameWithoutExtension(database) + "-outbox.log");
    }

    /// <summary>The file holding the daily seeds' secret when no environment variable gives it: beside the database.</summary>
    public string ResolveDailySecretPath()
    {
        if (!string.IsNullOrWhiteSpace(Verification.DailySecretPath))
        {
            return ResolvePath(Verification.DailySecretPath);
        }

        var database = ResolvePath(Storage.DatabasePath);
        return Path.Combine(Path.GetDirectoryName(database)!, Path.GetFileNameWithoutExtension(database) + "-daily.secret");
    }

    /// <summary>A verifier ships with the server's build, so a relative path counts from the server's own folder.</summary>
    public string ResolveVerifierPath(string path) => Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(AppContext.BaseDirectory, path));

    public string ResolvePath(string path) => Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(BaseDirectory, path));
}
