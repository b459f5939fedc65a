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

    /// <summary>Resolves relative file paths against the folder of the configuration file, so the server finds its files wherever it is started from.</summary>
    public string BaseDirectory { get; set; } = Environment.CurrentDirectory;

    public string ResolvePath(string path) => Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(BaseDirectory, path));
}
