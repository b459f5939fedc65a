/*
 * Starts a complete server for the console tests and tears it down again. StartAsync builds the
 * configuration first, then runs the operator subcommand against the still unstarted database, and
 * only then starts the host, so the account is there before any test signs in. StartPeerAsync adds
 * further nodes that reuse the first node's storage and ranking settings. DisposeAsync stops the
 * peers, then the host, and last removes the temporary folder they share.
 */
using Quillmark.Server.Configuration;
using Quillmark.Server.Hosting;
using Quillmark.Server.Operator;
using Quillmark.Server.Tests.Infrastructure;

namespace OperatorConsole.Tests;

/// <summary>The real server in-process on loopback with its console on, over a fresh database of the given kind, and one operator.</summary>
public sealed class OperatedBackend : IAsyncDisposable
{
    public const string AppKey = "3f9d6c2e-7a41-4b8e-9c05-2d17e8a6b4f1";
    public const string Environment = "development";
    public const string OperatorName = "ops-lead";
    public const string OperatorPassword = "a long operator passphrase";

    /// <summary>
    /// Filled by StartPeerAsync and emptied of running servers by DisposeAsync, so a test need not
    /// dispose a peer itself.
    /// </summary>
    private readonly List<BackendHost> _peers = new();

    private OperatedBackend(string folder, BackendHost host, ServerConfiguration configuration)
    {
        Folder = folder;
        Host = host;
        Configuration = configuration;
    }

    public ServerConfiguration Configuration { get; }

    public string Folder { get; }

    public BackendHost Host { get; }

    /// <summary>
    /// Read from the running host, because the configured port is 0 and the real one is known only
    /// after binding.
    /// </summary>
    public Uri Console => Host.Console!.Address;

    /// <summary>
    /// The trailing slash is cut so that a test can append a path that begins with one without
    /// doubling it.
    /// </summary>
    public string DirectoryBaseAddress => Host.DirectoryServer.DirectoryBaseAddress.ToString().TrimEnd('/');

    public static async Task<OperatedBackend> StartAsync(BackendKind kind, Action<ServerConfiguration>? configure = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "orbitrek-console-tests", Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(folder);
        var configuration = PlainBoards(ServerConfigurationLoader.LoadFile(Path.Combine(AppContext.BaseDirectory, "quillmark.json")));
        // The folder carries a fresh GUID, so the relative database and outbox paths set below
        // belong to this instance alone.
        configuration.BaseDirectory = folder;
        configuration.Storage.DatabasePath = "backend.db";
        configuration.Storage.OutboxPath = "outbox.log";
        // A low iteration count keeps each password hash cheap; tests that verify hashes must use
        // the same configured value.
        configuration.Security.Pbkdf2Iterations = 1000;
        // Port 0 lets the system pick a free port for each listener, so several servers can run on
        // one machine.
        configuration.Http.Port = 0;
        configuration.Tcp.Port = 0;
        configuration.OperatorConsole.Enabled = true;
        configuration.OperatorConsole.Port = 0;
        if (kind == BackendKind.PostgresRedis)
        {
            configuration.Storage.Provider = StorageOptions.Postgres;
            configuration.Storage.ConnectionString = await (await SharedServers.PostgresAsync()).CreateDatabaseAsync();
            configuration.Ranking.Provider = RankingOptions.Redis;
            configuration.Ranking.RedisConfiguration = (await SharedServers.RedisAsync()).Configuration;
            // The Redis server is shared, so a prefix of "t", 32 hex digits and a colon keeps this
            // instance's ranking keys apart from those of others.
            configuration.Ranking.KeyPrefix = $"t{Guid.NewGuid():N}:";
        }

        // Runs after the defaults, so a test can override any of them, and before Validate, so its
        // changes are checked as well.
        configure?.Invoke(configuration);
        ServerConfigurationLoader.Validate(configuration);
        // The operator is made the way an operator would make one: the server's subcommand, the password on standard input.
        using (var output = new StringWriter())
        using (var error = new StringWriter())
        {
            // The newline ends the password as the Enter key would. A nonzero exit code fails the
            // start with the subcommand's own error text.
            var code = await OperatorCommands.SetOperatorAsync(configuration, OperatorName, create: true, new StringReader(OperatorPassword + "\n"), output, error);
            Assert.True(code == 0, error.ToString());
        }

        var host = await BackendHost.StartAsync(configuration, new BackendServicesOptions());
        return new OperatedBackend(folder, host, configuration);
    }

    /// <summary>Another node on the same database and Redis, as a cluster runs it, without a console of its own.</summary>
    public async Task<BackendHost> StartPeerAsync()
    {
        var configuration = PlainBoards(ServerConfigurationLoader.LoadFile(Path.Combine(AppContext.BaseDirectory, "quillmark.json")));
        configuration.BaseDirectory = Folder;
        // These are the same option objects as the first node's, so connection string and key
        // prefix match, and a later change to them shows in both configurations.
        configuration.Storage = Configuration.Storage;
        configuration.Ranking = Configuration.Ranking;
        configuration.Security.Pbkdf2Iterations = 1000;
        configuration.Http.Port = 0;
        configuration.Tcp.Port = 0;
        // With a beat every 200 ms and a timeout of 3000 ms, a node can miss about 15 beats before
        // it counts as gone.
        configuration.Cluster.HeartbeatIntervalMs = 200;
        configuration.Cluster.NodeTimeoutMs = 3000;
        ServerConfigurationLoader.Validate(configuration);
        var peer = await BackendHost.StartAsync(configuration, new BackendServicesOptions());
        _peers.Add(peer);
        return peer;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var peer in _peers)
        {
            await peer.DisposeAsync();
        }

        await Host.DisposeAsync();
        // Pooled SQLite connections keep the database file open after the host has stopped, which
        // can make the folder's deletion fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            System.IO.Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open only costs disk space in the temp folder.
        }
    }

    // These tests operate boards that take plain scores; verified boards are tested with the game's verifier.
    private static ServerConfiguration PlainBoards(ServerConfiguration configuration)
    {
        // Both steps belong together: the verifiers are removed, and no seeded board may still ask
        // for verified runs.
        configuration.Verification.Verifiers = [];
        foreach (var seed in configuration.Seeds.Leaderboards)
        {
            seed.VerifiedRuns = null;
        }

        return configuration;
    }
}
